using Engine.Physics;

public partial class KinematicSkater
{
    /// <summary>Why a racer fell: a cause ("fall_detector", "obstacle", "kick", ...) and the collider behind it, if any.</summary>
    public readonly struct FallInfo
    {
        public FallInfo(string cause, Collider? otherCollider)
        {
            Cause = cause;
            OtherCollider = otherCollider;
        }

        public FallInfo(string cause)
            : this(cause, null)
        {
        }

        /// <summary>The collider that caused the fall, or none.</summary>
        public Collider? OtherCollider { get; }

        public string Cause { get; }
    }
}
