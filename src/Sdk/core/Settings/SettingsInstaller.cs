/*
 * Registers ready-made objects in the service locator, so other services can resolve the settings
 * and the logger. Each installer receives its instances through the constructor and binds them in
 * Install, with Instant priority.
 */
using ZorvaneSDK.Module.Core.Abstraction;
using ZorvaneSDK.Module.Core.Data;

namespace ZorvaneSDK.Module.Core.Implementation;

/// <summary>Binds the settings asset and its core block.</summary>
public sealed class SettingsInstaller : AbstractServiceInstaller
{
    private readonly Settings _settings;

    public SettingsInstaller(Settings settings) => _settings = settings;

    public override InstallerPriority Priority => InstallerPriority.Instant;

    protected override void Install()
    {
        ServiceLocator.Bind<Settings>().FromInstance(_settings);
        // Binds the block the asset holds at this moment. Assigning another object to
        // Settings.CoreSettings afterwards would leave the locator with the old one.
        ServiceLocator.Bind<CoreSettings>().FromInstance(_settings.CoreSettings);
    }
}

/// <summary>Binds the logging settings and the SDK logger.</summary>
public sealed class LoggerInstaller : AbstractServiceInstaller
{
    private readonly LoggingSettings _settings;
    private readonly ILogger _logger;

    public LoggerInstaller(LoggingSettings settings, ILogger logger)
    {
        _settings = settings;
        _logger = logger;
    }

    public override InstallerPriority Priority => InstallerPriority.Instant;

    protected override void Install()
    {
        ServiceLocator.Bind<LoggingSettings>().FromInstance(_settings);
        ServiceLocator.Bind<ILogger>().FromInstance(_logger);
    }
}
