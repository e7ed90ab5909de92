using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Diagnostics;

namespace Engine.Core;

// The frame. Runtime.Step runs these, in this order, every frame, whatever was created or used first:
//
//   1. scene loads that are due
//   2. input snapshot, then FrameSlot.Input          the UI lays itself out and routes the pointer
//   3. start phase                                   first-frame callbacks of components made since
//   4. fixed steps (zero or more, from the accumulator; inside them the frame time reads as the step), each:
//        physics-step callbacks                      motors and game code move things
//        FrameSlot.Physics                           the physics world: bodies, then triggers and contacts
//        FrameSlot.AfterPhysics                      cameras that follow the physics step
//        physics-step routines
//   5. per-frame callbacks
//   6. routines                                      seconds, next frame, conditions, other routines
//   7. FrameSlot.Animation                           animators pose their rigs, then their IK pass
//   8. FrameSlot.Tweens                              scaled and real-time tweens
//   9. late-frame callbacks
//  10. FrameSlot.Cameras                             brains pick and blend the live camera, place the real one
//  11. FrameSlot.Effects                             particles and trails
//  12. FrameSlot.Audio                               voices follow their sources and the listener
//  13. FrameSlot.DrawnPoses                          where moving things are drawn between two steps
//  14. drawing                                       the host's renderer
//  15. end-of-frame routines, then deferred destruction
//
// Every engine system is made with the runtime and sits in its slot; a system registers its slot,
// never its moment. Drawn poses live beside the transforms (DrawnPoses), so game code, physics and
// queries always read simulated poses.

/// <summary>
/// Owns the loaded scenes and the engine systems, and steps one frame in the fixed order written at the
/// top of this file. The same loop runs with a window or headless.
/// </summary>
public sealed class Runtime
{
    private static Runtime? s_current;

    private readonly OrderedComponents _frame = new(tracksSleep: true);
    private readonly OrderedComponents _late = new();
    private readonly OrderedComponents _physics = new();
    private readonly List<Component> _startQueue = new();
    private readonly List<Component> _startBatch = new();
    private List<Component> _batch = new();
    private readonly List<EngineObject> _destroyQueue = new();
    private readonly List<EngineObject> _destroying = new();
    private readonly List<(EngineObject Target, double Due)> _timedDestroys = new();
    private readonly List<IFrameSystem>[] _slots;
    private readonly List<(IPhysicsSimulation Simulation, IFrameSystem Adapter)> _simulations = new();
    private int _batchDepth;
    private Scene? _buildTarget;
    private float _accumulator;

    public Runtime()
    {
        Clock = new FrameClock();
        Routines = new RoutineScheduler(Clock);
        Scenes = new SceneSet(this);
        s_current?.Retire();
        s_current = this;
        ForgetKeptRegistries();

        WarmPools();
        _slots = new List<IFrameSystem>[Enum.GetValues<FrameSlot>().Length];
        for (int i = 0; i < _slots.Length; i++) _slots[i] = new List<IFrameSystem>(2);
        // The engine's own systems, each in its slot; made up front so none joins the frame by being used first.
        DrawnPoses = new DrawnPoses(this);
        Ui = new UI.UiSystem(this);
        Physics = new Physics.PhysicsWorld(this);
        Animation = new Animation.AnimationSystem(this);
        Tweens = new Tweening.TweenRunner(this);
        Cameras = new Cameras.CameraSystem(this);
        Effects = new Particles.EffectsSystem(this);
        Audio = new Audio.AudioVoices(this);
        AddSystem(FrameSlot.Input, Ui);
        AddSystem(FrameSlot.Physics, Physics);
        AddSystem(FrameSlot.AfterPhysics, Cameras);
        AddSystem(FrameSlot.Animation, Animation);
        AddSystem(FrameSlot.Tweens, Tweens);
        AddSystem(FrameSlot.Cameras, Cameras);
        AddSystem(FrameSlot.Effects, Effects);
        AddSystem(FrameSlot.Audio, Audio);
        AddSystem(FrameSlot.DrawnPoses, DrawnPoses);
    }

    public UI.UiSystem Ui { get; }
    public Physics.PhysicsWorld Physics { get; }
    public Tweening.TweenRunner Tweens { get; }
    /// <summary>Where moving things are drawn between two physics steps; the renderer and cameras read it.</summary>
    public DrawnPoses DrawnPoses { get; }
    internal Animation.AnimationSystem Animation { get; }
    internal Cameras.CameraSystem Cameras { get; }
    internal Particles.EffectsSystem Effects { get; }
    internal Audio.AudioVoices Audio { get; }

    /// <summary>Puts a system in a slot of the frame; systems sharing a slot run in the order they were added.</summary>
    public void AddSystem(FrameSlot slot, IFrameSystem system)
    {
        var list = _slots[(int)slot];
        if (!list.Contains(system)) list.Add(system);
    }

    public void RemoveSystem(FrameSlot slot, IFrameSystem system) => _slots[(int)slot].Remove(system);

    /// <summary>Every system with its slot, in the order the frame runs them.</summary>
    public IEnumerable<(FrameSlot Slot, IFrameSystem System)> SystemsInFrameOrder()
    {
        for (int i = 0; i < _slots.Length; i++)
            foreach (var system in _slots[i]) yield return ((FrameSlot)i, system);
    }

    private void RunSlot(FrameSlot slot)
    {
        var list = _slots[(int)slot];
        for (int i = 0; i < list.Count; i++)
        {
            try
            {
                list[i].Run(slot);
            }
            catch (Exception e)
            {
                Log.Error($"{list[i].GetType().Name} ({slot}): {e}");
            }
        }
    }

    /// <summary>
    /// A runtime that is replaced (tests make one each) marks everything it held as destroyed, so
    /// singletons cached in statics compare as absent instead of leaking into the next run.
    /// </summary>
    private void Retire()
    {
        foreach (var o in Scenes.AllObjects(includeInactive: true).ToList())
        {
            foreach (var c in o.Components) c.DestroyedFlag = true;
            o.DestroyedFlag = true;
        }
        Routines.Clear();
    }

    /// <summary>The runtime that static access (Time, SceneManager, finders) reads. The newest one created.</summary>
    public static Runtime Current => s_current ??= new Runtime();

    public static bool HasCurrent => s_current is not null;

    public FrameClock Clock { get; }
    public RoutineScheduler Routines { get; }
    public SceneSet Scenes { get; }
    public IFrameRenderer? Renderer { get; set; }
    public Input.InputState Input { get; } = new();

    /// <summary>For hosts and tools: raised after the input snapshot, before the UI routes it. Engine systems take a slot instead.</summary>
    public event Action? FrameStarting;

    /// <summary>For hosts and tools: raised after the audio slot, before the drawn poses and drawing. Engine systems take a slot instead.</summary>
    public event Action? AfterLateFrame;

    public event Action<bool>? FocusChanged;
    public event Action<bool>? PauseChanged;
    public event Action? Quitting;

    public bool QuitRequested { get; private set; }
    public bool IsPaused { get; private set; }

    internal Scene? SceneForNewObjects => _buildTarget ?? Scenes.ActiveScene;

    private readonly Dictionary<Type, object> _registries = new();

    /// <summary>A per-runtime list of live instances of a kind (enabled cameras, renderers, colliders).</summary>
    public List<T> Registry<T>() where T : class
    {
        // Asked many times a frame (the main camera, the listener, each system's list): the last runtime's list of a
        // kind is kept beside the kind, one reference read and compared.
        var kept = RegistryOf<T>.Kept;
        if (kept is not null && ReferenceEquals(kept.Owner, this)) return kept.List;
        if (!_registries.TryGetValue(typeof(T), out var entry)) _registries[typeof(T)] = entry = new RegistryOf<T>(this, new List<T>());
        kept = (RegistryOf<T>)entry;
        RegistryOf<T>.Kept = kept;
        return kept.List;
    }

    // Owner and list in one object, so a runtime on another thread never reads one's owner with another's list.
    private sealed class RegistryOf<T>(Runtime owner, List<T> list) where T : class
    {
        public static RegistryOf<T>? Kept;
        public readonly Runtime Owner = owner;
        public readonly List<T> List = list;

        static RegistryOf()
        {
            lock (s_registryForgets) s_registryForgets.Add(static () => Kept = null);
        }
    }

    // A new runtime lets go of the lists kept beside their kinds, so none holds a retired runtime's objects.
    private static readonly List<Action> s_registryForgets = new();

    private static void ForgetKeptRegistries()
    {
        lock (s_registryForgets)
            foreach (var forget in s_registryForgets) forget();
    }

    /// <summary>
    /// Takes an instance off its registry list. By reference, searched from the end (the newest are the ones that
    /// come and go): the list's own Remove compares with the objects' equality, which calls every destroyed one
    /// equal and costs two virtual calls an entry on lists thousands long.
    /// </summary>
    public bool Unregister<T>(T item) where T : class
    {
        var list = Registry<T>();
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(list[i], item)) continue;
            list.RemoveAt(i);
            return true;
        }
        return false;
    }

    // The shared array pools the frame walks copy lists into: a process's first rent of a type on a thread makes the
    // pool's store for it (over a kilobyte), which would land in the first race's first stop, fall or trigger; so would
    // the narrow phase's triangle list (8 KB) at a race's first cast outside a motor's gathered box.
    private static void WarmPools()
    {
        Warm<Routine>();
        Warm<Component>();
        Warm<Tweening.Tween>();
        Warm<Audio.AudioVoice>();
        Engine.Physics.Narrow.Warm();
        // The shared random source is made at its first draw (a race's first jump) unless a seed made it already.
        RuntimeHelpers.RunClassConstructor(typeof(Maths.GameRandom).TypeHandle);

        static void Warm<T>()
        {
            var pool = System.Buffers.ArrayPool<T>.Shared;
            pool.Return(pool.Rent(16));
        }
    }

    /// <summary>Steps the simulation in the physics slot, after the physics world.</summary>
    public void AddSimulation(IPhysicsSimulation simulation)
    {
        foreach (var s in _simulations)
            if (ReferenceEquals(s.Simulation, simulation)) return;
        var adapter = new SimulationSlot(this, simulation);
        _simulations.Add((simulation, adapter));
        AddSystem(FrameSlot.Physics, adapter);
    }

    public void RemoveSimulation(IPhysicsSimulation simulation)
    {
        int i = _simulations.FindIndex(s => ReferenceEquals(s.Simulation, simulation));
        if (i < 0) return;
        RemoveSystem(FrameSlot.Physics, _simulations[i].Adapter);
        _simulations.RemoveAt(i);
    }

    private sealed class SimulationSlot(Runtime runtime, IPhysicsSimulation simulation) : IFrameSystem
    {
        public void Run(FrameSlot slot) => simulation.Simulate(runtime.Clock.FixedStep);
    }

    /// <summary>Steps one frame of the given real length (capped at 0.333 s).</summary>
    public void Step(float frameTime)
    {
        Clock.BeginFrame(frameTime);
        Scenes.ProcessPending();
        Input.Update();
        FrameStarting?.Invoke();
        RunSlot(FrameSlot.Input);
        RunStartPhase();
        RunPhysicsSteps();
        DrawnPoses.Invalidate();

        // The callback lists are walked with the call made straight (not through a delegate): they hold hundreds.
        _frame.Merge();
        var frame = _frame.Items;
        // Sleeping components are passed over on a flag read in order, without touching them.
        var asleep = _frame.Asleep;
        for (int i = 0; i < frame.Count; i++)
        {
            if (asleep[i]) continue;
            CallbackPrefetch.Ahead(frame, i);
            var c = frame[i];
            if (!IsRunnable(c)) continue;
            try { c.InvokeFrame(); }
            catch (Exception e) { LogFailure(c, e); }
        }

        Routines.Resume(Phase.Routines);
        RunSlot(FrameSlot.Animation);
        RunSlot(FrameSlot.Tweens);

        _late.Merge();
        var late = _late.Items;
        for (int i = 0; i < late.Count; i++)
        {
            CallbackPrefetch.Ahead(late, i);
            var c = late[i];
            if (!IsRunnable(c)) continue;
            try { c.InvokeLateFrame(); }
            catch (Exception e) { LogFailure(c, e); }
        }
        DrawnPoses.Invalidate();

        RunSlot(FrameSlot.Cameras);
        RunSlot(FrameSlot.Effects);
        RunSlot(FrameSlot.Audio);
        AfterLateFrame?.Invoke();
        RunSlot(FrameSlot.DrawnPoses);
        Renderer?.Render(this);
        Routines.Resume(Phase.EndOfFrame);
        ProcessDestruction();
    }

    private void RunPhysicsSteps()
    {
        _accumulator += Clock.FrameTime;
        float step = Clock.FixedStep;
        if (step <= 0) return;
        // Frame times are capped, so this is bounded (at most 17 steps of 0.02 s).
        while (_accumulator >= step - 1e-6f)
        {
            _accumulator -= step;
            Clock.InPhysicsStep = true;
            Clock.AdvanceFixed();
            try
            {
                _physics.Merge();
                var physics = _physics.Items;
                for (int i = 0; i < physics.Count; i++)
                {
                    CallbackPrefetch.Ahead(physics, i);
                    var c = physics[i];
                    if (!IsRunnable(c)) continue;
                    try { c.InvokePhysicsStep(); }
                    catch (Exception e) { LogFailure(c, e); }
                }
                RunSlot(FrameSlot.Physics);
                RunSlot(FrameSlot.AfterPhysics);
                Routines.Resume(Phase.PhysicsStep);
            }
            finally
            {
                Clock.InPhysicsStep = false;
            }
        }
    }

    /// <summary>How far the clock is between the last physics step and the next, 0 to 1 (for smooth drawing).</summary>
    public float PhysicsInterpolation => Clock.FixedStep > 0 ? Math.Clamp(_accumulator / Clock.FixedStep, 0f, 1f) : 0f;

    private static bool IsRunnable(Component c) =>
        c.FirstFrameCalled && !c.DestroyedFlag && c.Enabled && c.SceneObject.ActiveInHierarchy;

    private void RunStartPhase()
    {
        // Components created by a first-frame callback get theirs in the same phase.
        while (_startQueue.Count > 0)
        {
            _startBatch.Clear();
            _startBatch.AddRange(_startQueue);
            _startQueue.Clear();
            OrderedComponents.SortIfNeeded(_startBatch);
            foreach (var c in _startBatch)
            {
                c.StartQueued = false;
                if (c.FirstFrameCalled || c.DestroyedFlag || !c.Enabled || !c.SceneObject.ActiveInHierarchy) continue;
                c.FirstFrameCalled = true;
                Call(c, static x => x.InvokeFirstFrame());
            }
        }
        _startBatch.Clear();
    }

    private static void Call(Component c, Action<Component> callback)
    {
        try
        {
            callback(c);
        }
        catch (Exception e)
        {
            LogFailure(c, e);
        }
    }

    private static void LogFailure(Component c, Exception e) => Log.Error($"{c.GetType().Name} on '{c.SceneObject?.Name}': {e}");

    // Creation, activation and enabling.

    /// <summary>Runs the action with creation callbacks held back; they all run, in order, when it ends.</summary>
    public void Batch(Action build)
    {
        _batchDepth++;
        try
        {
            build();
        }
        finally
        {
            _batchDepth--;
        }
        if (_batchDepth == 0 && _batch.Count > 0)
        {
            var created = _batch.ToArray();
            _batch.Clear();
            OrderedComponents.SortIfNeeded(created);
            foreach (var c in created) CreateIfActive(c);
        }
    }

    internal void BuildInto(Scene scene, Action build)
    {
        var previous = _buildTarget;
        _buildTarget = scene;
        try
        {
            Batch(build);
        }
        finally
        {
            _buildTarget = previous;
        }
    }

    /// <summary>
    /// Runs one stage of a scene built over several frames: its creation callbacks go to <paramref name="held"/>
    /// instead of running, so nothing of the scene wakes before <see cref="ReleaseHeld"/>.
    /// </summary>
    internal void BuildStage(Scene scene, List<Component> held, Action stage)
    {
        var previous = _buildTarget;
        var outer = _batch;
        _buildTarget = scene;
        _batch = held;
        _batchDepth++;
        try
        {
            stage();
        }
        finally
        {
            _batchDepth--;
            _batch = outer;
            _buildTarget = previous;
        }
    }

    /// <summary>Runs the held creation callbacks of a staged build, in the order one batch would have.</summary>
    internal void ReleaseHeld(Scene scene, List<Component> held) => BuildInto(scene, () =>
    {
        _batch.AddRange(held);
        held.Clear();
    });

    /// <summary>The live components by type, for the finders.</summary>
    internal ComponentIndex Index { get; } = new();

    internal void OnComponentAdded(Component c)
    {
        if (c.SceneObject.IsTemplate) return;
        Index.Add(c);
        ExpectCallbacks(c, 1);
        if (_batchDepth > 0) _batch.Add(c);
        else CreateIfActive(c);
    }

    // A component joins the callback lists when it first wakes, often mid-race (a parked car copy let out): the
    // lists have room for every live component that may join them, made as the components are added.
    private void ExpectCallbacks(Component c, int change)
    {
        if (c.SceneObject.IsTemplate) return;
        if ((c.Callbacks & CallbackMask.Frame) != 0) _frame.Expect(change);
        if ((c.Callbacks & CallbackMask.LateFrame) != 0) _late.Expect(change);
        if ((c.Callbacks & CallbackMask.PhysicsStep) != 0) _physics.Expect(change);
    }

    private void CreateIfActive(Component c)
    {
        if (c.CreatedCalled || c.DestroyedFlag || !c.SceneObject.ActiveInHierarchy) return;
        c.CreatedCalled = true;
        if ((c.Callbacks & CallbackMask.Frame) != 0) _frame.Add(c);
        if ((c.Callbacks & CallbackMask.LateFrame) != 0) _late.Add(c);
        if ((c.Callbacks & CallbackMask.PhysicsStep) != 0) _physics.Add(c);
        Call(c, static x => x.InvokeCreated());
        if (c.Enabled && !c.DestroyedFlag && c.SceneObject.ActiveInHierarchy) EnterEnabled(c);
    }

    private void EnterEnabled(Component c)
    {
        if (c.EnabledCalled) return;
        c.EnabledCalled = true;
        Call(c, static x => x.InvokeEnabled());
        if (!c.FirstFrameCalled && !c.StartQueued)
        {
            c.StartQueued = true;
            _startQueue.Add(c);
        }
    }

    private void LeaveEnabled(Component c)
    {
        if (!c.EnabledCalled) return;
        c.EnabledCalled = false;
        Call(c, static x => x.InvokeDisabled());
    }

    internal void OnHierarchyActiveChanged(SceneObject root, bool active)
    {
        if (root.IsTemplate) return;
        // Reused lists, as for destruction: a callback may switch another branch meanwhile.
        var objects = _treeLists.Count > 0 ? _treeLists.Pop() : new List<SceneObject>();
        var components = _componentLists.Count > 0 ? _componentLists.Pop() : new List<Component>();
        CollectActiveBranch(root, objects);
        foreach (var o in objects)
        {
            components.Clear();
            foreach (var c in o.Components) components.Add(c);
            foreach (var c in components)
            {
                if (c.DestroyedFlag) continue;
                if (active)
                {
                    if (!c.CreatedCalled) CreateIfActive(c);
                    else if (c.Enabled && o.ActiveInHierarchy) EnterEnabled(c);
                }
                else
                {
                    LeaveEnabled(c);
                    Routines.StopAll(c);
                }
            }
        }
        objects.Clear();
        components.Clear();
        _treeLists.Push(objects);
        _componentLists.Push(components);
    }

    private static void CollectActiveBranch(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        foreach (var child in o.Transform.Children)
            if (child.SceneObject.ActiveSelf) CollectActiveBranch(child.SceneObject, into);
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (!c.CreatedCalled || !c.SceneObject.ActiveInHierarchy) return;
        if (c.Enabled) EnterEnabled(c);
        else LeaveEnabled(c);
    }

    // Destruction.

    internal void RequestDestroy(EngineObject obj, float delay)
    {
        if (obj is Transform t) obj = t.SceneObject;
        if (delay > 0) _timedDestroys.Add((obj, Clock.TimeSinceStartDouble + delay));
        else if (!_destroyQueue.Contains(obj)) _destroyQueue.Add(obj);
    }

    private void ProcessDestruction()
    {
        for (int i = _timedDestroys.Count - 1; i >= 0; i--)
        {
            if (_timedDestroys[i].Due > Clock.TimeSinceStartDouble) continue;
            _destroyQueue.Add(_timedDestroys[i].Target);
            _timedDestroys.RemoveAt(i);
        }
        // Destroy callbacks may ask for more destruction: that happens in this same pass.
        while (_destroyQueue.Count > 0)
        {
            _destroying.Clear();
            _destroying.AddRange(_destroyQueue);
            _destroyQueue.Clear();
            foreach (var obj in _destroying) DestroyNow(obj);
        }
        _destroying.Clear();
        Index.SweepIfDue();
        // The callback lists are long (every scenery component is on them); they are swept only after a destroy.
        if (!_compactDue) return;
        _compactDue = false;
        _frame.Compact();
        _late.Compact();
        _physics.Compact();
    }

    private bool _compactDue;

    internal void DestroyNow(EngineObject obj)
    {
        switch (obj)
        {
            case SceneObject so:
                DestroyObject(so);
                break;
            case Transform t:
                DestroyObject(t.SceneObject);
                break;
            case Component c:
                DestroyComponent(c);
                break;
        }
    }

    private void DestroyObject(SceneObject root)
    {
        if (root.DestroyedFlag) return;
        // Snapshots taken from reused lists; a destroy callback may destroy another object meanwhile, so each
        // nested destroy takes lists of its own.
        var all = _treeLists.Count > 0 ? _treeLists.Pop() : new List<SceneObject>();
        var components = _componentLists.Count > 0 ? _componentLists.Pop() : new List<Component>();
        CollectTree(root, all);
        foreach (var o in all)
            foreach (var c in o.Components)
                if (!c.DestroyedFlag) LeaveEnabled(c);
        foreach (var o in all)
        {
            components.Clear();
            foreach (var c in o.Components) components.Add(c);
            foreach (var c in components)
            {
                if (c.DestroyedFlag) continue;
                Routines.StopAll(c);
                if (c.CreatedCalled) Call(c, static x => x.InvokeDestroyed());
                c.DestroyedFlag = true;
                ExpectCallbacks(c, -1);
                Index.NoteDestroyed();
                _compactDue = true;
            }
        }
        foreach (var o in all) o.DestroyedFlag = true;
        if (root.Transform.Parent is null) root.Scene?.RemoveRoot(root);
        root.Transform.DetachFromParentSilently();
        all.Clear();
        components.Clear();
        _treeLists.Push(all);
        _componentLists.Push(components);
    }

    private readonly Stack<List<SceneObject>> _treeLists = new();
    private readonly Stack<List<Component>> _componentLists = new();

    // Depth first, parents before children: the order the destroy callbacks are heard in.
    private static void CollectTree(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++) CollectTree(t.GetChild(i).SceneObject, into);
    }

    private void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        LeaveEnabled(c);
        Routines.StopAll(c);
        if (c.CreatedCalled) Call(c, static x => x.InvokeDestroyed());
        c.DestroyedFlag = true;
        ExpectCallbacks(c, -1);
        Index.NoteDestroyed();
        _compactDue = true;
        c.SceneObject.RemoveComponent(c);
    }

    /// <summary>Puts a component's per-frame callback to sleep or wakes it; a wake before its place in a frame's walk counts that frame.</summary>
    internal void SetFrameAsleep(Component c, bool asleep)
    {
        if (c.FrameAsleep == asleep) return;
        c.FrameAsleep = asleep;
        _frame.NoteSleep(c);
    }

    // Application notices.

    public void NotifyFocus(bool hasFocus)
    {
        foreach (var c in LiveComponents()) Call(c, x => x.InvokeFocusChanged(hasFocus));
        FocusChanged?.Invoke(hasFocus);
    }

    public void NotifyPause(bool paused)
    {
        IsPaused = paused;
        foreach (var c in LiveComponents()) Call(c, x => x.InvokePauseChanged(paused));
        PauseChanged?.Invoke(paused);
    }

    /// <summary>The application is closing: components hear it, then whatever must be saved is flushed.</summary>
    public void NotifyQuit()
    {
        foreach (var c in LiveComponents()) Call(c, static x => x.InvokeQuitting());
        Quitting?.Invoke();
    }

    /// <summary>Asks the host to end the run after this frame.</summary>
    public void RequestQuit() => QuitRequested = true;

    private List<Component> LiveComponents()
    {
        var list = new List<Component>();
        foreach (var o in Scenes.AllObjects(false))
            foreach (var c in o.Components)
                if (c.CreatedCalled && !c.DestroyedFlag) list.Add(c);
        return list;
    }
}

/// <summary>Components that take one callback, kept in creation order; additions wait for the next merge.</summary>
internal sealed class OrderedComponents(bool tracksSleep = false)
{
    private readonly List<Component> _items = new();
    private readonly List<Component> _added = new();
    // For the per-frame list: each item's sleep flag by place, and each component's place (Component.FrameIndex).
    private bool[] _asleep = new bool[tracksSleep ? 64 : 0];

    public List<Component> Items => _items;

    /// <summary>Whether the item at each place sleeps (read only on a list made to track sleep).</summary>
    public bool[] Asleep => _asleep;

    public void NoteSleep(Component c)
    {
        int i = c.FrameIndex;
        if (tracksSleep && (uint)i < (uint)_items.Count && ReferenceEquals(_items[i], c)) _asleep[i] = c.FrameAsleep;
    }

    private void Reindex(int from)
    {
        if (!tracksSleep) return;
        // Grown with the list's own room, so it is made anew only when the list is.
        if (_asleep.Length < _items.Count) _asleep = new bool[Math.Max(_items.Capacity, _asleep.Length * 2)];
        for (int i = from; i < _items.Count; i++)
        {
            var c = _items[i];
            c.FrameIndex = i;
            _asleep[i] = c.FrameAsleep;
        }
        Array.Clear(_asleep, _items.Count, _asleep.Length - _items.Count);
    }

    public static readonly Comparison<Component> Compare = (a, b) =>
    {
        int bySequence = a.SceneObject.Sequence.CompareTo(b.SceneObject.Sequence);
        return bySequence != 0 ? bySequence : a.Order.CompareTo(b.Order);
    };

    public void Add(Component c) => _added.Add(c);

    // Live components that have this callback, woken or not yet.
    private int _expected;

    public void Expect(int change)
    {
        _expected += change;
        if (_expected > _items.Capacity) _items.EnsureCapacity(_expected);
        // The sleep flags by place have the same room (kept values carried over).
        if (tracksSleep && _asleep.Length < _items.Capacity) Array.Resize(ref _asleep, _items.Capacity);
    }

    // A scene's components mostly come in creation order already: checking is a pass. When they are not (a load's
    // fifteen thousand, with components added to earlier objects), they come in long runs that are in order, so they
    // are merged run by run on keys read once. Merging is stable, so equal keys (none in practice) keep their places.
    public static void SortIfNeeded(List<Component> items) => SortIfNeeded(CollectionsMarshal.AsSpan(items));

    public static void SortIfNeeded(Component[] items) => SortIfNeeded(items.AsSpan());

    // Optimised from the first call: a process sorts a load's components a few times only, and unoptimised code
    // took a frame's worth on a long level.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void SortIfNeeded(Span<Component> items)
    {
        if (InOrder(items)) return;
        int n = items.Length;
        var room = t_sortRoom ??= new SortRoom();
        room.Fit(n);
        long[] keys = room.Keys, keysB = room.KeysB;
        Component[] sorted = room.Sorted, sortedB = room.SortedB;
        int[] runs = room.Runs;
        try
        {
            bool packed = true;
            for (int i = 0; i < n; i++)
            {
                long sequence = items[i].SceneObject.Sequence;
                int order = items[i].Order;
                packed &= sequence >= 0 && sequence < (1L << 46) && order >= 0 && order < (1 << 16);
                keys[i] = (sequence << 16) | (uint)(order & 0xFFFF);
                sorted[i] = items[i];
            }
            if (!packed)
            {
                // Past what a key packs (never in practice): the comparison sort, as stable as the merge.
                var stable = sorted.AsSpan(0, n).ToArray().Select((c, i) => (c, i)).ToList();
                stable.Sort((a, b) => { int c = Compare(a.c, b.c); return c != 0 ? c : a.i.CompareTo(b.i); });
                for (int i = 0; i < n; i++) items[i] = stable[i].c;
                return;
            }
            MergeRuns(keys, sorted, keysB, sortedB, runs, n, out bool inSecond);
            (inSecond ? sortedB : sorted).AsSpan(0, n).CopyTo(items);
        }
        finally
        {
            Array.Clear(sorted, 0, n);
            Array.Clear(sortedB, 0, n);
        }
    }

    // The sort's room, kept per thread and grown to the most it sorted: a level's load sorts thousands, so the few
    // components that join in a race are sorted in room made then (a shared pool made each new size's arrays then).
    [ThreadStatic] private static SortRoom? t_sortRoom;

    private sealed class SortRoom
    {
        public long[] Keys = [], KeysB = [];
        public Component[] Sorted = [], SortedB = [];
        public int[] Runs = [];

        public void Fit(int n)
        {
            if (Runs.Length > n) return;
            // Whole powers of two, as the pool sized them: a list a few longer than the load's still fits.
            int size = (int)Math.Max(64u, System.Numerics.BitOperations.RoundUpToPowerOf2((uint)n + 1));
            Keys = new long[size];
            KeysB = new long[size];
            Sorted = new Component[size];
            SortedB = new Component[size];
            Runs = new int[size];
        }
    }

    /// <summary>Bottom-up merge of the runs already in order; the result ends in the second buffers when told so.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void MergeRuns(long[] keys, Component[] items, long[] keysB, Component[] itemsB, int[] runs, int n, out bool inSecond)
    {
        int count = 0;
        runs[count++] = 0;
        for (int i = 1; i < n; i++)
            if (keys[i - 1] > keys[i]) runs[count++] = i;
        runs[count] = n;
        var fromKeys = keys;
        var fromItems = items;
        var toKeys = keysB;
        var toItems = itemsB;
        inSecond = false;
        while (count > 1)
        {
            int merged = 0;
            for (int r = 0; r < count; r += 2)
            {
                int lo = runs[r], mid = runs[r + 1], hi = r + 2 <= count ? runs[r + 2] : mid;
                int a = lo, b = mid, to = lo;
                while (a < mid && b < hi)
                {
                    if (fromKeys[b] < fromKeys[a]) { toKeys[to] = fromKeys[b]; toItems[to++] = fromItems[b++]; }
                    else { toKeys[to] = fromKeys[a]; toItems[to++] = fromItems[a++]; }
                }
                while (a < mid) { toKeys[to] = fromKeys[a]; toItems[to++] = fromItems[a++]; }
                while (b < hi) { toKeys[to] = fromKeys[b]; toItems[to++] = fromItems[b++]; }
                runs[merged++] = lo;
            }
            runs[merged] = n;
            count = merged;
            (fromKeys, toKeys) = (toKeys, fromKeys);
            (fromItems, toItems) = (toItems, fromItems);
            inSecond = !inSecond;
        }
    }

    private static bool InOrder(ReadOnlySpan<Component> items)
    {
        for (int i = 1; i < items.Length; i++)
            if (Compare(items[i - 1], items[i]) >= 0) return false;
        return true;
    }

    public void Merge()
    {
        if (_added.Count == 0) return;
        bool inOrder = _items.Count == 0 || Compare(_items[^1], _added[0]) < 0;
        for (int i = 1; inOrder && i < _added.Count; i++) inOrder = Compare(_added[i - 1], _added[i]) < 0;
        if (!inOrder && _added.Count <= InsertedAtMost)
        {
            Reindex(InsertInOrder());
            return;
        }
        int from = _items.Count;
        _items.AddRange(_added);
        _added.Clear();
        if (!inOrder)
        {
            SortIfNeeded(_items);
            from = 0;
        }
        Reindex(from);
    }

    // A few out of order (parked objects made early, woken mid-race) are put in place one by one, in the room the list
    // has, as the stable sort would place them; sorting thousands took pooled buffers a process's first race made.
    private const int InsertedAtMost = 32;

    /// <summary>Returns the first place that changed.</summary>
    private int InsertInOrder()
    {
        int first = _items.Count;
        var added = _added;
        for (int i = 1; i < added.Count; i++)
        {
            var c = added[i];
            int j = i - 1;
            while (j >= 0 && Compare(added[j], c) > 0)
            {
                added[j + 1] = added[j];
                j--;
            }
            added[j + 1] = c;
        }
        for (int i = 0; i < added.Count; i++)
        {
            var c = added[i];
            // After every item that does not come after it, as the stable sort keeps equal keys in list order.
            int lo = 0, hi = _items.Count;
            while (lo < hi)
            {
                int mid = (lo + hi) >> 1;
                if (Compare(_items[mid], c) <= 0) lo = mid + 1;
                else hi = mid;
            }
            _items.Insert(lo, c);
            first = Math.Min(first, lo);
        }
        added.Clear();
        return first;
    }

    public void Compact()
    {
        int removed = _items.RemoveAll(static c => c.DestroyedFlag);
        _added.RemoveAll(static c => c.DestroyedFlag);
        if (removed > 0) Reindex(0);
    }
}
