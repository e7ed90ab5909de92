using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Physics;

/// <summary>
/// The air spin of the player's skater: spins the listed parts about this object's right axis, slowing down
/// until it stops or the ground comes back under the skater, then eases them back to where they started.
/// </summary>
public class RotateGroup360 : Component
{
    public List<Transform> objectsToRotate = new();
    public float startRotationSpeed = 90f;
    public float minRotationSpeed = 1f;
    /// <summary>Used as a rate per second.</summary>
    public float decelerationTime = 5f;
    public float returnDuration = 1f;
    public float raycastDistance = 1f;
    public int raycastLayers = Layers.AllMask;
    /// <summary>Where the ground ray starts; this object when unset.</summary>
    public Transform? raycastChekerPos;
    public float raycastOffsetY = 1f;
    public float rotationDuration = 5f;

    public bool isRotating;
    public bool isResetting;
    public bool isgrounded;
    public Vector3 currentAxis;
    public float currentSpeed;
    public float rotationDirection;

    private readonly Dictionary<Transform, Vector3> _startPositions = new();
    private readonly Dictionary<Transform, Quaternion> _startRotations = new();
    private Routine? _spin;
    private Routine? _reset;

    protected override void OnFirstFrame()
    {
        foreach (var t in objectsToRotate)
        {
            if (t == null) continue;
            _startPositions[t] = t.LocalPosition;
            _startRotations[t] = t.LocalRotation;
        }
    }

    protected override void OnFrame()
    {
        var from = raycastChekerPos != null ? raycastChekerPos.Position : Transform.Position;
        if (PhysicsQuery.Raycast(from, Vec.Down, raycastDistance, raycastLayers))
        {
            isgrounded = true;
            if (isRotating) StopRotation();
        }
        else isgrounded = false;
    }

    /// <summary>Starts a spin; ignored while one runs or its reset does.</summary>
    public void StartRotation()
    {
        if (isRotating || isResetting) return;
        currentAxis = Transform.Right;
        rotationDirection = -1f;
        currentSpeed = startRotationSpeed;
        _spin = StartRoutine(Spin());
    }

    private IEnumerator Spin()
    {
        while (true)
        {
            isRotating = true;
            // The lerp only closes on the least speed; within rounding of it the spin is over.
            if (!(currentSpeed > minRotationSpeed) || Mathx.Approximately(currentSpeed, minRotationSpeed))
            {
                isRotating = false;
                _spin = null;
                yield break;
            }
            float angle = currentSpeed * Time.DeltaTime * rotationDirection;
            var pivot = Transform.Position;
            var turn = Quat.AngleAxis(angle, currentAxis);
            foreach (var t in objectsToRotate)
            {
                if (t == null) continue;
                t.SetPositionAndRotation(pivot + Vector3.Transform(t.Position - pivot, turn), turn * t.Rotation);
            }
            currentSpeed = Mathx.Lerp(currentSpeed, minRotationSpeed, Mathx.Clamp01(decelerationTime * Time.DeltaTime));
            yield return null;
        }
    }

    private void StopRotation()
    {
        if (_spin != null) StopRoutine(_spin);
        _spin = null;
        isRotating = false;
        if (_reset != null) StopRoutine(_reset);
        _reset = StartRoutine(ResetPoses());
    }

    private IEnumerator ResetPoses()
    {
        isResetting = true;
        var fromPositions = new Dictionary<Transform, Vector3>();
        var fromRotations = new Dictionary<Transform, Quaternion>();
        foreach (var t in objectsToRotate)
        {
            if (t == null) continue;
            fromPositions[t] = t.LocalPosition;
            fromRotations[t] = t.LocalRotation;
        }
        float elapsed = 0f;
        while (elapsed < returnDuration)
        {
            float k = returnDuration > 0f ? elapsed / returnDuration : 1f;
            foreach (var (t, p) in fromPositions)
            {
                if (t == null || !_startPositions.TryGetValue(t, out var home)) continue;
                t.LocalPosition = Vec.Lerp(p, home, k);
                t.LocalRotation = Quat.Slerp(fromRotations[t], _startRotations[t], k);
            }
            elapsed += Time.DeltaTime;
            yield return null;
        }
        foreach (var t in fromPositions.Keys)
        {
            if (t == null || !_startPositions.TryGetValue(t, out var home)) continue;
            t.LocalPosition = home;
            t.LocalRotation = _startRotations[t];
        }
        isResetting = false;
        _reset = null;
    }
}
