/*
 * Checks the built skater rig against the clips that drive it, and the hand-over between its
 * animator and its ragdoll. The first two tests build a rig and read its transforms without
 * stepping: one resolves track paths, the other samples a clip straight into the bones. The
 * cutscene test looks at clip data and needs no rig. The ragdoll test does step the runtime, so
 * there the order counts: pose, let fall, restore.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Rendering;
using Engine.Rigs;
using static Engine.Tests.Core.TestRuntime;

namespace Engine.Tests.Animation;

public class SkaterRigTests
{
    [Fact]
    public void Every_skater_clip_moves_only_bones_the_rig_has()
    {
        Fresh();
        var rig = SkaterRigBuilder.Build(SkaterColors.Player);
        Assert.NotEmpty(rig.GetComponentsInChildren<MeshRenderer>());
        // A track finds its bone by path from the rig's root, so renaming or re-parenting a bone
        // in the builder can break a clip; the message names the clip and the path.
        foreach (var clip in SkaterClips.All.Values)
            foreach (var track in clip.Tracks)
                Assert.True(rig.Transform.Find(track.Path) is not null, $"{clip.Name} names a missing bone '{track.Path}'");
    }

    [Theory]
    [InlineData(SkaterClips.Ride)]
    [InlineData(SkaterClips.Idle)]
    [InlineData(SkaterClips.LeanLeft)]
    [InlineData(SkaterClips.LeanRight)]
    [InlineData(SkaterClips.DriftLeft)]
    [InlineData(SkaterClips.DriftRight)]
    [InlineData(SkaterClips.Accelerate)]
    public void Riding_poses_keep_both_feet_on_the_board(string clip)
    {
        Fresh();
        var rig = SkaterRigBuilder.Build(SkaterColors.Player);
        // The pose at time 0 goes straight into the transforms, so the foot positions below can be
        // read with no animator and no step. Feet and targets must then agree within 1 cm.
        SkaterClips.Get(clip).SampleInto(rig.Transform, 0f);
        Assert.True(Vector3.Distance(rig.Bone(SkaterRig.LeftFoot).Position, rig.LeftFootTarget.Position) < 0.01f);
        Assert.True(Vector3.Distance(rig.Bone(SkaterRig.RightFoot).Position, rig.RightFootTarget.Position) < 0.01f);
    }

    [Fact]
    public void Cutscene_clips_raise_the_events_the_reward_scenes_wait_for()
    {
        Assert.Contains(SkaterClips.Get(SkaterClips.TakeRewardBox).Events, e => e.FunctionName == "Call" && e.StringParameter == "ready_to_open");
        Assert.Contains(SkaterClips.Get(SkaterClips.OpenRewardBox).Events, e => e.FunctionName == "Call" && e.StringParameter == "open_end");
    }

    [Fact]
    public void Ragdoll_on_stops_the_animator_and_the_body_drops_to_the_ground_off_again_restores_the_pose()
    {
        var rt = Fresh();
        var rig = SkaterRigBuilder.Build(SkaterColors.Player);
        var c = new AnimationController();
        c.AddLayer("Base").AddState("Ride", SkaterClips.Get(SkaterClips.Ride));
        rig.Animator!.Controller = c;
        var ragdoll = new Ragdoll { Bodies = rig.RagdollBodies, Animator = rig.Animator };
        rig.SceneObject.AddComponent(ragdoll);
        rt.Step(Frame);
        var hips = rig.Bone(SkaterRig.Hips);
        // Read after one animated step, so this is the height of the Ride pose and not of the rig
        // as built.
        float standing = hips.Position.Y;

        ragdoll.SetActive(true, new Vector3(0f, 1f, 3f));
        Assert.False(rig.Animator.Enabled);
        // 180 steps of a sixtieth are 3 s, time for the body to fall and travel before the height
        // and the forward distance are checked.
        for (int i = 0; i < 180; i++) rt.Step(Frame);
        Assert.True(hips.Position.Y < 0.4f, $"hips at {hips.Position.Y}");
        Assert.True(hips.Position.Z > 0.3f); // pushed forward
        foreach (var body in rig.RagdollBodies)
            Assert.True(body.Transform.Position.Y >= -0.01f, $"{body.Transform.Name} under the ground");

        ragdoll.SetActive(false);
        // A step runs before the reading, so the height is that of a stepped frame, like the one
        // standing came from.
        rt.Step(Frame);
        Assert.Equal(standing, hips.Position.Y, 3);
    }
}
