using Engine.Core;
using Engine.Data;
using Engine.Diagnostics;

/// <summary>Raises <see cref="OnCalled"/> once when the scene starts on one of the chosen played-level counts.</summary>
public class OfferCaller_PerLevel : Component
{
    private const string KeySuffix = "_OfferCaller_PerLevel_";
    private const string LastShowedKey = "LastShowedOnLevel";

    // Editor-set.
    public string _key = "";
    public int _startIndex;
    public int _endIndex = 1000;
    public int _step = 5;
    public EventList OnCalled = new();

    public string CallerKey => _key + KeySuffix;

    private string LastShowedPrefKey => CallerKey + LastShowedKey;

    /// <summary>Lets the caller fire again on the current count.</summary>
    public void ResetViews() => PreferenceStore.SetInt(LastShowedPrefKey, -1);

    protected override void OnFirstFrame()
    {
        int played = LevelLoader.PlayedLevelsCount;
        if (PreferenceStore.GetInt(LastShowedPrefKey, 0) >= played) return;

        int step = _step;
        if (step <= 0)
        {
            Log.Warning($"OfferCaller_PerLevel {_key}: step {_step} is not positive; using 1");
            step = 1;
        }
        // Only counts on the grid from the start index fire; no loop needed to find them.
        if (played < _startIndex || played > _endIndex || (played - _startIndex) % step != 0) return;

        OnCalled.Invoke();
        PreferenceStore.SetInt(LastShowedPrefKey, played);
    }
}
