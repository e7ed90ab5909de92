using Engine.Physics;

namespace Engine.Core;

/// <summary>
/// A behaviour attached to a scene object. Override the callbacks it needs; the runtime calls only
/// those a type overrides. Fields set by scene builders stand for values set in an editor: give
/// their defaults in field initialisers or the constructor.
/// </summary>
public abstract class Component : EngineObject
{
    private bool _enabled = true;

    public SceneObject SceneObject { get; private set; } = null!;
    public Transform Transform => SceneObject.Transform;
    public override string Name { get => SceneObject?.Name ?? GetType().Name; set => SceneObject.Name = value; }
    public override bool IsDestroyed => DestroyedFlag || SceneObject is null || SceneObject.IsDestroyed;
    public string Tag { get => SceneObject.Tag; set => SceneObject.Tag = value; }

    /// <summary>Index of this component on its object: callbacks of one object go in this order.</summary>
    internal int Order { get; set; }
    internal bool CreatedCalled { get; set; }
    internal bool FirstFrameCalled { get; set; }
    internal bool StartQueued { get; set; }
    internal bool EnabledCalled { get; set; }
    internal CallbackMask Callbacks { get; private set; }
    // The routines running on this component, in start order, linked through themselves so starting one makes nothing.
    internal Routine? FirstRoutine, LastRoutine;
    internal int RoutineCount;
    // Per-frame sleep: the flag, this component's place on the runtime's per-frame list, and what wakes it on a move.
    internal bool FrameAsleep;
    internal int FrameIndex = -1;
    private MoveWaker? _moveWaker;

    /// <summary>A disabled component gets no per-frame, late-frame or physics-step calls.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (SceneObject is not null && !IsDestroyed) Runtime.Current.OnComponentEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && SceneObject.ActiveInHierarchy && CreatedCalled;

    internal void Attach(SceneObject owner, int order)
    {
        SceneObject = owner;
        Order = order;
        Callbacks = CallbackMaskCache.Get(GetType());
    }

    /// <summary>Copy of this component's fields for cloning; references are remapped by the caller.</summary>
    internal Component CloneUnattached()
    {
        var copy = (Component)MemberwiseClone();
        copy.SceneObject = null!;
        copy.CreatedCalled = copy.FirstFrameCalled = copy.StartQueued = copy.EnabledCalled = false;
        copy.FirstRoutine = copy.LastRoutine = null;
        copy.RoutineCount = 0;
        copy.FrameAsleep = false;
        copy.FrameIndex = -1;
        copy._moveWaker = null;
        copy.DestroyedFlag = false;
        copy.RenewId();
        return copy;
    }

    /// <summary>
    /// Costly set-up a component can do while its scene is still being loaded over frames (before it wakes),
    /// so the frame the scene wakes in does not do it. Not a lifecycle callback: nothing of the game runs. Done a
    /// piece at a time: the work a piece did is taken off <paramref name="budget"/> (units of the component's own,
    /// never the clock, so a load always takes the same frames); true once it is all done.
    /// </summary>
    internal virtual bool PrepareBeforeWake(ref long budget) => true;

    // Lifecycle callbacks.

    /// <summary>Once, when the object is first active: all creation callbacks of a scene load run before any first frame.</summary>
    protected virtual void OnCreated() { }
    /// <summary>Once, before the first per-frame call, on the first start phase after creation while enabled.</summary>
    protected virtual void OnFirstFrame() { }
    protected virtual void OnFrame() { }
    protected virtual void OnLateFrame() { }
    /// <summary>Each fixed physics step; the frame time reads as the fixed step inside.</summary>
    protected virtual void OnPhysicsStep() { }
    protected virtual void OnEnabled() { }
    protected virtual void OnDisabled() { }
    protected virtual void OnDestroyed() { }

    // Physics notices reach disabled components too.
    protected virtual void OnTriggerEntered(Collider other) { }
    protected virtual void OnTriggerStaying(Collider other) { }
    protected virtual void OnTriggerExited(Collider other) { }
    protected virtual void OnCollisionEntered(Collision collision) { }
    protected virtual void OnCollisionStaying(Collision collision) { }
    protected virtual void OnCollisionExited(Collision collision) { }

    // Application notices.
    protected virtual void OnFocusChanged(bool hasFocus) { }
    protected virtual void OnPauseChanged(bool paused) { }
    protected virtual void OnQuitting() { }


    // The runtime calls the callbacks through these, so subclasses keep them protected.
    internal void InvokeCreated() => OnCreated();
    internal void InvokeFirstFrame() => OnFirstFrame();
    internal void InvokeFrame() => OnFrame();
    internal void InvokeLateFrame() => OnLateFrame();
    internal void InvokePhysicsStep() => OnPhysicsStep();
    internal void InvokeEnabled() => OnEnabled();
    internal void InvokeDisabled() => OnDisabled();
    internal void InvokeDestroyed() => OnDestroyed();
    internal void InvokeTriggerEntered(Collider other) => OnTriggerEntered(other);
    internal void InvokeTriggerStaying(Collider other) => OnTriggerStaying(other);
    internal void InvokeTriggerExited(Collider other) => OnTriggerExited(other);
    internal void InvokeCollisionEntered(Collision collision) => OnCollisionEntered(collision);
    internal void InvokeCollisionStaying(Collision collision) => OnCollisionStaying(collision);
    internal void InvokeCollisionExited(Collision collision) => OnCollisionExited(collision);
    internal void InvokeFocusChanged(bool hasFocus) => OnFocusChanged(hasFocus);
    internal void InvokePauseChanged(bool paused) => OnPauseChanged(paused);
    internal void InvokeQuitting() => OnQuitting();

    // Convenience forwarding to the owner, so component code reads naturally.

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public List<T> GetComponents<T>() where T : class => SceneObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInParent<T>(includeInactive);

    // Routines.

    /// <summary>Runs the routine synchronously up to its first wait. Stops when the object is deactivated or destroyed.</summary>
    public Routine StartRoutine(System.Collections.IEnumerator routine) => Runtime.Current.Routines.Start(routine, this);

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && ReferenceEquals(routine.Owner, this)) routine.Stop();
    }

    public void StopAllRoutines() => Routine.StopAllOf(this);

    // Sleeping: a component whose per-frame callback would do nothing until something happens leaves the frame's
    // walk until it is woken. Waking before its place in a frame's walk gets it that frame's call, as polling would.

    /// <summary>Whether the per-frame callback sleeps (see <see cref="SleepFrames"/>).</summary>
    public bool FramesAsleep => FrameAsleep;

    /// <summary>No per-frame callback until <see cref="WakeFrames"/>. Other callbacks and notices still come.</summary>
    protected void SleepFrames() => Runtime.Current.SetFrameAsleep(this, true);

    /// <summary>Per-frame callbacks again, from this frame's if its walk has not passed this component yet.</summary>
    protected void WakeFrames() => Runtime.Current.SetFrameAsleep(this, false);

    /// <summary>
    /// Sleeps until <paramref name="watched"/> may have moved: it or a transform above it changes or is reparented
    /// (a wake may come without a real change; the callback looks again).
    /// </summary>
    protected void SleepFramesUntilMoved(Transform watched)
    {
        WatchForWaking(watched);
        SleepFrames();
        watched.ArmWatch();
    }

    /// <summary>Makes now what <see cref="SleepFramesUntilMoved"/> needs for this transform, so falling asleep later makes nothing.</summary>
    protected void WatchForWaking(Transform watched) => (_moveWaker ??= new MoveWaker(this)).Watch(watched);

    private sealed class MoveWaker(Component owner) : ITransformWatcher
    {
        private Transform? _watched;

        public void Watch(Transform t)
        {
            if (ReferenceEquals(_watched, t)) return;
            _watched?.RemoveWatcher(this);
            _watched = t;
            t.AddWatcher(this);
        }

        public void TransformMoved()
        {
            if (owner.FrameAsleep) owner.WakeFrames();
        }
    }

    // Cloning from templates.

    public static T Instantiate<T>(T original, Transform? parent = null, bool keepWorldPose = false) where T : Component
    {
        var clone = Templates.Instantiate(original.SceneObject, parent, keepWorldPose);
        return (T)clone.Components[original.Order];
    }
}

/// <summary>Which callbacks a component type overrides, worked out once per type.</summary>
[Flags]
internal enum CallbackMask
{
    None = 0,
    Frame = 1,
    LateFrame = 2,
    PhysicsStep = 4,
    FirstFrame = 8,
}

internal static class CallbackMaskCache
{
    // Read on every component attached (a level attaches fifteen thousand): a lock-free read once a type is known.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, CallbackMask> s_cache = new();

    public static CallbackMask Get(Type type) => s_cache.GetOrAdd(type, Work);

    private static CallbackMask Work(Type type)
    {
        var mask = CallbackMask.None;
        if (Overrides(type, "OnFrame")) mask |= CallbackMask.Frame;
        if (Overrides(type, "OnLateFrame")) mask |= CallbackMask.LateFrame;
        if (Overrides(type, "OnPhysicsStep")) mask |= CallbackMask.PhysicsStep;
        if (Overrides(type, "OnFirstFrame")) mask |= CallbackMask.FirstFrame;
        return mask;
    }

    private static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public);
        return m is not null && m.DeclaringType != typeof(Component);
    }
}
