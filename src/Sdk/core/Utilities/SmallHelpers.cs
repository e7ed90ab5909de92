using Engine.Core;
using ZorvaneSDK.Module.Core.Abstraction;
using ZorvaneSDK.Module.Core.Data;

namespace ZorvaneSDK.Utilities;

public static class StageEnumerationsUtility
{
    /// <summary>The orientation's name as analytics reports it.</summary>
    public static string GetName(ScreenOrientation orientation) =>
        orientation == ScreenOrientation.LandscapeLeft ? "LandscapeLeft" : orientation.ToString();
}

public static class ServiceLocatorUtility
{
    public static IModulesInitializer? ModulesInitializer(IServiceLocator locator) => locator.Resolve<IModulesInitializer>();
}

public static class AppNativePauseUtility
{
    public static bool IsNativePaused { get; private set; }

    public static void SetNativePause(bool isPaused)
    {
        if (isPaused == IsNativePaused) return;
        Zorvane.Logger.LogError("Native pausing on Android not implemented");
        IsNativePaused = isPaused;
    }

    internal static void Reset() => IsNativePaused = false;
}

/// <summary>Removes its object, and whatever was placed under it, on the first frame of this build.</summary>
public sealed class DevelopmentBuild : Component
{
    protected override void OnFirstFrame() => Destroy(SceneObject);
}

/// <summary>
/// Makes the button on its object close something: a click destroys <see cref="Target"/> when one is set,
/// otherwise the button's own object. When it goes, the button's click listeners go with it.
/// </summary>
public sealed class DestroyButton : Component
{
    // Editor-set.
    public SceneObject? Target;

    private Engine.UI.Button? _button;

    protected override void OnCreated()
    {
        _button = SceneObject.GetComponent<Engine.UI.Button>();
        if (_button == null)
        {
            Zorvane.Logger.LogWarning("DestroyButton: no button on " + SceneObject.Name + "; nothing to click.");
            return;
        }
        _button.Click.AddListener(OnClick);
    }

    private void OnClick() => Destroy(Target != null ? Target : SceneObject);

    protected override void OnDestroyed()
    {
        if (_button != null) _button.Click.RemoveAllListeners();
        _button = null;
    }
}
