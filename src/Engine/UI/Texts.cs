using System.Numerics;
using Engine.Maths;

namespace Engine.UI;

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>A laid-out line: its text, width and top-left corner in the label's local space.</summary>
public readonly record struct TextLine(string Text, Vector2 TopLeft, float Width);

/// <summary>
/// A text label in its rectangle: font size (canvas units), alignment, wrapping at spaces, an
/// optional outline and drop shadow, and an optional four-corner colour gradient multiplied into
/// the colour (applied per line box).
/// </summary>
public sealed class Text : Graphic, ILayoutSource
{
    public string Value = "";
    public float FontSize = 48f;
    public TextAnchor Alignment = TextAnchor.MiddleCenter;
    public bool Wrap = true;
    public float LineSpacing = 1f;
    /// <summary>Shrinks the font, down to MinFontSize, until the text fits the rectangle.</summary>
    public bool ShrinkToFit;
    public float MinFontSize = 16f;

    public bool Outline;
    public Color OutlineColor = new(0f, 0f, 0f, 0.85f);
    public float OutlineWidth = 4f;
    public bool Shadow;
    public Color ShadowColor = new(0f, 0f, 0f, 0.45f);
    public Vector2 ShadowOffset = new(0f, -5f);

    public bool UseGradient;
    public Color GradientTopLeft = Color.White;
    public Color GradientTopRight = Color.White;
    public Color GradientBottomLeft = Color.White;
    public Color GradientBottomRight = Color.White;

    public Text() => TouchTarget = false;

    /// <summary>Both upper corners one colour, both lower corners another.</summary>
    public void SetGradient(Color top, Color bottom)
    {
        UseGradient = true;
        GradientTopLeft = GradientTopRight = top;
        GradientBottomLeft = GradientBottomRight = bottom;
    }

    public float LineHeightAt(float fontSize) => TextLayout.Measurer.LineHeight(fontSize) * LineSpacing;

    /// <summary>Width of the widest line without wrapping.</summary>
    public float PreferredWidth
    {
        get
        {
            float w = 0f;
            foreach (var line in TextLayout.BreakLines(Value ?? "", FontSize, 0f, false)) w = MathF.Max(w, line.Width);
            return w;
        }
    }

    /// <summary>Height of the text wrapped at the current width.</summary>
    public float PreferredHeight
    {
        get
        {
            var lines = TextLayout.BreakLines(Value ?? "", FontSize, Rect.Rect.Width, Wrap);
            return lines.Count * LineHeightAt(FontSize);
        }
    }

    /// <summary>The font size used for drawing: FontSize, or less when shrinking to fit.</summary>
    public float EffectiveFontSize => LaidOut(out _);

    /// <summary>The lines as they are drawn, in local space.</summary>
    public List<TextLine> GetLines()
    {
        LaidOut(out var lines);
        return new List<TextLine>(lines);
    }

    // The last layout, kept while nothing it depends on changed: drawn text is laid out again only when it changes.
    // The lists have a label's few lines of room from the start, so a popup shown for the first time mid-race adds none.
    private LayoutKey _laidOutFor;
    private bool _hasLayout;
    private readonly List<TextLine> _laidOut = new(2);
    private readonly List<TextLayout.Line> _breaks = new(2);
    private float _laidOutSize;

    private readonly record struct LayoutKey(string Text, float FontSize, Rect Rect, bool Wrap, bool Shrink, float MinFontSize,
        TextAnchor Alignment, float LineSpacing, ITextMeasurer Measurer);

    /// <summary>The lines as drawn and the font size, from the kept layout when it still holds.</summary>
    internal float LaidOut(out List<TextLine> lines)
    {
        var key = new LayoutKey(Value ?? "", FontSize, Rect.Rect, Wrap, ShrinkToFit, MinFontSize, Alignment, LineSpacing, TextLayout.Measurer);
        if (!_hasLayout || key != _laidOutFor)
        {
            _laidOutSize = Layout(_laidOut);
            _laidOutFor = key;
            _hasLayout = true;
        }
        lines = _laidOut;
        return _laidOutSize;
    }

    private float Layout(List<TextLine> result)
    {
        var rect = Rect.Rect;
        string text = Value ?? "";
        float size = MathF.Max(1f, FontSize);
        // Laid out into the lists kept from last time: a text that changes every frame (a speed) makes no garbage.
        var lines = _breaks;
        TextLayout.BreakLines(text, size, rect.Width, Wrap, lines);
        if (ShrinkToFit)
        {
            float min = MathF.Max(1f, MathF.Min(MinFontSize, size));
            while (size > min && !Fits(lines, size, rect))
            {
                size = MathF.Max(min, size - MathF.Max(1f, size * 0.05f));
                TextLayout.BreakLines(text, size, rect.Width, Wrap, lines);
            }
        }

        float lineHeight = LineHeightAt(size);
        float blockHeight = lines.Count * lineHeight;
        int column = (int)Alignment % 3;
        int row = (int)Alignment / 3;
        float top = row switch
        {
            0 => rect.YMax,
            1 => rect.YMax - (rect.Height - blockHeight) / 2f,
            _ => rect.YMin + blockHeight,
        };
        result.Clear();
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            float x = column switch
            {
                0 => rect.XMin,
                1 => rect.XMin + (rect.Width - line.Width) / 2f,
                _ => rect.XMax - line.Width,
            };
            result.Add(new TextLine(line.Text, new Vector2(x, top - i * lineHeight), line.Width));
        }
        return size;
    }

    private bool Fits(List<TextLayout.Line> lines, float size, Rect rect)
    {
        if (lines.Count * LineHeightAt(size) > rect.Height + 0.01f) return false;
        foreach (var l in lines) if (l.Width > rect.Width + 0.01f) return false;
        return true;
    }

    public void CalculateLayout(int axis) { }
    public float MinSize(int axis) => 0f;
    public float PreferredSize(int axis) => axis == 0 ? PreferredWidth : PreferredHeight;
    public float FlexibleSize(int axis) => -1f;
    public int LayoutPriority => 0;

    /// <summary>Text is drawn from its lines, not a mesh.</summary>
    public override void PopulateMesh(UiMesh mesh) { }
}
