/*
 * Checks fixed movement, in which a racer is carried along a guide spline at a set speed instead
 * of driving by itself. The tests build a straight road and a guide beside or on it, then start
 * the movement by a direct call, a zone or a grinding trigger. They follow it step by step through
 * the blend of the sideways offset, the jump arc and the release. In these tests InFixedMovement
 * holds as soon as the movement is activated and is what the loops wait on, while IsFixedMovement
 * is read only after further steps.
 */
using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Splines;

namespace Game.Tests.Race;

public sealed class FixedMovementTests
{
    /// <summary>A guide along the road from one distance to another, at an offset and a height.</summary>
    private static Spline Guide(RaceTrack track, float from, float to, float lateral = 0f, float height = 0f)
    {
        var obj = new SceneObject("Guide");
        var spline = (Spline)obj.AddComponent(new Spline());
        // Two points make a straight guide. The offset is added along the world's x axis, which is
        // sideways here because the straight road runs along z.
        spline.SetWorldPoints(new[] { track.Road.GetPoint(from) + new Vector3(lateral, height, 0f), track.Road.GetPoint(to) + new Vector3(lateral, height, 0f) });
        return spline;
    }

    [Fact]
    public void At_the_guides_end_the_racer_is_freed_and_drives_on_by_itself()
    {
        using var track = RaceTrack.Straight();
        var skater = track.Racer(distance: 100f);
        track.Steps(2);
        // The guide begins 5 m behind the racer, so the racer joins it partway and has 25 m left
        // to its end.
        skater.ActivateFixedMovement(new FixedMovement.FixedMovementData { Spline = Guide(track, 95f, 125f), Speed = 20f, ChangeDuration = 0.1f });
        Assert.True(skater.InFixedMovement);
        track.Steps(10);
        Assert.True(skater.IsFixedMovement);
        Assert.Equal(20f, skater.CurrentVelocity.Length(), 1);
        int steps = 0;
        while (skater.InFixedMovement && steps++ < 200) track.Steps(1);
        Assert.False(skater.InFixedMovement);
        // The racer is let go within 2 m of the guide's end at 125 m.
        Assert.InRange(skater.CurrentSplineDistance, 123f, 127f);
        track.Steps(1);
        // Read one step after the release, so the second flag may lag the first by that step.
        Assert.False(skater.IsFixedMovement);
    }

    [Fact]
    public void The_soft_blend_moves_the_target_offset_to_two_metres_in_half_a_second_and_input_waits()
    {
        using var track = RaceTrack.Straight();
        var skater = track.Racer(distance: 100f);
        track.Steps(2);
        skater.ActivateFixedMovement(new FixedMovement.FixedMovementData { Spline = Guide(track, 95f, 200f), Speed = 20f, HorizontalOffsetRange = 2f, ChangeDuration = 0.5f });
        // 0.24 of 0.5 s is 48 % of the blend, so the target should be near 0.96 m of the 2 m. The
        // next 0.28 s bring the time to 0.52 s, just past its end.
        track.Seconds(0.24f);
        Assert.InRange(skater.TargetHorizontalOffset, 0.9f, 1.1f);
        track.Seconds(0.28f);
        Assert.Equal(2f, skater.TargetHorizontalOffset, 3);
        track.Steps(1);
        // Steering must not move the target while the guide holds the racer.
        skater.InputX(-3f);
        Assert.Equal(2f, skater.TargetHorizontalOffset, 3);
    }

    [Fact]
    public void Hard_fixation_pins_the_target_offset_to_the_guide()
    {
        using var track = RaceTrack.Straight();
        var skater = track.Racer(distance: 100f);
        track.Steps(2);
        skater.ActivateFixedMovement(new FixedMovement.FixedMovementData { Spline = Guide(track, 95f, 200f, lateral: 1.5f), Speed = 20f, IsHardFixation = true });
        track.Seconds(0.5f);
        Assert.Equal(1.5f, skater.TargetHorizontalOffset, 1);
        // The offset is pinned at 1.5 m, but the racer's real position is given 0.2 m of play
        // around it.
        Assert.InRange(skater.Transform.Position.X, 1.3f, 1.7f);
    }

    [Fact]
    public void The_jump_arc_lifts_the_model_three_metres_at_its_middle_and_lands_it_on_the_racer_after_point_eight_seconds()
    {
        using var track = RaceTrack.Straight();
        var skater = track.Racer(distance: 100f);
        track.Steps(2);
        var model = skater.Model!;
        skater.ActivateFixedMovement(new FixedMovement.FixedMovementData { Spline = Guide(track, 95f, 300f), Speed = 20f, IsJumping = true });
        // The model leaves the racer's hierarchy as soon as the movement is activated, so it can
        // rise while the racer stays low. It has to be a child of the racer again after landing.
        Assert.Null(model.Transform.Parent);
        float peak = 0f;
        float peakAt = 0f;
        // These 39 steps end just before the jump does, with IsJumpPlaying still true, and the 2
        // steps after the loop carry it past 0.8 s.
        for (int i = 1; i <= 39; i++)
        {
            track.Steps(1);
            // Height over the racer, not over the world's zero, so the racer's own height does not
            // count as lift.
            float lift = model.Transform.Position.Y - skater.Transform.Position.Y;
            if (lift > peak)
            {
                peak = lift;
                peakAt = i * RaceTrack.Step;
            }
        }
        // The arc is read once per step and can miss its exact top, so the lower bound is a little
        // under 3 m.
        Assert.InRange(peak, 2.9f, 3.01f);
        // Eased out: the middle of the arc comes at 1 − √½ of its 0.8 s.
        Assert.InRange(peakAt, 0.2f, 0.28f);
        Assert.True(skater.GetFixedMovement.IsJumpPlaying);
        track.Steps(2);
        Assert.False(skater.GetFixedMovement.IsJumpPlaying);
        Assert.Same(skater.Transform, model.Transform.Parent);
        Assert.True(Vector3.Distance(model.Transform.Position, skater.Transform.Position) < 0.05f);
    }

    [Fact]
    public void A_zone_ends_only_its_own_movement_counts_each_racer_once_and_retires_when_all_have_passed()
    {
        using var track = RaceTrack.Straight();
        var player = track.Racer(ControllerType.Player, distance: 100f);
        var bot = track.Racer(ControllerType.Bot, distance: 150f, lateral: 2f);
        var enter = new SceneObject("Enter");
        enter.Transform.Position = track.Road.GetPoint(110f);
        var exit = new SceneObject("Exit");
        exit.Transform.Position = track.Road.GetPoint(140f);
        var zoneObject = new SceneObject("Zone");
        // The zone runs from 110 m to 140 m, while its guide goes on to 160 m. A player freed at
        // the exit is therefore freed by the zone and not by the guide's end.
        var zone = (FixedMovementZone)zoneObject.AddComponent(new FixedMovementZone
        {
            _enterPoint = enter,
            _exitPoint = exit,
            _fixedMovementData = new FixedMovement.FixedMovementData { Spline = Guide(track, 105f, 160f), Speed = 22f, ChangeDuration = 0.1f },
        });
        track.Steps(2);
        // The bot, past the exit, grinds on something else's guide: the zone leaves that alone.
        var rail = new object();
        // The rail object marks who started this movement. At 5 m/s on a guide up to 400 m the bot
        // is still on it when the test ends, unless the zone wrongly stops it.
        bot.ActivateFixedMovement(new FixedMovement.FixedMovementData { Spline = Guide(track, 140f, 400f, lateral: 2f), Speed = 5f, IsHardFixation = true }, rail);
        player.Accelerate = 1f;
        bool fixedInside = false;
        // The variable is not assigned again, so it compares equal to null only once the engine
        // has destroyed the zone. The step limit stops the loop if that does not happen.
        for (int i = 0; i < 400 && zone != null; i++)
        {
            track.Steps(1);
            // Looks 5 m inside either end of the zone, so the exact step of entry or exit does not
            // matter.
            if (player.CurrentSplineDistance > 115f && player.CurrentSplineDistance < 135f) fixedInside |= player.InFixedMovement;
        }
        Assert.True(fixedInside);
        Assert.True(zone == null, "the zone never retired");
        Assert.True(zoneObject == null);
        Assert.False(player.InFixedMovement);
        Assert.True(bot.InFixedMovement);
        Assert.Same(rail, bot.GetFixedMovement.Source);
    }

    [Fact]
    public void A_grinding_trigger_puts_a_free_racer_on_its_guide_and_set_grinding_arms_the_children_after_a_second()
    {
        using var track = RaceTrack.Straight();
        var skater = track.Racer(distance: 100f);
        var rail = new SceneObject("Rail");
        var child = new SceneObject("Start", rail.Transform);
        child.Transform.Position = track.Road.GetPoint(112f) + Vec.Up;
        // With its centre raised by Vec.Up, the 2 m high box reaches down to the road, where the
        // racer passes. It is 1 m deep, so contact comes at about 111.5 m.
        child.AddComponent(new Engine.Physics.BoxCollider { IsTrigger = true, Size = new Vector3(4f, 2f, 1f) });
        rail.AddComponent(new SetGrindingOnChildrens
        {
            _fixedMovementData = new FixedMovement.FixedMovementData { Spline = Guide(track, 110f, 200f), Speed = 15f, IsHardFixation = true },
        });
        // The trigger is made as the rail starts and holds until the second is over, so the race adds no component.
        track.Seconds(0.9f);
        var trigger = child.GetComponent<GrindingTrigger>();
        // Fails both when the trigger has not been made and when it is already armed. 0.9 s and
        // then 1.1 s bracket the one second wait.
        Assert.True(trigger is { _waiting: true });
        int components = child.Components.Count;
        track.Seconds(0.2f);
        Assert.Same(trigger, child.GetComponent<GrindingTrigger>());
        Assert.False(trigger!._waiting);
        Assert.Equal(components, child.Components.Count);
        skater.Accelerate = 1f;
        int steps = 0;
        while (!skater.InFixedMovement && steps++ < 300) track.Steps(1);
        Assert.True(skater.InFixedMovement);
        Assert.True(skater.GetFixedMovement.IsHardFixation);
        track.Steps(10);
        Assert.Equal(15f, skater.CurrentVelocity.Length(), 0);
    }
}
