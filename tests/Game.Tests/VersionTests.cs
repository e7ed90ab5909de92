/*
 * Checks how version text is read, ordered and used to pick the modules that run. One theory
 * compares two versions, another asks NeedResolve about a module version against a stored and a
 * running one, and a fact looks at the number arrays behind them.
 */
namespace Game.Tests;

public class VersionTests
{
    [Theory]
    [InlineData("1.2", "1.2.0", false)]
    [InlineData("1.2.0", "1.2", false)]
    [InlineData("1.10", "1.9", true)]
    [InlineData("1.9", "1.10", false)]
    [InlineData("2.0", "1.99.99", true)]
    [InlineData("1.2.1", "1.2", true)]
    [InlineData("1.5", "1.5", false)]
    [InlineData("0", "0", false)]
    [InlineData("1.0.0", "0", true)]
    // A part that is not a number counts by its leading digits, else as 0; start-up goes on.
    [InlineData("1.3-beta", "1.2", true)]
    [InlineData("1.x", "1.0", false)]
    [InlineData("", "0", false)]
    public void Newer_version_compares_parts_from_the_left(string a, string b, bool newer) =>
        Assert.Equal(newer, AppVersionResolver.IsNewerVersion(a, b));

    /// <summary>
    /// The stored version is left out of the range and the running one is included: from 1.4 to 1.5
    /// a module at 1.5 runs and one at 1.4 does not. A module at 0 runs only where the stored
    /// version is 0 too.
    /// </summary>
    [Theory]
    [InlineData("1.5", "1.4", "1.5", true)]
    [InlineData("1.5", "1.4", "1.6", false)]
    [InlineData("1.5", "1.4", "1.4", false)]
    [InlineData("1.5", "1.4", "0", false)]
    [InlineData("1.5", "1.5", "1.5", false)]
    [InlineData("0", "0", "0", true)]
    [InlineData("1.0.0", "0", "0", true)]
    [InlineData("1.0.0", "1.0.0", "0", false)]
    [InlineData("1.0.0", "0", "1.0", true)]
    public void A_module_runs_only_between_the_stored_and_the_running_version(string current, string stored, string module, bool runs) =>
        Assert.Equal(runs, AppVersionResolver.NeedResolve(current, stored, module));

    [Fact]
    public void Version_text_parts_parse_leniently()
    {
        // Outer spaces are dropped, and 10 stays one number.
        Assert.Equal(new[] { 1, 10, 3 }, AppVersionResolver.ParseVersion(" 1.10.3 "));
        Assert.Equal(new[] { 0 }, AppVersionResolver.ParseVersion(null));
        Assert.Equal(new[] { 2, 0 }, AppVersionResolver.ParseVersion("2.rc"));
    }
}
