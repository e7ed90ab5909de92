using System.Numerics;

namespace Desktop.Rendering;

/// <summary>
/// The one place where the engine's left-handed world (x right, y up, +z forward) becomes Raylib's
/// right-handed frame. The rule is a mirror in z: points and directions negate z; a rotation or matrix M
/// becomes S·M·S with S = diag(1, 1, −1); triangles swap two corners so front faces stay front-facing.
/// Pure maths, no Raylib types, so it can be tested without a window.
/// </summary>
public static class WorldToRaylib
{
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Vector3 Point(Vector3 p) => new(p.X, p.Y, -p.Z);

    public static Vector3 Direction(Vector3 d) => new(d.X, d.Y, -d.Z);

    /// <summary>The same turn seen in the mirrored frame: the axis mirrors as a pseudovector, the angle is kept.</summary>
    public static Quaternion Rotation(Quaternion q) => new(-q.X, -q.Y, q.Z, q.W);

    /// <summary>An engine matrix (row vectors, v·M) as a mirrored matrix in the same row-vector form.</summary>
    public static Matrix4x4 MirrorMatrix(Matrix4x4 engine) => Mirror * engine * Mirror;

    /// <summary>An engine local-to-world matrix as the model matrix Raylib expects (mirrored, column vectors).</summary>
    public static Matrix4x4 ModelMatrix(Matrix4x4 engine) => Matrix4x4.Transpose(MirrorMatrix(engine));

    /// <summary>Index of the corner that takes corner <paramref name="i"/>'s place in a triangle list with mirrored winding.</summary>
    public static int MirroredCorner(int i) => (i % 3) switch
    {
        1 => i + 1,
        2 => i - 1,
        _ => i,
    };
}
