/*
 * Holds the running step in static state, so TutorialObject can claim and release it even when no
 * handler exists; the instance adds events for listeners. Activate overwrites whatever is running,
 * so callers check IsActive first, as TryActivate does.
 */
using Engine.Core;

/// <summary>Keeps the one tutorial step that may run at a time.</summary>
public class TutorialsHandler : Component
{
    public static TutorialsHandler? Instance { get; private set; }
    public static bool IsActive { get; private set; }
    public static SceneObject? ActiveTutorialObject { get; private set; }

    public EventList ActivateEvent = new();
    public EventList CompleteEvent = new();

    protected override void OnCreated() => Instance = this;

    protected override void OnDestroyed()
    {
        IsActive = false;
        ActiveTutorialObject = null;
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public static void Activate(SceneObject tutorial)
    {
        IsActive = true;
        ActiveTutorialObject = tutorial;
        if (Instance != null) Instance.ActivateEvent.Invoke();
    }

    public static void Complete()
    {
        // Cleared before the event, so a CompleteEvent listener can already start the next step.
        IsActive = false;
        ActiveTutorialObject = null;
        if (Instance != null) Instance.CompleteEvent.Invoke();
    }
}
