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
    // The spin and the ease back are kept bodies, and the poses the ease starts from kept tables: a trick makes nothing.
    private readonly RoutinePool<SpinRun> _spins = new();
    private readonly RoutinePool<ResetRun> _resets = new();
    private readonly Dictionary<Transform, Vector3> _fromPositions = new();
    private readonly Dictionary<Transform, Quaternion> _fromRotations = new();
    private float _resetElapsed;

    protected override void OnFirstFrame()
    {
        foreach (var t in objectsToRotate)
        {
            if (t == null) continue;
            _startPositions[t] = t.LocalPosition;
            _startRotations[t] = t.LocalRotation;
        }
        _fromPositions.EnsureCapacity(objectsToRotate.Count);
        _fromRotations.EnsureCapacity(objectsToRotate.Count);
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
        var run = _spins.Free();
        run.Owner = this;
        _spin = _spins.Start(this, run);
    }

    public sealed class SpinRun : RoutineBody
    {
        internal RotateGroup360 Owner = null!;
        protected override bool Step() => Owner.SpinStep();
    }

    public sealed class ResetRun : RoutineBody
    {
        internal RotateGroup360 Owner = null!;
        protected override bool Step()
        {
            if (Stage == 0)
            {
                Stage = 1;
                Owner.BeginReset();
            }
            return Owner.ResetStep();
        }
    }

    /// <summary>One frame of the spin; false once it is over.</summary>
    private bool SpinStep()
    {
        isRotating = true;
        // The lerp only closes on the least speed; within rounding of it the spin is over.
        if (!(currentSpeed > minRotationSpeed) || Mathx.Approximately(currentSpeed, minRotationSpeed))
        {
            isRotating = false;
            _spin = null;
            return false;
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
        return true;
    }

    private void StopRotation()
    {
        if (_spin != null) StopRoutine(_spin);
        _spin = null;
        isRotating = false;
        if (_reset != null) StopRoutine(_reset);
        var run = _resets.Free();
        run.Owner = this;
        _reset = _resets.Start(this, run);
    }

    private void BeginReset()
    {
        isResetting = true;
        _fromPositions.Clear();
        _fromRotations.Clear();
        foreach (var t in objectsToRotate)
        {
            if (t == null) continue;
            _fromPositions[t] = t.LocalPosition;
            _fromRotations[t] = t.LocalRotation;
        }
        _resetElapsed = 0f;
    }

    /// <summary>One frame of the ease back to the start poses; false once they are there.</summary>
    private bool ResetStep()
    {
        if (_resetElapsed < returnDuration)
        {
            float k = returnDuration > 0f ? _resetElapsed / returnDuration : 1f;
            foreach (var (t, p) in _fromPositions)
            {
                if (t == null || !_startPositions.TryGetValue(t, out var home)) continue;
                t.LocalPosition = Vec.Lerp(p, home, k);
                t.LocalRotation = Quat.Slerp(_fromRotations[t], _startRotations[t], k);
            }
            _resetElapsed += Time.DeltaTime;
            return true;
        }
        foreach (var (t, _) in _fromPositions)
        {
            if (t == null || !_startPositions.TryGetValue(t, out var home)) continue;
            t.LocalPosition = home;
            t.LocalRotation = _startRotations[t];
        }
        isResetting = false;
        _reset = null;
        return false;
    }
}
