/*
 * Checks how command line words become HostOptions, and what the program prints and returns when
 * they do not. The parsing tests call CommandLine.TryParse directly and compare either the whole
 * options value or part of the error text. The remaining tests go through Program.Main with the
 * console redirected, to check the exit code and which stream the usage text lands on.
 */
namespace Desktop.Tests;

public sealed class CommandLineTests
{
    /// <summary>
    /// Splits on spaces alone and drops empty pieces, so the empty line becomes no arguments at
    /// all. Quotes mean nothing here, so a value in these tables cannot contain a space.
    /// </summary>
    private static string[] Split(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// Each row is compared with a whole HostOptions, so an option that the line leaves out must
    /// also keep its default. The row with seed -7 shows that a leading single dash does not stop a
    /// word from being a value.
    /// </summary>
    public static TheoryData<string, HostOptions> Good => new()
    {
        { "", new HostOptions() },
        { "--headless", new HostOptions { Headless = true } },
        { "--frames 600", new HostOptions { Frames = 600 } },
        { "--frames=1", new HostOptions { Frames = 1 } },
        { "--screenshot out/shot.png", new HostOptions { ScreenshotPath = "out/shot.png" } },
        { "--data-dir /tmp/run1", new HostOptions { DataDir = "/tmp/run1" } },
        { "--seed 42", new HostOptions { Seed = 42 } },
        { "--seed -7", new HostOptions { Seed = -7 } },
        { "--seed=-2147483648", new HostOptions { Seed = int.MinValue } },
        { "--help", new HostOptions { ShowHelp = true } },
        { "-h", new HostOptions { ShowHelp = true } },
        {
            "--headless --frames 10 --data-dir d --seed 3 --screenshot s.png",
            new HostOptions { Headless = true, Frames = 10, DataDir = "d", Seed = 3, ScreenshotPath = "s.png" }
        },
    };

    [Theory]
    [MemberData(nameof(Good))]
    public void Good_command_lines_parse(string line, HostOptions expected)
    {
        Assert.True(CommandLine.TryParse(Split(line), out var options, out string error), error);
        Assert.Equal(expected, options);
    }

    /// <summary>
    /// The second string need only occur somewhere in the error. A following word such as
    /// --headless counts as a missing value, while -5 is taken as a number and then fails the range
    /// check. 2147483648 is one more than an int can hold.
    /// </summary>
    [Theory]
    [InlineData("--window", "unknown option '--window'")]
    [InlineData("headless", "unknown option 'headless'")]
    [InlineData("-frames 3", "unknown option '-frames'")]
    [InlineData("--frames", "'--frames' needs a value")]
    [InlineData("--frames --headless", "'--frames' needs a value")]
    [InlineData("--frames=", "'--frames' needs a value")]
    [InlineData("--screenshot", "'--screenshot' needs a value")]
    [InlineData("--data-dir", "'--data-dir' needs a value")]
    [InlineData("--seed", "'--seed' needs a value")]
    [InlineData("--frames 0", "at least 1")]
    [InlineData("--frames -5", "at least 1")]
    [InlineData("--frames ten", "not 'ten'")]
    [InlineData("--frames 1.5", "not '1.5'")]
    [InlineData("--frames 99999999999", "not '99999999999'")]
    [InlineData("--seed 4x", "not '4x'")]
    [InlineData("--seed 2147483648", "not '2147483648'")]
    [InlineData("--headless=yes", "takes no value")]
    [InlineData("--frames 2 --frames 3", "more than once")]
    [InlineData("--help -h", "more than once")]
    public void Bad_command_lines_say_what_is_wrong(string line, string expectedError)
    {
        Assert.False(CommandLine.TryParse(Split(line), out _, out string error));
        Assert.Contains(expectedError, error);
    }

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames")]
    [InlineData("--frames nope")]
    public void Main_prints_usage_to_stderr_and_exits_2_on_a_bad_command_line(string line)
    {
        var (code, stdout, stderr) = RunMain(Split(line));
        Assert.Equal(2, code);
        Assert.Contains("Usage: SkateRacer", stderr);
        Assert.Equal("", stdout);
    }

    [Fact]
    public void Main_prints_usage_to_stdout_for_help_and_runs_nothing()
    {
        var (code, stdout, stderr) = RunMain(new[] { "--help" });
        Assert.Equal(0, code);
        Assert.Contains("--headless", stdout);
        Assert.Contains("--data-dir DIR", stdout);
        Assert.Equal("", stderr);
    }

    /// <summary>
    /// Console output is shared by the whole process, so this relies on tests running one at a
    /// time. The finally block puts the old writers back even if Main throws; otherwise later tests
    /// would write to disposed writers.
    /// </summary>
    private static (int Code, string Stdout, string Stderr) RunMain(string[] args)
    {
        var oldOut = Console.Out;
        var oldError = Console.Error;
        using var stdout = new StringWriter();
        using var stderr = new StringWriter();
        Console.SetOut(stdout);
        Console.SetError(stderr);
        try
        {
            int code = Program.Main(args);
            return (code, stdout.ToString(), stderr.ToString());
        }
        finally
        {
            Console.SetOut(oldOut);
            Console.SetError(oldError);
        }
    }
}
