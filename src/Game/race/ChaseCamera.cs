using System.Numerics;
using Engine.Core;
using Engine.Maths;

/// <summary>
/// Moves its virtual camera after a point behind and above a target and keeps it looking at a point ahead: the plain
/// follow of scenes without the race camera rig (the older skater's scene, the skater tool).
/// </summary>
public class ChaseCamera : Component
{
    public Transform? Target;
    public Transform? LookAt;
    /// <summary>How quickly the camera closes on its target, 1/s.</summary>
    public float Sharpness = 10f;

    private bool _placed;

    protected override void OnLateFrame()
    {
        if (Target == null) return;
        // Follows the player as drawn between physics steps, so the view is as smooth as the skater.
        var drawn = Runtime.Current.DrawnPoses;
        var to = drawn.Position(Target);
        float k = _placed ? 1f - MathF.Exp(-Sharpness * Time.DeltaTime) : 1f;
        var position = Vector3.Lerp(Transform.Position, to, k);
        var rotation = Transform.Rotation;
        if (LookAt != null && Vector3.DistanceSquared(drawn.Position(LookAt), position) > 1e-6f)
            rotation = Quat.LookRotation(drawn.Position(LookAt) - position, Vec.Up);
        Transform.SetPositionAndRotation(position, rotation);
        _placed = true;
    }
}
