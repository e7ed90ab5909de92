using Engine.Physics;

/// <summary>
/// Something a racer can run into: told, with the racer's own collider, when the racer's motor starts touching it,
/// keeps touching it and stops. Every receiver on the object hit hears each notice.
/// </summary>
public interface ICollisionMReceiver
{
    void OnCollisionMEnter(Collider collider) { }
    void OnCollisionMStay(Collider collider) { }
    void OnCollisionMExit(Collider collider) { }
}
