/*
 * Checks the SinuoSkater racer and the parts around it: place label, position manager, booster
 * strip and physics proxy. LegacyTrack builds a flat ground, a straight road and complete racers
 * for the tests that need driving. Tests of single rules make a bare racer with AutoInit off,
 * which keeps the values it is given and needs no road. A TestWorld has to be open before any
 * object is made, and time moves only when a test calls Step, at 60 frames per second.
 */
using System.Numerics;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Maths;
using Engine.Physics;
using Engine.Rendering;
using Engine.Splines;
using Engine.UI;

namespace Game.Tests.Race;

public sealed class LegacySkaterTests
{
    /// <summary>A straight 300 m road along +z over a flat ground box, with older racers put on it.</summary>
    private sealed class LegacyTrack
    {
        public readonly Spline Road;
        public readonly SceneObject Ground;

        /// <summary>
        /// The ground starts at z = -20 and ends at groundLength - 20 with its top at y = 0: 380 m
        /// for the default length, which covers the whole road, but only 10 m for a length of 30.
        /// Refresh comes after the points are filled in, so that the spline is built from them.
        /// </summary>
        public LegacyTrack(float groundLength = 400f)
        {
            Ground = new SceneObject("Ground");
            Ground.Transform.Position = new Vector3(0f, -0.5f, groundLength / 2f - 20f);
            Ground.AddComponent(new BoxCollider { Size = new Vector3(40f, 1f, groundLength) });
            Road = new SceneObject("Road").AddComponent<Spline>();
            Road.Points.AddRange(new[] { Vector3.Zero, new Vector3(0f, 0f, 150f), new Vector3(0f, 0f, 300f) });
            Road.Refresh();
        }

        /// <summary>
        /// Builds the objects a racer refers to: the follower hangs under the racer and the lateral
        /// point under the follower, so a sideways shift is added to the place on the road. The
        /// body is 1.6 m high around y = 0.8, which puts its foot at the racer's own origin. The
        /// parts are passed in the initializer and are thus set before the component is added.
        /// </summary>
        public SinuoSkater Racer(string name, Vector3 at)
        {
            var obj = new SceneObject(name);
            obj.Transform.Position = at;
            var body = obj.AddComponent(new CharacterControllerBody { Radius = 0.3f, Height = 1.6f, Center = new Vector3(0f, 0.8f, 0f) });
            var mover = new SceneObject(name + " Follower", obj.Transform);
            var follower = (SplineFollower)mover.AddComponent(new SplineFollower());
            var lateral = new SceneObject(name + " Lateral", mover.Transform);
            var model = new SceneObject(name + " Model", obj.Transform);
            return (SinuoSkater)obj.AddComponent(new SinuoSkater
            {
                StartSpline = Road,
                ForwardMover = follower,
                HorizontalMover = lateral.Transform,
                Character = (CharacterControllerBody)body,
                SkaterModel = model.Transform,
                AlignLookTarget = lateral.Transform,
            });
        }
    }

    /// <summary>
    /// The last digit picks st, nd or rd, except when the last two digits are 11, 12 or 13: 21
    /// gives "21st", but 11 and 111 take "th".
    /// </summary>
    [Theory]
    [InlineData(1, "1st")]
    [InlineData(2, "2nd")]
    [InlineData(3, "3rd")]
    [InlineData(4, "4th")]
    [InlineData(11, "11th")]
    [InlineData(12, "12th")]
    [InlineData(13, "13th")]
    [InlineData(21, "21st")]
    [InlineData(22, "22nd")]
    [InlineData(101, "101st")]
    [InlineData(111, "111th")]
    [InlineData(112, "112th")]
    [InlineData(0, "0th")]
    public void The_label_shows_the_place_with_its_english_ordinal(int place, string expected)
    {
        using var world = new TestWorld();
        var skater = new SceneObject("Racer").AddComponent(new SinuoSkater { AutoInit = false, PositionInRace = place });
        var text = (Text)RectTransform.Create("Label").SceneObject.AddComponent(new Text());
        new SceneObject("Tag").AddComponent(new RacePositionLabel { TargetSkater = (SinuoSkater)skater, Label = text });
        world.Step();
        Assert.Equal(expected, text.Value);
    }

    [Fact]
    public void A_racer_is_placed_on_the_road_over_three_frames_then_throttles_up_along_it()
    {
        using var world = new TestWorld();
        // The speed has a random jitter, so the seed keeps the run the same each time.
        GameRandom.Seed(4);
        var track = new LegacyTrack();
        var racer = track.Racer("Racer", new Vector3(1.5f, 0f, 10f));
        // Matches the racer's start at x = 1.5, so it holds its lane instead of being drawn to the
        // centre line.
        racer.TargetHorizontalOffset = 1.5f;
        // Two frames are not enough and the third completes the setup. Only then is the distance
        // on the road valid.
        world.Step(2);
        Assert.False(racer.IsInited);
        world.Step();
        Assert.True(racer.IsInited);
        Assert.Equal(10f, racer.DistanceOnSpline, 1);

        racer.InputY(1f);
        // 480 frames are 8 s. Reaching 20 m/s at 4 m/s² takes 5 s, which leaves 3 s at full speed.
        world.Step(60 * 8);

        // 20 m/s top speed with ±1.25 jitter, reached at 4 m/s² within the eight seconds.
        Assert.InRange(racer.MoveSpeed, 18.5f, 21.5f);
        Assert.Equal(racer.MoveSpeed, racer.CurrentSpeed, 3);
        Assert.True(racer.DistanceOnSpline > 60f, $"{racer.DistanceOnSpline}");
        var position = racer.Transform.Position;
        Assert.InRange(position.X, 1.2f, 1.8f); // on its lane
        Assert.InRange(position.Y, -0.05f, 0.2f); // on the ground, not through it
        Assert.True(racer.IsGrounded);
        Assert.InRange(racer.CurrentCharacterSpeed, 15f, 23f);
        Assert.False(racer.IsFall);
    }

    [Fact]
    public void With_no_throttle_the_speed_is_the_jitter_alone_and_wanders_around_zero()
    {
        using var world = new TestWorld();
        GameRandom.Seed(9);
        var track = new LegacyTrack();
        var racer = track.Racer("Racer", new Vector3(0f, 0f, 5f));
        world.Step(3);
        // Checks each of 600 frames, 10 s, since one reading at the end could miss a speed that
        // strays and comes back. Small negative speeds are allowed.
        for (int i = 0; i < 600; i++)
        {
            world.Step();
            Assert.InRange(racer.MoveSpeed, -1.25f, 1.25f);
        }
    }

    [Fact]
    public void Steering_is_clamped_to_the_lateral_range_and_ignored_while_fallen_or_without_control()
    {
        using var world = new TestWorld();
        var racer = (SinuoSkater)new SceneObject("Racer").AddComponent(new SinuoSkater { AutoInit = false, HorizontalMoverOffsetMax = 3f });
        // Inputs add up, and 2 + 2 = 4 is cut to the limit of 3. DeltaX keeps the latest input of
        // 2 as given, without that cut.
        racer.InputX(2f);
        racer.InputX(2f);
        Assert.Equal(3f, racer.TargetHorizontalOffset);
        Assert.Equal(2f, racer.DeltaX);
        racer.SetZeroInputX();
        Assert.Equal(0f, racer.DeltaX);
        racer.InputY(5f);
        Assert.Equal(1f, racer.ForwardInput);

        // Without control both inputs are dropped, so the target of 3 and the throttle of 1 stay
        // as they were.
        racer.CanControll = false;
        racer.InputX(-10f);
        racer.InputY(-1f);
        Assert.Equal((3f, 1f), (racer.TargetHorizontalOffset, racer.ForwardInput));

        racer.CanControll = true;
        // Control is back on here, so the fall alone has to block the steering.
        racer.IsFall = true;
        racer.InputX(-10f);
        Assert.Equal(3f, racer.TargetHorizontalOffset);

        racer.MoveSpeed = 4f;
        // 4 - 10 stops at 0. Boosts have no such cut here and add up: 1.5 + 1 = 2.5.
        racer.SubtractVelocity(10f);
        Assert.Equal(0f, racer.MoveSpeed);
        racer.AddBoostSpeed(1.5f);
        racer.AddBoostSpeed(1f);
        Assert.Equal(2.5f, racer.TargetBoostSpeed);
    }

    [Fact]
    public void A_racer_without_ground_for_over_two_seconds_falls_and_a_restore_over_no_ground_falls_again_next_frame()
    {
        using var world = new TestWorld();
        // This ground ends at z = 10, so a racer at z = 100 has nothing beneath it from the first
        // frame.
        var track = new LegacyTrack(groundLength: 30f);
        var racer = track.Racer("Racer", new Vector3(0f, 5f, 100f)); // far past the end of the ground
        int falls = 0, restores = 0;
        racer.FallEvent.AddListener(() => falls++);
        racer.RestoreEvent.AddListener(() => restores++);
        racer.InputY(1f);

        world.Step(119); // 1.98 s
        Assert.Equal(0, falls);
        // 119 frames are 1.98 s and 122 are 2.03 s, one on each side of the two second limit.
        world.Step(3);
        Assert.Equal(1, falls);
        Assert.True(racer.IsFall);
        Assert.Equal((0f, 0f, 0f, 0f), (racer.MoveSpeed, racer.CurrentSpeed, racer.ForwardInput, racer.TargetHorizontalOffset));
        Assert.Equal(Vector3.Zero, racer.CurrentVelocity);

        world.Step(30); // nothing runs while fallen
        Assert.Equal(1, falls);

        racer.Restore();
        // Restore raises its event once and sets both speeds to 5 without waiting for a frame.
        Assert.Equal((1, 5f, 5f), (restores, racer.MoveSpeed, racer.CurrentSpeed));
        Assert.False(racer.IsFall);
        // A single frame brings the next fall, so a restore over a gap does not grant another two
        // seconds in the air.
        world.Step();
        Assert.Equal(2, falls);
    }

    [Fact]
    public void The_position_manager_ranks_the_racers_by_road_distance_furthest_first()
    {
        using var world = new TestWorld();
        var track = new LegacyTrack();
        var back = track.Racer("Back", new Vector3(0f, 0f, 10f));
        var front = track.Racer("Front", new Vector3(1f, 0f, 50f));
        var middle = track.Racer("Middle", new Vector3(-1f, 0f, 30f));
        new SceneObject("Positions").AddComponent<SkatersPositionManager>();
        // Covers the three frames the racers need for their setup, plus one more before the ranks
        // are read.
        world.Step(4);
        Assert.Equal((1, 2, 3), (front.PositionInRace, middle.PositionInRace, back.PositionInRace));

        // Moves the follower alone, from 10 m to 80 m and so ahead of the racer at 50 m. One frame
        // has to be enough for the new order.
        back.ForwardMover!.Distance = 80f;
        world.Step();
        Assert.Equal((1, 2, 3), (back.PositionInRace, front.PositionInRace, middle.PositionInRace));
    }

    [Fact]
    public void An_old_booster_line_boosts_the_racers_inside_its_box_and_without_a_box_it_logs_an_error()
    {
        using var world = new TestWorld();
        var inside = (SinuoSkater)new SceneObject("Inside").AddComponent(new SinuoSkater { AutoInit = false });
        var outside = (SinuoSkater)new SceneObject("Outside").AddComponent(new SinuoSkater { AutoInit = false });
        outside.Transform.Position = new Vector3(0f, 0f, 20f);
        var strip = new SceneObject("Strip");
        strip.Transform.Position = new Vector3(0f, 0.5f, 0f);
        // Centred on (0, 0.5, 0), the box reaches 3 m along z to either side. The racer at the
        // origin is inside and the one at z = 20 is outside.
        var shape = (MeshRenderer)strip.AddComponent(new MeshRenderer { ShapeSize = new Vector3(4f, 2f, 6f) });
        strip.AddComponent(new BoosterLineOld { ForBounds = shape, AdditionalSpeed = 3f });
        new SceneObject("Broken").AddComponent(new BoosterLineOld());
        inside.IsFall = outside.IsFall = true; // keeps the racers' own speed model out of it

        // After 60 frames, one second, the boost of the racer inside equals AdditionalSpeed.
        world.Step(60);

        Assert.Equal(3f, inside.TargetBoostSpeed, 2);
        Assert.Equal(0f, outside.TargetBoostSpeed);
        Assert.Contains("AddingBoost", world.Messages(LogLevel.Info));
        // The strip without a box must log one error in all, not one for each of the 60 frames.
        Assert.Single(world.Messages(LogLevel.Error), m => m.Contains("Broken"));
    }

    [Fact]
    public void The_physics_proxy_leaves_its_parent_follows_its_transform_and_passes_on_its_triggers()
    {
        using var world = new TestWorld();
        var racer = new SceneObject("Racer");
        racer.Transform.Position = new Vector3(2f, 0f, 3f);
        var proxyObj = new SceneObject("Proxy", racer.Transform);
        proxyObj.AddComponent(new PhysicsBody { IsKinematic = true });
        proxyObj.AddComponent(new SphereCollider { Radius = 0.5f });
        var proxy = (SkaterRigidbody)proxyObj.AddComponent(new SkaterRigidbody { FollowTransform = racer.Transform });
        // Read before any step: the proxy leaves its parent as soon as the component is added.
        Assert.Null(proxyObj.Transform.Parent);

        var entered = new List<string>();
        proxy.TriggerEnterEvent.AddListener(c => entered.Add(c.SceneObject.Name));
        var gate = new SceneObject("Gate");
        gate.Transform.Position = new Vector3(2f, 0f, 10f);
        gate.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(4f, 4f, 1f) });

        racer.Transform.Position = new Vector3(2f, 0f, 10f);
        // With no parent, the proxy stays behind when the racer moves, until Follow copies the
        // position. The steps after it let the physics find the overlap with the gate.
        proxy.Follow();
        world.Step(3);

        Assert.Equal(new Vector3(2f, 0f, 10f), proxyObj.Transform.Position);
        // Staying inside the gate for several steps must report the entry once, not once per step.
        Assert.Equal(new[] { "Gate" }, entered);
    }
}
