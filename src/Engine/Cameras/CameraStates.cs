using System.Numerics;
using Engine.Maths;

namespace Engine.Cameras;

/// <summary>What a virtual camera asks of the real camera: where it is, where it looks and its lens.</summary>
public struct CameraState
{
    public Vector3 Position;
    public Quaternion Rotation;
    public float FieldOfView;

    public CameraState(Vector3 position, Quaternion rotation, float fieldOfView)
    {
        Position = position;
        Rotation = rotation;
        FieldOfView = fieldOfView;
    }

    /// <summary>Position and lens by linear interpolation, rotation by spherical; t clamped to [0, 1].</summary>
    public static CameraState Lerp(CameraState a, CameraState b, float t)
    {
        t = Mathx.Clamp01(t);
        return new CameraState(
            Vector3.Lerp(a.Position, b.Position, t),
            Quat.Slerp(a.Rotation, b.Rotation, t),
            a.FieldOfView + (b.FieldOfView - a.FieldOfView) * t);
    }
}

/// <summary>Exponential damping: a delta of 1 is 99 % covered after dampTime seconds.</summary>
public static class CameraDamping
{
    private const float Ln100 = 4.60517019f;

    /// <summary>The part of delta to apply this step; all of it when dampTime or deltaTime is not positive.</summary>
    public static float Damp(float delta, float dampTime, float deltaTime)
    {
        if (dampTime <= 0f || deltaTime < 0f) return delta;
        return delta * Factor(dampTime, deltaTime);
    }

    public static Vector3 Damp(Vector3 delta, Vector3 dampTime, float deltaTime) => new(
        Damp(delta.X, dampTime.X, deltaTime), Damp(delta.Y, dampTime.Y, deltaTime), Damp(delta.Z, dampTime.Z, deltaTime));

    /// <summary>The part of a delta applied, for a damp time and step (what <see cref="Damp(float, float, float)"/> multiplies by).</summary>
    internal static float Factor(float dampTime, float deltaTime) => 1f - MathF.Exp(-Ln100 / dampTime * deltaTime);
}

/// <summary>
/// A stage's damping factor kept for its damp time and step: a camera damps by the same ones frame after frame, so
/// the exponential is worked out again only when either changes. The same values as <see cref="CameraDamping.Damp(float, float, float)"/>.
/// </summary>
internal struct KeptDamping
{
    private float _dampTime, _deltaTime, _factor;
    private bool _known;

    public float Damp(float delta, float dampTime, float deltaTime)
    {
        if (dampTime <= 0f || deltaTime < 0f) return delta;
        if (!_known || dampTime != _dampTime || deltaTime != _deltaTime)
        {
            _factor = CameraDamping.Factor(dampTime, deltaTime);
            _dampTime = dampTime;
            _deltaTime = deltaTime;
            _known = true;
        }
        return delta * _factor;
    }
}

/// <summary>Kept damping for each of three axes.</summary>
internal struct KeptDamping3
{
    private KeptDamping _x, _y, _z;

    public Vector3 Damp(Vector3 delta, Vector3 dampTime, float deltaTime) => new(
        _x.Damp(delta.X, dampTime.X, deltaTime), _y.Damp(delta.Y, dampTime.Y, deltaTime), _z.Damp(delta.Z, dampTime.Z, deltaTime));
}

/// <summary>Screen-space helpers for a perspective lens (screen 0..1, origin bottom-left, y up).</summary>
internal static class Lens
{
    /// <summary>Camera-space direction (x, y, 1) that lands at the given screen point.</summary>
    public static Vector2 ScreenToTangent(float screenX, float screenY, float fieldOfView, float aspect)
    {
        float tanHalf = MathF.Tan(fieldOfView * Mathx.Deg2Rad * 0.5f);
        return new Vector2((2f * screenX - 1f) * tanHalf * aspect, (2f * screenY - 1f) * tanHalf);
    }
}

/// <summary>A stage's screen point as a camera-space direction, kept until the point, lens or aspect changes (most frames none does).</summary>
internal struct KeptTangent
{
    private float _screenX, _screenY, _fieldOfView, _aspect;
    private bool _known;
    private Vector2 _tangent;

    /// <summary>True when the tangent was worked out again (what is derived from it must be too).</summary>
    public bool Update(float screenX, float screenY, float fieldOfView, float aspect, out Vector2 tangent)
    {
        bool changed = !_known || screenX != _screenX || screenY != _screenY || fieldOfView != _fieldOfView || aspect != _aspect;
        if (changed)
        {
            _tangent = Lens.ScreenToTangent(screenX, screenY, fieldOfView, aspect);
            _screenX = screenX;
            _screenY = screenY;
            _fieldOfView = fieldOfView;
            _aspect = aspect;
            _known = true;
        }
        tangent = _tangent;
        return changed;
    }
}
