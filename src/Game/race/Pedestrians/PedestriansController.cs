using Engine.Core;

/// <summary>Sets a group of pedestrians walking, from an event wired in the level.</summary>
public class PedestriansController : Component
{
    public Pedestrian[] _pedestrians = Array.Empty<Pedestrian>();

    public void StartMove()
    {
        foreach (var pedestrian in _pedestrians)
        {
            if (pedestrian == null) continue;
            pedestrian.StartMove();
            var deactivator = pedestrian.GetComponent<ObjectDeactivator>();
            if (deactivator != null) deactivator.StartChecking();
        }
    }
}
