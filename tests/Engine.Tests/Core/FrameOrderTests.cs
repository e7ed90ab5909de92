/*
 * Checks the order in which one Runtime.Step runs engine systems, component callbacks, routines
 * and the renderer, and how drawn poses relate to simulated ones. The tests start a runtime with
 * Fresh(), make objects that never name that runtime, so Fresh() has to come first, then step it
 * and compare what was recorded with what is expected. Callbacks, tweens and systems append to one
 * shared list, which turns calling order into list order. The pose tests plug an IFrameRenderer
 * into rt.Renderer instead, because drawn poses are compared with the transforms at the moment of
 * drawing.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Audio;
using Engine.Cameras;
using Engine.Core;
using Engine.Maths;
using Engine.Motor;
using Engine.Particles;
using Engine.Physics;
using Engine.Rendering;
using Engine.Tweening;
using Engine.Tests.Maths;
using Engine.UI;
using static Engine.Tests.Core.TestRuntime;

namespace Engine.Tests.Core;

public class FrameOrderTests
{
    /// <summary>
    /// Registered once for each slot. The assertion in Run checks that the runtime passes the slot
    /// the probe was registered under, and the log entry then shows when that slot ran relative to
    /// the component phases.
    /// </summary>
    private sealed class SlotProbe(FrameSlot expected, List<string> log) : IFrameSystem
    {
        public void Run(FrameSlot slot)
        {
            Assert.Equal(expected, slot);
            log.Add(slot.ToString());
        }
    }

    /// <summary>
    /// Log has no default value and must be set in the object initialiser, before AddComponent
    /// hands the component to the runtime.
    /// </summary>
    private sealed class PhaseLog : Component
    {
        public List<string> Log = null!;
        protected override void OnFirstFrame()
        {
            Log.Add("first");
            StartRoutine(Routine());
        }
        protected override void OnPhysicsStep() => Log.Add("physics-step");
        protected override void OnFrame() => Log.Add("frame");
        protected override void OnLateFrame() => Log.Add("late");

        private System.Collections.IEnumerator Routine()
        {
            while (true)
            {
                // The yield comes before the log call, so starting the routine adds nothing. Each
                // later resume adds one "routine" and parks here again, which gives one entry a
                // frame.
                yield return null;
                Log.Add("routine");
            }
        }
    }

    private sealed class Draw(List<string> log) : IFrameRenderer
    {
        public void Render(Runtime runtime) => log.Add("draw");
    }

    [Fact]
    public void Systems_run_in_their_slots_between_the_component_phases_whatever_order_they_were_added_in()
    {
        var rt = Fresh();
        var log = new List<string>();
        // Added last slot first: the slot, not the moment, decides.
        foreach (var slot in Enum.GetValues<FrameSlot>().Reverse()) rt.AddSystem(slot, new SlotProbe(slot, log));
        new SceneObject("phases").AddComponent(new PhaseLog { Log = log });
        rt.Renderer = new Draw(log);
        rt.Step(Frame); // first-frame callbacks and the routine's start
        // Drops "first" and everything else from the starting step, so the comparison below covers
        // a single ordinary frame.
        log.Clear();

        // The physics step is 0.02 s. Whatever part of a step the first call left in the
        // accumulator, adding exactly one step's length crosses the boundary once.
        rt.Step(0.02f); // exactly one physics step
        Assert.Equal(new[]
        {
            "Input",
            "physics-step", "Physics", "AfterPhysics",
            "frame", "routine",
            "Animation", "Tweens",
            "late",
            "Cameras", "Effects", "Audio", "DrawnPoses",
            "draw",
        }, log);
    }

    /// <summary>
    /// Matches EngineSlots index by index, so the two arrays must be edited together. CameraSystem
    /// appears twice because it holds two slots, AfterPhysics at index 2 and Cameras at index 5.
    /// </summary>
    private static readonly Type[] EngineSystems =
    {
        typeof(UiSystem), typeof(PhysicsWorld), typeof(CameraSystem), typeof(AnimationSystem), typeof(TweenRunner),
        typeof(CameraSystem), typeof(EffectsSystem), typeof(AudioVoices), typeof(DrawnPoses),
    };

    private static readonly FrameSlot[] EngineSlots =
    {
        FrameSlot.Input, FrameSlot.Physics, FrameSlot.AfterPhysics, FrameSlot.Animation, FrameSlot.Tweens,
        FrameSlot.Cameras, FrameSlot.Effects, FrameSlot.Audio, FrameSlot.DrawnPoses,
    };

    /// <summary>Things that each need an engine system, made in one order or the other.</summary>
    private static readonly Action[] Uses =
    {
        () => Tweens.To(() => 0f, _ => { }, 1f, 1f),
        () => new SceneObject("animated").AddComponent(new Animator { Controller = new AnimationController() }),
        () => new SceneObject("brain").AddComponent<CameraBrain>(),
        () => new SceneObject("box").AddComponent(new BoxCollider()),
        () => new SceneObject("canvas").AddComponent<Canvas>(),
        () => new SceneObject("sound").AddComponent<AudioSource>(),
        () => new SceneObject("trail").AddComponent<TrailRenderer>(),
    };

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_engine_systems_hold_the_same_places_whatever_is_used_first(bool reversed)
    {
        var rt = Fresh();
        // Running the list forwards and backwards changes which system is needed first. Both runs
        // must end in the same frame order.
        foreach (var use in reversed ? Uses.Reverse() : Uses) use();
        rt.Step(Frame);
        var systems = rt.SystemsInFrameOrder().ToList();
        // Sequence equality also compares lengths, so a system that is missing or registered twice
        // fails here, not only one in the wrong place.
        Assert.Equal(EngineSlots, systems.Select(s => s.Slot));
        Assert.Equal(EngineSystems, systems.Select(s => s.System.GetType()));
    }

    /// <summary>
    /// Sits on the trigger box, so "trigger" is logged by the object being entered and lands in the
    /// same list as that object's frame and late calls.
    /// </summary>
    private sealed class TargetLog : Component
    {
        public List<string> Log = null!;
        protected override void OnFrame() => Log.Add("frame");
        protected override void OnLateFrame() => Log.Add("late");
        protected override void OnTriggerEntered(Collider other) => Log.Add("trigger");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Triggers_frame_tweens_late_and_cameras_keep_their_order_whatever_was_made_first(bool camerasFirst)
    {
        var rt = Fresh();
        Screen.Width = 1080;
        Screen.Height = 1920;
        var log = new List<string>();
        // Filled in by MakeCamera. Both values of camerasFirst call it exactly once before the
        // event is subscribed to, which is why the null-forgiving access there holds.
        CameraBrain? brain = null;
        void MakeCamera()
        {
            var o = new SceneObject("Main Camera");
            o.AddComponent<Camera>();
            brain = o.AddComponent<CameraBrain>();
            brain.DefaultBlend = CameraBlend.Cut;
            new SceneObject("vc").AddComponent<VirtualCamera>().Priority = 10;
        }
        void MakeTween() => Tweens.To(() => 0f, _ => { }, 1f, 1f).OnUpdate(() => log.Add("tween"));
        if (camerasFirst) MakeCamera();
        else MakeTween();
        var box = new SceneObject("box");
        box.Transform.Position = new Vector3(0f, 0f, 5f);
        box.AddComponent(new BoxCollider { IsTrigger = true });
        box.AddComponent(new TargetLog { Log = log });
        var mover = new SceneObject("mover");
        mover.AddComponent(new SphereCollider { Radius = 0.5f });
        mover.AddComponent(new PhysicsBody { IsKinematic = true });
        if (camerasFirst) MakeTween();
        else MakeCamera();
        // Subscribed before the first step, so the activation of "vc" in that step is logged and
        // then cleared. A "camera" entry in the second step would mean the same camera was
        // activated again.
        brain!.CameraActivated += (_, _) => log.Add("camera");

        rt.Step(Frame);
        log.Clear();
        // Takes the sphere of radius 0.5 from the origin to 0.2 from the box's centre, so the
        // overlap begins in the next step. That step lasts 0.02 s, enough for the physics step
        // that reports it.
        mover.Transform.Position = new Vector3(0f, 0f, 4.8f);
        rt.Step(0.02f);
        Assert.Equal(new[] { "trigger", "frame", "tween", "late" }, log.Where(e => e != "camera"));
        Assert.DoesNotContain("camera", log); // live since the first frame

        log.Clear();
        // Priority 20 beats the 10 of "vc", so the brain switches in this step and the event comes
        // after "late". The mover has stayed inside the box, so no second "trigger" is expected.
        new SceneObject("vc2").AddComponent<VirtualCamera>().Priority = 20;
        rt.Step(0.02f);
        Assert.Equal(new[] { "frame", "tween", "late", "camera" }, log);
    }
}

/// <summary>
/// Compares the poses in Runtime.DrawnPoses, which can lie between two physics steps, with the
/// transforms that game code and queries read. One test checks the incremental result against a
/// full evaluation, the other that drawn poses stay out of the simulation.
/// </summary>
public class DrawnPoseTests
{
    /// <summary>Reads the racer the way game code does, in every phase that runs between two draws.</summary>
    private sealed class GameReads : Component
    {
        public Transform Target = null!;
        public Transform Bone = null!;
        public readonly List<(string Phase, Vector3 Root, Vector3 Bone, Collider? Hit)> Reads = new();

        private void Read(string phase)
        {
            // A ray straight down through where the capsule is simulated.
            var p = Target.Position;
            // The mask 1 << 3 picks only layer 3, the racer's, so the floor can't be hit. The
            // capsule reaches from 0 to 1.6 above the racer's position, so a ray starting 5 above
            // it and 10 long crosses it.
            PhysicsQuery.Raycast(p + new Vector3(0f, 5f, 0f), -Vector3.UnitY, out var hit, 10f, 1 << 3);
            Reads.Add((phase, p, Bone.Position, hit.Collider));
        }

        protected override void OnFirstFrame() => StartRoutine(EveryFrame());
        protected override void OnFrame() => Read("frame");
        protected override void OnLateFrame() => Read("late");

        private System.Collections.IEnumerator EveryFrame()
        {
            // One pass through the loop is one frame: a read when the routine resumes, then
            // another at the end of that frame.
            while (true)
            {
                yield return null;
                Read("routine");
                yield return WaitEndOfFrame.Instance;
                Read("end of frame");
            }
        }
    }

    /// <summary>Reads every drawn pose as worked out from the moved tracks, then as a pass over every track gives them.</summary>
    private sealed class BothWays(List<Transform> watched) : IFrameRenderer
    {
        /// <summary>
        /// Adds up the applied poses over all frames, so the test can show that the comparison had
        /// something to compare.
        /// </summary>
        public int Applied;

        public void Render(Runtime runtime)
        {
            var poses = runtime.DrawnPoses;
            int count = poses.AppliedCount;
            // ToList reads the values now. A lazy query would run only inside the assertion, after
            // EvaluateEveryTrack, and would compare the full pass with itself. Destroyed balls
            // stay in the watched list, hence the filter.
            var seen = watched.Where(t => !t.IsDestroyed).Select(t => (poses.Position(t), poses.Rotation(t), poses.LocalToWorld(t))).ToList();
            poses.EvaluateEveryTrack();
            Assert.Equal(poses.AppliedCount, count);
            Assert.Equal(watched.Where(t => !t.IsDestroyed).Select(t => (poses.Position(t), poses.Rotation(t), poses.LocalToWorld(t))), seen);
            Applied += count;
        }
    }

    [Fact]
    public void Drawn_poses_worked_out_from_the_moved_tracks_equal_a_pass_over_every_track()
    {
        var rt = Fresh();
        var floor = new SceneObject("floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        // One unit high and centred at -0.5, so the top of the floor is at y = 0.
        floor.AddComponent(new BoxCollider { Size = new Vector3(60f, 1f, 400f) });
        var watched = new List<Transform>();
        // Adds each ball to the watched list that the renderer also holds, so balls made in the
        // middle of the run are compared from their first draw.
        SceneObject Ball(Vector3 at, Transform? parent = null)
        {
            var ball = new SceneObject("ball", parent);
            ball.Transform.Position = at;
            ball.AddComponent(new SphereCollider { Radius = 0.4f });
            ball.AddComponent(new PhysicsBody());
            watched.Add(ball.Transform);
            return ball;
        }
        // A racer with a body hanging below it (carried by the racer's track), falling balls that come to rest, a
        // kinematic body moved by code between steps, and balls made and destroyed as the frames go.
        var racer = new SceneObject("racer") { Layer = 3 };
        racer.Transform.Position = new Vector3(0f, 0.01f, 0f);
        racer.AddComponent(new CapsuleCollider { Radius = 0.3f, Height = 1.6f, Center = new Vector3(0f, 0.8f, 0f) });
        var driver = racer.AddComponent(new Engine.Tests.Motor.TestDriver { Speed = 9f, Heading = Vec.Forward });
        racer.AddComponent(new CharacterMotor { Controller = driver, CollisionMask = 1 });
        watched.Add(racer.Transform);
        var carried = new SceneObject("carried", racer.Transform);
        carried.Transform.LocalPosition = new Vector3(0f, 2f, 0f);
        carried.AddComponent(new SphereCollider { Radius = 0.2f });
        carried.AddComponent(new PhysicsBody { IsKinematic = true });
        watched.Add(carried.Transform);
        // Heights run from 1 to 5.9 in steps of 0.7, so the balls land and come to rest at
        // different times.
        var balls = Enumerable.Range(0, 8).Select(i => Ball(new Vector3(i * 2f - 8f, 1f + i * 0.7f, 6f))).ToList();
        var pushed = new SceneObject("pushed");
        pushed.AddComponent(new SphereCollider { Radius = 0.3f });
        pushed.AddComponent(new PhysicsBody { IsKinematic = true });
        watched.Add(pushed.Transform);
        var both = new BothWays(watched);
        rt.Renderer = both;

        // Frame lengths on both sides of the 0.02 s physics step: 1/144 s often completes no step,
        // while 1/24 s completes two or more. Drawing therefore happens at many different points
        // between steps.
        float[] frames = { 1f / 60f, 1f / 144f, 1f / 30f, 1f / 90f, 1f / 24f };
        for (int i = 0; i < 240; i++)
        {
            // Moves the body in one frame out of seven and leaves it alone in the others, which
            // covers both a moved and an unmoved kinematic body.
            if (i % 7 == 3) pushed.Transform.Position = new Vector3(3f, 2f, i * 0.1f);
            if (i % 40 == 10) balls.Add(Ball(new Vector3(-3f, 3f, i * 0.05f)));
            // Fires at i = 25, 75, 125, 175 and 225, where i / 50 gives 0 to 4, so five of the
            // first eight balls go, each once.
            if (i % 50 == 25) SceneObject.Destroy(balls[i / 50]);
            rt.Step(frames[i % frames.Length]);
        }
        // Requires more than one applied pose a frame on average over the 240 frames. Without it,
        // the equality checks could pass with nothing drawn off its pose.
        Assert.True(both.Applied > 240, $"drawn off their poses {both.Applied} times");
    }

    /// <summary>
    /// Reads the drawn position and the transform's own position in the same Render call, so a
    /// drawn pose written into the transform would show up in the recorded frame.
    /// </summary>
    private sealed class Snapshot(List<(Vector3 Drawn, Vector3 DrawnBone, Vector3 Transform)> frames, Transform root, Transform bone) : IFrameRenderer
    {
        public void Render(Runtime runtime) =>
            frames.Add((runtime.DrawnPoses.Position(root), runtime.DrawnPoses.Position(bone), root.Position));
    }

    [Fact]
    public void A_drawn_pose_never_reaches_the_transform_a_query_or_a_game_read()
    {
        var rt = Fresh();
        // The floor is on layer 0, the racer's capsule on layer 3 so the probe ray only meets the racer.
        var floor = new SceneObject("floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent(new BoxCollider { Size = new Vector3(40f, 1f, 400f) });
        var racer = new SceneObject("racer") { Layer = 3 };
        racer.Transform.Position = new Vector3(0f, 0.01f, 0f);
        racer.AddComponent(new CapsuleCollider { Radius = 0.3f, Height = 1.6f, Center = new Vector3(0f, 0.8f, 0f) });
        var driver = racer.AddComponent(new Engine.Tests.Motor.TestDriver { Speed = 12f, Heading = Vec.Forward });
        var motor = racer.AddComponent(new CharacterMotor { Controller = driver, CollisionMask = 1 });
        var bone = new SceneObject("head", racer.Transform).Transform;
        bone.LocalPosition = new Vector3(0f, 1.7f, 0.1f);
        // A routine started before the racer, and a reader made after it: neither sees a drawn pose.
        var early = new SceneObject("early reader").AddComponent(new GameReads { Target = racer.Transform, Bone = bone });
        var frames = new List<(Vector3 Drawn, Vector3 DrawnBone, Vector3 Transform)>();
        rt.Renderer = new Snapshot(frames, racer.Transform, bone);

        var simulated = new List<Vector3>();
        for (int i = 0; i < 40; i++)
        {
            rt.Step(1f / 60f);
            // Adds one entry a step, as the renderer does to frames, so simulated[i] and frames[i]
            // describe the same frame.
            simulated.Add(motor.Position);
        }

        // Drawn poses were off the simulated ones (between two steps) in most frames.
        int between = frames.Count(f => Vector3.Distance(f.Drawn, f.Transform) > 1e-3f);
        // Guards the checks below: if drawn and simulated poses coincided, a leak from one to the
        // other could not be seen.
        Assert.True(between > 20, $"drawn between steps in {between} of 40 frames");
        for (int i = 5; i < frames.Count; i++)
        {
            // The bone is drawn carried by its root.
            MathAssert.Close(frames[i].Drawn + new Vector3(0f, 1.7f, 0.1f), frames[i].DrawnBone, 1e-4f);
            Assert.Equal(simulated[i], frames[i].Transform);
        }

        // Leaves out the first eight reads, about two frames' worth, as a full frame gives four:
        // frame, routine, late and end of frame.
        var byFrame = early.Reads.Skip(8).ToList();
        Assert.NotEmpty(byFrame);
        foreach (var (phase, root, boneRead, hit) in byFrame)
        {
            // Every read, in every phase, is one of the simulated poses and finds the capsule there.
            Assert.Contains(root, simulated);
            // The head's local offset is added without rotation, which works only while the racer
            // keeps its starting orientation.
            MathAssert.Close(root + new Vector3(0f, 1.7f, 0.1f), boneRead, 1e-4f);
            Assert.True(hit == motor.Capsule, $"{phase}: the ray under {root} missed the capsule");
        }
        // Overlap at the drawn pose a frame that is between steps: the capsule is not there.
        var last = frames[^1];
        if (Vector3.Distance(last.Drawn, last.Transform) > 0.1f)
        {
            var results = new List<Collider>();
            // The probe sits 0.25 behind the drawn pose, inside the capsule's radius of 0.3 if the
            // capsule were there. With the simulated capsule more than 0.1 further ahead, the
            // distance exceeds 0.35 and a probe of radius 0.01 misses it.
            PhysicsQuery.OverlapSphere(last.Drawn + new Vector3(0f, 0.8f, 0f) - Vector3.UnitZ * 0.25f, 0.01f, results, 1 << 3);
            Assert.DoesNotContain(motor.Capsule, results);
        }
    }
}
