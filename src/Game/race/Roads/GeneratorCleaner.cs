using Engine.Core;

/// <summary>Runs every cleaning trigger of the scene at once, so generated scenery leaves the road clear.</summary>
public class GeneratorCleaner : Component
{
    /// <summary>Gives how many objects the triggers destroyed.</summary>
    public int CleanAll()
    {
        int cleaned = 0;
        foreach (var trigger in SceneObject.FindAll<CleaningTrigger>(includeInactive: true))
            if (trigger != null && trigger.SceneObject.ActiveInHierarchy) cleaned += trigger.Cleanup();
        return cleaned;
    }
}
