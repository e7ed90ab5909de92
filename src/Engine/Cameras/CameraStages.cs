using System.Numerics;
using Engine.Core;
using Engine.Maths;

namespace Engine.Cameras;

/// <summary>
/// Where a camera sees its target: as it is drawn between physics steps, so the view moves as smoothly as
/// the target does; inside a physics step (brains that follow the step) as simulated.
/// </summary>
internal static class CameraTarget
{
    public static Vector3 Point(Transform target, Vector3 offset)
    {
        if (Time.InPhysicsStep) return target.Position + Vector3.Transform(offset, target.Rotation);
        var poses = Runtime.Current.DrawnPoses;
        return poses.Position(target) + Vector3.Transform(offset, poses.Rotation(target));
    }
}

/// <summary>
/// Positions the camera so that the follow target (plus an offset in the target's own axes) sits at a
/// screen point, at a distance along the view; the move is damped per camera axis. It keeps the
/// camera's current rotation, which the aim stage sets.
/// </summary>
[Serializable]
public sealed class FramingFollow
{
    /// <summary>Screen point of the target, 0..1 from the bottom-left; 0.5, 0.5 is the centre.</summary>
    public float ScreenX = 0.5f;
    public float ScreenY = 0.5f;
    public float CameraDistance = 10f;
    public Vector3 TrackedObjectOffset;
    /// <summary>Seconds to cover 99 % of a move along the camera's x, y and z axes; 0 follows at once.</summary>
    public Vector3 Damping = new(1f, 1f, 1f);

    /// <summary>The point that is framed: the target's drawn position plus the offset turned with the target.</summary>
    public Vector3 TrackedPoint(Transform target) => CameraTarget.Point(target, TrackedObjectOffset);

    private KeptTangent _tangent;
    private KeptDamping3 _damping;

    internal Vector3 Apply(Vector3 current, Quaternion rotation, Transform target, float fieldOfView, float aspect, float deltaTime)
    {
        _tangent.Update(ScreenX, ScreenY, fieldOfView, aspect, out var tan);
        float d = MathF.Max(0.001f, CameraDistance);
        var local = new Vector3(tan.X * d, tan.Y * d, d);
        var desired = TrackedPoint(target) - Vector3.Transform(local, rotation);
        if (deltaTime < 0f) return desired;
        var deltaCamera = Vector3.Transform(desired - current, Quaternion.Inverse(rotation));
        deltaCamera = _damping.Damp(deltaCamera, Damping, deltaTime);
        return current + Vector3.Transform(deltaCamera, rotation);
    }
}

/// <summary>
/// Keeps the camera at an offset from the follow target in the target's heading (its yaw only, so a target
/// that tumbles does not spin the camera), damped per world axis. Used in place of a framing stage.
/// </summary>
[Serializable]
public sealed class OffsetFollow
{
    public Vector3 Offset = new(0f, 3f, -6f);
    /// <summary>Seconds to cover 99 % of a move along x, y and z; 0 follows at once.</summary>
    public Vector3 Damping = new(0.5f, 0.5f, 0.5f);

    public Vector3 Desired(Transform target)
    {
        var rotation = Time.InPhysicsStep ? target.Rotation : Runtime.Current.DrawnPoses.Rotation(target);
        float yaw = Quat.ToEuler(rotation).Y;
        return CameraTarget.Point(target, Vector3.Zero) + Vector3.Transform(Offset, Quat.Euler(0f, yaw, 0f));
    }

    private KeptDamping3 _damping;

    internal Vector3 Apply(Vector3 current, Transform target, float deltaTime)
    {
        var desired = Desired(target);
        if (deltaTime < 0f) return desired;
        return current + _damping.Damp(desired - current, Damping, deltaTime);
    }
}

/// <summary>
/// Turns the camera (yaw and pitch, no roll) so that the look-at target plus an offset in the target's
/// axes lands at a screen point; each turn is damped on its own.
/// </summary>
[Serializable]
public sealed class AimComposer
{
    public Vector3 TrackedObjectOffset;
    public float ScreenX = 0.5f;
    public float ScreenY = 0.5f;
    public float HorizontalDamping = 0.5f;
    public float VerticalDamping = 0.5f;

    public Vector3 TrackedPoint(Transform target) => CameraTarget.Point(target, TrackedObjectOffset);

    // The screen point's view direction and what the pitch needs of it, kept while the point and lens stay.
    private KeptTangent _tangent;
    private Vector3 _view;
    private float _rho, _viewPitch;
    private KeptDamping _yawDamping, _pitchDamping;

    internal Quaternion Apply(Vector3 position, Quaternion current, Transform target, float fieldOfView, float aspect, float deltaTime)
    {
        var d = Vec.Normalize(TrackedPoint(target) - position);
        if (d == Vector3.Zero) return current;
        if (_tangent.Update(ScreenX, ScreenY, fieldOfView, aspect, out var tan))
        {
            _view = Vector3.Normalize(new Vector3(tan.X, tan.Y, 1f));
            _rho = MathF.Sqrt(_view.Y * _view.Y + _view.Z * _view.Z);
            _viewPitch = MathF.Atan2(_view.Y, _view.Z);
        }
        var v = _view;

        // Pitch first: it alone sets the height of the view direction; then yaw swings it round.
        float rho = _rho;
        float pitch = _viewPitch - MathF.Asin(Mathx.Clamp(d.Y / rho, -1f, 1f));
        var w = new Vector3(v.X, v.Y * MathF.Cos(pitch) - v.Z * MathF.Sin(pitch), v.Y * MathF.Sin(pitch) + v.Z * MathF.Cos(pitch));
        float yaw = MathF.Atan2(d.X, d.Z) - MathF.Atan2(w.X, w.Z);
        float pitchDeg = pitch * Mathx.Rad2Deg, yawDeg = yaw * Mathx.Rad2Deg;

        if (deltaTime >= 0f)
        {
            var now = Quat.ToEuler(current);
            pitchDeg = now.X + _pitchDamping.Damp(Mathx.DeltaAngle(now.X, pitchDeg), VerticalDamping, deltaTime);
            yawDeg = now.Y + _yawDamping.Damp(Mathx.DeltaAngle(now.Y, yawDeg), HorizontalDamping, deltaTime);
        }
        return Quat.Euler(pitchDeg, yawDeg, 0f);
    }
}

/// <summary>
/// Hand-held shake from gradient noise: offsets of the camera's position (in its own axes) and rotation,
/// scaled by the amplitude gain; the frequency gain speeds the noise up without a jump in phase.
/// </summary>
[Serializable]
public sealed class NoiseStage
{
    public float AmplitudeGain = 1f;
    public float FrequencyGain = 1f;
    /// <summary>Metres along the camera's x, y and z at gain 1.</summary>
    public Vector3 PositionAmplitude = new(0.03f, 0.03f, 0f);
    /// <summary>Degrees of pitch, yaw and roll at gain 1.</summary>
    public Vector3 RotationAmplitude = new(0.5f, 0.5f, 0.3f);
    /// <summary>Noise cycles per second at gain 1.</summary>
    public float Frequency = 0.8f;
    public int Seed;

    private float _time;

    internal void Sample(float deltaTime, out Vector3 positionOffset, out Quaternion rotationOffset)
    {
        if (deltaTime > 0f) _time += deltaTime * Frequency * FrequencyGain;
        float Channel(int i) => (Noise.Perlin(_time + i * 31.7f, Seed * 5.13f + i * 1.618f + 0.37f) - 0.5f) * 2f;
        positionOffset = new Vector3(Channel(0) * PositionAmplitude.X, Channel(1) * PositionAmplitude.Y, Channel(2) * PositionAmplitude.Z) * AmplitudeGain;
        var r = new Vector3(Channel(3) * RotationAmplitude.X, Channel(4) * RotationAmplitude.Y, Channel(5) * RotationAmplitude.Z) * AmplitudeGain;
        rotationOffset = Quat.Euler(r.X, r.Y, r.Z);
    }
}
