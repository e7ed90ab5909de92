/*
 * Checks the sprite catalogue, and the items that refer to it, against the pictures SpritePainter
 * makes. Each test takes a name from the catalogue, paints it at the size the catalogue gives and
 * judges the returned bytes. These hold four bytes to a pixel in RGBA order, row after row, so
 * alpha sits at offset 3 of each group.
 */
using Desktop.Ui;
using Engine.UI;

namespace Desktop.Tests.Ui;

public class SpritePainterTests
{
    public static TheoryData<string> SpriteNames()
    {
        var data = new TheoryData<string>();
        foreach (var name in Sprites.Names) data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(SpriteNames))]
    public void Every_catalogue_sprite_has_a_painting_of_its_size(string name)
    {
        var info = Sprites.Get(name);
        var (rgba, width, height) = SpritePainter.Paint(name, info.Size);
        Assert.Equal((int)info.Size.X * SpritePainter.PixelsPerUnit, width);
        Assert.Equal((int)info.Size.Y * SpritePainter.PixelsPerUnit, height);
        Assert.Equal(width * height * 4, rgba.Length);

        var alphas = Enumerable.Range(0, width * height).Select(i => rgba[i * 4 + 3]).ToArray();
        // The solid sprite has no clear pixel, so it must leave here: the shape check below would
        // fail on it.
        if (name == Sprites.Solid)
        {
            Assert.All(alphas, a => Assert.Equal(255, a));
            return;
        }
        // A painted shape, not the plain square an unknown name gets: both clear and solid parts.
        Assert.Contains(alphas, a => a < 8);
        Assert.Contains(alphas, a => a > 247);
    }

    [Fact]
    public void A_rounded_rectangle_is_clear_in_its_corners_and_clear_pixels_keep_the_shape_colour()
    {
        var (rgba, width, height) = SpritePainter.Paint(Sprites.Rounded, Sprites.Get(Sprites.Rounded).Size);
        Assert.Equal(0, rgba[3]);
        // Byte offset of the middle pixel: full rows above it, plus the column, times four bytes.
        int centre = (height / 2 * width + width / 2) * 4;
        Assert.Equal(255, rgba[centre + 3]);
        // White even where transparent, so filtering at the edge does not darken it.
        Assert.Equal(new byte[] { 255, 255, 255 }, rgba[..3]);
    }

    [Fact]
    public void Every_catalogue_item_has_a_picture_of_its_own()
    {
        var items = CatalogueAssets.LoadAllItems().items;
        Assert.NotEmpty(items);
        var paintings = new Dictionary<string, string>();
        foreach (var item in items)
        {
            Assert.True(Sprites.Exists(item.Sprite), item.Id);
            Assert.True(Sprites.IsIcon(item.Sprite), item.Id);
            var (rgba, width, height) = SpritePainter.Paint(item.Sprite, Sprites.Get(item.Sprite).Size);
            var alphas = Enumerable.Range(0, width * height).Select(i => rgba[i * 4 + 3]).ToArray();
            Assert.Contains(alphas, a => a < 8);
            // At least an eighth of the pixels must be solid, so an icon that is nearly empty
            // fails.
            Assert.InRange(alphas.Count(a => a > 247), width * height / 8, width * height);
            string hash = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(rgba));
            // Identical pixels give the same hash, so the lookup finds the earlier item and the
            // message names both.
            Assert.False(paintings.TryGetValue(hash, out var twin), $"{item.Id} is painted like {twin}");
            paintings[hash] = item.Id;
        }
        // The bare prefix, a folder that merely begins like it, and an unknown icon must not count
        // as sprites.
        Assert.False(Sprites.Exists(Sprites.IconPrefix));
        Assert.False(Sprites.Exists("iconsx/head_cap_red"));
        Assert.False(Sprites.Exists("icons/none"));
    }
}
