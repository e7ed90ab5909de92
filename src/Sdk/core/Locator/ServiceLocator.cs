using ZorvaneSDK.Module.Core.Abstraction;

namespace ZorvaneSDK.Module.Core.Implementation;

public sealed class InstallerInfo
{
    internal InstallerInfo(IServiceInstaller installer) => Installer = installer;

    public IServiceInstaller Installer { get; }
    public bool IsInstalled { get; private set; }

    internal void Install(IServiceLocator locator, ILogger logger)
    {
        if (IsInstalled) return;
        IsInstalled = true;
        try
        {
            Installer.Install(locator);
        }
        catch (Exception e)
        {
            // One broken module must not stop the others from installing.
            logger.LogError($"Installer {Installer.GetType().Name} failed: {e}");
        }
    }
}

/// <summary>
/// Finds SDK services by type. Bindings keep their insertion order, which is the order <see cref="ResolveMany{T}"/>
/// visits them; installers run in ascending priority, equal priorities in the order they were added.
/// Refusals are log lines, never exceptions.
/// </summary>
public sealed class ServiceLocator : IServiceLocator, IDisposable
{
    private readonly OrderedDictionary<Type, IBindInfo> _bindings = new();
    private readonly OrderedDictionary<Type, InstallerInfo> _installers = new();
    private readonly Dictionary<Type, Delegate> _bindSubscribers = new();
    private readonly ILogger _logger;

    public ServiceLocator(ILogger logger) => _logger = logger;

    public IReadOnlyCollection<InstallerInfo> Installers => _installers.Values;

    public IBindInfo<T> Bind<T>() where T : class
    {
        if (_bindings.ContainsKey(typeof(T)))
        {
            _logger.LogWarning(typeof(T).Name + " is already binded! Skipped.");
            return new BindInfo<T>(this, null, detached: true);
        }
        var binding = new BindInfo<T>(this, this);
        _bindings.Add(typeof(T), binding);
        return binding;
    }

    public bool UnBind<T>() where T : class => _bindings.Remove(typeof(T));

    public T? Resolve<T>() where T : class =>
        _bindings.TryGetValue(typeof(T), out var binding) ? ((BindInfo<T>)binding).ResolveTyped() : null;

    public T? ResolveInterface<T>() where T : class => ResolveMany<T>().FirstOrDefault();

    public IEnumerable<T> ResolveMany<T>() where T : class
    {
        // Taken when enumeration starts; each binding resolves only when the caller reaches it.
        var matching = _bindings.Values.Where(b => typeof(T).IsAssignableFrom(b.BoundType)).ToList();
        foreach (var binding in matching)
        {
            if (binding.Resolve() is T value) yield return value;
        }
    }

    public void AddInstaller(IServiceInstaller? installer)
    {
        if (installer is null)
        {
            _logger.LogError("Installer cannot be null.");
            return;
        }
        var type = installer.GetType();
        if (_installers.ContainsKey(type))
        {
            _logger.LogWarning("Installer already added: " + type.Name);
            return;
        }
        var info = new InstallerInfo(installer);
        _installers.Add(type, info);
        if (installer.Priority == Data.InstallerPriority.Instant) info.Install(this, _logger);
    }

    public void RemoveInstaller<T>() where T : IServiceInstaller => _installers.Remove(typeof(T));

    /// <summary>Installs every installer not installed yet, by ascending priority (stable). Installers added
    /// during the pass wait for the next one, unless they are Instant.</summary>
    public void ProcessInstallers()
    {
        var pending = _installers.Values.Where(i => !i.IsInstalled).OrderBy(i => (int)i.Installer.Priority).ToList();
        foreach (var info in pending) info.Install(this, _logger);
    }

    public void SubscribeToBind<T>(Action<IBindInfo<T>>? callback) where T : class
    {
        if (callback is null)
        {
            _logger.LogWarning("Callback cannot be null.");
            return;
        }
        if (_bindSubscribers.ContainsKey(typeof(T)))
            _logger.LogError("Subscriber for type bind already added - overriding: " + typeof(T).Name);
        _bindSubscribers[typeof(T)] = callback;
    }

    /// <summary>Called by a binding when its strategy is set: the waiting callback for its type runs once.</summary>
    public void OnResolveStrategyDefined<T>(IBindInfo<T> binding) where T : class
    {
        if (!_bindSubscribers.Remove(typeof(T), out var callback)) return;
        try
        {
            ((Action<IBindInfo<T>>)callback)(binding);
        }
        catch (Exception e)
        {
            _logger.LogError($"Bind subscriber for {typeof(T).Name} failed: {e}");
        }
    }

    public void Dispose() => _bindings.Clear();
}
