using Engine.Audio;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Maths;

/// <summary>The one-shot sounds a racer's module plays by kind.</summary>
public enum ImpactClip
{
    Coin = 0,
    Jump = 1,
    Land = 2,
}

/// <summary>The clip and volume of one kind of impact.</summary>
[Serializable]
public class ImpactData
{
    public ImpactClip ImpactClip;
    public AudioClip? Audio;
    public float Volume = 1f;
}

/// <summary>
/// The audio of one racer, driven each frame by its motor: wheels rolling and wind rising with the speed, a pop
/// when it leaves the ground and a thud when it lands, the booster's rush, and a shuffled fall sound.
/// </summary>
public class SoundsModule : Component
{
    public KinematicSkater? Target;

    public AudioSource? Rolling;
    public float RollingPitchMin = 0.8f;
    public float RollingPitchMax = 1.3f;
    public float RollingSoundMin;
    public float RollingSoundMax = 0.6f;
    public float RollingMoveSpeedMin;
    public float RollingMoveSpeedMax = 25f;

    public AudioSource? Wind;
    public float WindPitchMin = 0.8f;
    public float WindPitchMax = 1.4f;
    public float WindSoundMin;
    public float WindSoundMax = 0.5f;
    public float WindMoveSpeedMin = 5f;
    public float WindMoveSpeedMax = 30f;

    public AudioSource? BoosterBuffSound;
    public AudioSource? Impacts;
    public float DefaultImpactVolume = 0.4f;
    public ImpactData[] ImpactsData = Array.Empty<ImpactData>();
    private readonly Dictionary<ImpactClip, ImpactData> _impactsMap = new();

    public RandomSoundPlayer? FallSound;
    public bool wasGrounded;

    protected override void OnCreated()
    {
        if (Target == null) Target = GetComponent<KinematicSkater>();
        if (Target != null) Target.FallEvent.AddListener(OnFall);
        _impactsMap.Clear();
        foreach (var data in ImpactsData)
        {
            if (data == null) continue;
            if (!_impactsMap.TryAdd(data.ImpactClip, data))
                Log.Warning($"SoundsModule: a second entry for {data.ImpactClip} on {SceneObject.Name} is ignored.");
        }
    }

    protected override void OnDestroyed()
    {
        if (Target != null) Target.FallEvent.RemoveListener(OnFall);
    }

    private void OnFall()
    {
        if (FallSound != null) FallSound.PlayNext();
    }

    /// <summary>How far <paramref name="speed"/> lies across min..max, clamped to 0..1; 0 for an empty range.</summary>
    public static float SpeedFactor(float speed, float min, float max) =>
        max == min ? 0f : Mathx.Clamp01((speed - min) / (max - min));

    protected override void OnFrame()
    {
        if (Target == null) return;
        float speed = Target.TargetSpeed;
        if (Target.IsGrounded)
        {
            if (!wasGrounded) PlaySound(ImpactClip.Land);
            if (Rolling != null)
            {
                float f = SpeedFactor(speed, RollingMoveSpeedMin, RollingMoveSpeedMax);
                Rolling.Pitch = RollingPitchMin + f * (RollingPitchMax - RollingPitchMin);
                Rolling.Volume = RollingSoundMin + f * (RollingSoundMax - RollingSoundMin);
            }
        }
        else
        {
            if (wasGrounded) PlaySound(ImpactClip.Jump);
            if (Rolling != null) Rolling.Volume = 0f;
        }
        wasGrounded = Target.IsGrounded;

        if (Wind != null)
        {
            float f = SpeedFactor(speed, WindMoveSpeedMin, WindMoveSpeedMax);
            Wind.Pitch = WindPitchMin + f * (WindPitchMax - WindPitchMin);
            // A slow gust on top, kept from going negative at rest.
            Wind.Volume = MathF.Max(0f, WindSoundMin + f * (WindSoundMax - WindSoundMin) + 0.1f * MathF.Sin(2f * Time.TimeSinceStart));
        }
    }

    /// <summary>Plays the clip of that kind at its volume; nothing when the kind has no entry.</summary>
    public void PlaySound(ImpactClip impactClip)
    {
        if (_impactsMap.TryGetValue(impactClip, out var data)) PlaySound(data.Audio, data.Volume);
    }

    /// <summary>Plays the clip once on the impacts source; a volume of 0 means the default impact volume.</summary>
    public void PlaySound(AudioClip? clip, float volume)
    {
        if (clip == null || Impacts == null) return;
        Impacts.PlayOneShot(clip, volume == 0f ? DefaultImpactVolume : volume);
    }

    /// <summary>Starts the booster's sound for a booster buff; other buffs play nothing.</summary>
    public void PlayBuffSound(BuffType buffType)
    {
        if (buffType == BuffType.Booster && BoosterBuffSound != null) BoosterBuffSound.Play();
    }
}
