/*
 * Boots the whole game with a recording audio backend in place of the real one, then checks which
 * objects carry sounds and which clips were started. The backend is static and is swapped in the
 * constructor, before the run exists, so that sounds from the very first frame are recorded. The
 * checks follow the game's own course: wiring once the menu is up, then landings, a button click,
 * and the rolling sound while the player races. The counts of started clips cover everything since
 * boot, so they depend on that order.
 */
using System.Numerics;
using Engine.Audio;
using Engine.Core;
using Engine.Input;
using Engine.UI;

namespace Content.Tests.Audio;

/// <summary>The game as it boots: what sounds where, heard through the headless backend.</summary>
public sealed class SoundWiringTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "sound-wiring-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessAudioBackend _backend = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the backend from before
    /// the swap.
    /// </summary>
    private readonly IAudioBackend _previous = AudioSystem.Backend;

    public SoundWiringTests() => AudioSystem.Backend = _backend;

    public void Dispose()
    {
        AudioSystem.Backend = _previous;
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Evaluated anew each time it is enumerated, over the calls recorded up to that moment.
    /// </summary>
    private IEnumerable<AudioCall> Starts(string clip) => _backend.Calls.Where(c => c.Kind == AudioCallKind.Start && c.Clip == clip);

    [Fact]
    public void Racers_buttons_and_the_camera_are_wired_and_a_race_sounds_from_its_first_frame()
    {
        // Disposed when the method ends, before the class's Dispose, so the recording backend is
        // still in place while the game shuts down.
        using var run = new GameRun(_folder);
        var driver = TestDriver.Attach(run.Runtime);
        // With the same frame length as GameRun, frame counts convert to game time: 900 frames are
        // 15 seconds.
        driver.FrameTime = GameRun.Frame;
        run.Start();
        Assert.True(driver.FramesUntil(() => GameUI.Instance != null && SceneManager.IsLoaded(LevelLoader.MenuSceneName), 900));
        driver.Frames(40);

        var manager = SoundManager.Instance!;
        Assert.Equal(new[] { "Click", "Reward", "Cheer", "Coin" }, manager.Sounds.Select(s => s.Name));
        Assert.All(manager.Sounds, s => Assert.NotNull(s.Clip));
        Assert.NotNull(AudioListener.Current);
        Assert.Equal("MainCamera", AudioListener.Current!.SceneObject.Tag);

        var racers = SceneObject.FindAll<KinematicSkater>();
        // The count matters again below, where six landings are expected, one for each racer.
        Assert.Equal(6, racers.Count);
        foreach (var racer in racers)
        {
            var module = racer.GetComponent<SoundsModule>();
            Assert.NotNull(module);
            Assert.Equal("rolling_loop", module!.Rolling!.Clip!.Name);
            bool isPlayer = racer.ControllerType == ControllerType.Player;
            // Only the player has wind and a fall sound in this module; a bot must have neither
            // here.
            Assert.Equal(isPlayer, module.Wind != null);
            Assert.Equal(isPlayer ? 0f : 1f, module.Rolling.SpatialBlend);
            // A bot's falls are its driver's to play, so they are heard once.
            Assert.Equal(isPlayer, module.FallSound != null);
            if (!isPlayer) Assert.Equal(3, racer.GetComponent<ChampionBotAI>()!.FallSound!.TrackList.Length);
        }
        // What racers run into crashes, and the people they knock down thump.
        Assert.All(SceneObject.FindAll<ObstacleObject>().Where(o => o is ObstacleObject_Fall or ObstacleObject_SpeedDown),
            o => Assert.Equal(3, o.GetComponent<RandomCollisionSound>()!.SoundClips.Count));
        Assert.All(SceneObject.FindAll<CrowdController>(), c => Assert.Equal(3, c._fallSound!.TrackList.Length));

        // Every racer stood on the grid on its first frame: each landed once.
        Assert.Equal(6, Starts("land").Count());

        // Every button of the menu and the race screens taps.
        var buttons = SceneObject.FindAll<Button>();
        Assert.NotEmpty(buttons);
        Assert.All(buttons, b => Assert.NotNull(b.GetComponent<ButtonClickSound>()));
        // Takes a button that could really be pressed: active, interactable and in the menu scene.
        var gear = buttons.First(b => b.SceneObject.ActiveInHierarchy && b.IsInteractable && b.SceneObject.Scene?.Name == LevelLoader.MenuSceneName);
        // Calls the sound's handler directly, without a pointer event. The single start expected
        // next also shows that no click had sounded since boot.
        gear.GetComponent<ButtonClickSound>()!.OnClick(null!);
        Assert.Single(Starts("ui_click"));

        // Racing: the player's wheels roll louder as it picks up speed.
        var player = LevelManager.Instance!.GetPlayer!.Movement;
        var rolling = player.GetComponent<SoundsModule>()!.Rolling!;
        driver.Press(0, new Vector2(Screen.Width * 0.5f, Screen.Height * 0.4f));
        driver.Frames(60);
        // Taken after 60 frames, one second of holding; the second reading comes 180 frames later,
        // at four seconds.
        float early = rolling.Volume;
        driver.Frames(180);
        Assert.True(rolling.IsPlaying);
        // An early volume of zero is refused too, so the sound has to be audible already and then
        // grow.
        Assert.True(rolling.Volume > early && early > 0f, $"{early} then {rolling.Volume}");
        Assert.True(rolling.Pitch > 1f);
        driver.Release(0);
    }
}
