/*
 * Checks that PoseRecorder turns a posing callback into a clip with tracks for named bones. Arm
 * builds a small rig, the recorder is given the bone paths it may pose, and Clip runs the callback
 * for each key. The tests then read the tracks, or the refusal when a path is not in the rig.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Tests.Maths;
using static Engine.Tests.Core.TestRuntime;

namespace Engine.Tests.Animation;

public class PoseRecorderTests
{
    /// <summary>
    /// Returns the root, not the arm; bone paths such as "Arm/Hand" start below it.
    /// </summary>
    private static Transform Arm(out Transform hand)
    {
        var root = SceneObject.CreateTemplate("Rig").Transform;
        var arm = new SceneObject("Arm", root).Transform;
        hand = new SceneObject("Hand", arm).Transform;
        hand.LocalPosition = new Vector3(0f, -0.5f, 0f);
        return root;
    }

    [Fact]
    public void Each_key_is_posed_from_rest_and_only_placed_bones_get_position_keys()
    {
        Fresh();
        var root = Arm(out var hand);
        var recorder = new PoseRecorder(root, new[] { "Arm", "Arm/Hand" });
        // Each pair is a time and the angle handed to the callback. At 60 both calls run, at 0
        // neither does.
        var clip = recorder.Clip<float>("Wave", 1f, false, (r, angle) =>
        {
            if (angle != 0f) r.Turn("Arm", new Vector3(0f, 0f, angle));
            if (angle > 45f) r.Place("Arm/Hand", new Vector3(0f, -0.7f, 0f));
        }, (0f, 60f), (1f, 0f));

        var arm = clip.Track("Arm")!;
        Assert.Equal(2, arm.RotationKeys.Count);
        Assert.False(arm.HasPosition);
        // The second key turns nothing: it is the rest pose, not the first key's.
        MathAssert.SameRotation(Quaternion.Identity, arm.RotationKeys[1].Value);
        var handTrack = clip.Track("Arm/Hand")!;
        Assert.Single(handTrack.PositionKeys);
        MathAssert.Close(new Vector3(0f, -0.7f, 0f), handTrack.PositionKeys[0].Value, 1e-6f);
    }

    [Fact]
    public void A_bone_the_rig_lacks_is_refused_by_name()
    {
        Fresh();
        var root = Arm(out _);
        var e = Assert.Throws<ArgumentException>(() => new PoseRecorder(root, new[] { "Arm", "Arm/Claw" }));
        Assert.Contains("Arm/Claw", e.Message);
    }
}
