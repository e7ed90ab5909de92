using Engine.Core;

namespace ZorvaneSDK;

/// <summary>Starts the SDK on its first frame. Placed in the application's first scene; nothing else starts it.</summary>
public sealed class ZorvaneBootstrap : Component
{
    protected override void OnFirstFrame()
    {
        // The host runs the hooks once the first scene has loaded; this covers a host that did not.
        ZorvaneHooks.AfterFirstSceneLoaded();
        Zorvane.Initialize();
    }
}
