/*
 * Checks colour parsing from hex text, blending and alpha replacement. FromHex and TryFromHex are
 * held to the same rules: one throws where the other returns false.
 */
using Engine.Maths;

namespace Engine.Tests.Maths;

public class ColorTests
{
    /// <summary>
    /// Each pair of digits is divided by 255, so 33 is 51 / 255 = 0.2. The hash is optional, outer
    /// spaces are ignored, and a missing alpha pair means 1.
    /// </summary>
    [Theory]
    [InlineData("#FF0000", 1f, 0f, 0f, 1f)]
    [InlineData("#00ff0080", 0f, 1f, 0f, 128f / 255f)]
    [InlineData("336699", 0.2f, 0.4f, 0.6f, 1f)]
    [InlineData(" #000000FF ", 0f, 0f, 0f, 1f)]
    public void FromHex_parses_rgb_and_rgba(string hex, float r, float g, float b, float a) =>
        Assert.Equal(new Color(r, g, b, a), Color.FromHex(hex));

    /// <summary>
    /// "#-12345" has the right length after the hash, so counting characters is not enough: each
    /// one must be a hex digit.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("#")]
    [InlineData("#12345")]
    [InlineData("#1234567")]
    [InlineData("#GGHHII")]
    [InlineData("#-12345")]
    [InlineData("0x123456")]
    public void FromHex_rejects_malformed_text(string hex)
    {
        Assert.False(Color.TryFromHex(hex, out _));
        var error = Assert.Throws<FormatException>(() => Color.FromHex(hex));
        Assert.Contains(hex, error.Message);
    }

    [Fact]
    public void TryFromHex_rejects_null() => Assert.False(Color.TryFromHex(null, out _));

    [Fact]
    public void Lerp_clamps_t()
    {
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), Color.Lerp(Color.Black, Color.White, 0.5f));
        // A t of 2 acts as 1 and -1 acts as 0, so blending never leaves the range between the two
        // colours.
        Assert.Equal(Color.White, Color.Lerp(Color.Black, Color.White, 2f));
        Assert.Equal(Color.Black, Color.Lerp(Color.Black, Color.White, -1f));
    }

    [Fact]
    public void WithAlpha_keeps_the_channels()
    {
        Assert.Equal(new Color(1f, 0f, 0f, 0.25f), Color.Red.WithAlpha(0.25f));
        Assert.Equal(0f, Color.Clear.A);
    }
}
