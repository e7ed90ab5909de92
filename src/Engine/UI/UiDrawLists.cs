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

    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }
    public List<UiDrawCommand> Commands { get; } = new(RoomForCommands);

    // Every command this list has made; a list built again reuses them, so a frame allocates none.
    private readonly List<UiDrawCommand> _made = new(RoomForCommands);

    /// <summary>Commands a list has room for from the start: a screen's worth, so a popup shown later adds none.</summary>
    private const int RoomForCommands = 256;
    private int _rented;

    internal void Reset(int screenWidth, int screenHeight)
    {
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
        Commands.Clear();
        _rented = 0;
    }

    /// <summary>A cleared command for the graphic, made or reused; <see cref="Return"/> gives back the last one.</summary>
    internal UiDrawCommand Rent(Graphic source, Rect? clip)
    {
        if (_rented == _made.Count) _made.Add(new UiDrawCommand(source, clip));
        else _made[_rented].Reset(source, clip);
        return _made[_rented++];
    }

    internal void Return() => _rented--;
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

    public Graphic Source { get; private set; }
    public Rect? Clip { get; private set; }
    public string Sprite { get; set; } = "";
    public string TextureName { get; set; } = "";
    public IUiTexture? Texture { get; set; }
    public List<UiVertex>? Vertices { get; set; }
    public TextRun? Text { get; set; }

    private List<UiVertex>? _spareVertices;
    private TextRun? _spareText;

    internal void Reset(Graphic source, Rect? clip)
    {
        Source = source;
        Clip = clip;
        Sprite = "";
        TextureName = "";
        Texture = null;
        Vertices = null;
        Text = null;
    }

    /// <summary>Vertices a command's list has room for from the start: a sliced image's, so a command that
    /// draws another graphic the next frame (the list shifted) seldom grows.</summary>
    private const int RoomForVertices = 64;

    /// <summary>This command's own vertex list, emptied, set as its vertices.</summary>
    internal List<UiVertex> RentVertices(int capacity)
    {
        var vertices = _spareVertices ??= new List<UiVertex>(Math.Max(capacity, RoomForVertices));
        vertices.Clear();
        return Vertices = vertices;
    }

    /// <summary>This command's own text run, cleared, set as its text.</summary>
    internal TextRun RentText()
    {
        var run = _spareText ??= new TextRun();
        run.Reset();
        return Text = run;
    }
}

/// <summary>A line of a text run: its top-left corner on screen and its width in pixels.</summary>
public readonly record struct TextRunLine(string Text, Vector2 TopLeft, float Width);

/// <summary>Laid-out text in pixels, with final colours (alpha included) for the four corners of each line box.</summary>
public sealed class TextRun
{
    public List<TextRunLine> Lines { get; } = new(4);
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

    internal void Reset()
    {
        Lines.Clear();
        FontSize = LineHeight = 0f;
        Scale = 1f;
        TopLeft = TopRight = BottomLeft = BottomRight = default;
        Outline = Shadow = false;
        OutlineColor = ShadowColor = default;
        OutlineWidth = 0f;
        ShadowOffset = default;
    }
}
