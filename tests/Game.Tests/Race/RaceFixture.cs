/*
 * Builds the small worlds the race tests run in. RaceTrack opens a TestWorld, lays a road and, as
 * asked, adds its mesh and the road table with its controller; Racer then places complete skaters
 * on that road, and Steps or Seconds advances time in 0.02 s steps. The track owns its world, so
 * disposing the track disposes the world too. LoneSkater makes a skater without motor or road and
 * drives its speed update directly, without stepping a world.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Maths;
using Engine.Motor;
using Engine.Physics;
using Engine.Roads;
using Engine.Splines;

namespace Game.Tests.Race;

/// <summary>
/// A road (spline, optional road mesh to drive on), the level's road table and race controller, and racers built
/// the way the racer template builds them.
/// </summary>
internal sealed class RaceTrack : IDisposable
{
    public const float Step = 0.02f;

    private RaceTrack(IReadOnlyList<Vector3> points, bool ground, float driftDetectDistance, bool table)
    {
        // The world is opened before the scene objects below are created.
        World = new TestWorld();
        Road = (Spline)new SceneObject("RoadSpline").AddComponent(new Spline { Points = points.ToList() });
        if (ground) RoadMeshBuilder.Create(Road);
        // Without a table there is no level object either, and both Table and Controller stay
        // null.
        if (!table) return;
        var level = new SceneObject("Level");
        // The look-ahead decides the bend angles: with 0, which Straight passes, every angle in
        // the table is 0.
        Table = (RaceData)level.AddComponent(new RaceData { _spline = Road, _driftDetectDistance = driftDetectDistance });
        Controller = (RaceController)level.AddComponent(new RaceController { RaceData = Table });
    }

    public TestWorld World { get; }
    public Spline Road { get; }
    public RaceData? Table { get; }
    public RaceController? Controller { get; }

    /// <summary>A flat road along +z.</summary>
    public static RaceTrack Straight(float length = 1000f, bool ground = true, bool table = true) =>
        new(new[] { Vector3.Zero, new Vector3(0f, 0f, length) }, ground, 0f, table);

    /// <summary>
    /// Always has a table, but its look-ahead defaults to 0, so a test that needs bend angles on
    /// this road must pass a distance.
    /// </summary>
    public static RaceTrack Through(IReadOnlyList<Vector3> points, bool ground = true, float driftDetectDistance = 0f) =>
        new(points, ground, driftDetectDistance, true);

    /// <summary>A racer standing on the road at a distance and lateral offset.</summary>
    public KinematicSkater Racer(ControllerType type = ControllerType.Player, float distance = 5f, float lateral = 0f,
        float maxSpeed = 20f, float accelerating = 10f, float braking = 8f, float restoreTime = 2f, float range = 3.5f)
    {
        // Assigned inside the batch, which has to have run by the time this method returns it.
        KinematicSkater skater = null!;
        World.Runtime.Batch(() =>
        {
            // The tag is the name of the enum value, so it always agrees with the controller type.
            var root = new SceneObject(type == ControllerType.Player ? "Player" : "Bot") { Tag = type.ToString() };
            Vector3 at = Road.GetPointAndTangent(distance, out var tangent);
            // Drops the slope from the tangent, so the racer stands upright and faces along the
            // road even on a hill.
            var heading = new Vector3(tangent.X, 0f, tangent.Z);
            // Up cross heading points right: for a heading of +z it gives +x, so a positive
            // lateral offset is to the right.
            Vector3 right = Vec.Normalize(Vector3.Cross(Vec.Up, heading));
            root.Transform.SetPositionAndRotation(at + right * lateral, Quat.LookRotation(heading, Vec.Up));
            // A centre at half the height puts the bottom of the capsule at the object's origin,
            // so the racer's position is where its feet are.
            var capsule = (CapsuleCollider)root.AddComponent(new CapsuleCollider { Radius = 0.3f, Height = 1.7f, Center = new Vector3(0f, 0.85f, 0f) });
            var motor = (CharacterMotor)root.AddComponent(new CharacterMotor { Capsule = capsule });
            root.AddComponent<BuffsPresenter>();
            var relay = (CollisionModule)root.AddComponent(new CollisionModule { GetInitiatorCollider = capsule });
            var forward = new SceneObject("ForwardMover", root.Transform);
            // Cancels the lateral offset, so the forward mover starts over the centre line; its
            // child adds the offset back. With lateral = 2 the first is at x = -2 and the second
            // at x = 0 relative to the racer, both 4.5 m ahead, the same as ForwardMoverOffset
            // below.
            forward.Transform.LocalPosition = new Vector3(-lateral, 0f, 4.5f);
            var horizontal = new SceneObject("HorizontalMover", forward.Transform);
            horizontal.Transform.LocalPosition = new Vector3(lateral, 0f, 0f);
            var model = new SceneObject("Model", root.Transform);
            var animator = (Animator)model.AddComponent(new Animator { Controller = Animations });
            var animation = (SkaterAnimation)model.AddComponent(new SkaterAnimation { GetAnimator = animator });
            // Added last, once the parts it refers to exist. The current and target offsets both
            // equal lateral, so the racer starts settled in its lane and not in a sideways move.
            skater = (KinematicSkater)root.AddComponent(new KinematicSkater
            {
                ControllerType = type,
                Motor = motor,
                GetCollisionModule = relay,
                SkaterAnimation = animation,
                MovingSpline = Road,
                MaxSpeed = maxSpeed,
                Accelerating = accelerating,
                Braking = braking,
                AirDrag = 0.2f,
                Gravity = -25f,
                CanControll = true,
                ForwardMover = forward,
                ForwardMoverOffset = 4.5f,
                HorizontalMover = horizontal,
                CurrentHorizontalOffset = lateral,
                TargetHorizontalOffset = lateral,
                HorizontalOffsetRange = range,
                CurrentHorizontalOffsetSmoothTime = 0.3f,
                CurrentHorizontalOffsetMaxSpeed = 10f,
                Model = model,
                ModelRotationSpeed = 10f,
                BoostReduceRate = 5f,
                _restoreTime = restoreTime,
            });
        });
        return skater;
    }

    /// <summary>The parameters and states the motor and the skater animation write, so tests can read them back.</summary>
    public static AnimationController Animations => MakeAnimations();

    /// <summary>
    /// Returns a new controller on each call, and Animations calls it on each read, so racers do
    /// not share one.
    /// </summary>
    public static AnimationController MakeAnimations()
    {
        // The parameters are found by name, so the spelling must match what the game code writes,
        // LighCollide included.
        var controller = new AnimationController("Skater")
            .AddBool("IsPlayer").AddFloat("Slide").AddFloat("Forward").AddBool("Push").AddInt("Accelerate")
            .AddBool("LeftDrift").AddBool("RightDrift").AddInt("RacePosition").AddTrigger("Finish").AddTrigger("AlmostStop")
            .AddInt("WinAnimNumber").AddTrigger("LighCollide").AddInt("KickDirection").AddTrigger("Kick").AddFloat("YMovement")
            .AddBool("IsPositiveThresholdReached").AddBool("IsNegativeThresholdReached");
        // One clip serves all states that have one, because the tests read states and parameters,
        // not poses.
        var clip = new AnimationClip("Still");
        var baseLayer = controller.AddLayer("Base");
        foreach (var name in new[] { "Move", "JumpStart", "JumpDown" }) baseLayer.AddState(name, clip);
        var actions = controller.AddLayer("Actions");
        // This state has no clip, so the layer can be in a state that plays nothing.
        actions.AddState("Empty");
        actions.AddState("Kick", clip);
        return controller;
    }

    /// <summary>Frames of exactly one physics step each.</summary>
    public void Steps(int count)
    {
        for (int i = 0; i < count; i++) World.Runtime.Step(Step);
    }

    /// <summary>
    /// Rounds because a float quotient can land just below a whole number, where the cast alone
    /// would drop a step. 3 s gives 150 steps.
    /// </summary>
    public void Seconds(float seconds) => Steps((int)MathF.Round(seconds / Step));

    public void Dispose() => World.Dispose();
}

/// <summary>A racer object with no motor or road, for the per-frame and per-step rules alone.</summary>
internal static class LoneSkater
{
    /// <summary>
    /// Nothing here detects the ground, so IsGrounded is set by hand, and a test of flight has to
    /// clear it itself.
    /// </summary>
    public static KinematicSkater Make(ControllerType type = ControllerType.Player, float maxSpeed = 20f, float accelerating = 10f, float braking = 5f)
    {
        var root = new SceneObject("Racer");
        root.AddComponent<BuffsPresenter>();
        return (KinematicSkater)root.AddComponent(new KinematicSkater
        {
            ControllerType = type,
            MaxSpeed = maxSpeed,
            Accelerating = accelerating,
            Braking = braking,
            BoostReduceRate = 10f,
            CanControll = true,
            HorizontalOffsetRange = 3.5f,
            IsGrounded = true,
        });
    }

    /// <summary>Runs the speed update for whole frames of 1/60 s.</summary>
    public static void Frames(this KinematicSkater skater, int frames)
    {
        // Calls UpdateSpeed directly, so only the speed rules run and the world's time does not
        // move.
        for (int i = 0; i < frames; i++) skater.UpdateSpeed(TestWorld.Frame);
    }

    /// <summary>
    /// Rounds to whole frames: 0.5 s is 30 frames.
    /// </summary>
    public static void Seconds(this KinematicSkater skater, float seconds) => skater.Frames((int)MathF.Round(seconds / TestWorld.Frame));
}
