/*
 * Adds the SDK's own rows to the debug panel in a single Register pass. Some values are passed as
 * finished strings and keep the reading taken at registration, while others are passed as
 * callbacks that can be read again later. Controls start from the current settings and write
 * changes straight back to DebugSettings or the logger, so no state is held here.
 */
using System.Globalization;
using Engine.Core;
using ZorvaneSDK.Module.Core.Data;

namespace ZorvaneSDK.Module.Debug;

/// <summary>
/// What a debug build shows of the SDK itself: the application and start-up state, the module initialiser's
/// progress, the packages, and the panel's own settings.
/// </summary>
[CreateAndCallMethods(0)]
public sealed class CoreDebugRegistrar : DebugRegistrarBase
{
    public override void Register()
    {
        var debug = Debug;
        debug.CreateInfo("Application", "Application", "SDK version", Zorvane.SDK_VERSION);
        debug.CreateInfo("Application", "Application", "Platform", Application.Platform);
        debug.CreateInfo("Application", "Application", "Frame", () => Time.FrameCount.ToString(CultureInfo.InvariantCulture), static () => true, updateEveryFrame: true);
        // The first read seeds the lamp, and the last callback supplies later readings.
        debug.CreateStatus("Application", "Start-up", "SDK initialized", Zorvane.IsInitialized, static () => true, static () => Zorvane.IsInitialized);
        debug.CreateInfo("Application", "Start-up", "Progress", () => Zorvane.CurrentInitializationProgress.ToString("P0", CultureInfo.InvariantCulture), static () => true);
        debug.CreateButton("Application", "Commands", "Hide the panel", static () => true, () => debug.SetDebugActive(false), out _);

        // Enum.GetValues sorts by numeric value, so the rows follow the modules' numbers, not
        // their declaration order.
        foreach (var module in Enum.GetValues<ModuleType>())
            debug.CreateInfo("Modules", "Module order", module.ToString(), ((int)module).ToString(CultureInfo.InvariantCulture));

        var packages = PackageData.Instance._packages;
        // With no packages listed, one row with the SDK version keeps the section from being
        // empty.
        if (packages.Count == 0) debug.CreateInfo("Package Versions", "Packages", "ZorvaneSDK", Zorvane.SDK_VERSION);
        foreach (var package in packages) debug.CreateInfo("Package Versions", "Packages", package.DebugName, package.Version);

        debug.CreateToggle("Debug", "Panel", "Fold sections", DebugSettings.IsFold, static () => true, v => DebugSettings.IsFold = v, out _);
        // SliderSetup clamps a stored size outside 20 to 48 for display only; the setting changes
        // when the slider moves.
        debug.CreateSlider("Debug", "Panel", "Font size", new SliderSetup(20f, 48f, DebugSettings.FontSize, isIntValue: true),
            static () => true, v => DebugSettings.FontSize = (int)v, out _);
        debug.CreateToggle("Debug", "Panel", "Module debug", DebugSettings.IsDebugModules, static () => true, v => DebugSettings.IsDebugModules = v, out _);
        var levels = Enum.GetNames<LogLevel>();
        // IndexOf gives -1 for a level without a name of its own; Max turns that into the first
        // entry.
        debug.CreateDropdown("Debug", "Logging", "Log level", levels, Math.Max(0, Array.IndexOf(levels, Zorvane.Logger.LogLevel.ToString())),
            i => Zorvane.Logger.SetLogLevel(Enum.Parse<LogLevel>(levels[i])));
        debug.CreateInputField("Debug", "Logging", "Log a line", "", text => { });
        // Seconds to milliseconds: a delta of 0.0167 reads "16.7".
        debug.CreateInfo("Performance", "Frame time", "Frame time (ms)", () => (Time.UnscaledDeltaTime * 1000f).ToString("0.0", CultureInfo.InvariantCulture), static () => true);
    }
}
