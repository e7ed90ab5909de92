using System.Numerics;
using Engine.Maths;

namespace Engine.UI;

/// <summary>What the UI draws in one frame, back to front, in screen pixels from the bottom-left (y up).</summary>
public sealed class UiDrawList
{
    public UiDrawList(int screenWidth, int screenHeight)
    {
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
    }

    public int ScreenWidth { get; }
    public int ScreenHeight { get; }
    public List<UiDrawCommand> Commands { get; } = new();
}

/// <summary>
/// One graphic: either triangles (a sprite by name, a texture, or nothing for plain colour) or a
/// text run. Clip, when set, is the screen rectangle outside which nothing of it shows.
/// </summary>
public sealed class UiDrawCommand
{
    public UiDrawCommand(Graphic source, Rect? clip)
    {
        Source = source;
        Clip = clip;
    }

    public Graphic Source { get; }
    public Rect? Clip { get; }
    public string Sprite { get; set; } = "";
    public string TextureName { get; set; } = "";
    public IUiTexture? Texture { get; set; }
    public List<UiVertex>? Vertices { get; set; }
    public TextRun? Text { get; set; }
}

/// <summary>A line of a text run: its top-left corner on screen and its width in pixels.</summary>
public readonly record struct TextRunLine(string Text, Vector2 TopLeft, float Width);

/// <summary>Laid-out text in pixels, with final colours (alpha included) for the four corners of each line box.</summary>
public sealed class TextRun
{
    public List<TextRunLine> Lines { get; } = new();
    public float FontSize { get; set; }
    public float LineHeight { get; set; }
    /// <summary>Pixels per canvas unit for this text.</summary>
    public float Scale { get; set; } = 1f;
    public Color TopLeft { get; set; }
    public Color TopRight { get; set; }
    public Color BottomLeft { get; set; }
    public Color BottomRight { get; set; }
    public bool Outline { get; set; }
    public Color OutlineColor { get; set; }
    public float OutlineWidth { get; set; }
    public bool Shadow { get; set; }
    public Color ShadowColor { get; set; }
    public Vector2 ShadowOffset { get; set; }
}
