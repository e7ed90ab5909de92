/*
 * Collects one initializer per module type and then starts them all in one frame-stepped routine.
 * Installers call AddInitializer first; InitializeAllModules then steps through each module's
 * Initialize in key order, raises progress and completion events, and calls PostInitialize once
 * the starts are over. Setting IsInitialized at the very end closes registration. The logger and
 * observer come from the locator given to ResolveDependencies; before that call logging falls back
 * to the SDK-wide logger.
 */
using System.Collections;
using ZorvaneSDK.Module.Core.Abstraction;
using ZorvaneSDK.Module.Core.Data;
using ZorvaneSDK.Utilities;

namespace ZorvaneSDK.Module.Core.Implementation;

/// <summary>
/// Starts the registered modules strictly one after another in ascending <see cref="ModuleType"/>, whatever order
/// they registered in; each module's routine runs to its end before the next begins.
/// </summary>
public sealed class ModulesInitializer : IModulesInitializer, IResolvable
{
    private readonly SortedDictionary<ModuleType, IModuleInitializer> _modules = new();
    private IServiceLocator? _locator;
    private ILogger? _logger;

    public event Action<ModuleType>? OnModuleInitialized;
    public event Action<float>? ModuleInitializationProgress;

    public bool IsInitialized { get; private set; }

    public IReadOnlyCollection<IModuleInitializer> Modules => _modules.Values;

    private ILogger Logger => _logger ?? Zorvane.Logger;

    public void ResolveDependencies(IServiceLocator locator)
    {
        _locator = locator;
        _logger = locator.Resolve<ILogger>();
    }

    public bool AddInitializer(IModuleInitializer? initializer)
    {
        if (IsInitialized)
        {
            Logger.LogError("Cannot add module initializer, when modules already initialized.");
            return false;
        }
        if (initializer is null)
        {
            Logger.LogError("Initializer cannot be null.");
            return false;
        }
        if (_modules.ContainsKey(initializer.Module))
        {
            Logger.LogError($"{initializer.Module} initializer already added!");
            return false;
        }
        _modules.Add(initializer.Module, initializer);
        return true;
    }

    public bool IsModuleInitialized(ModuleType type) => _modules.TryGetValue(type, out var module) && module.IsInitialized;

    public IEnumerator InitializeAllModules()
    {
        // Timing is optional: with no locator or observer, the start time reads 0 and nothing is
        // recorded.
        var observer = _locator?.Resolve<IInitObserver>();
        // Copied because other code runs between yields and may add a module, and a
        // SortedDictionary changed while being enumerated throws.
        var modules = _modules.Values.ToList();
        float step = modules.Count > 0 ? 1f / modules.Count : 0f;
        float progress = 0f;

        foreach (var module in modules)
        {
            // Skipped modules add no step and raise no event. With four modules and one already
            // initialized the reports are 0.25, 0.5 and 0.75, and the closing 1 fills the gap.
            if (module.IsInitialized) continue;
            float start = observer?.CurrentTime ?? 0f;
            Logger.LogInfo($"{module.Module} Module Initialization");
            // A module that throws is logged and left behind; the modules after it still start.
            yield return RoutineGuard.Run(module.Initialize(), e => Logger.LogError($"{module.Module} module failed to initialize: {e}"));
            observer?.SetModuleInitTime(module.Module, start);
            progress += step;
            ModuleInitializationProgress?.Invoke(progress);
            // Tells that the routine has ended; IsModuleInitialized asks the module itself whether
            // it is ready.
            OnModuleInitialized?.Invoke(module.Module);
        }

        ModuleInitializationProgress?.Invoke(1f);

        foreach (var module in _modules.Values.ToList())
        {
            try
            {
                // Runs after the start loop, so a module may rely here on the earlier routines
                // having ended; one that throws does not stop the rest.
                module.PostInitialize();
            }
            catch (Exception e)
            {
                Logger.LogError($"{module.Module} module failed in post-initialization: {e}");
            }
        }

        IsInitialized = true;
    }
}

/// <summary>Binds the modules initialiser; runs right after the instant installers.</summary>
public sealed class ModulesInitializerInstaller : AbstractServiceInstaller
{
    public override InstallerPriority Priority => InstallerPriority.ModulesInitializer;

    protected override void Install() => ServiceLocator.Bind<IModulesInitializer>().AsSingleton<ModulesInitializer>();
}
