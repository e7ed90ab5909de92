using Engine.Core;

/// <summary>A shuffled list of clips played one after another. So far silent; counts what it was asked to play.</summary>
public class RandomSoundPlayer : Component
{
    public int Played { get; private set; }

    public void PlayNext() => Played++;
}
