/*
 * Holds the strategy that produces instances for one bound type. The configuring methods replace
 * it through SetStrategy, which then tells the locator so that a waiting bind callback can run.
 * Resolve and ResolveTyped delegate to the strategy and give null until one is set. A detached
 * binding takes no strategy and therefore stays empty.
 */
using ZorvaneSDK.Module.Core.Abstraction;

namespace ZorvaneSDK.Module.Core.Implementation;

/// <summary>How the locator obtains a <typeparamref name="T"/>: empty until a strategy is set.</summary>
public sealed class BindInfo<T> : IBindInfo<T> where T : class
{
    private readonly IServiceLocator _locator;
    private readonly ServiceLocator? _listener;
    private readonly bool _detached;
    private IResolveStrategy<T>? _strategy;

    internal BindInfo(IServiceLocator locator, ServiceLocator? listener, bool detached = false)
    {
        _locator = locator;
        _listener = listener;
        _detached = detached;
    }

    public Type BoundType => typeof(T);

    public IResolveStrategy<T>? Strategy => _strategy;

    public IBindInfo<T> AsSingleton<TImpl>(bool lazyInitiate = true) where TImpl : class, T, new()
    {
        if (_detached) return this;
        var strategy = new SingletonResolveStrategy<T, TImpl>();
        // Eager creation comes before the strategy is stored, so a bind callback finds the
        // instance ready, but a dependency that resolves T meanwhile gets the earlier strategy's
        // result, or null without one.
        if (!lazyInitiate) strategy.Resolve(_locator);
        return SetStrategy(strategy);
    }

    public IBindInfo<T> AsTransient<TImpl>() where TImpl : class, T, new() =>
        _detached ? this : SetStrategy(new TransientResolveStrategy<T, TImpl>());

    public IBindInfo<T> FromMethod(Func<T?>? factory) => _detached ? this : SetStrategy(new MethodResolveStrategy<T>(factory));

    public IBindInfo<T> FromInstance(T instance) => _detached ? this : SetStrategy(new InstanceResolveStrategy<T>(instance));

    public IBindInfo<T> FromInstance(object instance) => FromInstance((T)instance);

    /// <summary>
    /// The check uses the bound type, not the object's own, and comes first so that a mismatch
    /// creates nothing.
    /// </summary>
    public TOut? Resolve<TOut>() where TOut : class => typeof(TOut).IsAssignableFrom(typeof(T)) ? Resolve() as TOut : null;

    public object? Resolve() => _strategy?.Resolve(_locator);

    internal T? ResolveTyped() => _strategy?.Resolve(_locator);

    private BindInfo<T> SetStrategy(IResolveStrategy<T> strategy)
    {
        _strategy = strategy;
        _listener?.OnResolveStrategyDefined(this);
        return this;
    }
}
