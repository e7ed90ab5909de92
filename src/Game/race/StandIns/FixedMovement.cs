using System.Numerics;
using Engine.Splines;

/// <summary>
/// Scripted movement of one racer along a guide spline. So far it keeps its settings and never drives a step,
/// so the racer's own velocity always applies.
/// </summary>
public class FixedMovement
{
    /// <summary>The settings of one scripted stretch.</summary>
    public struct FixedMovementData
    {
        public Spline? Spline;
        public float Speed;
        public bool IsJumping;
        public bool IsHardFixation;
        public float HorizontalOffsetRange;
        public float ChangeDuration;
    }

    private readonly KinematicSkater _skater;
    private FixedMovementData _fixedMovementData;

    public FixedMovement(KinematicSkater skater) => _skater = skater;

    public bool IsFixedMovement { get; private set; }

    public void ActivateFixedMovement(FixedMovementData data)
    {
        IsFixedMovement = true;
        _fixedMovementData = data;
    }

    public void DeactivateFixedMovement()
    {
        IsFixedMovement = false;
        _fixedMovementData = default;
    }

    /// <summary>Sets the racer's velocity for this step when the movement drives it; false leaves it to the racer.</summary>
    public bool TryUpdateFixedMovement(ref Vector3 velocity, float deltaTime) => false;
}
