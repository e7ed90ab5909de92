/*
 * Checks how a racer falls, is restored, loses speed to hits and finishes. Each test builds a
 * straight road with RaceTrack, puts a racer on it, triggers the event directly or by driving,
 * then steps the world and compares the racer's state. Where the order or number of events
 * matters, a Journal attached to the racer turns them into lines of text. A fall switches off the
 * motor and the contacts, and a restore after restoreTime puts the racer back 10 m further on. The
 * last tests combine both halves, since that jump can carry a racer over the finish line.
 */
using System.Numerics;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Physics;

namespace Game.Tests.Race;

public class FallAndFinishTests
{
    /// <summary>Records the racer's events in order.</summary>
    private sealed class Journal
    {
        public readonly List<string> Lines = new();

        /// <summary>
        /// A fall raises two events and so leaves two lines: a plain "fall", then one with the
        /// cause and, if there is one, the name of the object hit. Attach the journal before the
        /// action under test, as earlier events are lost.
        /// </summary>
        public Journal(KinematicSkater racer)
        {
            racer.FallEvent.AddListener(() => Lines.Add("fall"));
            racer.FallInfoEvent.AddListener(info => Lines.Add("fall " + info.Cause + (info.OtherCollider != null ? " " + info.OtherCollider.SceneObject.Name : "")));
            racer.RestoreEvent.AddListener(() => Lines.Add("restore"));
            racer.StopDriftEvent.AddListener(() => Lines.Add("stop drift"));
            racer.OnFinished += () => Lines.Add("finished");
            racer.OnStopped += () => Lines.Add("stopped");
            racer.OnSubtractVelocity += () => Lines.Add("hit");
        }

        /// <summary>
        /// Compares whole lines, so counting "fall" leaves out "fall obstacle".
        /// </summary>
        public int Count(string line) => Lines.Count(l => l == line);
    }

    /// <summary>
    /// Reads an animator flag by its name, which has to match the spelling used by the racer's
    /// code.
    /// </summary>
    private static bool Trigger(KinematicSkater racer, string name) => racer.SkaterAnimation!.GetAnimator!.GetBool(name);

    [Theory]
    [InlineData(2.5f, true)]
    [InlineData(2.0f, false)]
    [InlineData(1.5f, false)]
    public void TheFallDetectorFiresWhenTheSteeringPointIsMoreThanTwoMetresAbove(float above, bool falls)
    {
        using var track = RaceTrack.Straight(200f, table: false);
        var racer = track.Racer(distance: 20f);
        var journal = new Journal(racer);
        track.Steps(5);
        var p = racer.ForwardMover.Transform.Position;
        // Lifts the steering point alone and keeps its X and Z, so height is the one thing that
        // changes. The limit is strict: at exactly 2.0 m there is no fall.
        racer.ForwardMover.Transform.Position = new Vector3(p.X, racer.Transform.Position.Y + above, p.Z);
        track.Steps(1);
        Assert.Equal(falls, racer.IsFall);
        Assert.Equal(falls ? new[] { "fall", "fall fall_detector" } : Array.Empty<string>(), journal.Lines);
        Assert.Equal(falls, track.World.Messages(LogLevel.Info).Any(m => m.StartsWith("FallDetector: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void RunningOffTheEndOfTheGroundIsAFall()
    {
        using var track = RaceTrack.Straight(400f, ground: false);
        var ledge = new SceneObject("Ledge");
        // The box is 60 m long around z = 30 and 1 m high around y = -0.5, so its top is at y = 0
        // and its edge at z = 60. The racer starts at 5 m and has 55 m to run before the ground
        // ends.
        ledge.Transform.Position = new Vector3(0f, -0.5f, 30f);
        ledge.AddComponent(new BoxCollider { Size = new Vector3(10f, 1f, 60f) });
        var racer = track.Racer(distance: 5f);
        var journal = new Journal(racer);
        racer.Accelerate = 1f;
        for (int i = 0; i < 300 && !racer.IsFall; i++) track.Steps(1);
        Assert.True(racer.IsFall);
        // Index 1 is the line with the cause. No collider name follows it, because this fall comes
        // from the detector and not from a contact.
        Assert.Equal("fall fall_detector", journal.Lines[1]);
        // The fall is recorded past the 60 m edge, since the racer still moves forward while it
        // drops far enough for the detector.
        Assert.InRange(racer._fallSplineDistance, 60f, 75f);
    }

    [Fact]
    public void AFallLaysTheRacerDownAndTheRestorePutsItOnTheCentreLineTenMetresOn()
    {
        using var track = RaceTrack.Straight(1000f);
        var racer = track.Racer(distance: 300f, lateral: 2f, restoreTime: 2f);
        var journal = new Journal(racer);
        track.Steps(2);
        Assert.Equal(300f, racer.CurrentSplineDistance, 2);
        racer.Accelerate = 1f;
        // Knocked down mid-swerve: the spring is moving when it falls.
        racer.InputX(-3f);
        track.Steps(3);
        // Started by hand so that the fall has a drift to end; without it "stop drift" would be
        // missing from the journal below.
        racer.StartDrift(1);
        var obstacle = new SceneObject("Cone").AddComponent<BoxCollider>();

        racer.Fall(new KinematicSkater.FallInfo("obstacle", obstacle));
        Assert.Equal(new[] { "fall", "fall obstacle Cone", "stop drift" }, journal.Lines);
        Assert.True(racer.IsFall);
        Assert.False(racer.IsDrifting);
        // A fallen racer is out of play in every way checked here: contacts, motor, collider,
        // speeds, offsets and velocity. The restore has to undo the switches again, which the
        // asserts after it check.
        Assert.False(racer.CanRegisterCollsion);
        Assert.False(racer.Motor.Enabled);
        Assert.False(racer.GetCollisionModule!.GetInitiatorCollider!.Enabled);
        Assert.Equal(0f, racer.MoveSpeed);
        Assert.Equal(0f, racer.TargetSpeed);
        Assert.Equal(0f, racer.CurrentHorizontalOffset);
        Assert.Equal(0f, racer.TargetHorizontalOffset);
        Assert.Equal(Vector3.Zero, racer.CurrentVelocity);

        (float Time, float Distance, Vector3 Position, float MoveSpeed, float TargetSpeed)? restored = null;
        // Takes the values inside the event, before the following steps move the racer on. Null
        // means that no restore has come yet.
        racer.RestoreEvent.AddListener(() => restored = (Engine.Core.Time.TimeSinceStart, racer.CurrentSplineDistance, racer.Motor.Position, racer.MoveSpeed, racer.TargetSpeed));
        float fellAt = Engine.Core.Time.TimeSinceStart;
        // 1.98 s and then 0.04 s more bracket the restore time of 2 s from both sides.
        track.Seconds(1.98f);
        Assert.Null(restored);
        Assert.True(racer.IsFall);
        track.Seconds(0.04f);
        Assert.NotNull(restored);
        var r = restored!.Value;
        Assert.Equal(2f, r.Time - fellAt, 1);
        Assert.Equal(300f, racer._fallSplineDistance, 1);
        // Measured from the recorded fall distance and not from a fixed 310, so the small way
        // driven before the fall does not matter.
        Assert.Equal(racer._fallSplineDistance + 10f, r.Distance, 3);
        // On this road the centre line at distance d is the point (0, 0, d). The racer started 2 m
        // to the side and was steered, so a place kept from before the fall would fail here.
        Assert.True(Vector3.Distance(new Vector3(0f, 0f, r.Distance), r.Position) < 1e-3f, r.Position.ToString());
        Assert.Equal(0f, r.MoveSpeed);
        // The racer restarts from standstill, but with a target of 5 m/s already set.
        Assert.Equal(5f, r.TargetSpeed);
        Assert.False(racer.IsFall);
        Assert.True(racer.CanRegisterCollsion);
        Assert.True(racer.Motor.Enabled);
        Assert.True(racer.GetCollisionModule.GetInitiatorCollider.Enabled);

        // From a base speed of 0 it drives on along the centre line.
        for (int i = 0; i < 50; i++)
        {
            track.Steps(1);
            // Tested after each step, because movement left over from the swerve before the fall
            // would show as a short sideways drift that is gone again by the end.
            Assert.True(MathF.Abs(racer.CurrentHorizontalOffset) < 1e-3f, $"{racer.CurrentHorizontalOffset} m off the centre line");
        }
        Assert.InRange(racer.MoveSpeed, 9f, 11f);
        Assert.True(racer.CurrentSplineDistance > 312f);
        Assert.Equal(0f, racer.Transform.Position.X, 2);
        Assert.Equal(1, journal.Count("restore"));
    }

    [Fact]
    public void ASecondFallWhileDownChangesNothing()
    {
        using var track = RaceTrack.Straight(1000f);
        var racer = track.Racer(distance: 300f, restoreTime: 2f);
        var journal = new Journal(racer);
        racer.Accelerate = 1f;
        track.Steps(2);
        racer.Fall(new KinematicSkater.FallInfo("obstacle"));
        track.Seconds(1f);
        // Comes halfway through the 2 s wait. If it restarted the wait, the restore would come at
        // 3 s and be missed by the check at 2.1 s.
        racer.Fall(new KinematicSkater.FallInfo("kick"));
        Assert.Equal(new[] { "fall", "fall obstacle" }, journal.Lines);
        float restoredAt = float.NaN;
        racer.RestoreEvent.AddListener(() => restoredAt = racer.CurrentSplineDistance);
        track.Seconds(1.1f);
        Assert.Equal(1, journal.Count("restore"));
        // 300 m plus the 10 m of the restore; the two steps driven before the fall are too short
        // to show at this precision.
        Assert.Equal(310f, restoredAt, 1);
        float afterRestore = racer.CurrentSplineDistance;
        // No second restore comes later to put it back behind.
        track.Seconds(3f);
        Assert.Equal(1, journal.Count("restore"));
        // The racer drives on under the throttle that was set before the fall, so it needs no new
        // input after a restore.
        Assert.True(racer.CurrentSplineDistance > afterRestore + 10f);
    }

    [Theory]
    [InlineData(2f, 3f, 0f, false)]
    [InlineData(10f, 6f, 4f, true)]
    [InlineData(10f, 5f, 5f, false)]
    public void AHitTakesSpeedAndAHardOnePlaysTheLightCollision(float speed, float value, float left, bool light)
    {
        using var track = RaceTrack.Straight(200f);
        var racer = track.Racer();
        var journal = new Journal(racer);
        racer.MoveSpeed = speed;
        racer.SubtractVelocity(value);
        // The speed stops at zero: 2 - 3 gives 0, not -1. The other rows leave 10 - 6 = 4 and 10 -
        // 5 = 5.
        Assert.Equal(left, racer.MoveSpeed);
        Assert.Equal(new[] { "hit" }, journal.Lines);
        // Taking 6 m/s plays the light collision and taking 5 does not. The name is looked up
        // letter for letter, so keep its spelling in step with the racer's.
        Assert.Equal(light, Trigger(racer, "LighCollide"));
        Assert.Contains("Substracted for: " + value, track.World.Messages(LogLevel.Info));
    }

    [Theory]
    [InlineData(ControllerType.Player, 1)]
    [InlineData(ControllerType.Bot, 0)]
    public void FromThirtyThreeMetresPerSecondTheFinishStopsInOneSecond(ControllerType type, int stopped)
    {
        using var track = RaceTrack.Straight(1000f);
        var racer = track.Racer(type, distance: 100f, maxSpeed: 33f);
        var journal = new Journal(racer);
        racer.Accelerate = 1f;
        racer.MoveSpeed = 33f;
        // Given a value so that the reset to zero by Finish can be seen.
        racer.AdditionalSlopeSpeed = 3f;
        track.World.Step();
        racer.Finish();
        Assert.Equal(new[] { "finished" }, journal.Lines);
        Assert.True(racer.IsFinished);
        Assert.False(racer.CanControll);
        Assert.False(racer.CanRegisterCollsion);
        Assert.Equal(-1f, racer.Accelerate);
        Assert.Equal(0f, racer.AdditionalSlopeSpeed);
        Assert.False(racer.GetCollisionModule!.GetInitiatorCollider!.Enabled);
        // Control is off after the finish, so the throttle must not replace the braking value of
        // -1.
        racer.InputY(1f);
        Assert.Equal(-1f, racer.Accelerate);

        // Frames here are 1/60 s: after 58 of them, 0.97 s, the racer still rolls, and after 61,
        // 1.02 s, it stands.
        track.World.Step(58);
        Assert.True(racer.MoveSpeed > 0f);
        Assert.False(Trigger(racer, "AlmostStop"));
        track.World.Step(3);
        Assert.Equal(0f, racer.MoveSpeed);
        Assert.True(Trigger(racer, "AlmostStop"));
        track.World.Step(120);
        // The 2 s after the stop show that the event is not repeated. The bot comes to rest in the
        // same way but raises no "stopped".
        Assert.Equal(stopped, journal.Count("stopped"));
        Assert.Equal(1, journal.Count("finished"));
    }

    [Theory]
    // A fall 5 m before the lane: the restore puts the racer 5 m past it, and the lane's crossing still runs.
    [InlineData(5f, true, true)]
    // With no lane to tell, the racer is at least finished and stops.
    [InlineData(5f, false, true)]
    // 15 m before: restored 5 m short of the line, still racing.
    [InlineData(15f, true, false)]
    public void ARestorePastTheFinishFinishesTheRacer(float before, bool lane, bool finished)
    {
        using var track = RaceTrack.Straight(1000f);
        // The line is at 500 m. With 5 m the racer falls at 495 and is restored at 505, beyond it;
        // with 15 m it falls at 485 and is restored at 495, short of it.
        var racer = track.Racer(distance: 500f - before, restoreTime: 1f);
        var journal = new Journal(racer);
        var crossings = new List<KinematicSkater>();
        bool levelEnded = false;
        track.Table!.SetFinish(500f, lane
            ? skater =>
            {
                // What the finish lane does on a crossing: finish the racer, end the level once the player stops.
                crossings.Add(skater);
                skater.Finish();
                // Subscribed after Finish has returned, so this works only because the racer comes
                // to rest in a later step and not inside Finish.
                skater.OnStopped += () => levelEnded = true;
            }
            : null);
        track.Steps(2);
        racer.Fall(new KinematicSkater.FallInfo("obstacle"));
        track.Seconds(1.1f);
        Assert.Equal(1, journal.Count("restore"));
        Assert.Equal(finished, racer.IsFinished);
        Assert.Equal(lane && finished ? new[] { racer } : Array.Empty<KinematicSkater>(), crossings);
        // Gives a finished racer time to come to rest, on top of the 1.1 s that covered the
        // restore.
        track.Seconds(1f);
        Assert.Equal(finished ? 1 : 0, journal.Count("stopped"));
        Assert.Equal(lane && finished, levelEnded);
    }

    [Fact]
    public void AFinishedRacerThatFallsStaysOutOfContactsAfterTheRestore()
    {
        using var track = RaceTrack.Straight(1000f);
        // Starts 100 m past the line, so neither the start nor the restore at about 610 m crosses
        // it, and the count has to stay 0.
        var racer = track.Racer(distance: 600f, restoreTime: 1f);
        int crossings = 0;
        track.Table!.SetFinish(500f, _ => crossings++);
        track.Steps(2);
        racer.Finish();
        racer.Fall(new KinematicSkater.FallInfo("fall_detector"));
        track.Seconds(1.1f);
        Assert.False(racer.IsFall);
        Assert.True(racer.IsFinished);
        // A restore normally switches contacts back on, but for a finished racer they have to stay
        // off.
        Assert.False(racer.CanRegisterCollsion);
        Assert.False(racer.GetCollisionModule!.GetInitiatorCollider!.Enabled);
        Assert.Equal(0, crossings);
    }
}
