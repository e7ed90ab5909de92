/*
 * Pins the 32-bit and 64-bit FNV-1a string hashes to fixed values, so a change to the algorithm or
 * to the text encoding shows up as a failure.
 */
using Engine.Maths;

namespace Engine.Tests.Maths;

public class StableHashTests
{
    [Theory]
    [InlineData("", 0x811C9DC5u, 0xCBF29CE484222325ul)]
    [InlineData("a", 0xE40C292Cu, 0xAF63DC4C8601EC8Cul)]
    [InlineData("foobar", 0xBF9CF968u, 0x85944171F73967E8ul)]
    [InlineData("é", 0x1E9DE8C1u, 0x0AC21707B7181E01ul)] // two UTF-8 bytes, not one UTF-16 unit
    [InlineData("skate é", 0x4653FCDBu, 0x7BD6188B28206BBBul)] // plain characters, then one that is not
    public void Fnv1a_known_values(string text, uint expected32, ulong expected64)
    {
        Assert.Equal(expected32, StableHash.Fnv1a32(text));
        Assert.Equal(expected64, StableHash.Fnv1a64(text));
    }

    [Fact]
    public void Long_strings_hash_the_same_way()
    {
        // This makes 1000 plain characters, far longer than the other cases, to show that length
        // does not change the method.
        string text = string.Concat(Enumerable.Repeat("skate", 200));
        Assert.Equal(0x712B8105u, StableHash.Fnv1a32(text));
        Assert.Equal(0xD8A1E3023898DE65ul, StableHash.Fnv1a64(text));
    }

    /// <summary>
    /// Null must throw and not hash like an empty string.
    /// </summary>
    [Fact]
    public void Null_is_rejected()
    {
        Assert.Throws<ArgumentNullException>(() => StableHash.Fnv1a32(null!));
        Assert.Throws<ArgumentNullException>(() => StableHash.Fnv1a64(null!));
    }
}
