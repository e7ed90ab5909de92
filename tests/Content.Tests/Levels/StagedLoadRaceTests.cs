/*
 * Runs a level's race twice from the same seed and compares the two bit by bit, so that loading a
 * level over several frames is shown to leave the simulation unchanged. Race does the work in both
 * modes: it seeds the generators, brings the level in, drives a fixed number of frames and returns
 * the recorded poses with the frame the level woke on. The staged run has to come first, because
 * its wake frame tells the second run when to load at once.
 */
using Engine.Core;
using Engine.Maths;
using Engine.Physics;

namespace Content.Tests.Levels;

public sealed class StagedLoadRaceTests
{
    private const float Frame = 1f / 60f;
    private const int LoadFrames = 120;
    // The start, the grid spreading out, the first bends, jumps and traffic.
    private const int RaceFrames = 900;

    /// <summary>
    /// A seeded race of the level as the game runs it, loaded over frames or at once on the frame the other woke in:
    /// every racer's pose every frame and every body's every 60 frames, as bits.
    /// </summary>
    private static (List<string> Poses, int WakeFrame) Race(string level, int seed, int wakeAt)
    {
        _ = ZorvaneSDK.Zorvane.ServiceLocator;
        Assert.True(LevelFiles.TryLoad(level, out var file, out string error), error);
        // Both generators are seeded before the world exists, so draws made while the level is
        // built repeat as well as those made in the race.
        GameRandom.Seed(seed);
        SoundRandom.Seed(seed);
        using var world = new LevelWorld();
        var scenes = world.Runtime.Scenes;
        scenes.RegisterStaged(level, scene => LevelScenes.BuildInStages(scene, file));
        int frame = 0;
        // A negative wakeAt selects the staged load; otherwise it is the frame on which the level
        // must wake.
        if (wakeAt < 0)
        {
            var load = scenes.LoadAsync(level);
            while (!load.IsDone && frame < LoadFrames)
            {
                world.Runtime.Step(Frame);
                frame++;
            }
            Assert.True(load.IsDone);
        }
        else
        {
            // Stops one frame short, since the step after Load counts as the wake frame: wakeAt 30
            // gives 29 empty steps, the load, then step 30.
            for (; frame < wakeAt - 1; frame++) world.Runtime.Step(Frame);
            // At the start of the next frame, all at once.
            scenes.Load(level);
            world.Runtime.Step(Frame);
            frame++;
        }
        int wakeFrame = frame;

        var manager = LevelManager.Instance!;
        manager.LevelStart();
        var player = manager.GetPlayer!.Movement;
        player.InputY(1f);
        var racers = RaceController.Instance!.GetSkaters.ToArray();
        var poses = new List<string>(RaceFrames * racers.Length);
        // Raw float bits in hex leave no tolerance, so 1f is written as 3f800000 and even a
        // last-bit drift shows.
        static string Bits(Transform t) =>
            $"{BitConverter.SingleToInt32Bits(t.Position.X):x8}{BitConverter.SingleToInt32Bits(t.Position.Y):x8}{BitConverter.SingleToInt32Bits(t.Position.Z):x8}"
            + $"{BitConverter.SingleToInt32Bits(t.Rotation.Y):x8}{BitConverter.SingleToInt32Bits(t.Rotation.W):x8}";
        for (int i = 0; i < RaceFrames; i++)
        {
            // Even seeds weave the player from side to side and odd ones drive straight, so the
            // theory covers both.
            if (seed % 2 == 0) player.InputX(MathF.Sin(i * 0.05f) * 0.08f);
            world.Runtime.Step(Frame);
            foreach (var racer in racers) poses.Add($"{i} {racer.SceneObject.Name} {Bits(racer.Transform)} {RaceController.Instance!.GetSkaterPosition(racer)}");
            if (i % 60 == 0)
                foreach (var body in SceneObject.FindAll<PhysicsBody>()) poses.Add($"{i} body {body.SceneObject.Name} {Bits(body.Transform)}");
        }
        return (poses, wakeFrame);
    }

    [Theory]
    [InlineData("Level01", 1)]
    [InlineData("Level01", 2)]
    [InlineData("Level10", 3)]
    [InlineData("Level10", 4)]
    public void A_seeded_race_loaded_over_frames_is_the_race_loaded_at_once_on_the_frame_it_woke(string level, int seed)
    {
        var overFrames = Race(level, seed, wakeAt: -1);
        var atOnce = Race(level, seed, overFrames.WakeFrame);
        Assert.Equal(overFrames.WakeFrame, atOnce.WakeFrame);
        // A level that woke within a few frames would make the comparison prove little about
        // loading in stages.
        Assert.True(overFrames.WakeFrame > 10, $"woke on frame {overFrames.WakeFrame}");
        Assert.Equal(atOnce.Poses.Count, overFrames.Poses.Count);
        for (int i = 0; i < atOnce.Poses.Count; i++) Assert.Equal(atOnce.Poses[i], overFrames.Poses[i]);
        // The racers went somewhere: not a race of statues.
        Assert.NotEqual(atOnce.Poses[0].Split(' ')[2], atOnce.Poses.Last(p => !p.Contains(" body ")).Split(' ')[2]);
    }

    [Fact]
    public void A_level_loads_over_the_same_frames_every_time()
    {
        // The two seeds differ on purpose: the number of loading frames must not depend on random
        // draws.
        var first = Race("Level01", 5, wakeAt: -1).WakeFrame;
        Assert.Equal(first, Race("Level01", 6, wakeAt: -1).WakeFrame);
    }
}
