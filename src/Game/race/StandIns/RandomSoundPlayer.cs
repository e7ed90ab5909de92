using Engine.Core;

/// <summary>A shuffled list of clips played one after another. So far silent.</summary>
public class RandomSoundPlayer : Component
{
    public void PlayNext()
    {
    }
}
