using Engine.Core;
using Engine.Data;

/// <summary>
/// Starts a tutorial step on its first frame when the steps it follows are done and its scene says the
/// moment has come (a case in storage, a board to upgrade).
/// </summary>
public class TutorialStarter : Component
{
    // Editor-set.
    public TutorialObject? Tutorial;
    public string[] AfterTutorials = Array.Empty<string>();
    public Func<bool>? Condition;

    protected override void OnFirstFrame() => TryStart();

    public bool TryStart()
    {
        if (Tutorial == null || Tutorial.IsCompleted) return false;
        foreach (var id in AfterTutorials)
            if (PreferenceStore.GetInt(TutorialObject.TutorialKeyPrefix + id, 0) != 1) return false;
        if (Condition != null && !Condition()) return false;
        return Tutorial.TryActivate();
    }
}
