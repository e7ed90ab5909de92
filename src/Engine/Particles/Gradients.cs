/*
 * Turns a position from 0 to 1 into a colour, taking red, green and blue from one key list and
 * alpha from another. SetKeys checks and sorts both lists into arrays the gradient owns, and the
 * constructor with keys and Between go through it. Evaluate relies on that work: it reads the end
 * keys unchecked and walks the segments in time order. The key properties return clones, so an
 * edited key takes effect once passed back to SetKeys.
 */
using Engine.Maths;

namespace Engine.Particles;

[Serializable]
public struct GradientColorKey
{
    /// <summary>
    /// Its alpha has no effect on Evaluate, which takes alpha from the alpha keys.
    /// </summary>
    public Color Color;
    public float Time;

    public GradientColorKey(Color color, float time)
    {
        Color = color;
        Time = time;
    }
}

[Serializable]
public struct GradientAlphaKey
{
    public float Alpha;
    public float Time;

    public GradientAlphaKey(float alpha, float time)
    {
        Alpha = alpha;
        Time = time;
    }
}

/// <summary>Colour keys and alpha keys over 0..1, each interpolated linearly and held beyond the end keys.</summary>
[Serializable]
public sealed class Gradient
{
    /// <summary>
    /// Opaque white until keys are set; Sorted also reads the held array's length, so neither field
    /// may be null.
    /// </summary>
    private GradientColorKey[] _colorKeys = { new(Color.White, 0f), new(Color.White, 1f) };
    private GradientAlphaKey[] _alphaKeys = { new(1f, 0f), new(1f, 1f) };

    public Gradient() { }

    public Gradient(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys) => SetKeys(colorKeys, alphaKeys);

    /// <summary>From one colour (with its alpha) to another.</summary>
    public static Gradient Between(Color from, Color to) => new(
        new[] { new GradientColorKey(from, 0f), new GradientColorKey(to, 1f) },
        new[] { new GradientAlphaKey(from.A, 0f), new GradientAlphaKey(to.A, 1f) });

    /// <summary>Copies of the keys, sorted by time.</summary>
    public GradientColorKey[] ColorKeys => (GradientColorKey[])_colorKeys.Clone();
    public GradientAlphaKey[] AlphaKeys => (GradientAlphaKey[])_alphaKeys.Clone();

    public void SetKeys(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys)
    {
        // Both lists are checked before either is stored, so a rejected call leaves the gradient
        // as it was.
        if (colorKeys is null || colorKeys.Length == 0) throw new ArgumentException("A gradient needs at least one colour key.", nameof(colorKeys));
        if (alphaKeys is null || alphaKeys.Length == 0) throw new ArgumentException("A gradient needs at least one alpha key.", nameof(alphaKeys));
        // Keys of the same count are copied into the arrays held, so a gradient faded every frame makes no garbage.
        _colorKeys = Sorted(colorKeys, _colorKeys, static k => k.Time);
        _alphaKeys = Sorted(alphaKeys, _alphaKeys, static k => k.Time);
    }

    // A stable sort by time (equal times keep their order), into the held array when it fits.
    private static T[] Sorted<T>(T[] keys, T[] held, Func<T, float> time)
    {
        var into = held.Length == keys.Length && !ReferenceEquals(held, keys) ? held : new T[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            var key = keys[i];
            int j = i;
            // Later keys shift right to open a slot: times 0.5, 0, 1 become 0, 0.5, 1.
            for (; j > 0 && time(into[j - 1]) > time(key); j--) into[j] = into[j - 1];
            into[j] = key;
        }
        return into;
    }

    public Color Evaluate(float t)
    {
        t = Mathx.Clamp01(t);
        var c = _colorKeys;
        Color rgb = c[0].Color;
        // With a single key the loop below has no segment to visit, so that key's colour holds on
        // both sides of it.
        if (t >= c[^1].Time) rgb = c[^1].Color;
        else
        {
            for (int i = 0; i < c.Length - 1; i++)
            {
                if (t > c[i + 1].Time) continue;
                float span = c[i + 1].Time - c[i].Time;
                // Keys at 0.2 and 0.6 with t = 0.3 give 0.1 / 0.4, a quarter of the way. Two inner
                // keys at the same time make a hard step: that exact time yields the first,
                // anything later blends from the second.
                rgb = t <= c[i].Time ? c[i].Color : Color.Lerp(c[i].Color, c[i + 1].Color, span > 0f ? (t - c[i].Time) / span : 1f);
                break;
            }
        }

        var a = _alphaKeys;
        float alpha = a[0].Alpha;
        // Searched separately, as alpha keys may differ from the colour keys in number and times.
        if (t >= a[^1].Time) alpha = a[^1].Alpha;
        else
        {
            for (int i = 0; i < a.Length - 1; i++)
            {
                if (t > a[i + 1].Time) continue;
                float span = a[i + 1].Time - a[i].Time;
                alpha = t <= a[i].Time ? a[i].Alpha : Mathx.Lerp(a[i].Alpha, a[i + 1].Alpha, span > 0f ? (t - a[i].Time) / span : 1f);
                break;
            }
        }
        return new Color(rgb.R, rgb.G, rgb.B, alpha);
    }
}
