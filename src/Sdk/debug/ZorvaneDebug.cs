using Engine.Data;
using ZorvaneSDK.Module.Core.Data;
using ZorvaneSDK.Module.Core.Implementation;

namespace ZorvaneSDK.Module.Debug;

/// <summary>
/// Whether this build carries the SDK's debug panel. Shipping builds never do; a build made with
/// <c>--property:ZorvaneDebug=true</c> installs the panel and its floating button at start-up.
/// </summary>
public static class ZorvaneDebug
{
#if ZORVANE_DEBUG
    public const bool IsDebugBuild = true;
#else
    public const bool IsDebugBuild = false;
#endif

    private static bool? s_overrideForTests;

    public static bool IsDebug => s_overrideForTests ?? IsDebugBuild;

    /// <summary>Lets a test run as the debug build would; null goes back to the build's own flag.</summary>
    internal static void OverrideForTests(bool? isDebug) => s_overrideForTests = isDebug;
}

/// <summary>The debug module's static hook: only a debug build adds the installer.</summary>
public static class DebugConfiguration
{
    public static void Configure()
    {
        if (!ZorvaneDebug.IsDebug) return;
        Zorvane.ServiceLocator.AddInstaller(new DebugInstaller());
    }
}

/// <summary>Runs last; in a debug build it makes the panel and lets the registrars fill it.</summary>
public sealed class DebugInstaller : AbstractServiceInstaller
{
    public override InstallerPriority Priority => InstallerPriority.Debug;

    protected override void Install()
    {
        if (!ZorvaneDebug.IsDebug) return;
        InitializeAllDebugRegistrars();
    }

    public void InitializeAllDebugRegistrars()
    {
        if (!ZorvaneDebug.IsDebug) return;
        if (DebugObjects.Load() is null) DebugObjects.Register(DebugTemplates.Build());
        foreach (var registrar in DebugRegistrars.All) registrar.Register();
        Zorvane.Logger.LogInfo("Debug panel installed");
    }
}

/// <summary>The panel's own preference keys. Nothing reads them yet.</summary>
public static class DebugSettings
{
    public const string FoldKey = "DebugFolding";
    public const string FontSizeKey = "DebugFontSize";
    public const string ModulesKey = "DebugModules";

    public static bool IsFold
    {
        get => PreferenceStore.GetInt(FoldKey, 0) > 0;
        set => PreferenceStore.SetInt(FoldKey, value ? 1 : 0);
    }

    public static int FontSize
    {
        get => PreferenceStore.GetInt(FontSizeKey, 30);
        set => PreferenceStore.SetInt(FontSizeKey, value);
    }

    public static bool IsDebugModules
    {
        get => PreferenceStore.GetInt(ModulesKey, 0) > 0;
        set => PreferenceStore.SetInt(ModulesKey, value ? 1 : 0);
    }
}

/// <summary>One tab of the panel's tree; a leaf has no sub-tabs.</summary>
public sealed class TabConfig
{
    public TabConfig(string label, params TabConfig[] subTabs)
    {
        Label = label;
        SubTabs = subTabs;
    }

    public string Label { get; }
    public TabConfig[] SubTabs { get; }
}

/// <summary>The fixed tree of tabs.</summary>
public sealed class DebugConfig
{
    public TabConfig Config { get; } = new("Base",
        new TabConfig("Commands",
            new TabConfig("Application"), new TabConfig("Analytics"), new TabConfig("Remote Config"),
            new TabConfig("Advertising"), new TabConfig("Privacy Policy")),
        new TabConfig("Configuration",
            new TabConfig("Modules"), new TabConfig("IDs"), new TabConfig("Package Versions")),
        new TabConfig("Settings",
            new TabConfig("Debug"), new TabConfig("Performance")));
}

/// <summary>Orders a registrar's debug methods.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class DebugAttribute : Attribute
{
    public DebugAttribute(int order = 0) => Order = order;
    public int Order { get; }
}

/// <summary>Marks a registrar class whose debug methods are created and called in this order.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class CreateAndCallMethodsAttribute : Attribute
{
    public CreateAndCallMethodsAttribute(int order = 0) => Order = order;
    public int Order { get; }
}

/// <summary>Base of a module's contributor to the panel.</summary>
public abstract class DebugRegistrarBase
{
    public virtual Func<bool> IsActive => static () => true;
    public virtual Func<bool> IsUpdateNeeded => static () => false;
    protected static ZVSDKDebug Debug => ZVSDKDebug.Instance;

    /// <summary>Adds this registrar's elements to the panel.</summary>
    public abstract void Register();
}

/// <summary>The registrars a debug build runs, in order.</summary>
public static class DebugRegistrars
{
    public static IReadOnlyList<DebugRegistrarBase> All { get; } = new DebugRegistrarBase[] { new CoreDebugRegistrar() };
}

/// <summary>One package of the SDK and its version, as the panel lists them.</summary>
public sealed class PackageInfo
{
    public string Package { get; set; } = "";
    public string DisplayName { get; set; } = "";
    public string DebugName => DisplayName.Replace("ZorvaneSDK.", "", StringComparison.Ordinal);
    public string Version { get; set; } = "";
}

/// <summary>The SDK's packages with their versions (settings asset, by type name).</summary>
public sealed class PackageData : SingletonScriptableObject<PackageData>
{
    public List<PackageInfo> _packages { get; set; } = new();
}
