using System.Collections;
using Engine.Core;
using Engine.Diagnostics;

/// <summary>The overlay that fades in over a finished level and then loads the next one; loads once.</summary>
public class LoadScreen : Component
{
    public CanvasGroupFader? Fader;
    public ProgressView? ProgressView;
    public EventList PrepareLoadEvent = new();

    /// <summary>The share of the bar the fade fills; the level's load fills the rest.</summary>
    public const float FadeShare = 0.3f;

    private bool _lock;

    public bool IsLoading => _lock;

    public void Load()
    {
        if (_lock) return;
        _lock = true;
        PrepareLoadEvent.Invoke();
        SceneObject.SetActive(true);
        StartRoutine(LoadRoutine());
    }

    private IEnumerator LoadRoutine()
    {
        if (ProgressView != null) ProgressView.SetValue(0f);
        float wait = 0f;
        if (Fader != null)
        {
            Fader.Show();
            wait = Fader.FadeTime;
        }
        // The bar runs along with the fade, so the wait before the load reads as progress.
        for (float t = 0f; t < wait; t += Time.DeltaTime)
        {
            if (ProgressView != null) ProgressView.SetValue(FadeShare * t / wait);
            yield return null;
        }
        if (ProgressView != null) ProgressView.SetValue(FadeShare);
        var loader = LevelLoader.Instance;
        if (loader == null)
        {
            Log.Error("LoadScreen: no level loader; the next level cannot be loaded.");
            yield break;
        }
        // The level builds over a few frames; the bar follows it until the level replaces this screen.
        var load = loader.LoadCurrentLevel();
        while (load != null && !load.IsDone)
        {
            if (ProgressView != null) ProgressView.SetValue(FadeShare + (1f - FadeShare) * load.Progress);
            yield return null;
        }
        if (ProgressView != null) ProgressView.SetValue(1f);
    }
}
