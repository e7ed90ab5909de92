using ZorvaneSDK.Module.Core.Abstraction;
using ZorvaneSDK.Module.Core.Data;

namespace ZorvaneSDK.Module.Core.Implementation;

/// <summary>Base of the installers: keeps the locator it is installed into and binds in <see cref="Install()"/>.</summary>
public abstract class AbstractServiceInstaller : IServiceInstaller
{
    private IServiceLocator? _serviceLocator;

    public abstract InstallerPriority Priority { get; }

    /// <summary>The locator this installer was installed into, or the SDK's until then.</summary>
    public IServiceLocator ServiceLocator => _serviceLocator ?? Zorvane.ServiceLocator;

    public void Install(IServiceLocator locator)
    {
        _serviceLocator = locator;
        Install();
    }

    protected abstract void Install();
}
