using System.Text;

namespace Engine.UI;

/// <summary>Font metrics for laying text out: the desktop supplies the real font's, headless runs an estimate.</summary>
public interface ITextMeasurer
{
    /// <summary>Width of a single line of text at the font size (canvas units).</summary>
    float MeasureWidth(string text, float fontSize);

    /// <summary>Distance from one line's top to the next at the font size, before line spacing.</summary>
    float LineHeight(float fontSize);
}

/// <summary>
/// Approximate metrics of a bold sans-serif, close enough that headless layout matches the window's
/// within a few percent; deterministic so tests can rely on it.
/// </summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public float MeasureWidth(string text, float fontSize)
    {
        float em = 0f;
        foreach (var rune in text.EnumerateRunes()) em += Advance(rune);
        return em * fontSize;
    }

    public float LineHeight(float fontSize) => fontSize * 1.2f;

    private static float Advance(Rune r)
    {
        int c = r.Value;
        if (c == ' ') return 0.35f;
        if ("il.,:;'!|".Contains((char)Math.Min(c, 0xFFFF))) return 0.34f;
        if ("mwMW".Contains((char)Math.Min(c, 0xFFFF))) return 0.95f;
        if (c >= '0' && c <= '9') return 0.7f;
        if (Rune.IsUpper(r)) return 0.76f;
        return 0.64f;
    }
}

/// <summary>Line breaking over the current measurer.</summary>
public static class TextLayout
{
    private static ITextMeasurer s_measurer = new ApproximateTextMeasurer();

    /// <summary>The metrics in use; the desktop host installs its font's when it loads it.</summary>
    public static ITextMeasurer Measurer
    {
        get => s_measurer;
        set => s_measurer = value ?? new ApproximateTextMeasurer();
    }

    public readonly record struct Line(string Text, float Width);

    /// <summary>
    /// Splits text into lines at line breaks and, when wrapping, at spaces so that no line is wider
    /// than maxWidth; a word wider than the line is broken between characters.
    /// </summary>
    public static List<Line> BreakLines(string text, float fontSize, float maxWidth, bool wrap)
    {
        var lines = new List<Line>();
        BreakLines(text, fontSize, maxWidth, wrap, lines);
        return lines;
    }

    /// <summary>As <see cref="BreakLines(string, float, float, bool)"/>, into a list of the caller's (cleared first).
    /// A single word that fits (a number on a HUD) is its own line, with no garbage made.</summary>
    public static void BreakLines(string text, float fontSize, float maxWidth, bool wrap, List<Line> lines)
    {
        lines.Clear();
        var m = s_measurer;
        if (text.AsSpan().IndexOfAny(' ', '\n', '\r') < 0)
        {
            float width = m.MeasureWidth(text, fontSize);
            if (!wrap || maxWidth <= 0f || width <= maxWidth || text.Length == 0)
            {
                lines.Add(new Line(text, width));
                return;
            }
        }
        foreach (var rawPara in text.Replace("\r\n", "\n").Split('\n'))
        {
            var para = rawPara;
            if (!wrap || maxWidth <= 0f)
            {
                lines.Add(new Line(para, m.MeasureWidth(para, fontSize)));
                continue;
            }
            var words = para.Split(' ');
            var current = new StringBuilder();
            foreach (var word in words)
            {
                string candidate = current.Length == 0 ? word : current + " " + word;
                if (m.MeasureWidth(candidate, fontSize) <= maxWidth || candidate.Length == 0)
                {
                    current.Clear().Append(candidate);
                    continue;
                }
                if (current.Length > 0)
                {
                    var done = current.ToString();
                    lines.Add(new Line(done, m.MeasureWidth(done, fontSize)));
                    current.Clear();
                }
                // The word alone may still be too wide: break it between characters.
                var rest = word;
                while (rest.Length > 0 && m.MeasureWidth(rest, fontSize) > maxWidth)
                {
                    int fit = 1;
                    while (fit < rest.Length && m.MeasureWidth(rest[..(fit + 1)], fontSize) <= maxWidth) fit++;
                    if (char.IsHighSurrogate(rest[fit - 1]) && fit < rest.Length) fit++;
                    var piece = rest[..fit];
                    lines.Add(new Line(piece, m.MeasureWidth(piece, fontSize)));
                    rest = rest[fit..];
                }
                current.Append(rest);
            }
            var last = current.ToString();
            lines.Add(new Line(last, m.MeasureWidth(last, fontSize)));
        }
    }
}
