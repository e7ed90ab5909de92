/*
 * Provides the ways a binding can answer a resolve: a cached object, a new one each time, a
 * factory's result or a supplied instance. BindInfo picks one and calls Resolve with its locator.
 * The two strategies that construct objects also let an IResolvable fetch its dependencies; the
 * factory and instance strategies leave that to whoever made the object.
 */
using ZorvaneSDK.Module.Core.Abstraction;

namespace ZorvaneSDK.Module.Core.Implementation;

/// <summary>One shared instance, made on the first resolve (or at bind time when eager).</summary>
public sealed class SingletonResolveStrategy<T, TImpl> : IResolveStrategy<T> where T : class where TImpl : class, T, new()
{
    private TImpl? _instance;

    public bool IsCreated { get; private set; }

    public T? Resolve(IServiceLocator locator)
    {
        // Stored before its dependencies resolve, so a cycle gets the same object instead of looping.
        if (_instance is not null) return _instance;
        _instance = new TImpl();
        if (_instance is IResolvable resolvable) resolvable.ResolveDependencies(locator);
        IsCreated = true;
        return _instance;
    }

    public void Dispose()
    {
        // Only the reference is dropped: the object itself is not disposed, and a later Resolve
        // builds another.
        _instance = null;
        IsCreated = false;
    }
}

/// <summary>A new object per resolve.</summary>
public sealed class TransientResolveStrategy<T, TImpl> : IResolveStrategy<T> where T : class where TImpl : class, T, new()
{
    public T? Resolve(IServiceLocator locator)
    {
        // Nothing is stored, so transient types that resolve each other in ResolveDependencies
        // would recurse without end.
        var instance = new TImpl();
        if (instance is IResolvable resolvable) resolvable.ResolveDependencies(locator);
        return instance;
    }

    public void Dispose()
    {
    }
}

public sealed class MethodResolveStrategy<T> : IResolveStrategy<T> where T : class
{
    private Func<T?>? _factory;

    public MethodResolveStrategy(Func<T?>? factory) => _factory = factory;

    /// <summary>
    /// Runs the factory on each resolve without caching its result; after Dispose the answer is
    /// null.
    /// </summary>
    public T? Resolve(IServiceLocator locator) => _factory?.Invoke();

    public void Dispose() => _factory = null;
}

public sealed class InstanceResolveStrategy<T> : IResolveStrategy<T> where T : class
{
    private T? _instance;

    public InstanceResolveStrategy(T? instance) => _instance = instance;

    public T? Resolve(IServiceLocator locator) => _instance;

    public void Dispose() => _instance = null;
}
