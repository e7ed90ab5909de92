namespace Engine.Core;

/// <summary>
/// Base of everything that lives in a scene. A destroyed object compares equal to null wherever a
/// reference to it is held, so game code can keep plain references and test them with == null.
/// Use == null or IsAlive: the "is null" pattern and ?. bypass the overloaded comparison.
/// </summary>
public abstract class EngineObject
{
    private static int s_nextId;

    protected EngineObject() => InstanceId = Interlocked.Increment(ref s_nextId);

    public int InstanceId { get; private set; }

    /// <summary>Clones made with MemberwiseClone need an identity of their own.</summary>
    internal void RenewId() => InstanceId = Interlocked.Increment(ref s_nextId);

    /// <summary>True from the moment Destroy takes effect (or DestroyImmediate is called).</summary>
    public virtual bool IsDestroyed => DestroyedFlag;

    internal bool DestroyedFlag;

    public abstract string Name { get; set; }

    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    // Equal when both are the same object or both are gone. Written so the common test against null asks one
    // object once and inlines where it is made.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        if (b is null) return a is null || a.IsDestroyed;
        if (a is null) return b.IsDestroyed;
        if (ReferenceEquals(a, b)) return true;
        return a.IsDestroyed && b.IsDestroyed;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? obj) => IsAlive(obj);

    public override bool Equals(object? obj) => obj is EngineObject other ? this == other : obj is null && IsDestroyed;

    public override int GetHashCode() => InstanceId;

    public override string ToString() => $"{Name} ({GetType().Name})";

    /// <summary>Destroys the object (or component) at the end of the current frame, or after a delay in scaled seconds.</summary>
    public static void Destroy(EngineObject? obj, float delaySeconds = 0f)
    {
        if (!IsAlive(obj)) return;
        Runtime.Current.RequestDestroy(obj!, delaySeconds);
    }

    /// <summary>Destroys at once; for tools and tests. Game code uses Destroy.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (!IsAlive(obj)) return;
        Runtime.Current.DestroyNow(obj!);
    }
}

public static class EngineObjectExtensions
{
    public static bool IsAlive(this EngineObject? obj) => EngineObject.IsAlive(obj);
}
