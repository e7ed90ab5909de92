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

/// <summary>The racer's effects. So far none; it counts what it was asked to play.</summary>
public class SkaterFX : Component
{
    public int Played { get; private set; }

    public void PlayLightVibration() => Played++;

    public void PlaySkateEffect(float duration) => Played++;
}

/// <summary>The air-spin rotator of the player's model. So far it spins for a fixed time.</summary>
public class RotateGroup360 : Component
{
    public float SpinTime = 0.6f;
    public bool IsRotating { get; private set; }
    public bool IsResetting { get; private set; }
    public bool IsGrounded { get; set; }
    public int Spins { get; private set; }

    public void StartRotation()
    {
        if (IsRotating) return;
        Spins++;
        IsRotating = true;
        StartRoutine(Spin());
    }

    private IEnumerator Spin()
    {
        yield return new WaitSeconds(SpinTime);
        IsRotating = false;
    }
}

/// <summary>The older bot driver. So far only a type the bot triggers can look for; no level uses it.</summary>
public class BotAI : Component, ICollisionMReceiver
{
}
