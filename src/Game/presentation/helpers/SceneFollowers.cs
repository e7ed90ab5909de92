using System.Numerics;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Maths;
using Engine.Rendering;

/// <summary>Turns its object to look at a target, in the per-frame and/or the late callback.</summary>
public class LookAt : Component
{
    public Transform? Target;
    public bool InUpdate;
    public bool InLateUpdate;

    protected override void OnFrame()
    {
        if (InUpdate && Target != null) Transform.LookAt(Target.Position);
    }

    protected override void OnLateFrame()
    {
        if (InLateUpdate && Target != null) Transform.LookAt(Target.Position);
    }
}

/// <summary>Keeps its object at a fixed offset from a target.</summary>
public class SimpleFollower : Component
{
    public enum UpdateMode { Update = 0, LateUpdate = 1 }

    public Transform? target;
    public Vector3 offset;
    public UpdateMode updateMode;

    protected override void OnFrame()
    {
        if (updateMode == UpdateMode.Update) Follow();
    }

    protected override void OnLateFrame()
    {
        if (updateMode == UpdateMode.LateUpdate) Follow();
    }

    private void Follow()
    {
        if (target != null) Transform.Position = target.Position + offset;
    }
}

/// <summary>Faces the main camera every frame.</summary>
public class SimpleLookAtMainCamera : Component
{
    private Camera? _camera;

    protected override void OnFirstFrame()
    {
        _camera = Camera.Main;
        if (_camera == null) Log.Warning("MainCamera not found in the scene!");
    }

    protected override void OnFrame()
    {
        if (_camera != null) Transform.LookAt(_camera.Transform.Position);
    }
}

/// <summary>Eases its object toward a target's position (plus an offset) and, when asked, its rotation.</summary>
public class TargetFollower : Component
{
    public Transform? _target;
    public Vector3 _offset;
    public float _followSpeed = 100f;
    public bool _position = true;
    public bool _rotation;

    public void SetTarget(Transform? target) => _target = target;

    protected override void OnLateFrame() => Follow();

    /// <summary>One step toward the target as it is drawn between physics steps.</summary>
    protected virtual void Follow()
    {
        if (_target == null) return;
        var drawn = Runtime.Current.DrawnPoses;
        float k = _followSpeed * Time.DeltaTime;
        if (_position) Transform.Position = Vector3.Lerp(Transform.Position, drawn.Position(_target) + _offset, Mathx.Clamp01(k));
        if (_rotation) Transform.Rotation = Quaternion.Slerp(Transform.Rotation, drawn.Rotation(_target), Mathx.Clamp01(k));
    }
}

/// <summary>Spins its object about its own axes.</summary>
public class LocalRotation : Component
{
    /// <summary>Degrees per second about x, y and z.</summary>
    public Vector3 rotationSpeed = new(0f, 90f, 0f);

    protected override void OnFrame()
    {
        var step = rotationSpeed * Time.DeltaTime;
        Transform.LocalRotation *= Quat.Euler(step.X, step.Y, step.Z);
    }
}

/// <summary>Shows one object of a list at a time, moving on to the next every interval.</summary>
public class ObjectSwitcher : Component
{
    public List<SceneObject?> objects = new();
    public float switchInterval = 2f;
    public int currentIndex;

    protected override void OnFirstFrame()
    {
        if (objects.Count > 0) StartRoutine(Cycle());
    }

    private System.Collections.IEnumerator Cycle()
    {
        while (true)
        {
            if (objects.Count == 0) yield break;
            currentIndex = (int)Mathx.Repeat(currentIndex, objects.Count);
            foreach (var o in objects) o?.SetActive(false);
            objects[currentIndex]?.SetActive(true);
            yield return new WaitSeconds(switchInterval);
            currentIndex = (currentIndex + 1) % objects.Count;
        }
    }
}
