using System.Numerics;
using Engine.Core;
using Engine.Maths;

/// <summary>Swings its object about one local axis, as a sine of game time.</summary>
public class PendulumMotion : Component
{
    public enum Axis { X = 0, Y = 1, Z = 2 }

    public Axis rotationAxis = Axis.Z;
    /// <summary>Degrees either side of the rest rotation.</summary>
    public float swingAngle = 45f;
    /// <summary>Swings per second.</summary>
    public float frequency = 1f;
    public bool showCenterGizmo = true;
    public float gizmoRadius = 0.1f;
    public Color gizmoColor = new(1f, 0.92f, 0.016f);
    public Quaternion initialRotation = Quaternion.Identity;

    protected override void OnFirstFrame() => initialRotation = Transform.LocalRotation;

    protected override void OnFrame()
    {
        float angle = swingAngle * MathF.Sin(2f * MathF.PI * frequency * Time.TimeSinceStart);
        Vector3? axis = rotationAxis switch
        {
            Axis.X => Vector3.UnitX,
            Axis.Y => Vector3.UnitY,
            Axis.Z => Vector3.UnitZ,
            _ => null,
        };
        if (axis is not { } a) return;
        Transform.LocalRotation = initialRotation * Quat.AngleAxis(angle, a);
    }
}
