using Engine.Core;
using Engine.Physics;

/// <summary>Raises its event every time something with the target tag enters.</summary>
public class SimpleTrigger : Component
{
    public EventList OnEnter = new();
    public string TargetTag = "Player";

    protected override void OnTriggerEntered(Collider other)
    {
        if (other == null || other.SceneObject.Tag != TargetTag) return;
        OnEnter.Invoke();
    }
}
