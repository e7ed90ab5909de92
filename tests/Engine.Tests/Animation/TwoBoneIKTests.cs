/*
 * Checks the two-bone solver by itself and then as part of the animator's IK pass. Leg builds a
 * three-joint chain whose hip is at the origin, so goals in the tests are also offsets from the
 * hip. The solver tests call Solve directly and measure world positions afterwards. The last test
 * lets a receiver set a foot goal during a step and reads where the foot ends up.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Maths;
using static Engine.Tests.Core.TestRuntime;

namespace Engine.Tests.Animation;

public class TwoBoneIKTests
{
    /// <summary>A leg: hip at the origin, knee 0.45 m below (slightly forward), ankle 0.5 m below the knee.</summary>
    private static (Transform Upper, Transform Lower, Transform End) Leg(bool straight = false)
    {
        // Sets up the runtime before any object is made; the animator test later reaches it
        // through Runtime.Current, so Leg has to come first there.
        Fresh();
        var root = new SceneObject("Body").Transform;
        var upper = new SceneObject("UpperLeg", root).Transform;
        var lower = new SceneObject("LowerLeg", upper).Transform;
        var end = new SceneObject("Foot", lower).Transform;
        // Bent, the bones are about 0.453 m and 0.502 m long and reach 0.955 m; straight, they
        // reach 0.95 m. The farthest goal of the reachable cases is about 0.90 m from the hip, in
        // the straight case.
        lower.LocalPosition = new Vector3(0f, -0.45f, straight ? 0f : 0.05f);
        end.LocalPosition = new Vector3(0f, -0.5f, straight ? 0f : -0.05f);
        upper.LocalRotation = Quat.Euler(5f, 10f, 3f);
        return (upper, lower, end);
    }

    [Theory]
    [InlineData(0.3f, -0.6f, 0.4f, false)]
    [InlineData(-0.2f, -0.3f, 0.1f, false)]
    [InlineData(0f, -0.9f, 0.05f, true)] // starting straight, the bend hint picks the side
    [InlineData(0.5f, 0.2f, -0.3f, false)]
    public void Reachable_goal_is_reached_within_a_millimetre_and_bones_keep_their_length(float x, float y, float z, bool straight)
    {
        var (upper, lower, end) = Leg(straight);
        // Measured before solving, since the solver may turn the bones but must not stretch them;
        // the same distances are compared again at the end to four decimals.
        float thigh = Vector3.Distance(upper.Position, lower.Position);
        float shin = Vector3.Distance(lower.Position, end.Position);
        var goal = new Vector3(x, y, z);

        // Position weight 1 and rotation weight 0: the foot must land on the goal, and the
        // identity rotation passed here has no say. UnitZ is the side the knee bends to.
        TwoBoneIK.Solve(upper, lower, end, goal, Quaternion.Identity, 1f, 0f, Vector3.UnitZ);

        Assert.True(Vector3.Distance(end.Position, goal) < 0.001f, $"missed by {Vector3.Distance(end.Position, goal)}");
        Assert.Equal(thigh, Vector3.Distance(upper.Position, lower.Position), 4);
        Assert.Equal(shin, Vector3.Distance(lower.Position, end.Position), 4);
    }

    [Theory]
    [InlineData(2f, -1f, 1f)]
    [InlineData(0f, -3f, 0f)]
    [InlineData(0f, 5f, 0.1f)]
    public void Unreachable_goal_straightens_the_chain_toward_it(float x, float y, float z)
    {
        var (upper, lower, end) = Leg();
        var goal = new Vector3(x, y, z);
        TwoBoneIK.Solve(upper, lower, end, goal, Quaternion.Identity, 1f, 0f, Vector3.UnitZ);

        var toward = Vector3.Normalize(goal - upper.Position);
        float reach = Vector3.Distance(upper.Position, lower.Position) + Vector3.Distance(lower.Position, end.Position);
        // The foot should stop on the line to the goal at full stretch. For the goal (0, -3, 0)
        // the direction is (0, -1, 0) and the reach 0.955, so the foot is expected near (0,
        // -0.955, 0).
        var expected = upper.Position + toward * reach;
        Assert.True(Vector3.Distance(end.Position, expected) < 0.001f, $"{end.Position} vs {expected}");
        // The angle at the knee between the directions to hip and ankle: 180 degrees is a straight
        // leg, and one degree is left for rounding.
        var knee = Vec.Angle(upper.Position - lower.Position, end.Position - lower.Position);
        Assert.True(knee > 179f, $"knee {knee}");
    }

    [Fact]
    public void Weights_blend_between_the_animated_pose_and_the_goal()
    {
        var (upper, lower, end) = Leg();
        var start = end.Position;
        var goal = new Vector3(0.2f, -0.7f, 0.2f);
        var footTurn = Quat.Euler(0f, 90f, 0f);
        TwoBoneIK.Solve(upper, lower, end, goal, footTurn, 0.5f, 0.5f, Vector3.UnitZ);
        // At half weight the foot goes to the midpoint of its animated place and the goal. Both
        // lie within reach, so their midpoint does too and can be met exactly.
        Assert.True(Vector3.Distance(end.Position, Vector3.Lerp(start, goal, 0.5f)) < 0.001f);

        // A new leg, because the first has already been moved by the half-weight solve and would
        // no longer start from the built pose.
        var (u2, l2, e2) = Leg();
        TwoBoneIK.Solve(u2, l2, e2, goal, footTurn, 1f, 1f, Vector3.UnitZ);
        Assert.True(Quat.Angle(e2.Rotation, footTurn) < 0.01f);
    }

    private sealed class FootPlanter : Component, IAnimatorIKReceiver
    {
        public Vector3 Goal;
        public float Weight = 1f;
        public int Calls;
        /// <summary>
        /// Hands over goal and weight anew at each call, so a change to the fields between two
        /// steps shows in the next pass.
        /// </summary>
        public void OnAnimatorIK(Animator animator, int layerIndex)
        {
            Calls++;
            animator.SetIKPosition(IKGoal.LeftFoot, Goal);
            animator.SetIKPositionWeight(IKGoal.LeftFoot, Weight);
        }
    }

    [Fact]
    public void Animator_ik_pass_calls_receivers_and_solves_their_foot_goals_after_the_pose()
    {
        var (upper, lower, end) = Leg();
        // The clip's path "UpperLeg" is relative to the object carrying the animator, so the
        // animator has to sit on the leg's parent.
        var body = upper.Parent!;
        var c = new AnimationController();
        var layer = c.AddLayer("Base");
        layer.IKPass = true;
        layer.AddState("Stand", new AnimationClip("Stand").Rotate("UpperLeg", 0f, 0f, 0f, 0f));
        var animator = new Animator { Controller = c };
        body.SceneObject.AddComponent(animator);
        // Ties the LeftFoot goal to these three bones and gives the bend direction; the receiver
        // itself names just the goal.
        animator.SetIKChain(IKGoal.LeftFoot, upper, lower, end, Vector3.UnitZ);
        var planter = body.SceneObject.AddComponent<FootPlanter>();
        planter.Goal = new Vector3(0.1f, -0.8f, 0.3f);

        Runtime.Current.Step(Frame);
        Assert.Equal(1, planter.Calls);
        Assert.True(Vector3.Distance(end.Position, planter.Goal) < 0.001f);

        planter.Weight = 0f; // goals are set anew every pass: weight 0 leaves the animated pose
        Runtime.Current.Step(Frame);
        // With UpperLeg unturned and the knee as built, the foot hangs at (0, -0.95, 0), some 0.35
        // m from the goal, so 0.05 m clearly tells the two poses apart.
        Assert.True(Vector3.Distance(end.Position, planter.Goal) > 0.05f);
    }
}
