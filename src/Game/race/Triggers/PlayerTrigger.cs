using Engine.Core;
using Engine.Physics;

/// <summary>Raises its event when the player enters: once, or at every entry when not single.</summary>
public class PlayerTrigger : Component
{
    public const string PlayerTag = "Player";

    public bool Single = true;
    public EventList TriggerEvent = new();
    public bool _triggered;

    public void ResetTrigger() => _triggered = false;

    protected override void OnTriggerEntered(Collider other)
    {
        if (other == null || other.SceneObject.Tag != PlayerTag) return;
        if (Single)
        {
            if (_triggered) return;
            _triggered = true;
        }
        TriggerEvent.Invoke();
    }
}
