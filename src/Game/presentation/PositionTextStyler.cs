/*
 * Turns a race place into ordinal English text and gives the text element a gradient chosen by
 * that place. UpdateTextStyle does both through GetTextPosition and SetGradientColor, while
 * GetTextPosition is static, so other widgets can use the wording without the colours. Texts for
 * places 0 to 99 come from one static table shared by all callers.
 */
using Engine.Core;
using Engine.Maths;
using Engine.UI;

/// <summary>The ordinal place text ("1st", "2nd"...) with a colour gradient per place.</summary>
public class PositionTextStyler : Component
{
    public Text? textMesh;

    public Color FirstTop = new(1f, 0.92156863f, 0.015686275f, 1f);
    public Color FirstBottom = new(1f, 0.9f, 0.5f, 1f);
    public Color SecondTop = new(1f, 1f, 1f, 1f);
    public Color SecondBottom = new(0.8f, 0.8f, 0.8f, 1f);
    public Color ThirdTop = new(1f, 0.6f, 0.2f, 1f);
    public Color ThirdBottom = new(1f, 0.5f, 0.1f, 1f);
    public Color OtherTop = new(1f, 1f, 1f, 1f);
    public Color OtherBottom = new(0.9f, 0.9f, 0.9f, 1f);

    /// <summary>"1st", "2nd", "3rd", "4th", "11th", "12th", "13th", "21st", "112th".</summary>
    public static string GetTextPosition(int n) => n >= 0 && n < KeptPlaces ? s_places[n] ??= Ordinal(n) : Ordinal(n);

    // Places change during a race: each text is made once per run and kept.
    private const int KeptPlaces = 100;
    /// <summary>
    /// Filled on first request: an entry stays null until its place is asked for, and places
    /// outside 0 to 99 are formatted on each call.
    /// </summary>
    private static readonly string?[] s_places = new string?[KeptPlaces];

    private static string Ordinal(int n)
    {
        // The teens must be tested before the last digit: 112 gives 12 here and so "112th", where
        // its last digit 2 alone would give "nd".
        int lastTwo = n % 100;
        string suffix = lastTwo is 11 or 12 or 13 ? "th" : (n % 10) switch
        {
            1 => "st",
            2 => "nd",
            3 => "rd",
            _ => "th",
        };
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}{1}", n, suffix);
    }

    public void UpdateTextStyle(int place)
    {
        if (textMesh == null) return;
        textMesh.Value = GetTextPosition(place);
        switch (place)
        {
            case 1: SetGradientColor(FirstTop, FirstBottom); break;
            case 2: SetGradientColor(SecondTop, SecondBottom); break;
            case 3: SetGradientColor(ThirdTop, ThirdBottom); break;
            // Every place other than 1 to 3 lands here, 0 included.
            default: SetGradientColor(OtherTop, OtherBottom); break;
        }
    }

    public void SetGradientColor(Color top, Color bottom)
    {
        if (textMesh != null) textMesh.SetGradient(top, bottom);
    }
}
