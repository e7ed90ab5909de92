using Engine.Core;

/// <summary>Switches its object off once the player is far past it. So far it only remembers that it was armed.</summary>
public class ObjectDeactivator : Component
{
    public float _distance = 30f;
    public bool _checkOnStart;
    public bool IsChecking { get; private set; }

    public void StartChecking() => IsChecking = true;
}
