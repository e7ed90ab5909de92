using Engine.Core;

/// <summary>Switches its object off once the player is far past it. So far it only remembers that it was armed.</summary>
public class ObjectDeactivator : Component
{
    public float _distance = 30f;
    public bool _checkOnStart;
    public bool IsChecking { get; private set; }

    public void StartChecking() => IsChecking = true;
}


/// <summary>
/// The road tools' cleaner: runs every active cleaning trigger of the scene at once. A level built without an editor
/// runs it once on its first frame, as a designer would have before saving the scene, and then switches the
/// cleaners' volumes off, as they have nothing more to do in the race.
/// </summary>
public class GeneratorCleaner : Component
{
    public bool CleanOnFirstFrame;

    protected override void OnFirstFrame()
    {
        if (!CleanOnFirstFrame) return;
        CleanAll();
        foreach (var trigger in SceneObject.FindAll<CleaningTrigger>())
            if (trigger._triggerCollider != null) trigger._triggerCollider.Enabled = false;
    }

    public void CleanAll()
    {
        foreach (var trigger in SceneObject.FindAll<CleaningTrigger>(includeInactive: true))
            if (trigger != null && trigger.SceneObject.ActiveInHierarchy) trigger.Cleanup();
    }
}
