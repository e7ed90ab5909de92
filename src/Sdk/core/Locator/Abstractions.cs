using ZorvaneSDK.Module.Core.Data;

namespace ZorvaneSDK.Module.Core.Abstraction;

/// <summary>The SDK's container: one binding per type, installers by priority, and bind notices.</summary>
public interface IServiceLocator
{
    /// <summary>A new binding for <typeparamref name="T"/>. A type that is already bound keeps its first binding:
    /// the refusal is logged and the binding returned is detached, so chaining a strategy onto it does nothing.</summary>
    IBindInfo<T> Bind<T>() where T : class;
    bool UnBind<T>() where T : class;
    T? Resolve<T>() where T : class;
    T? ResolveInterface<T>() where T : class;
    IEnumerable<T> ResolveMany<T>() where T : class;
    void AddInstaller(IServiceInstaller? installer);
    void RemoveInstaller<T>() where T : IServiceInstaller;
    void SubscribeToBind<T>(Action<IBindInfo<T>>? callback) where T : class;
}

public interface IBindInfo
{
    Type BoundType { get; }
    object? Resolve();
}

public interface IBindInfo<T> : IBindInfo where T : class
{
    IBindInfo<T> AsSingleton<TImpl>(bool lazyInitiate = true) where TImpl : class, T, new();
    IBindInfo<T> AsTransient<TImpl>() where TImpl : class, T, new();
    IBindInfo<T> FromMethod(Func<T?>? factory);
    IBindInfo<T> FromInstance(T instance);
    /// <exception cref="InvalidCastException">The object is not a <typeparamref name="T"/>.</exception>
    IBindInfo<T> FromInstance(object instance);
    TOut? Resolve<TOut>() where TOut : class;
}

public interface IResolveStrategy<T> where T : class
{
    T? Resolve(IServiceLocator locator);
    void Dispose();
}

/// <summary>A container-made object that fetches its own dependencies once it exists.</summary>
public interface IResolvable
{
    void ResolveDependencies(IServiceLocator locator);
}

public interface IServiceInstaller
{
    InstallerPriority Priority { get; }
    void Install(IServiceLocator locator);
}
