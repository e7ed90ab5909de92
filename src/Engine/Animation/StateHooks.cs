namespace Engine.Animation;

/// <summary>What a state hook or a caller learns of a playing state.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(AnimatorState state, float normalizedTime, float length)
    {
        Name = state.Name;
        NameHash = state.Hash;
        Tag = state.Tag;
        NormalizedTime = normalizedTime;
        Length = length;
        Loop = state.Motion?.IsLooping ?? false;
        Speed = state.Speed;
    }

    public string Name { get; }
    public int NameHash { get; }
    public string Tag { get; }
    /// <summary>Whole part: loops done; fraction: progress in the current loop.</summary>
    public float NormalizedTime { get; }
    public float Length { get; }
    public bool Loop { get; }
    public float Speed { get; }

    public bool IsName(string name) => Name == name;
    public bool IsTag(string tag) => Tag == tag;
    public bool IsValid => Name is not null;
}

/// <summary>
/// Code attached to a controller state, called when the state starts being played (at the start of the
/// transition into it) and when it stops (at the end of the transition out, or when cut off). The
/// controller holds prototypes; every animator gets its own copy, so fields may hold per-animator state.
/// </summary>
public abstract class StateHook
{
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo state, int layerIndex) { }
    public virtual void OnStateExit(Animator animator, AnimatorStateInfo state, int layerIndex) { }

    /// <summary>The copy an animator uses; override to deep-copy fields that must not be shared.</summary>
    protected internal virtual StateHook CreateInstance() => (StateHook)MemberwiseClone();
}
