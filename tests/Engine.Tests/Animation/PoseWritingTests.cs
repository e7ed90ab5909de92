using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Maths;
using Engine.Physics;
using static Engine.Tests.Core.TestRuntime;

namespace Engine.Tests.Animation;

/// <summary>What the animator keeps between frames to go faster must give the same bits as working it out afresh.</summary>
public class PoseWritingTests
{
    private static bool Same(Quaternion a, Quaternion b) => Quat.SameBits(a, b);

    private static bool Same(Vector3 a, Vector3 b) => Vec.SameBits(a, b);

    private static Quaternion RandomRotation(Random r) =>
        Quaternion.Normalize(new Quaternion((float)r.NextDouble() * 2f - 1f, (float)r.NextDouble() * 2f - 1f, (float)r.NextDouble() * 2f - 1f, (float)r.NextDouble() * 2f - 1f));

    /// <summary>A track of a few keys at random times, some very close together.</summary>
    private static BoneTrack RandomTrack(Random r, out float first, out float last)
    {
        var clip = new AnimationClip("Random", 2f, loop: true);
        int keys = 1 + r.Next(8);
        float time = (float)r.NextDouble() * 0.3f;
        first = time;
        for (int k = 0; k < keys; k++)
        {
            clip.Rotate("Bone", time, RandomRotation(r));
            clip.Move("Bone", time, new Vector3((float)r.NextDouble(), (float)r.NextDouble(), (float)r.NextDouble()) * 3f);
            last = time;
            time += r.Next(4) == 0 ? 2e-5f : (float)r.NextDouble() * 0.5f;
        }
        last = time;
        return clip.Track("Bone")!;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Sampling_from_the_kept_segment_equals_searching_the_keys_from_the_first(int seed)
    {
        var r = new Random(seed);
        for (int trial = 0; trial < 200; trial++)
        {
            var track = RandomTrack(r, out float first, out float last);
            float span = last - first + 0.5f;
            // Two players of the same track at once: one running on and wrapping round as a loop does, one jumping
            // about (before the first key, past the last, onto keys, anywhere).
            float running = first - 0.2f;
            for (int i = 0; i < 300; i++)
            {
                running += (float)r.NextDouble() * 0.05f;
                if (running > last + 0.2f) running = first - 0.2f + (running - last - 0.2f);
                float jump = r.Next(5) switch
                {
                    0 => first - (float)r.NextDouble(),
                    1 => last + (float)r.NextDouble(),
                    2 => track.RotationKeys[r.Next(track.RotationKeys.Count)].Time,
                    _ => first + (float)r.NextDouble() * span,
                };
                foreach (float t in new[] { running, jump })
                {
                    bool ease = r.Next(2) == 0;
                    Assert.True(Same(track.SampleRotationSearched(t, ease), track.SampleRotation(t, ease)), $"rotation at {t}, seed {seed}, trial {trial}");
                    Assert.True(Same(track.SamplePositionSearched(t, ease), track.SamplePosition(t, ease)), $"position at {t}, seed {seed}, trial {trial}");
                }
            }
        }
    }

    [Fact]
    public void A_still_clip_and_a_clip_of_keys_blend_as_their_tracks_sample()
    {
        // A still pose (one key a track) and a moving clip in one blend: the pose is the tracks' samples blended.
        var still = new AnimationClip("Still").Rotate("Arm", 0f, 0f, 40f, 0f);
        var moving = new AnimationClip("Moving", 1f, loop: true).Rotate("Arm", 0f, 0f, -40f, 0f).Rotate("Arm", 0.5f, 0f, 10f, 0f).Rotate("Arm", 1f, 0f, -40f, 0f);
        var c = new AnimationController().AddFloat("Mix", 1f);
        c.AddLayer("Base").AddState("Move", BlendTree.OneD("Mix").Add(still, 0f).Add(moving, 1f));
        var rt = Fresh();
        var root = new SceneObject("Root");
        var arm = new SceneObject("Arm", root.Transform).Transform;
        root.AddComponent(new Animator { Controller = c });
        var track = moving.Track("Arm")!;
        float time = 0f;
        for (int i = 0; i < 50; i++)
        {
            rt.Step(Frame);
            time += Frame;
            Assert.True(Same(Quaternion.Normalize(track.SampleRotationSearched(time % 1f, true)), arm.LocalRotation), $"frame {i}");
        }
    }

    // A rig: Hips with a part and two limbs of three bones, each bone carrying a part; every bone is animated.
    private static (SceneObject Root, Transform[] All) Rig()
    {
        var root = new SceneObject("Root");
        var all = new List<Transform> { root.Transform };
        Transform Add(string name, Transform parent, Vector3 at)
        {
            var t = new SceneObject(name, parent).Transform;
            t.LocalPosition = at;
            all.Add(t);
            var part = new SceneObject(name + "Part", t).Transform;
            part.LocalPosition = new Vector3(0f, -0.1f, 0.02f);
            all.Add(part);
            return t;
        }
        var hips = Add("Hips", root.Transform, new Vector3(0f, 1f, 0f));
        foreach (var side in new[] { "Left", "Right" })
        {
            var upper = Add(side + "Upper", hips, new Vector3(side == "Left" ? -0.1f : 0.1f, 0f, 0f));
            var lower = Add(side + "Lower", upper, new Vector3(0f, -0.4f, 0f));
            Add(side + "End", lower, new Vector3(0f, -0.4f, 0f));
        }
        return (root, all.ToArray());
    }

    private static readonly string[] Bones =
    {
        "Hips", "Hips/LeftUpper", "Hips/LeftUpper/LeftLower", "Hips/LeftUpper/LeftLower/LeftEnd",
        "Hips/RightUpper", "Hips/RightUpper/RightLower", "Hips/RightUpper/RightLower/RightEnd",
    };

    private static AnimationClip Pose(string name, float angle)
    {
        var clip = new AnimationClip(name).Move("Hips", 0f, new Vector3(0f, 1f - angle * 0.001f, angle * 0.002f));
        for (int i = 0; i < Bones.Length; i++) clip.Rotate(Bones[i], 0f, angle * (i + 1) * 0.3f, angle, -angle * 0.5f);
        return clip;
    }

    /// <summary>The world values of a transform worked out afresh: the chain copied into new objects, nothing kept.</summary>
    private static (Vector3 Position, Quaternion Rotation) Afresh(Transform t)
    {
        var chain = new List<Transform>();
        for (var p = t; p is not null; p = p.Parent) chain.Add(p);
        Transform? copy = null;
        for (int i = chain.Count - 1; i >= 0; i--)
        {
            var next = new SceneObject("Copy", copy).Transform;
            next.LocalPosition = chain[i].LocalPosition;
            // The local bits as they stand (the setter would normalise them once more).
            next.SetNormalizedLocalRotation(chain[i].LocalRotation, belowChanged: false);
            next.LocalScale = chain[i].LocalScale;
            copy = next;
        }
        var result = (copy!.Position, copy.Rotation);
        EngineObject.DestroyImmediate(copy.Root.SceneObject);
        return result;
    }

    [Fact]
    public void A_rig_written_parent_first_gives_every_transform_the_world_values_of_a_fresh_chain()
    {
        var c = new AnimationController().AddFloat("Lean");
        c.AddLayer("Base").AddState("Move", BlendTree.OneD("Lean").Add(Pose("Left", -30f), -1f).Add(Pose("Mid", 5f), 0f).Add(Pose("Right", 35f), 1f));
        var rt = Fresh();
        var (root, all) = Rig();
        var animator = root.AddComponent(new Animator { Controller = c });
        var elsewhere = new SceneObject("Elsewhere").Transform;
        elsewhere.LocalPosition = new Vector3(3f, 0f, 1f);
        for (int frame = 0; frame < 40; frame++)
        {
            animator.SetFloat("Lean", MathF.Sin(frame * 0.4f));
            root.Transform.LocalPosition = new Vector3(frame * 0.1f, 0f, frame * 0.3f);
            // Some world values read (and kept) before the step, some not.
            foreach (var t in all.Where((_, i) => (i + frame) % 3 != 0))
            {
                _ = t.Position;
                _ = t.Rotation;
            }
            // Halfway, a bone goes under another object: its old ancestor's write must still reach what it keeps.
            if (frame == 20) all.First(t => t.Name == "RightLower").SetParent(elsewhere, keepWorldPose: false);
            if (frame == 30) all.First(t => t.Name == "LeftUpper").SetParent(all.First(t => t.Name == "RightEnd"), keepWorldPose: false);
            rt.Step(Frame);
            foreach (var t in all)
            {
                var (position, rotation) = Afresh(t);
                Assert.True(Same(position, t.Position), $"{t.Name} at frame {frame}: {t.Position} against {position}");
                Assert.True(Same(rotation, t.Rotation), $"{t.Name} at frame {frame}");
            }
        }
    }

    [Fact]
    public void A_collider_on_a_bone_below_a_written_bone_is_found_where_the_pose_puts_it()
    {
        // The arm swings the hand's sphere from one side to the other; the hand itself is written too, so its
        // write comes below its parent's and tells the physics world without walking down.
        var left = new AnimationClip("Left").Rotate("Arm", 0f, 0f, 90f, 0f).Rotate("Arm/Hand", 0f, 0f, 10f, 0f);
        var right = new AnimationClip("Right").Rotate("Arm", 0f, 0f, -90f, 0f).Rotate("Arm/Hand", 0f, 0f, -10f, 0f);
        var c = new AnimationController().AddFloat("Side");
        c.AddLayer("Base").AddState("Swing", BlendTree.OneD("Side").Add(left, -1f).Add(right, 1f));
        var rt = Fresh();
        var root = new SceneObject("Root");
        var arm = new SceneObject("Arm", root.Transform).Transform;
        var hand = new SceneObject("Hand", arm).Transform;
        hand.LocalPosition = new Vector3(0f, 0f, 2f);
        hand.SceneObject.AddComponent(new SphereCollider { Radius = 0.3f });
        var animator = root.AddComponent(new Animator { Controller = c });
        foreach (float side in new[] { -1f, 1f, -1f, 1f })
        {
            animator.SetFloat("Side", side);
            rt.Step(Frame);
            // Yawed a quarter turn, the hand stands 2 m out along x, on the side the pose turned it to.
            float x = side < 0f ? 2f : -2f;
            Assert.True(PhysicsQuery.Raycast(new Vector3(x, 5f, 0f), -Vector3.UnitY, out var hit, 10f), $"side {side}");
            Assert.Same(hand, hit.Transform);
            Assert.False(PhysicsQuery.Raycast(new Vector3(-x, 5f, 0f), -Vector3.UnitY, 10f), $"side {side}: still found where it was");
        }
    }

    [Fact]
    public void A_clip_first_played_after_its_animator_bound_makes_no_garbage()
    {
        // Clips made now are new to every animator: the one played late (a kick, a landing mid-race) must have
        // been made ready when its animator bound, not the first time it plays.
        (Runtime, Animator) Make()
        {
            var held = new AnimationClip("Held").Rotate("Arm", 0f, 0f, 5f, 0f);
            var late = new AnimationClip("Late", 0.5f).Rotate("Arm", 0f, 0f, 0f, 0f).Rotate("Arm", 0.25f, 0f, 30f, 0f).Move("Arm", 0f, Vector3.One);
            var c = new AnimationController().AddFloat("Mix", 0.3f);
            var layer = c.AddLayer("Base");
            layer.AddState("Held", held);
            layer.AddState("Late", BlendTree.OneD("Mix").Add(late, 0f).Add(held, 1f));
            var rt = Fresh();
            var root = new SceneObject("Root");
            _ = new SceneObject("Arm", root.Transform);
            var animator = root.AddComponent(new Animator { Controller = c });
            for (int i = 0; i < 5; i++) rt.Step(Frame);
            return (rt, animator);
        }
        // Once through on other clips, so only what the first play of a clip makes is counted.
        var (warm, warmAnimator) = Make();
        warmAnimator.CrossFadeInFixedTime("Late", 0.1f);
        for (int i = 0; i < 20; i++) warm.Step(Frame);

        var (rt, animator) = Make();
        animator.CrossFadeInFixedTime("Late", 0.1f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) rt.Step(Frame);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Late"));
    }

    private sealed class Goals : Component, IAnimatorIKReceiver
    {
        public int Calls;
        public void OnAnimatorIK(Animator animator, int layerIndex) => Calls++;
    }

    [Fact]
    public void IK_receivers_added_or_destroyed_after_the_first_pass_are_heard_or_left_out()
    {
        var c = new AnimationController();
        c.AddLayer("Base").IKPass = true;
        c.Layers[0].AddState("Still", new AnimationClip("Still").Rotate("Arm", 0f, 0f, 10f, 0f));
        var rt = Fresh();
        var root = new SceneObject("Root");
        _ = new SceneObject("Arm", root.Transform);
        root.AddComponent(new Animator { Controller = c });
        var first = root.AddComponent<Goals>();
        rt.Step(Frame);
        Assert.Equal(1, first.Calls);

        var second = root.AddComponent<Goals>();
        rt.Step(Frame);
        Assert.Equal((2, 1), (first.Calls, second.Calls));

        EngineObject.Destroy(first);
        rt.Step(Frame);
        rt.Step(Frame);
        int heard = first.Calls;
        rt.Step(Frame);
        Assert.Equal(heard, first.Calls);
        Assert.Equal(4, second.Calls);
    }
}
