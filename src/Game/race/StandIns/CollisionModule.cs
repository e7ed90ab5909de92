using Engine.Core;
using Engine.Physics;

/// <summary>Something a racer can run into: told of the racer's collider on contact enter, stay and exit.</summary>
public interface ICollisionMReceiver
{
    void OnCollisionMEnter(Collider collider) { }
    void OnCollisionMStay(Collider collider) { }
    void OnCollisionMExit(Collider collider) { }
}

/// <summary>
/// A racer's contact relay: the motor reports the colliders it hits in a step, and after the step this turns them
/// into enter, stay and exit notices to the receivers on the objects hit. So far only what the motor calls.
/// </summary>
public class CollisionModule : Component
{
    /// <summary>The racer's own collider, passed to every receiver.</summary>
    public Collider? GetInitiatorCollider;
    /// <summary>A second collider of the racer, switched with the initiator.</summary>
    public Collider? GetTriggerCollider;

    private readonly HashSet<Collider> _detectedColliders = new();
    private readonly HashSet<Collider> _existColliders = new();
    private readonly HashSet<Collider> _prevColliders = new();
    private readonly List<ICollisionMReceiver> _receivers = new();

    /// <summary>A collider the motor hit in this step (repeats count once).</summary>
    public void DetectCollider(Collider collider)
    {
        if (GetInitiatorCollider == null) throw new InvalidOperationException("Bad boy, Initiator-collider is null");
        if (ReferenceEquals(collider, GetInitiatorCollider)) throw new InvalidOperationException("Bad boy, don't put Initiator-collider");
        if (collider == null) throw new ArgumentNullException(nameof(collider), "Bad boy, put Collider is null");
        _detectedColliders.Add(collider);
    }

    /// <summary>Turns the colliders hit in the last step into enter, stay and exit notices.</summary>
    public void ProcessCollisions()
    {
        _prevColliders.Clear();
        _prevColliders.UnionWith(_existColliders);
        foreach (var c in _detectedColliders)
        {
            if (_prevColliders.Contains(c)) Notify(c, static (r, i) => r.OnCollisionMStay(i));
            else Notify(c, static (r, i) => r.OnCollisionMEnter(i));
        }
        foreach (var c in _prevColliders)
            if (!_detectedColliders.Contains(c)) Notify(c, static (r, i) => r.OnCollisionMExit(i));
        _existColliders.Clear();
        _existColliders.UnionWith(_detectedColliders);
        _detectedColliders.Clear();
        _prevColliders.Clear();
    }

    /// <summary>Forgets every contact.</summary>
    public void Clear(bool withNotify)
    {
        _detectedColliders.Clear();
        _prevColliders.Clear();
        _existColliders.Clear();
    }

    /// <summary>Switches the racer's colliders on or off.</summary>
    public void ColliderSetActive(bool active)
    {
        if (GetInitiatorCollider != null) GetInitiatorCollider.Enabled = active;
        if (GetTriggerCollider != null) GetTriggerCollider.Enabled = active;
    }

    private void Notify(Collider hit, Action<ICollisionMReceiver, Collider> call)
    {
        if (hit == null || GetInitiatorCollider == null) return;
        _receivers.Clear();
        _receivers.AddRange(hit.SceneObject.GetComponents<ICollisionMReceiver>());
        foreach (var receiver in _receivers) call(receiver, GetInitiatorCollider);
    }
}
