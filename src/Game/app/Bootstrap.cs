using System.Collections;
using Engine.Core;
using Engine.Diagnostics;
using ZorvaneSDK;

/// <summary>Runs the version migration, then loads the current level once the SDK is initialised.</summary>
public class Bootstrap : Component
{
    // Editor-set.
    public AppVersionResolver? Resolver;

    protected override void OnFirstFrame()
    {
        Zorvane.OnInitialized += OnZorvaneInited;
        if (Resolver != null) Resolver.Init();
        else Log.Error("Bootstrap: no AppVersionResolver is set; saved data is not migrated.");
        // A restart runs the whole start-up again, and that run loads the level.
        if (Resolver != null && Resolver.RestartRequested) return;
        StartRoutine(LoadLevelWhenReady());
    }

    private IEnumerator LoadLevelWhenReady()
    {
        yield return new WaitUntil(() => Zorvane.IsInitialized);
        yield return null;
        if (LevelLoader.Instance != null) LevelLoader.Instance.LoadCurrentLevel();
        else Log.Error("Bootstrap: no LevelLoader; no level to load.");
    }

    public void OnZorvaneInited()
    {
    }

    protected override void OnDestroyed() => Zorvane.OnInitialized -= OnZorvaneInited;
}
