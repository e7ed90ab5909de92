using Engine.Core;
using Engine.Physics;

/// <summary>
/// A trigger volume that reacts to objects carrying a component of type T: once, once per such object, or at every
/// entry. What it starts is wired to its event in the level.
/// </summary>
public abstract class TriggerAbstract<T> : Component where T : class
{
    public enum TriggerTypes { Single = 0, SinglePerSkater = 1, Multiple = 2 }

    public TriggerTypes TriggerType;
    public EventList<T> TriggerEvent = new();
    public bool _triggered;
    public readonly HashSet<T> _objects = new(ReferenceEqualityComparer.Instance);

    /// <summary>Re-arms the trigger.</summary>
    public void ResetTrigger()
    {
        _triggered = false;
        _objects.Clear();
    }

    protected override void OnTriggerEntered(Collider other)
    {
        if (other == null) return;
        var component = other.SceneObject.GetComponent<T>();
        if (component == null) return;
        switch (TriggerType)
        {
            case TriggerTypes.SinglePerSkater:
                if (!_objects.Add(component)) return;
                break;
            case TriggerTypes.Single:
                if (_triggered) return;
                _triggered = true;
                break;
        }
        OnAction(component);
        TriggerEvent.Invoke(component);
    }

    protected virtual void OnAction(T component)
    {
    }
}
