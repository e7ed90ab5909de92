using Engine.Core;
using Engine.Physics;

/// <summary>A pickup that racers collect by touching it: it reports once, then goes after a delay.</summary>
public class CollectableObject : Component
{
    public float DestroyTime;
    public EventList OnCollect = new();

    public bool IsCollected { get; private set; }

    protected override void OnTriggerEntered(Collider other)
    {
        // Two racers (or two of one racer's colliders) in the same step must not collect it twice.
        if (IsCollected || other == null) return;
        string tag = other.SceneObject.Tag;
        if (tag != "Player" && tag != "Bot") return;
        IsCollected = true;
        foreach (var c in SceneObject.GetComponents<Collider>()) c.Enabled = false;
        OnCollect.Invoke();
        Destroy(SceneObject, DestroyTime);
    }
}
