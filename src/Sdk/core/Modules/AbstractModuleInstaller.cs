using System.Collections;
using ZorvaneSDK.Module.Core.Abstraction;
using ZorvaneSDK.Module.Core.Data;
using ZorvaneSDK.Utilities;

namespace ZorvaneSDK.Module.Core.Implementation;

/// <summary>
/// A module's installer and its start in one: binds the module's services in the installer pass, registers with
/// the modules initialiser, and later runs <see cref="Initialize"/> in module-type order.
/// </summary>
public abstract class AbstractModuleInstaller : AbstractServiceInstaller, IModuleInitializer
{
    private CoreSettings? _coreSettings;

    public override InstallerPriority Priority => InstallerPriority.Module;

    protected override void Install()
    {
        if (!IsModuleNeedToBeInstalled()) return;
        InstallModule();
        var initializer = ServiceLocatorUtility.ModulesInitializer(ServiceLocator);
        if (initializer is null)
        {
            Zorvane.Logger.LogError($"{GetType().Name}: no modules initializer is bound; {Module} will not start.");
            return;
        }
        initializer.AddInitializer(this);
    }

    /// <summary>Set by <see cref="Initialize"/> when the module is ready.</summary>
    public virtual bool IsInitialized { get; protected set; }

    public abstract ModuleType Module { get; }

    public abstract IEnumerator Initialize();

    public virtual void PostInitialize()
    {
    }

    protected abstract void InstallModule();

    /// <summary>False keeps the module out entirely: nothing is bound and nothing registers.</summary>
    protected virtual bool IsModuleNeedToBeInstalled() => true;

    protected CoreSettings? CoreSettings => _coreSettings ??= ServiceLocator.Resolve<CoreSettings>();
}
