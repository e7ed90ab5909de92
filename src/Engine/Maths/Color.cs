namespace Engine.Maths;

public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static Color FromHex(string hex) => White;
}
