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
        return delta * (1f - MathF.Exp(-Ln100 / dampTime * deltaTime));
    }

    public static Vector3 Damp(Vector3 delta, Vector3 dampTime, float deltaTime) => new(
        Damp(delta.X, dampTime.X, deltaTime), Damp(delta.Y, dampTime.Y, deltaTime), Damp(delta.Z, dampTime.Z, deltaTime));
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
