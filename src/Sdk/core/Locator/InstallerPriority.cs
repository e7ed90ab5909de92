namespace ZorvaneSDK.Module.Core.Data;

/// <summary>When an installer runs in the installer pass: lower first; Instant installs as soon as it is added.</summary>
public enum InstallerPriority
{
    Instant = 0,
    ModulesInitializer = 1,
    Module = 2,
    Service = 3,
    AnalyticsService = 4,
    AdvertisingService = 5,
    Default = 6,
    Debug = 7,
}
