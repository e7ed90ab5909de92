namespace Engine.Animation;

public enum ParameterType { Float, Int, Bool, Trigger }

public sealed class ParameterDefinition
{
    internal ParameterDefinition(string name, ParameterType type, float defaultValue)
    {
        Name = name;
        Type = type;
        DefaultValue = defaultValue;
        Hash = Animator.StringToHash(name);
    }

    public string Name { get; }
    public int Hash { get; }
    public ParameterType Type { get; }
    /// <summary>Floats as they are; ints, bools and triggers as 0, 1, ... .</summary>
    public float DefaultValue { get; }
}

public enum ConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

/// <summary>One test on a parameter; a transition fires when all of its conditions hold.</summary>
public readonly record struct TransitionCondition(string Parameter, ConditionMode Mode, float Threshold)
{
    private readonly string _parameter = Parameter;
    // Hashed with the name, not every time a transition is tested.
    private readonly int _hash = Animator.StringToHash(Parameter);

    public string Parameter
    {
        get => _parameter;
        init
        {
            _parameter = value;
            _hash = Animator.StringToHash(value);
        }
    }

    internal int ParameterHash => _hash;
}

/// <summary>A move from a state (or from any state) to a destination, when its conditions hold and its exit time has come.</summary>
public sealed class StateTransition
{
    internal StateTransition(AnimatorState destination) => Destination = destination;

    public AnimatorState Destination { get; }
    public List<TransitionCondition> Conditions { get; } = new();
    /// <summary>Where each condition's parameter lies in the animators' values.</summary>
    internal ParameterSlot[] Slots = Array.Empty<ParameterSlot>();

    internal ParameterSlot[] SizeSlots() => Slots.Length == Conditions.Count ? Slots : Slots = new ParameterSlot[Conditions.Count];
    public bool HasExitTime { get; set; }
    /// <summary>Normalised time of the source state; below 1 it comes round on every loop.</summary>
    public float ExitTime { get; set; } = 0.75f;
    public float Duration { get; set; } = 0.25f;
    /// <summary>Duration in seconds when true, else as a fraction of the source state's length.</summary>
    public bool FixedDuration { get; set; } = true;
    /// <summary>Normalised time at which the destination starts.</summary>
    public float Offset { get; set; }
    /// <summary>For transitions from any state: may it restart the state it leads to?</summary>
    public bool CanTransitionToSelf { get; set; } = true;

    public StateTransition When(string parameter, ConditionMode mode, float threshold = 0f)
    {
        Conditions.Add(new TransitionCondition(parameter, mode, threshold));
        return this;
    }

    /// <summary>A bool that must be true or a trigger that must be set (and is used up by the transition).</summary>
    public StateTransition When(string parameter) => When(parameter, ConditionMode.If);

    public StateTransition AtExitTime(float exitTime)
    {
        HasExitTime = true;
        ExitTime = exitTime;
        return this;
    }

    public StateTransition Over(float seconds)
    {
        Duration = seconds;
        FixedDuration = true;
        return this;
    }
}

/// <summary>A state of a layer: the motion it plays, its speed, transitions out and hooks.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name, IMotion? motion, AnimatorLayerDefinition layer)
    {
        Name = name;
        Motion = motion;
        Layer = layer;
        Hash = Animator.StringToHash(name);
    }

    public string Name { get; }
    public int Hash { get; }
    public IMotion? Motion { get; set; }
    public float Speed { get; set; } = 1f;
    public string Tag { get; set; } = "";
    public AnimatorLayerDefinition Layer { get; }
    public List<StateTransition> Transitions { get; } = new();
    /// <summary>Prototypes of the hooks; each animator gets its own copies.</summary>
    public List<StateHook> Hooks { get; } = new();

    public StateTransition AddTransition(AnimatorState destination)
    {
        var t = new StateTransition(destination);
        Transitions.Add(t);
        return t;
    }

    public AnimatorState AddHook(StateHook hook)
    {
        Hooks.Add(hook);
        return this;
    }
}

/// <summary>A layer of the controller: its states, its weight and which bones it may move.</summary>
public sealed class AnimatorLayerDefinition
{
    private readonly Dictionary<int, AnimatorState> _byHash = new();

    internal AnimatorLayerDefinition(string name, float defaultWeight)
    {
        Name = name;
        DefaultWeight = defaultWeight;
    }

    public string Name { get; }
    public float DefaultWeight { get; set; }
    /// <summary>Bone paths (each with everything below it) this layer may move; empty for the whole rig.</summary>
    public List<string> Mask { get; } = new();
    /// <summary>Runs the IK pass (the IK callbacks and goal solving) after this layer.</summary>
    public bool IKPass { get; set; }
    public List<AnimatorState> States { get; } = new();
    public List<StateTransition> AnyStateTransitions { get; } = new();
    /// <summary>The state the layer enters first; the first state added unless set.</summary>
    public AnimatorState? DefaultState { get; set; }

    public AnimatorState AddState(string name, IMotion? motion = null)
    {
        var hash = Animator.StringToHash(name);
        if (_byHash.ContainsKey(hash)) throw new ArgumentException($"Layer '{Name}' already has a state '{name}'.", nameof(name));
        var state = new AnimatorState(name, motion, this);
        States.Add(state);
        _byHash[hash] = state;
        DefaultState ??= state;
        return state;
    }

    public AnimatorState? FindState(int hash) => _byHash.GetValueOrDefault(hash);
    public AnimatorState? FindState(string name) => FindState(Animator.StringToHash(name));

    public StateTransition AddAnyStateTransition(AnimatorState destination)
    {
        var t = new StateTransition(destination);
        AnyStateTransitions.Add(t);
        return t;
    }

    internal bool MaskAllows(string path)
    {
        if (Mask.Count == 0) return true;
        foreach (var m in Mask)
            if (path == m || path.StartsWith(m + "/", StringComparison.Ordinal)) return true;
        return false;
    }
}

/// <summary>
/// The animation controller asset, built in code: parameters, then layers of states with transitions.
/// Shared by every animator that plays it; each animator keeps its own parameter values and state times.
/// </summary>
public sealed class AnimationController
{
    private readonly List<ParameterDefinition> _parameters = new();

    public AnimationController(string name = "Controller") => Name = name;

    public string Name { get; }
    public IReadOnlyList<ParameterDefinition> Parameters => _parameters;
    public List<AnimatorLayerDefinition> Layers { get; } = new();

    public AnimationController AddFloat(string name, float defaultValue = 0f) => AddParameter(name, ParameterType.Float, defaultValue);
    public AnimationController AddInt(string name, int defaultValue = 0) => AddParameter(name, ParameterType.Int, defaultValue);
    public AnimationController AddBool(string name, bool defaultValue = false) => AddParameter(name, ParameterType.Bool, defaultValue ? 1f : 0f);
    public AnimationController AddTrigger(string name) => AddParameter(name, ParameterType.Trigger, 0f);

    private AnimationController AddParameter(string name, ParameterType type, float value)
    {
        if (_parameters.Any(p => p.Name == name)) throw new ArgumentException($"Controller '{Name}' already has a parameter '{name}'.", nameof(name));
        _parameters.Add(new ParameterDefinition(name, type, value));
        return this;
    }

    /// <summary>Adds a layer; the first is the base layer and always counts at full weight.</summary>
    public AnimatorLayerDefinition AddLayer(string name, float defaultWeight = 1f)
    {
        var layer = new AnimatorLayerDefinition(name, Layers.Count == 0 ? 1f : defaultWeight);
        Layers.Add(layer);
        return layer;
    }
}
