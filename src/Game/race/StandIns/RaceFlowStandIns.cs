using System.Collections;
using Engine.Core;
using Engine.Diagnostics;

/// <summary>A finish cutscene. So far it ends as soon as it plays.</summary>
public class Cutscene_Base : Component
{
    /// <summary>The level ends at the player's stop instead of after the finish delays.</summary>
    public bool EarlyStart;
    public EventList EndEvent = new();
    public bool Played { get; private set; }

    public void Play()
    {
        Played = true;
        EndEvent.Invoke();
    }
}

/// <summary>The racer's sounds. So far silent; it counts what it was asked to play.</summary>
public class SoundsModule : Component
{
    public const string CoinClip = "coin";

    public int Played { get; private set; }

    public void PlaySound(string clip) => Played++;

    public void PlayBuffSound(BuffType buffType) => Played++;
}

/// <summary>The older bot driver. So far only a type the bot triggers can look for; no level uses it.</summary>
public class BotAI : Component, ICollisionMReceiver
{
}
