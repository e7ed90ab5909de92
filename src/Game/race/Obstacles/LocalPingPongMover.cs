using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.Maths;

/// <summary>Slides its object back and forth along one of its own axes, easing in and out and resting at each end.</summary>
public class LocalPingPongMover : Component
{
    public enum MoveAxis { X = 0, Y = 1, Z = 2 }

    public MoveAxis moveAxis;
    public float distance = 2f;
    public float speed = 2f;
    public float waitTime = 1f;
    public float smoothFactor = 0.2f;
    public Vector3 localStartPosition;
    public Vector3 localOffset;
    public bool movingForward = true;
    public bool isWaiting;
    public float smoothSpeed = 1f;

    protected override void OnFirstFrame()
    {
        localStartPosition = Transform.LocalPosition;
        // The local position lives in the parent's space, so the axis is taken there too (a world axis would send a
        // mover under a turned parent off at an angle).
        Vector3 axis = moveAxis switch
        {
            MoveAxis.X => Vector3.UnitX,
            MoveAxis.Y => Vector3.UnitY,
            _ => Vector3.UnitZ,
        };
        localOffset = Vector3.Transform(axis, Transform.LocalRotation) * distance;
    }

    protected override void OnFrame()
    {
        float dt = Time.DeltaTime;
        smoothSpeed = Mathx.Lerp(smoothSpeed, isWaiting ? 0f : 1f, Mathx.Clamp01(smoothFactor * dt));
        Vector3 target = localStartPosition + (movingForward ? localOffset : -localOffset);
        Transform.LocalPosition = Vec.MoveTowards(Transform.LocalPosition, target, speed * smoothSpeed * dt);
        if (!isWaiting && Vector3.Distance(Transform.LocalPosition, target) < 0.01f) StartRoutine(WaitAndTurn());
    }

    private IEnumerator WaitAndTurn()
    {
        isWaiting = true;
        yield return new WaitSeconds(waitTime);
        isWaiting = false;
        movingForward = !movingForward;
    }
}
