using Engine.Core;

/// <summary>Switches its object off once the player is far past it. So far it only remembers that it was armed.</summary>
public class ObjectDeactivator : Component
{
    public float _distance = 30f;
    public bool _checkOnStart;
    public bool IsChecking { get; private set; }

    public void StartChecking() => IsChecking = true;
}

/// <summary>Plays clips from a list in shuffled order. So far it has no clips and counts what it was asked to play.</summary>
public class RandomSoundPlayer : Component
{
    public int Played { get; private set; }

    public void PlayNext() => Played++;
}
