using System.Numerics;
using EngineColor = Engine.Maths.Color;
using RlColor = Raylib_cs.Color;

namespace Desktop.Rendering;

/// <summary>Engine colours (0 to 1 floats) as Raylib's bytes or shader vectors.</summary>
public static class ColorConvert
{
    public static RlColor ToRaylib(EngineColor c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    public static Vector3 ToVector3(EngineColor c) => new(c.R, c.G, c.B);

    private static byte ToByte(float v) => Engine.Maths.ColorBytes.ToByte(v);
}
