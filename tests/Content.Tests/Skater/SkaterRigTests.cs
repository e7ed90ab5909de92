/*
 * Builds the skater rig and checks it against the animation clips written for it. One test looks
 * up the bone path of every clip track in a freshly built rig, another poses the rig with a riding
 * clip and measures each foot against its target, and the last reads clip events without building
 * a rig. The tests that build a rig call Fresh first.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Rendering;
using Engine.Rigs;
using static Content.Tests.Skater.TestRuntime;

namespace Content.Tests.Skater;

public class SkaterRigTests
{
    [Fact]
    public void Every_skater_clip_moves_only_bones_the_rig_has()
    {
        Fresh();
        var rig = SkaterRigBuilder.Build(SkaterColors.Player);
        Assert.NotEmpty(rig.GetComponentsInChildren<MeshRenderer>());
        // A track finds its bone by path, so renaming a bone in the builder without the clips
        // fails here, with the clip and path named.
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
        // Sampling at time 0 checks only the opening pose; a foot may be up to 0.01 units from its
        // target.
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
}
