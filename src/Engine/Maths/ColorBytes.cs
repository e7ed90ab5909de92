namespace Engine.Maths;

/// <summary>
/// RGBA colour as four bytes, 0..255: how meshes keep their vertex colours (a quarter of the float form, and what
/// the GPU is sent anyway).
/// </summary>
public readonly struct ColorBytes : IEquatable<ColorBytes>
{
    public readonly byte R;
    public readonly byte G;
    public readonly byte B;
    public readonly byte A;

    public ColorBytes(byte r, byte g, byte b, byte a = 255)
    {
        R = r; G = g; B = b; A = a;
    }

    public static ColorBytes White => new(255, 255, 255);

    /// <summary>Each channel rounded to the nearest step, out-of-range values clamped.</summary>
    public static ColorBytes From(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    public Color ToColor() => new(R / 255f, G / 255f, B / 255f, A / 255f);

    public static ColorBytes[] From(Color[] colors)
    {
        var bytes = new ColorBytes[colors.Length];
        for (int i = 0; i < colors.Length; i++) bytes[i] = From(colors[i]);
        return bytes;
    }

    public static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public bool Equals(ColorBytes other) => R == other.R && G == other.G && B == other.B && A == other.A;
    public override bool Equals(object? obj) => obj is ColorBytes c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(R, G, B, A);
    public static bool operator ==(ColorBytes a, ColorBytes b) => a.Equals(b);
    public static bool operator !=(ColorBytes a, ColorBytes b) => !a.Equals(b);
    public override string ToString() => $"RGBA({R}, {G}, {B}, {A})";
}
