using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// What a perspective camera can see: its frustum, cut short at the draw distance (where the fog has hidden
/// everything). Spheres are tested against it, so a renderer keeps one bounding sphere and culling is a few dot
/// products.
/// </summary>
public readonly struct ViewVolume
{
    private readonly Vector3 _eye, _right, _up, _forward;
    private readonly float _near, _far;
    // Unit normals of the four sides in the camera's own axes (x right, y up, z forward); they face out.
    private readonly Vector2 _side, _top;

    /// <param name="fieldOfView">Vertical field of view in degrees.</param>
    /// <param name="aspect">Width over height.</param>
    /// <param name="far">Nothing further than this is seen: the far clip, the fog's end or the draw distance.</param>
    public ViewVolume(Vector3 eye, Quaternion rotation, float fieldOfView, float aspect, float near, float far)
    {
        _eye = eye;
        _right = Vector3.Transform(Vector3.UnitX, rotation);
        _up = Vector3.Transform(Vector3.UnitY, rotation);
        _forward = Vector3.Transform(Vector3.UnitZ, rotation);
        _near = near;
        _far = far;
        float tanY = MathF.Tan(Math.Clamp(fieldOfView, 0.1f, 179f) * MathF.PI / 360f);
        float tanX = tanY * Math.Max(aspect, 1e-3f);
        // The side plane x = z·tan has the outward normal (1, -tan) / |(1, -tan)| in (x, z).
        _side = Vector2.Normalize(new Vector2(1f, -tanX));
        _top = Vector2.Normalize(new Vector2(1f, -tanY));
    }

    /// <summary>Whether any part of the sphere may be seen.</summary>
    public bool Intersects(Vector3 centre, float radius)
    {
        var d = centre - _eye;
        float z = Vector3.Dot(d, _forward);
        if (z < _near - radius) return false;
        if (d.LengthSquared() > (_far + radius) * (_far + radius)) return false;
        float x = MathF.Abs(Vector3.Dot(d, _right));
        if (x * _side.X + z * _side.Y > radius) return false;
        float y = MathF.Abs(Vector3.Dot(d, _up));
        return y * _top.X + z * _top.Y <= radius;
    }
}
