using Engine.Audio;
using Engine.Core;
using Engine.Data;
using Engine.Diagnostics;
using Engine.UI;

/// <summary>One entry of a sound list: a clip by its registered name and how it plays.</summary>
public class SoundEntry
{
    public string Name = "";
    public string Clip = "";
    public float Volume = 1f;
    public float Pitch = 1f;
    public bool Loop;
}

/// <summary>The named sounds of the <see cref="SoundManager"/>.</summary>
public class SoundListSO : DataAsset
{
    public List<SoundEntry> Sounds = new();
}

/// <summary>A loop that follows a racer's speed.</summary>
public class SpeedLoopData
{
    public string Clip = "";
    public float PitchMin = 1f, PitchMax = 1f, VolumeMin, VolumeMax = 1f, SpeedMin, SpeedMax = 1f;
}

public class ClipData
{
    public string Kind = "";
    public string Clip = "";
    public float Volume = 1f;
}

/// <summary>What a racer sounds like.</summary>
public class RacerSoundsSO : DataAsset
{
    public SpeedLoopData Rolling = new();
    public SpeedLoopData Wind = new();
    public ClipData Booster = new();
    public ClipData Kick = new();
    public float DefaultImpactVolume = 0.4f;
    public List<ClipData> Impacts = new();
    public List<ClipData> Falls = new();
    /// <summary>Bots are heard by distance from the camera: full within the first, gone beyond the second.</summary>
    public float BotMinDistance = 3f, BotMaxDistance = 45f;
    public float BotVolume = 0.7f;
}

/// <summary>What an obstacle sounds like when a racer runs into it.</summary>
public class CollisionSoundsSO : DataAsset
{
    public List<string> Clips = new();
    public List<string> ValidTags = new();
    /// <summary>What a person knocked down by a racer sounds like.</summary>
    public List<ClipData> PersonHits = new();
    public float Cooldown = 1f;
    public float Volume = 1f;
    public float MinDistance = 3f, MaxDistance = 50f;
}

/// <summary>
/// Puts the game's sounds where they play: the sound manager on the boot objects, a sound module on every racer,
/// the collision sound on obstacles, the tap sound on every button, and the cheer and fanfare on the level's
/// finish and results.
/// </summary>
public static class SoundSetup
{
    public const string UiSounds = "sounds/UiSounds";
    public const string RacerSounds = "sounds/RacerSounds";
    public const string CollisionSounds = "sounds/CollisionSounds";
    public const string ClickSound = "Click";
    public const string RewardSound = "Reward";
    public const string CheerSound = "Cheer";

    /// <summary>The application's sound manager with the UI sound list.</summary>
    public static SoundManager AddSoundManager(Transform parent)
    {
        GameSounds.EnsureRegistered();
        var list = Assets.Load<SoundListSO>(UiSounds);
        var manager = new SoundManager();
        foreach (var e in list.Sounds)
            manager.Sounds.Add(new Sound { Name = e.Name, Clip = AudioClips.Get(e.Clip), Volume = e.Volume, Pitch = e.Pitch, Loop = e.Loop });
        return new SceneObject("SoundManager", parent).AddComponent(manager);
    }

    /// <summary>
    /// The racer's sound module. The player's plays flat with the wind in its ears; a bot's is heard by distance,
    /// has no wind and leaves its falls to its driver's fall sound.
    /// </summary>
    public static SoundsModule AddRacerSounds(KinematicSkater skater, bool isPlayer)
    {
        GameSounds.EnsureRegistered();
        var data = Assets.Load<RacerSoundsSO>(RacerSounds);
        var root = skater.SceneObject;
        var audio = new SceneObject("Sounds", root.Transform);
        float scale = isPlayer ? 1f : data.BotVolume;
        AudioSource Source(string name, AudioClip? clip, float volume, bool loop)
        {
            var o = new SceneObject(name, audio.Transform);
            var source = new AudioSource { Clip = clip, Volume = volume * scale, Loop = loop, PlayOnStart = loop && clip != null };
            if (!isPlayer)
            {
                source.SpatialBlend = 1f;
                source.MinDistance = data.BotMinDistance;
                source.MaxDistance = data.BotMaxDistance;
            }
            return o.AddComponent(source);
        }

        var impacts = new List<ImpactData>();
        foreach (var e in data.Impacts)
        {
            if (!Enum.TryParse<ImpactClip>(e.Kind, out var kind))
            {
                Log.Warning($"SoundSetup: unknown impact kind \"{e.Kind}\" in {RacerSounds}.");
                continue;
            }
            impacts.Add(new ImpactData { ImpactClip = kind, Audio = AudioClips.Get(e.Clip), Volume = e.Volume * scale });
        }

        var module = new SoundsModule
        {
            Target = skater,
            Rolling = Source("Rolling", AudioClips.Get(data.Rolling.Clip), 0f, true),
            RollingPitchMin = data.Rolling.PitchMin,
            RollingPitchMax = data.Rolling.PitchMax,
            RollingSoundMin = data.Rolling.VolumeMin * scale,
            RollingSoundMax = data.Rolling.VolumeMax * scale,
            RollingMoveSpeedMin = data.Rolling.SpeedMin,
            RollingMoveSpeedMax = data.Rolling.SpeedMax,
            WindPitchMin = data.Wind.PitchMin,
            WindPitchMax = data.Wind.PitchMax,
            WindSoundMin = data.Wind.VolumeMin,
            WindSoundMax = data.Wind.VolumeMax,
            WindMoveSpeedMin = data.Wind.SpeedMin,
            WindMoveSpeedMax = data.Wind.SpeedMax,
            BoosterBuffSound = Source("Booster", AudioClips.Get(data.Booster.Clip), data.Booster.Volume, false),
            Impacts = Source("Impacts", null, 1f, false),
            DefaultImpactVolume = data.DefaultImpactVolume,
            ImpactsData = impacts.ToArray(),
        };
        if (isPlayer)
        {
            module.Wind = Source("Wind", AudioClips.Get(data.Wind.Clip), 0f, true);
            module.FallSound = AddRandomPlayer(audio, "Falls", data.Falls, module.Impacts);
        }
        return root.AddComponent(module);
    }

    /// <summary>A bot's fall sound, heard by distance.</summary>
    public static RandomSoundPlayer AddBotFallSound(SceneObject bot)
    {
        GameSounds.EnsureRegistered();
        var data = Assets.Load<RacerSoundsSO>(RacerSounds);
        var source = bot.AddComponent(new AudioSource
        {
            Volume = data.BotVolume,
            SpatialBlend = 1f,
            MinDistance = data.BotMinDistance,
            MaxDistance = data.BotMaxDistance,
        });
        return bot.AddComponent(new RandomSoundPlayer { Source = source, TrackList = Tracks(data.Falls) });
    }

    /// <summary>The thump of a spectator or pedestrian knocked down, heard by distance.</summary>
    public static RandomSoundPlayer AddPersonHitSound(SceneObject person)
    {
        GameSounds.EnsureRegistered();
        var data = Assets.Load<CollisionSoundsSO>(CollisionSounds);
        var source = person.AddComponent(new AudioSource { Volume = data.Volume, SpatialBlend = 1f, MinDistance = data.MinDistance, MaxDistance = data.MaxDistance });
        return person.AddComponent(new RandomSoundPlayer { Source = source, TrackList = Tracks(data.PersonHits) });
    }

    /// <summary>A shuffled player of the clips on its own object under <paramref name="parent"/>.</summary>
    public static RandomSoundPlayer AddRandomPlayer(SceneObject parent, string name, IEnumerable<ClipData> clips, AudioSource source) =>
        new SceneObject(name, parent.Transform).AddComponent(new RandomSoundPlayer { Source = source, TrackList = Tracks(clips) });

    public static MusicTrackSO[] Tracks(IEnumerable<ClipData> clips) =>
        clips.Select(c => new MusicTrackSO { ClipName = c.Clip, Volume = c.Volume }).ToArray();

    /// <summary>Makes an obstacle sound when a racer hits it (a crash of metal, heard by distance).</summary>
    public static RandomCollisionSound AddCollisionSound(SceneObject obstacle)
    {
        GameSounds.EnsureRegistered();
        var data = Assets.Load<CollisionSoundsSO>(CollisionSounds);
        obstacle.AddComponent(new AudioSource { Volume = data.Volume, SpatialBlend = 1f, MinDistance = data.MinDistance, MaxDistance = data.MaxDistance });
        var clips = data.Clips.Select(AudioClips.Get).Where(c => c != null).Select(c => c!).ToList();
        return obstacle.AddComponent(new RandomCollisionSound { SoundClips = clips, ValidTags = data.ValidTags.ToList(), Cooldown = data.Cooldown });
    }

    /// <summary>Gives every button and toggle under <paramref name="root"/> (templates too) the tap sound.</summary>
    public static void AddClickSounds(SceneObject root)
    {
        foreach (var o in root.SelfAndDescendants())
        {
            if (o.GetComponent<Selectable>() is not (Button or Toggle)) continue;
            if (o.GetComponent<ButtonClickSound>() == null) o.AddComponent(new ButtonClickSound { SoundName = ClickSound });
        }
    }

    /// <summary>
    /// What a loaded scene plays besides its racers: taps on its buttons, the crowd when the level ends, the fanfare
    /// when the results show; and the camera's ears.
    /// </summary>
    public static void WireScene(Scene scene)
    {
        foreach (var root in scene.RootObjects.ToArray())
        {
            AddClickSounds(root);
            foreach (var o in root.SelfAndDescendants())
            {
                if (o.Tag == "MainCamera" && o.GetComponent<AudioListener>() == null) o.AddComponent<AudioListener>();
                if (o.GetComponent<LevelManager>() is { } level) level.LevelEndEvent.AddListener(() => SoundManager.PlayOnInstance(CheerSound));
                if (o.GetComponent<FinalScreen>() is { View: { } view }) view.ShowedEvent.AddListener(() => SoundManager.PlayOnInstance(RewardSound));
                if (o.GetComponent<Player>() is { Sounds: { } sounds } player)
                {
                    var data = Assets.Load<RacerSoundsSO>(RacerSounds);
                    var kick = AudioClips.Get(data.Kick.Clip);
                    player.KickEvent.AddListener(_ => sounds.PlaySound(kick, data.Kick.Volume));
                }
            }
        }
    }
}
