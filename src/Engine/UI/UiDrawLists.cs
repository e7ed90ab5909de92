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

    /// <summary>A list with room made up front for <paramref name="room"/> commands, each with its vertices or text:
    /// a host that keeps one list then adds nothing when a busier screen (popups over the HUD) first shows.</summary>
    public UiDrawList(int screenWidth, int screenHeight, int room) : this(screenWidth, screenHeight)
    {
        Commands.Capacity = room;
        _made.Capacity = room;
        for (int i = 0; i < room; i++)
        {
            _made.Add(new UiDrawCommand(null!, null));
            _vertexLists.Add(new List<UiVertex>(RoomForVertices));
            _runs.Add(new TextRun());
        }
    }

    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }
    public List<UiDrawCommand> Commands { get; } = new();

    // Every command, vertex list and text run this list has made; a list built again reuses them in order, so a frame
    // allocates none. Vertices and texts are kept apart: a text shown among images does not move every image's list on.
    private readonly List<UiDrawCommand> _made = new();
    private readonly List<List<UiVertex>> _vertexLists = new();
    private readonly List<TextRun> _runs = new();
    private int _rented, _vertexListsRented, _runsRented;

    /// <summary>Vertices a new list has room for: a sliced image's.</summary>
    private const int RoomForVertices = 64;

    internal void Reset(int screenWidth, int screenHeight)
    {
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
        Commands.Clear();
        _rented = _vertexListsRented = _runsRented = 0;
    }

    /// <summary>A cleared command for the graphic, made or reused; <see cref="Return"/> gives back the last one.</summary>
    internal UiDrawCommand Rent(Graphic source, Rect? clip)
    {
        if (_rented == _made.Count) _made.Add(new UiDrawCommand(source, clip));
        else _made[_rented].Reset(source, clip);
        return _made[_rented++];
    }

    /// <summary>Gives back the last command rented, with the vertices or text it took.</summary>
    internal void Return()
    {
        var command = _made[--_rented];
        if (command.Vertices is not null) _vertexListsRented--;
        if (command.Text is not null) _runsRented--;
        command.Vertices = null;
        command.Text = null;
    }

    /// <summary>The next kept vertex list, emptied, as the command's vertices.</summary>
    internal List<UiVertex> RentVertices(UiDrawCommand command, int capacity)
    {
        if (_vertexListsRented == _vertexLists.Count) _vertexLists.Add(new List<UiVertex>(Math.Max(capacity, RoomForVertices)));
        var vertices = _vertexLists[_vertexListsRented++];
        vertices.Clear();
        return command.Vertices = vertices;
    }

    /// <summary>The next kept text run, cleared, as the command's text.</summary>
    internal TextRun RentText(UiDrawCommand command)
    {
        if (_runsRented == _runs.Count) _runs.Add(new TextRun());
        var run = _runs[_runsRented++];
        run.Reset();
        return command.Text = run;
    }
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
