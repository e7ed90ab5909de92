/*
 * Checks that groups which put their far-off members to sleep give the same visible result as
 * members that look after themselves. CoinManager does this for coins and CrowdGroup for
 * spectators. A grouped and an ungrouped set follow the same path and are compared frame by frame:
 * the coins side by side in one world, the spectators in two runs with the same random seed.
 * FramesAsleep then shows that sleep really took place, and that collecting a coin or hitting a
 * spectator ends it.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Game.Tests.Race;

public sealed class CoinGroupTests
{
    /// <summary>
    /// Builds five coins 3 units apart along z, each with a child object that is the part that
    /// spins. Returning the coins in line order lets the caller pair them by index.
    /// </summary>
    private static List<CoinCollectEffect> Line(Vector3 start, bool grouped)
    {
        var group = new SceneObject(grouped ? "Grouped" : "Loose");
        var coins = new List<CoinCollectEffect>();
        for (int i = 0; i < 5; i++)
        {
            var coin = new SceneObject("Coin", group.Transform);
            coin.Transform.Position = start + new Vector3(0f, 1f, 3f * i);
            var look = new SceneObject("Look", coin.Transform);
            coins.Add(coin.AddComponent(new CoinCollectEffect { _spinner = look.Transform }));
        }
        // Loose coins get their start turns as a group would give them, but nobody minds them.
        if (grouped) group.AddComponent<CoinManager>();
        else
            for (int i = 0; i < coins.Count; i++) coins[i].SetStartRotation(30f * i, 180f);
        return coins;
    }

    [Fact]
    public void A_far_groups_coins_sleep_and_turn_on_the_same_frames_as_coins_that_look_for_themselves()
    {
        using var world = new TestWorld();
        var camera = new SceneObject("Camera").AddComponent(new Camera());
        // Side by side, so the camera comes as near to both lines at once.
        var grouped = Line(new Vector3(0f, 0f, 400f), grouped: true);
        var loose = Line(new Vector3(0.5f, 0f, 400f), grouped: false);
        bool sawAsleep = false, sawAwake = false;
        // The camera runs up to the lines, crosses the spinning distance and passes them, jumps away and back.
        for (int frame = 0; frame < 420; frame++)
        {
            // The camera runs from 0 to 497.5, past the lines at 400 to 412, then sits at 2000 for
            // 100 frames. It returns at 250 and creeps to 273.8 in steps of 0.2, so the spinning
            // distance is also approached slowly.
            float z = frame < 200 ? frame * 2.5f : frame < 300 ? 2000f : 250f + (frame - 300) * 0.2f;
            camera.Transform.Position = new Vector3(0f, 2f, z);
            world.Step();
            // Rotations must match on each frame and not just at the end, so a coin that wakes a
            // frame late or loses turning time while asleep is caught.
            for (int i = 0; i < grouped.Count; i++)
                Assert.Equal(loose[i]._spinner!.LocalRotation, grouped[i]._spinner!.LocalRotation);
            // Both states are recorded because the comparison would also pass if the group never
            // put a coin to sleep.
            sawAsleep |= grouped[0].FramesAsleep;
            sawAwake |= !grouped[0].FramesAsleep;
        }
        Assert.True(sawAsleep);
        Assert.True(sawAwake);
        Assert.All(loose, c => Assert.False(c.FramesAsleep));

        // A collected coin of a far group turns on its own (its flight is near the player).
        camera.Transform.Position = new Vector3(0f, 2f, 5000f);
        world.Step(2);
        Assert.True(grouped[2].FramesAsleep);
        grouped[2].StartCollectEffect();
        Assert.False(grouped[2].FramesAsleep);
    }
}

public sealed class CrowdGroupTests
{
    // One run of a stand of spectators as the player rides past, leaves and comes back: frame by frame, who cheered what.
    private static List<string> Run(bool grouped)
    {
        using var world = new TestWorld();
        // Both runs start from the same seed. Their choices can match only if sleeping spectators
        // leave the number and order of random draws unchanged.
        Engine.Maths.GameRandom.Seed(7);
        var controller = new Engine.Animation.AnimationController("Crowd").AddInt("IdleAnimationType").AddInt("EventAnimationType").AddTrigger("EventAnimation");
        controller.AddLayer("Base").AddState("Idle");
        var playerObj = new SceneObject("Player") { Tag = "Player" };
        var player = playerObj.AddComponent(new Player());
        var stand = new SceneObject("Crowd");
        var people = new List<CrowdController>();
        for (int i = 0; i < 6; i++)
        {
            var person = new SceneObject("Spectator", stand.Transform);
            person.Transform.Position = new Vector3(4f + (i % 2), 0f, 300f + 2f * i);
            var animator = person.AddComponent(new Engine.Animation.Animator { Controller = controller });
            // Trigger distances grow from 20 to 25 along the stand, and the spectators stand 2
            // units apart, so they react on different frames.
            people.Add(person.AddComponent(new CrowdController { _distanceForEventAnim = 20f + i, _animator = animator, _player = player }));
        }
        // The group is added last, when all six spectators are already children of the stand.
        if (grouped) stand.AddComponent<CrowdGroup>();
        var log = new List<string>();
        for (int frame = 0; frame < 400; frame++)
        {
            // The player rides from 0 to 298, jumps to 3000 for 100 frames, then returns at 240
            // and moves on to 314.5, past the last spectator at 310.
            float z = frame < 150 ? frame * 2f : frame < 250 ? 3000f : 240f + (frame - 250) * 0.5f;
            playerObj.Transform.Position = new Vector3(0f, 0f, z);
            world.Step();
            // One entry per frame lists the six spectators in order, with a dash for those who
            // have not cheered, so both timing and choice are compared.
            log.Add(string.Join(",", people.Select(p => p.PlayedEvent?.ToString() ?? "-")));
        }
        return log;
    }

    [Fact]
    public void A_stand_whose_spectators_sleep_while_the_player_is_far_cheers_on_the_same_frames_with_the_same_choices()
    {
        var alone = Run(grouped: false);
        var grouped = Run(grouped: true);
        // Equality alone would hold if nobody ever cheered, so the checks after it look for a
        // frame with mixed reactions and for a last frame without dashes.
        Assert.Equal(alone, grouped);
        // Somebody cheered, and not all at once.
        Assert.Contains(alone, l => l.Contains('-') && l.Any(char.IsLetter));
        Assert.DoesNotContain("-", alone[^1]);
    }

    [Fact]
    public void A_far_stand_puts_its_waiting_spectators_to_sleep_and_a_knocked_over_one_wakes()
    {
        using var world = new TestWorld();
        var playerObj = new SceneObject("Player") { Tag = "Player" };
        var player = playerObj.AddComponent(new Player());
        var stand = new SceneObject("Crowd");
        var person = new SceneObject("Spectator", stand.Transform);
        person.Transform.Position = new Vector3(0f, 0f, 500f);
        var crowd = person.AddComponent(new CrowdController { _player = player });
        stand.AddComponent<CrowdGroup>();
        world.Step(2);
        Assert.True(crowd.FramesAsleep);
        var racer = new SceneObject("Racer");
        racer.AddComponent(new KinematicSkater());
        // The player is still 500 units away, so only the collision can be what wakes this
        // spectator.
        crowd.OnCollisionSkater(racer.GetComponent<KinematicSkater>()!);
        Assert.False(crowd.FramesAsleep);
        // Two more frames give the group a chance to put the spectator back to sleep, which it
        // must not do after a hit.
        world.Step(2);
        Assert.False(crowd.FramesAsleep);
    }
}
