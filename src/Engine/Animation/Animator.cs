using System.Numerics;
using System.Reflection;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Maths;

namespace Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimationController"/> on the transforms under its object. Animators are stepped
/// once a frame by the engine, in the animation slot: after the per-frame callbacks and routines, before the
/// late-frame callbacks (so late-frame code sees this frame's pose). Parameters and cross-fades set
/// earlier in the frame, physics steps included, are taken up by that step. Disabling the component
/// (the enable switch) stops it writing the bones, which then keep whatever else sets them.
/// Per layer, in order: pending cross-fade, time advance, transitions, pose, then the IK pass, then
/// the animation events of the step.
/// </summary>
public partial class Animator : Component, IParameterSource
{
    public AnimationController? Controller;
    public float Speed = 1f;
    /// <summary>Step by real time, so the animation runs while the game is paused.</summary>
    public bool UseUnscaledTime;

    private AnimationController? _bound;
    private Transform[] _bones = Array.Empty<Transform>();
    private string[] _paths = Array.Empty<string>();
    private Quaternion[] _restRotation = Array.Empty<Quaternion>();
    private Vector3[] _restPosition = Array.Empty<Vector3>();
    private bool[] _writesRotation = Array.Empty<bool>();
    private bool _warnedUnbound;
    private bool[] _writesPosition = Array.Empty<bool>();
    private int[] _boneAncestor = Array.Empty<int>();
    // Bones whose kept world values (and all below) are known dropped in the pose write under way.
    private bool[] _dropped = Array.Empty<bool>();
    private Dictionary<AnimationClip, int[]> _clipBindings = new();
    private float[] _values = Array.Empty<float>();
    private Dictionary<int, int> _parameterByHash = new();
    private Layer[] _layers = Array.Empty<Layer>();
    private Layer[] _liveLayers = Array.Empty<Layer>();
    private PoseAccumulator? _pose;
    private readonly GoalState[] _goals = new GoalState[4];
    private readonly IKChain?[] _chains = new IKChain?[4];
    private readonly List<(AnimationEvent Event, AnimationClip Clip)> _events = new();

    private static readonly Dictionary<(Type, string), EventReceiver?> s_receivers = new();
    private readonly List<(AnimationEvent Event, AnimationClip Clip)> _fired = new();
    private bool _dispatching;

    private static void WarnOnce(string message) => Log.WarningOnce(message, message);

    // A fault asked about every frame is reported once; the text is only made the first time this animator meets it.
    private HashSet<(char Kind, int Key, int Detail)>? _warned;
    private bool FirstTime(char kind, int key, int detail = 0) => (_warned ??= new()).Add((kind, key, detail));

    public static int StringToHash(string name) => unchecked((int)StableHash.Fnv1a32(name));

    public static IReadOnlyList<Animator> AllEnabled => Runtime.Current.Registry<Animator>();

    public bool IsBound => _bound is not null && ReferenceEquals(_bound, Controller);
    /// <summary>Places in the bound pose's clip table (for tests).</summary>
    internal int ClipTableRoom => _pose?.ClipRoom ?? 0;
    public int LayerCount => EnsureBound() ? _layers.Length : 0;

    protected override void OnCreated()
    {
        // A clone starts unbound: its bones are its own.
        _bound = null;
        _clipBindings = new Dictionary<AnimationClip, int[]>();
        _parameterByHash = new Dictionary<int, int>();
        _layers = Array.Empty<Layer>();
        _pose = null;
        _events.Clear();
        _warned = null;
        ForgetReceivers();
    }

    protected override void OnEnabled()
    {
        Runtime.Current.Registry<Animator>().Add(this);
    }

    protected override void OnDisabled() => Runtime.Current.Unregister<Animator>(this);

    // Binding.

    /// <summary>Finds the bones again and restarts every layer in its default state with default parameters.</summary>
    public void Rebind()
    {
        _bound = null;
        EnsureBound();
    }

    private bool EnsureBound()
    {
        if (Controller is null) return false;
        if (ReferenceEquals(_bound, Controller)) return true;
        Bind(Controller);
        return true;
    }

    private void Bind(AnimationController controller)
    {
        _bound = controller;
        _warned?.Clear();
        var paths = new HashSet<string>();
        var clips = new List<AnimationClip>();
        foreach (var layer in controller.Layers)
            foreach (var s in layer.States)
            {
                s.Motion?.CollectPaths(paths);
                s.Motion?.CollectClips(clips);
            }

        var bones = new List<Transform>();
        var found = new List<string>();
        foreach (var p in paths.OrderBy(p => p, StringComparer.Ordinal))
        {
            var t = p.Length == 0 ? Transform : Transform.Find(p);
            if (t is null) continue;
            bones.Add(t);
            found.Add(p);
        }
        _bones = bones.ToArray();
        _paths = found.ToArray();
        _restRotation = _bones.Select(b => b.LocalRotation).ToArray();
        _restPosition = _bones.Select(b => b.LocalPosition).ToArray();
        _writesRotation = new bool[_bones.Length];
        _writesPosition = new bool[_bones.Length];
        var index = new Dictionary<string, int>();
        for (int i = 0; i < _paths.Length; i++) index[_paths[i]] = i;
        // Each bone's nearest animated ancestor by path (ancestors sort first), for writing the pose parent first.
        _boneAncestor = new int[_bones.Length];
        _dropped = new bool[_bones.Length];
        for (int i = 0; i < _paths.Length; i++)
        {
            _boneAncestor[i] = -1;
            if (_paths[i].Length == 0) continue;
            for (int cut = _paths[i].LastIndexOf('/'); ; cut = _paths[i].LastIndexOf('/', cut - 1))
            {
                if (index.TryGetValue(cut < 0 ? "" : _paths[i][..cut], out int above) && above != i)
                {
                    _boneAncestor[i] = above;
                    break;
                }
                if (cut <= 0) break;
            }
        }

        _clipBindings = new Dictionary<AnimationClip, int[]>();
        foreach (var clip in clips.Distinct())
        {
            clip.Prepare();
            var map = new int[clip.Tracks.Count];
            for (int i = 0; i < map.Length; i++)
            {
                var track = clip.Tracks[i];
                map[i] = index.TryGetValue(track.Path, out var b) ? b : -1;
                if (map[i] < 0) continue;
                _writesRotation[map[i]] |= track.HasRotation;
                _writesPosition[map[i]] |= track.HasPosition;
            }
            _clipBindings[clip] = map;
        }

        _values = controller.Parameters.Select(p => p.DefaultValue).ToArray();
        _parameterByHash = new Dictionary<int, int>();
        for (int i = 0; i < controller.Parameters.Count; i++) _parameterByHash[controller.Parameters[i].Hash] = i;

        _pose = new PoseAccumulator(clip => _clipBindings.TryGetValue(clip, out var m) ? m : BindLate(clip, index));
        // Sized now: an animator first stepped in the middle of a race (switched on as it comes near) makes nothing then.
        _pose.Size(_bones.Length);
        foreach (var clip in _clipBindings.Keys) _pose.Bind(clip);
        _layers = new Layer[controller.Layers.Count];
        _liveLayers = new Layer[_layers.Length];
        for (int i = 0; i < _layers.Length; i++)
        {
            var def = controller.Layers[i];
            var layer = new Layer(def, _bones.Length);
            for (int b = 0; b < _bones.Length; b++) layer.Allowed[b] = def.MaskAllows(_paths[b]);
            // Each state's hooks made now, with the rest of the binding, rather than the first time it is entered;
            // so are the transitions' parameter slots.
            foreach (var state in def.States)
            {
                HooksOf(layer, state);
                foreach (var t in state.Transitions) t.SizeSlots();
            }
            foreach (var t in def.AnyStateTransitions) t.SizeSlots();
            _layers[i] = layer;
        }
        for (int i = 0; i < _layers.Length; i++)
        {
            var def = controller.Layers[i].DefaultState;
            if (def is null) continue;
            _layers[i].Current = NewState(_layers[i], def, 0f);
            Enter(i, _layers[i].Current!);
        }
    }

    private int[] BindLate(AnimationClip clip, Dictionary<string, int> index)
    {
        clip.Prepare();
        var map = new int[clip.Tracks.Count];
        for (int i = 0; i < map.Length; i++) map[i] = index.TryGetValue(clip.Tracks[i].Path, out var b) ? b : -1;
        _clipBindings[clip] = map;
        return map;
    }

    // Parameters.

    private int ParameterIndex(int hash, string? name, ParameterType? expected)
    {
        if (!EnsureBound())
        {
            // Asked every frame by a racer without a controller: the text is made once, not per call.
            if (!_warnedUnbound) WarnOnce($"Animator on '{SceneObject.Name}' has no controller.");
            _warnedUnbound = true;
            return -1;
        }
        if (!_parameterByHash.TryGetValue(hash, out var i))
        {
            if (FirstTime('p', hash)) WarnOnce($"Parameter '{name ?? hash.ToString()}' does not exist in controller '{_bound!.Name}'.");
            return -1;
        }
        var type = _bound!.Parameters[i].Type;
        if (expected is { } e && e != type && !(e == ParameterType.Bool && type == ParameterType.Trigger))
        {
            if (FirstTime('t', i, (int)e)) WarnOnce($"Parameter '{_bound.Parameters[i].Name}' is a {type}, not a {e}.");
            return -1;
        }
        return i;
    }

    public bool HasParameter(string name) => EnsureBound() && _parameterByHash.ContainsKey(StringToHash(name));

    public void SetFloat(string name, float value) => Set(StringToHash(name), name, ParameterType.Float, value);
    public void SetFloat(int hash, float value) => Set(hash, null, ParameterType.Float, value);
    public void SetInt(string name, int value) => Set(StringToHash(name), name, ParameterType.Int, value);
    public void SetInt(int hash, int value) => Set(hash, null, ParameterType.Int, value);
    public void SetBool(string name, bool value) => Set(StringToHash(name), name, ParameterType.Bool, value ? 1f : 0f);
    public void SetBool(int hash, bool value) => Set(hash, null, ParameterType.Bool, value ? 1f : 0f);
    public void SetTrigger(string name) => Set(StringToHash(name), name, ParameterType.Trigger, 1f);
    public void SetTrigger(int hash) => Set(hash, null, ParameterType.Trigger, 1f);
    public void ResetTrigger(string name) => Set(StringToHash(name), name, ParameterType.Trigger, 0f);
    public void ResetTrigger(int hash) => Set(hash, null, ParameterType.Trigger, 0f);

    public float GetFloat(string name) => Get(StringToHash(name), name);
    public float GetFloat(int hash) => Get(hash, null);
    /// <summary>As <see cref="GetFloat(string)"/>, with the name's hash already made and the caller keeping where
    /// the parameter was found last time.</summary>
    internal float GetFloatNamed(int hash, string name, ref ParameterSlot slot)
    {
        int i;
        if (EnsureBound() && (i = slot.Find(_bound!, _values.Length, hash)) >= 0) return _values[i];
        i = ParameterIndex(hash, name, null);
        if (i < 0) return 0f;
        slot.Remember(_bound!, _values.Length, hash, i);
        return _values[i];
    }

    /// <summary>The index of a condition's parameter, or -1 (warned once) when the controller has none of that name.</summary>
    private int ConditionParameter(int hash, ref ParameterSlot slot)
    {
        int i = slot.Find(_bound!, _values.Length, hash);
        if (i >= 0) return i;
        if (!_parameterByHash.TryGetValue(hash, out i)) return -1;
        slot.Remember(_bound!, _values.Length, hash, i);
        return i;
    }
    public int GetInt(string name) => (int)MathF.Round(Get(StringToHash(name), name));
    public int GetInt(int hash) => (int)MathF.Round(Get(hash, null));
    public bool GetBool(string name) => Get(StringToHash(name), name) != 0f;
    public bool GetBool(int hash) => Get(hash, null) != 0f;

    private void Set(int hash, string? name, ParameterType type, float value)
    {
        int i = ParameterIndex(hash, name, type);
        if (i < 0) return;
        _values[i] = _bound!.Parameters[i].Type == ParameterType.Int ? MathF.Round(value) : value;
    }

    private float Get(int hash, string? name)
    {
        int i = ParameterIndex(hash, name, null);
        return i < 0 ? 0f : _values[i];
    }

    // States and cross-fades.

    public int GetLayerIndex(string name) => EnsureBound() ? Array.FindIndex(_layers, l => l.Definition.Name == name) : -1;
    public string GetLayerName(int layer) => ValidLayer(layer) ? _layers[layer].Definition.Name : "";
    public float GetLayerWeight(int layer) => ValidLayer(layer) ? (layer == 0 ? 1f : _layers[layer].Weight) : 0f;

    public void SetLayerWeight(int layer, float weight)
    {
        if (ValidLayer(layer)) _layers[layer].Weight = Mathx.Clamp01(weight);
    }

    private bool ValidLayer(int layer) => EnsureBound() && layer >= 0 && layer < _layers.Length;

    /// <summary>Starts a state at once, without a blend.</summary>
    public void Play(string state, int layer = -1, float normalizedTime = 0f) => Request(StringToHash(state), state, layer, 0f, true, normalizedTime);
    public void Play(int stateHash, int layer = -1, float normalizedTime = 0f) => Request(stateHash, null, layer, 0f, true, normalizedTime);

    /// <summary>Blends to a state over a time in seconds; the blend starts at the next animator step.</summary>
    public void CrossFadeInFixedTime(string state, float seconds, int layer = -1, float normalizedOffset = 0f) =>
        Request(StringToHash(state), state, layer, seconds, true, normalizedOffset);
    public void CrossFadeInFixedTime(int stateHash, float seconds, int layer = -1, float normalizedOffset = 0f) =>
        Request(stateHash, null, layer, seconds, true, normalizedOffset);

    /// <summary>Blends to a state over a fraction of the current state's length.</summary>
    public void CrossFade(string state, float normalizedDuration, int layer = -1, float normalizedOffset = 0f) =>
        Request(StringToHash(state), state, layer, normalizedDuration, false, normalizedOffset);
    public void CrossFade(int stateHash, float normalizedDuration, int layer = -1, float normalizedOffset = 0f) =>
        Request(stateHash, null, layer, normalizedDuration, false, normalizedOffset);

    private void Request(int hash, string? name, int layer, float duration, bool fixedTime, float offset)
    {
        if (!EnsureBound()) return;
        if (layer >= _layers.Length)
        {
            if (FirstTime('l', layer)) WarnOnce($"Animator on '{SceneObject.Name}' has no layer {layer}.");
            return;
        }
        for (int i = layer < 0 ? 0 : layer; i < (layer < 0 ? _layers.Length : layer + 1); i++)
        {
            var state = _layers[i].Definition.FindState(hash);
            if (state is null) continue;
            _layers[i].Pending = new PendingFade(state, MathF.Max(0f, duration), fixedTime, offset);
            return;
        }
        if (FirstTime('s', hash, layer))
            WarnOnce($"Animator on '{SceneObject.Name}' has no state '{name ?? hash.ToString()}'{(layer >= 0 ? $" on layer {layer}" : "")}.");
    }

    public AnimatorStateInfo GetCurrentStateInfo(int layer)
    {
        if (!ValidLayer(layer)) return default;
        var l = _layers[layer];
        var s = l.Current ?? l.Next;
        return s is null ? default : Info(s);
    }

    public AnimatorStateInfo GetNextStateInfo(int layer)
    {
        if (!ValidLayer(layer)) return default;
        var l = _layers[layer];
        return l.Next is null || l.Current is null ? default : Info(l.Next);
    }

    public bool IsInTransition(int layer) => ValidLayer(layer) && _layers[layer].Next is not null;

    /// <summary>How far the running blend of a layer is, 0 to 1 (0 when not blending).</summary>
    public float GetTransitionProgress(int layer)
    {
        if (!ValidLayer(layer)) return 0f;
        var l = _layers[layer];
        return l.Next is null ? 0f : l.Duration > 0f ? Mathx.Clamp01(l.Elapsed / l.Duration) : 1f;
    }

    // Stepping.

    /// <summary>Steps by a time in seconds (the engine calls it each frame; tools and previews may call it themselves).</summary>
    public void Step(float deltaTime)
    {
        if (!EnsureBound() || _pose is null) return;
        float dt = MathF.Max(0f, deltaTime) * Speed;
        _events.Clear();
        for (int i = 0; i < _layers.Length; i++) UpdateLayer(i, dt);
        WritePose();
        RunIK();
        DispatchEvents();
    }

    internal void StepFromSystem()
    {
        if (!IsActiveAndEnabled) return;
        Step(UseUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime);
    }

    private void WritePose()
    {
        // Only layers with weight that set some bone take part (most layers play an empty state most of the time).
        var live = _liveLayers;
        int liveCount = 0;
        for (int i = 0; i < _layers.Length; i++)
        {
            var l = _layers[i];
            if ((i == 0 || !(l.Weight <= 0f)) && l.AnySet) live[liveCount++] = l;
        }
        var dropped = _dropped;
        var first = _layers[0];
        for (int b = 0; b < _bones.Length; b++)
        {
            dropped[b] = false;
            var bone = _bones[b];
            // As the bone's destroyed test, without its two virtual calls (a bone is asked every frame).
            if (bone is null || bone.SceneObject is not { DestroyedFlag: false }) continue;
            var rotation = _restRotation[b];
            var position = _restPosition[b];
            for (int k = 0; k < liveCount; k++)
            {
                var l = live[k];
                float w = ReferenceEquals(l, first) ? 1f : l.Weight;
                if (!l.Allowed[b]) continue;
                if (l.RotationSet[b]) rotation = w >= 1f ? l.Rotation[b] : Quat.Slerp(rotation, l.Rotation[b], w);
                if (l.PositionSet[b]) position = Vector3.Lerp(position, l.Position[b], w);
            }
            // A bone that keeps its value (at rest, or held by a still pose) is not touched: a write would drop the
            // kept world matrices of everything below it. Below a bone written in this pass, what is kept below was
            // dropped with it, and a write need not walk down again.
            bool below = BelowDropped(b, bone);
            if (_writesRotation[b])
            {
                var normalized = Quaternion.Normalize(rotation);
                if (!Quat.SameBits(normalized, bone.LocalRotation))
                {
                    bone.SetNormalizedLocalRotation(normalized, below);
                    below = true;
                }
            }
            if (_writesPosition[b] && !Vec.SameBits(position, bone.LocalPosition))
            {
                bone.SetLocalPosition(position, below);
                below = true;
            }
            dropped[b] = below;
        }
    }

    /// <summary>Whether the bone still hangs below its animated ancestor and that one's subtree was dropped in this write.</summary>
    private bool BelowDropped(int b, Transform bone)
    {
        int a = _boneAncestor[b];
        if (a < 0 || !_dropped[a]) return false;
        var ancestor = _bones[a];
        for (var t = bone.Parent; t is not null; t = t.Parent)
            if (ReferenceEquals(t, ancestor)) return true;
        return false;
    }

    private void DispatchEvents()
    {
        if (_events.Count == 0) return;
        // Walked from a kept list (a new one only when a receiver makes this animator dispatch again meanwhile),
        // and the components from a pooled copy: footsteps and the like fire all race without making garbage.
        var fired = _dispatching ? new List<(AnimationEvent Event, AnimationClip Clip)>() : _fired;
        fired.Clear();
        fired.AddRange(_events);
        _events.Clear();
        bool outer = !_dispatching;
        _dispatching = true;
        try
        {
            foreach (var (e, clip) in fired) Dispatch(e, clip);
        }
        finally
        {
            if (outer)
            {
                _dispatching = false;
                _fired.Clear();
            }
        }
    }

    private void Dispatch(AnimationEvent e, AnimationClip clip)
    {
        e.Clip = clip;
        bool received = false;
        var own = SceneObject.Components;
        int count = own.Count;
        var components = System.Buffers.ArrayPool<Component>.Shared.Rent(count);
        for (int i = 0; i < count; i++) components[i] = own[i];
        try
        {
            for (int i = 0; i < count; i++)
            {
                var c = components[i];
                if (c.IsDestroyed) continue;
                var receiver = Receiver(c.GetType(), e.FunctionName);
                if (receiver is null) continue;
                received = true;
                try
                {
                    if (receiver.Parameter is null) receiver.Invoker.Invoke(c);
                    else receiver.Invoker.Invoke(c, Argument(receiver.Parameter, e));
                }
                catch (Exception ex)
                {
                    var cause = ex is TargetInvocationException { InnerException: { } inner } ? inner : ex;
                    Log.Error($"Animation event '{e.FunctionName}' of clip '{clip.Name}' on '{SceneObject.Name}' failed: {cause}");
                }
            }
        }
        finally
        {
            Array.Clear(components, 0, count);
            System.Buffers.ArrayPool<Component>.Shared.Return(components);
        }
        if (!received) WarnOnce($"Animation event '{e.FunctionName}' of clip '{clip.Name}' on '{SceneObject.Name}' has no receiver.");
    }

    /// <summary>A method that takes an animation event: how to call it, and the type of its one parameter if any.</summary>
    private sealed record EventReceiver(MethodInvoker Invoker, Type? Parameter);

    private static object? Argument(Type type, AnimationEvent e) =>
        type == typeof(string) ? e.StringParameter
        : type == typeof(int) ? e.IntParameter
        : type == typeof(float) ? e.FloatParameter
        : e;

    private static EventReceiver? Receiver(Type type, string name)
    {
        lock (s_receivers)
        {
            if (s_receivers.TryGetValue((type, name), out var cached)) return cached;
            MethodInfo? found = null;
            for (var t = type; t is not null && found is null; t = t.BaseType)
            {
                foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (m.Name != name || m.IsGenericMethodDefinition) continue;
                    var p = m.GetParameters();
                    if (p.Length == 0 || (p.Length == 1 && (p[0].ParameterType == typeof(string) || p[0].ParameterType == typeof(int)
                        || p[0].ParameterType == typeof(float) || p[0].ParameterType == typeof(AnimationEvent))))
                    {
                        found = m;
                        break;
                    }
                }
            }
            var parameters = found?.GetParameters();
            return s_receivers[(type, name)] = found is null ? null
                : new EventReceiver(MethodInvoker.Create(found), parameters!.Length == 0 ? null : parameters[0].ParameterType);
        }
    }

    // Per-animator state of one layer.

    private readonly record struct PendingFade(AnimatorState State, float Duration, bool FixedTime, float Offset);

    private struct GoalState
    {
        public Vector3 Position;
        public Quaternion Rotation;
        public float PositionWeight;
        public float RotationWeight;
    }

    private sealed class StateRun
    {
        public StateRun(AnimatorState state, float normalized, StateHook[] hooks) => Start(state, normalized, hooks);

        /// <summary>A spare, started when a state is entered.</summary>
        public StateRun() { }

        /// <summary>As new, for another run of a state (runs that ended are kept per layer and used again).</summary>
        public void Start(AnimatorState state, float normalized, StateHook[] hooks)
        {
            State = state;
            Normalized = normalized;
            Previous = normalized;
            Hooks = hooks;
            Fresh = true;
        }

        public AnimatorState State { get; private set; } = null!;
        public StateHook[] Hooks { get; private set; } = null!;
        public float Normalized;
        public float Previous;
        public bool Fresh = true;
    }

    private sealed class Layer
    {
        public Layer(AnimatorLayerDefinition definition, int bones)
        {
            Definition = definition;
            Weight = definition.DefaultWeight;
            Allowed = new bool[bones];
            Rotation = new Quaternion[bones];
            Position = new Vector3[bones];
            RotationSet = new bool[bones];
            PositionSet = new bool[bones];
            FrozenRotation = new Quaternion[bones];
            FrozenPosition = new Vector3[bones];
            FrozenRotationSet = new bool[bones];
            FrozenPositionSet = new bool[bones];
            // A layer holds at most three runs at once (the current, the next, and a new one cutting in): all three
            // are made with it (its default state takes the first), so no state change in play makes one.
            for (int i = 0; i < 3; i++) Ended.Push(new StateRun());
        }

        public AnimatorLayerDefinition Definition { get; }
        public float Weight;
        public StateRun? Current;
        public StateRun? Next;
        /// <summary>Runs that ended, for the next states entered: a state change makes no garbage.</summary>
        public readonly Stack<StateRun> Ended = new(4);
        public bool Frozen;
        public float Duration;
        public float Elapsed;
        public PendingFade? Pending;
        public bool HasPose;
        /// <summary>Some bone's rotation or position is set in the layer's pose.</summary>
        public bool AnySet;
        public readonly bool[] Allowed;
        public readonly Quaternion[] Rotation;
        public readonly Vector3[] Position;
        public readonly bool[] RotationSet;
        public readonly bool[] PositionSet;
        public readonly Quaternion[] FrozenRotation;
        public readonly Vector3[] FrozenPosition;
        public readonly bool[] FrozenRotationSet;
        public readonly bool[] FrozenPositionSet;
        public readonly Dictionary<AnimatorState, StateHook[]> Hooks = new();
    }
}

/// <summary>
/// Where a parameter was found in an animator's values: the same for every animator bound to the same controller
/// with the same number of parameters (their name tables are built alike), so a blend tree or transition shared by
/// many animators keeps one, and a lookup by hash becomes a check.
/// </summary>
internal struct ParameterSlot
{
    private AnimationController? _controller;
    private int _count;
    private int _hash;
    private int _index;

    public readonly int Find(AnimationController controller, int count, int hash) =>
        ReferenceEquals(controller, _controller) && count == _count && hash == _hash ? _index : -1;

    public void Remember(AnimationController controller, int count, int hash, int index)
    {
        _controller = controller;
        _count = count;
        _hash = hash;
        _index = index;
    }
}
