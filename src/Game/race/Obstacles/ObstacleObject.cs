using Engine.Core;
using Engine.Physics;

/// <summary>Something on the road that reacts when a racer runs into it (the enter notice of the racer's relay).</summary>
public abstract class ObstacleObject : Component, ICollisionMReceiver
{
    public string UID = "";

    public void SetUID(string uid) => UID = uid;

    public string GetUID() => UID;

    public virtual void OnCollisionMEnter(Collider collider)
    {
        if (collider == null) return;
        var skater = collider.SceneObject.GetComponent<KinematicSkater>();
        if (skater != null) OnCollisionSkater(skater);
    }

    public abstract void OnCollisionSkater(KinematicSkater skater);
}
