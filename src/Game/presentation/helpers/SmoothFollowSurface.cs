/*
 * Each frame a ray cast down from the target finds the ground; the object eases to a set height
 * above the hit, then turns by the ground's normal and the target's direction.
 */
using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Physics;

/// <summary>Hovers over the ground under a target, pitched to the ground's slope and turned toward the target.</summary>
public class SmoothFollowSurface : Component
{
    public Transform? target;
    public float targetHeight = 1f;
    public float heightspeed = 10f;
    public float raycastDistance = 10f;
    public int groundLayer = Layers.AllMask;
    public float smoothX = 5f, smoothY = 5f, smoothZ = 5f;
    public float followSpeed = 5f;

    protected override void OnFrame()
    {
        if (target == null) return;
        float dt = Time.DeltaTime;
        var t = target.Position;
        if (!PhysicsQuery.Raycast(t, Vec.Down, out var hit, raycastDistance, groundLayer))
        {
            // With no ground in reach, its own Y is the goal, so height holds and rotation stays
            // as it was. At heightspeed 10, a 0.02 s frame closes 0.2 of the gap; the clamp
            // prevents overshoot beyond 0.1 s.
            Transform.Position = Vector3.Lerp(Transform.Position, new Vector3(t.X, Transform.Position.Y, t.Z), Mathx.Clamp01(heightspeed * dt));
            return;
        }
        Transform.Position = Vector3.Lerp(Transform.Position, hit.Point + Vec.Up * targetHeight, Mathx.Clamp01(heightspeed * dt));
        float pitch = Quat.ToEuler(Quat.FromToRotation(Vec.Up, hit.Normal)).X;
        var toTarget = t - Transform.Position;
        // Measured from the position just moved to; an X and Z of (1, 1) gives 45 degrees.
        float yaw = MathF.Atan2(toTarget.X, toTarget.Z) * Mathx.Rad2Deg;
        var now = Quat.ToEuler(Transform.Rotation);
        Transform.Rotation = Quat.Euler(
            Mathx.LerpAngle(now.X, pitch, dt * smoothX),
            Mathx.LerpAngle(now.Y, yaw, dt * smoothY),
            Mathx.LerpAngle(now.Z, 0f, dt * smoothZ));
    }
}
