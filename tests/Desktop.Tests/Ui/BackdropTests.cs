/*
 * Feeds FindBackdrop small lists of draw commands and checks which index it picks, or -1 for none.
 * Each case puts its sprites between a text command and a small star, so the search has to pass
 * over unsuitable commands on both sides. When one is found, the reported corner and size are
 * compared with that command's own quad.
 */
using System.Numerics;
using Desktop.Ui;
using Engine.Core;
using Engine.Maths;
using Engine.UI;

namespace Desktop.Tests.Ui;

/// <summary>Only a stretched sprite with a clear middle may be laid over the picture beneath in place of its own draw.</summary>
public sealed class BackdropTests
{
    private const int TextureSide = 256;

    /// <summary>
    /// The graphic's component type, the clip and the corners are what the cases vary; the rest
    /// stays equal so that a refusal has one cause.
    /// </summary>
    private static UiDrawCommand Sprite(string sprite, Vector2 min, Vector2 max, Rect? clip = null, bool raw = false, float alpha = 0.18f)
    {
        var owner = new SceneObject(sprite);
        Graphic graphic = raw ? owner.AddComponent<RawImage>() : owner.AddComponent<Image>();
        var mesh = new UiMesh();
        mesh.AddQuad(min, max, Vector2.Zero, Vector2.One, new Color(0.1f, 0.05f, 0.2f, alpha));
        return new UiDrawCommand(graphic, clip) { Sprite = sprite, Vertices = mesh.Vertices };
    }

    private static readonly Vector2 Screen = new(540f, 960f);

    /// <summary>
    /// The names double as switch labels in the test and must match them exactly, as the switch has
    /// no default.
    /// </summary>
    public static TheoryData<string, int> Cases => new()
    {
        { "over the screen, after a name tag and a small sprite", 2 },
        { "clipped", -1 },
        { "a sprite with no clear middle", -1 },
        { "smaller than its texture", -1 },
        { "a raw image", -1 },
        { "two over the screen: the first", 1 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_backdrop_is_the_first_unclipped_stretched_sprite_with_a_clear_middle(string name, int expected)
    {
        _ = new Runtime();
        // Always index 0, so expected indices count from the tag: in the first case the circle is
        // 1 and the vignette 2.
        var tag = new UiDrawCommand(new SceneObject("tag").AddComponent<Image>(), null) { Text = new TextRun() };
        var commands = new List<UiDrawCommand> { tag };
        switch (name)
        {
            case "over the screen, after a name tag and a small sprite":
                commands.Add(Sprite("circle", new(10, 10), new(60, 60)));
                commands.Add(Sprite("vignette", Vector2.Zero, Screen));
                break;
            case "clipped":
                commands.Add(Sprite("vignette", Vector2.Zero, Screen, clip: new Rect(0, 0, 540, 480)));
                break;
            case "a sprite with no clear middle":
                commands.Add(Sprite("rounded", Vector2.Zero, Screen));
                break;
            case "smaller than its texture":
                // Only the width falls short, 255 against 256, while the height is 512: one short
                // side is enough to refuse it.
                commands.Add(Sprite("vignette", new(100, 100), new(100 + TextureSide - 1, 100 + TextureSide * 2)));
                break;
            case "a raw image":
                commands.Add(Sprite("vignette", Vector2.Zero, Screen, raw: true));
                break;
            case "two over the screen: the first":
                // Starts 20 lower than the second, so the corner and size checks also tell the two
                // apart.
                commands.Add(Sprite("vignette", new(0, 20), Screen));
                commands.Add(Sprite("vignette", Vector2.Zero, Screen));
                break;
        }
        commands.Add(Sprite("star", new(200, 200), new(260, 260)));

        // The lookups are stubs: only the vignette reports a clear middle, and every texture
        // counts as 256 by 256.
        int found = UiDrawPass.FindBackdrop(commands, s => s == "vignette" ? 90f : 0f, _ => (TextureSide, TextureSide), out var min, out var size);

        Assert.Equal(expected, found);
        if (found < 0) return;
        var vertices = commands[found].Vertices!;
        // Vertices 0 and 2 are opposite corners of the quad, so their difference is its full size:
        // 540 by 960 for a vignette over the screen.
        Assert.Equal(vertices[0].Position, min);
        Assert.Equal(vertices[2].Position - vertices[0].Position, size);
    }
}
