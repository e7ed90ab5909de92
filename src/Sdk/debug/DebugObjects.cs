using Engine.Core;

namespace ZorvaneSDK.Module.Debug;

/// <summary>The templates the panel is built from, found under the resources path "DebugObjects".</summary>
public sealed class DebugObjects
{
    public const string ResourcePath = "DebugObjects";

    private static DebugObjects? s_registered;

    public SceneObject? _debugEntry;
    public SceneObject? _debugCoreView;
    public SceneObject? _debugTabPanel;
    public SceneObject? _tabView;
    public SceneObject? _tabContent;
    public SceneObject? _contentSection;
    public SceneObject? _debugInfo;
    public SceneObject? _debugButton;
    public SceneObject? _debugSlider;
    public SceneObject? _debugToggle;
    public SceneObject? _debugStatus;
    public SceneObject? _debugDropdown;
    public SceneObject? _debugInputField;

    public static void Register(DebugObjects objects) => s_registered = objects ?? throw new ArgumentNullException(nameof(objects));

    /// <summary>The registered templates; null when none are (or their templates are gone).</summary>
    public static DebugObjects? Load() =>
        s_registered is { } objects && EngineObject.IsAlive(objects._debugCoreView) ? objects : null;

    internal static void ResetForTests() => s_registered = null;
}
