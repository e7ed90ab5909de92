using Engine.Core;
using Engine.Data;

/// <summary>
/// One guided step. Only one step runs at a time; with <see cref="UseKey"/> a completed step is remembered
/// under "Tutorial_" + <see cref="ID"/> and never runs again.
/// </summary>
public class TutorialObject : Component
{
    public const string TutorialKeyPrefix = "Tutorial_";

    // Editor-set.
    public string ID = "Tutorial_1";
    public bool UseKey = true;
    public bool ActiveOnEnable;
    public bool InstantiateContent;
    public SceneObject? Content;
    public bool HideContentAfterComplete;

    public EventList ActivateEvent = new();
    public EventList CompleteEvent = new();

    private SceneObject? _content;

    public string GetTutorialKey => TutorialKeyPrefix + ID;

    public bool IsCompleted => UseKey && PreferenceStore.GetInt(GetTutorialKey, 0) == 1;

    /// <summary>The content shown now: the created copy, or the content itself.</summary>
    public SceneObject? ShownContent => _content;

    protected override void OnEnabled()
    {
        if (ActiveOnEnable) TryActivate();
    }

    protected override void OnDestroyed()
    {
        // A step whose scene goes while it runs must not keep every later step out.
        if (ReferenceEquals(TutorialsHandler.ActiveTutorialObject, SceneObject)) TutorialsHandler.Complete();
    }

    public bool TryActivate()
    {
        if (TutorialsHandler.IsActive) return false;
        if (IsCompleted)
        {
            if (Content != null && !InstantiateContent) Content.SetActive(false);
            return false;
        }
        ActivateEvent.Invoke();
        TutorialsHandler.Activate(SceneObject);
        if (Content != null)
        {
            if (InstantiateContent)
            {
                _content = Content.Instantiate(Transform, false);
                _content.SetActive(true);
            }
            else
            {
                _content = Content;
                Content.SetActive(true);
            }
        }
        return true;
    }

    public void Activate() => TryActivate();

    public void Complete()
    {
        if (UseKey)
        {
            PreferenceStore.SetInt(GetTutorialKey, 1);
            PreferenceStore.Save();
        }
        // Only the step that is running hands the active flag back.
        if (ReferenceEquals(TutorialsHandler.ActiveTutorialObject, SceneObject)) TutorialsHandler.Complete();
        CompleteEvent.Invoke();
        if (HideContentAfterComplete && _content != null) _content.SetActive(false);
    }

    /// <summary>Marks the step done without running it.</summary>
    public void SetAsComplete()
    {
        PreferenceStore.SetInt(GetTutorialKey, 1);
        PreferenceStore.Save();
    }

    public void DeleteKey() => PreferenceStore.DeleteKey(GetTutorialKey);
}
