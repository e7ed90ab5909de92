using Engine.Core;
using Engine.Diagnostics;
using Engine.Physics;

/// <summary>
/// A racer's contact relay. The motor moves the racer kinematically, so the physics raises no collisions for what it
/// runs into; instead the motor reports each collider it hits in a step, and after the step this turns the set into
/// enter, stay and exit notices to the receivers on the objects hit, as the physics would.
/// </summary>
public class CollisionModule : Component
{
    public const string OnCollisionMEnter = "OnCollisionMEnter";
    public const string OnCollisionMStay = "OnCollisionMStay";
    public const string OnCollisionMExit = "OnCollisionMExit";

    /// <summary>The racer's own collider, passed to every receiver.</summary>
    public Collider? GetInitiatorCollider;
    /// <summary>A second collider of the racer, switched with the initiator.</summary>
    public Collider? GetTriggerCollider;
    public bool EnableDebug;
    public EventList<Collider> EnterCollisionEvent = new();
    public EventList<Collider> StayCollisionEvent = new();
    public EventList<Collider> ExitCollisionEvent = new();

    // By reference: a destroyed collider compares equal to every other destroyed one.
    // With room for a crowded step (a pack of racers, a car, the road pieces), so contacts in a race grow nothing.
    private const int ContactRoom = 64;
    private readonly HashSet<Collider> _detectedColliders = new(ContactRoom, ReferenceEqualityComparer.Instance);
    private readonly HashSet<Collider> _existColliders = new(ContactRoom, ReferenceEqualityComparer.Instance);
    private readonly HashSet<Collider> _prevColliders = new(ContactRoom, ReferenceEqualityComparer.Instance);
    private readonly List<(Collider, bool)> _hits = new(ContactRoom);
    private readonly List<Collider> _exit = new(ContactRoom);
    private bool _dispatching;

    /// <summary>The colliders in contact after the last processed step.</summary>
    public IReadOnlyCollection<Collider> ExistColliders => _existColliders;

    /// <summary>A collider the motor hit in this step (repeats count once).</summary>
    public void DetectCollider(Collider collider)
    {
        if (GetInitiatorCollider is null) throw new InvalidOperationException("Bad boy, Initiator-collider is null");
        if (ReferenceEquals(collider, GetInitiatorCollider)) throw new InvalidOperationException("Bad boy, don't put Initiator-collider");
        if (collider is null) throw new ArgumentNullException(nameof(collider), "Bad boy, put Collider is null");
        _detectedColliders.Add(collider);
    }

    /// <summary>Turns the colliders hit in the last motor update into enter, stay and exit notices.</summary>
    public void ProcessCollisions()
    {
        if (EnableDebug) Debug("Start Processing: " + _detectedColliders.Count);
        _prevColliders.Clear();
        // A plain walk: the set's own union would box an enumerator on every step of every racer.
        foreach (var c in _existColliders) _prevColliders.Add(c);
        // Who enters, stays and leaves is settled, and the sets updated, before anyone hears of it: a receiver
        // that throws or reaches back into the relay never leaves them half updated.
        bool nested = _dispatching;
        var hits = nested ? new List<(Collider, bool)>() : _hits;
        var exit = nested ? new List<Collider>() : _exit;
        hits.Clear();
        exit.Clear();
        foreach (var c in _detectedColliders) hits.Add((c, _prevColliders.Contains(c)));
        foreach (var c in _prevColliders)
            if (!_detectedColliders.Contains(c)) exit.Add(c);
        _existColliders.Clear();
        foreach (var c in _detectedColliders)
            if (c != null) _existColliders.Add(c);
        _detectedColliders.Clear();
        _prevColliders.Clear();

        _dispatching = true;
        try
        {
            foreach (var (c, staying) in hits)
            {
                if (staying) Stay(c);
                else Enter(c);
            }
            foreach (var c in exit) Exit(c);
        }
        finally
        {
            _dispatching = nested;
        }
    }

    /// <summary>Forgets every contact; with notify, raises the exit event (no message) for each one still in contact.</summary>
    public void Clear(bool withNotify)
    {
        _detectedColliders.Clear();
        _prevColliders.Clear();
        var contacts = _existColliders.ToArray();
        _existColliders.Clear();
        if (!withNotify) return;
        foreach (var c in contacts) Raise(ExitCollisionEvent, c, "ExitCollisionEvent");
    }

    public void SetInitiator(Collider? collider)
    {
        Clear(true);
        GetInitiatorCollider = collider;
    }

    /// <summary>Switches the racer's colliders on or off.</summary>
    public void ColliderSetActive(bool active)
    {
        if (GetInitiatorCollider != null) GetInitiatorCollider.Enabled = active;
        if (GetTriggerCollider != null) GetTriggerCollider.Enabled = active;
    }

    protected virtual void OnColliderEnter(Collider collider) => Send(collider, OnCollisionMEnter);

    protected virtual void OnColliderStay(Collider collider) => Send(collider, OnCollisionMStay);

    protected virtual void OnColliderExit(Collider collider) => Send(collider, OnCollisionMExit);

    private void Enter(Collider c)
    {
        if (c == null)
        {
            if (EnableDebug) DebugError("Enter Stay: !Collider is destroyed!");
            return;
        }
        OnColliderEnter(c);
        Raise(EnterCollisionEvent, c, "EnterCollisionEvent");
        if (EnableDebug) Debug("Collide Enter: " + c.SceneObject.Name);
    }

    private void Stay(Collider c)
    {
        if (c == null)
        {
            if (EnableDebug) DebugError("Collide Stay: !Collider is destroyed!");
            return;
        }
        OnColliderStay(c);
        Raise(StayCollisionEvent, c, "StayCollisionEvent");
        if (EnableDebug) Debug("Collide Stay: " + c.SceneObject.Name);
    }

    private void Exit(Collider c)
    {
        if (c == null)
        {
            if (EnableDebug) DebugError("Collide Exit: !Collider is destroyed!");
            return;
        }
        OnColliderExit(c);
        Raise(ExitCollisionEvent, c, "ExitCollisionEvent");
        if (EnableDebug) Debug("Collide Exit: " + c.SceneObject.Name);
    }

    /// <summary>Sends a notice to every receiver on the hit object; one that throws is logged and the others still hear it.</summary>
    private void Send(Collider hit, string message)
    {
        var initiator = GetInitiatorCollider;
        if (initiator is null) return;
        // Walked by index (a step with the road runs this for every racer): no list is made for it.
        var components = hit.SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not ICollisionMReceiver receiver || components[i].IsDestroyed) continue;
            try
            {
                switch (message)
                {
                    case OnCollisionMEnter: receiver.OnCollisionMEnter(initiator); break;
                    case OnCollisionMStay: receiver.OnCollisionMStay(initiator); break;
                    default: receiver.OnCollisionMExit(initiator); break;
                }
            }
            catch (Exception e)
            {
                Log.Error($"CollisionModule: {receiver.GetType().Name}.{message} on {hit.SceneObject.Name} failed: {e}");
            }
        }
    }

    private static void Raise(EventList<Collider> list, Collider c, string what)
    {
        try
        {
            list.Invoke(c);
        }
        catch (Exception e)
        {
            Log.Error($"CollisionModule: a listener of {what} failed: {e}");
        }
    }

    private static void Debug(string text) => Log.Info("<color=cyan>" + text + "</color>");

    private static void DebugError(string text) => Log.Error("<color=red>" + text + "</color>");
}
