/*
 * Turns hand-written joint angles into looping animation clips and wires them into one state
 * machine, which PersonTemplate hands to a figure's Animator. BuildClips describes poses as
 * variations of a neutral stand, Clip writes them out as hip heights and bone rotations, and
 * BuildController makes a state from each clip and joins the states by conditions. The first read
 * of Controller runs that chain; later reads get the same object. Whoever drives a figure picks
 * its animation through the controller's parameters, whose integer values are positions in the
 * idle and cheer arrays.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Maths;
using Engine.Rigs;

/// <summary>
/// Poses of the skater figure standing on its own feet, for spectators and pedestrians: three idles, four cheers and
/// a walk, and the controller that picks them by "IdleAnimationType", "EventAnimationType", "EventAnimation" and
/// "IsWalking". Built once, shared by every figure.
/// </summary>
public static class PeopleClips
{
    /// <summary>
    /// These names serve as clip name, dictionary key and state name at once, so BuildController
    /// finds a clip under the same constant it gives the state.
    /// </summary>
    public const string Idle = "Idle";
    public const string Bored = "Bored";
    public const string Clapping = "Clapping";
    public const string StandingYell = "StandingYell";
    public const string Victory = "Victory";
    public const string Victory2 = "Victory2";
    public const string Waving = "Waving";
    public const string Walk = "Walk";

    /// <summary>
    /// Building waits for the first read of Controller, by which time the static field Hips,
    /// initialised after this one, has its value; built directly in this initialiser, the clips
    /// would put the hips at 0 plus HipsY. One thread builds while others wait, and an exception
    /// from the build is kept and thrown again on later reads.
    /// </summary>
    private static readonly Lazy<AnimationController> s_controller = new(BuildController, LazyThreadSafetyMode.ExecutionAndPublication);

    public static AnimationController Controller => s_controller.Value;

    /// <summary>
    /// Clips write the hips' height as a full position, not an offset, so a key starts from this
    /// rest height. PersonTemplate lowers the whole figure by the deck's height, so the clips take
    /// nothing off for the board.
    /// </summary>
    private static readonly float Hips = SkaterRigBuilder.HipsRestHeight;

    /// <summary>Joint angles in degrees (pitch, yaw, roll) by bone; the hips also drop or rise by HipsY.</summary>
    private sealed record Pose
    {
        public float HipsY;
        public Vector3 HipsAngles, Spine, Chest, Head;
        /// <summary>
        /// Left and right mirror each other by the sign of yaw and roll, while pitch keeps its
        /// sign: resting arms hang at rolls of -6 and 6, and both elbows bend by -8. Joints without
        /// a value stay at 0.
        /// </summary>
        public Vector3 LeftUpperArm = new(0f, 0f, -6f), LeftLowerArm = new(-8f, 0f, 0f);
        public Vector3 RightUpperArm = new(0f, 0f, 6f), RightLowerArm = new(-8f, 0f, 0f);
        public Vector3 LeftUpperLeg, LeftLowerLeg, LeftFoot, RightUpperLeg, RightLowerLeg, RightFoot;
    }

    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>
    /// Each key writes all fourteen bones, even those a pose leaves at 0, so the clips cover the
    /// same bones and no joint depends on what played before. Because clips loop, the first key at
    /// 0 and the last at length must hold the same pose, or the figure jumps at the seam.
    /// </summary>
    private static AnimationClip Clip(string name, float length, params (float Time, Pose Pose)[] keys)
    {
        var clip = new AnimationClip(name, length, loop: true);
        foreach (var (t, p) in keys)
        {
            clip.Move(SkaterRig.Hips, t, new Vector3(0f, Hips + p.HipsY, 0f));
            void R(string path, Vector3 e) => clip.Rotate(path, t, Quat.Euler(e.X, e.Y, e.Z));
            R(SkaterRig.Hips, p.HipsAngles);
            R(SkaterRig.Spine, p.Spine);
            R(SkaterRig.Chest, p.Chest);
            R(SkaterRig.Head, p.Head);
            R(SkaterRig.LeftUpperArm, p.LeftUpperArm);
            R(SkaterRig.LeftLowerArm, p.LeftLowerArm);
            R(SkaterRig.RightUpperArm, p.RightUpperArm);
            R(SkaterRig.RightLowerArm, p.RightLowerArm);
            R(SkaterRig.LeftUpperLeg, p.LeftUpperLeg);
            R(SkaterRig.LeftLowerLeg, p.LeftLowerLeg);
            R(SkaterRig.LeftFoot, p.LeftFoot);
            R(SkaterRig.RightUpperLeg, p.RightUpperLeg);
            R(SkaterRig.RightLowerLeg, p.RightLowerLeg);
            R(SkaterRig.RightFoot, p.RightFoot);
        }
        return clip;
    }

    public static Dictionary<string, AnimationClip> BuildClips()
    {
        var stand = new Pose();
        var clips = new Dictionary<string, AnimationClip>();
        // Assigning by name means a second clip with the same name replaces the first without an
        // error.
        void Add(AnimationClip c) => clips[c.Name] = c;

        Add(Clip(Idle, 2.4f, (0f, stand), (1.2f, stand with { HipsY = -0.01f, Spine = V(2f, 0f, 0f), Head = V(-3f, 8f, 0f) }), (2.4f, stand)));

        // Weight on one leg, arms folded, looking about.
        var bored = stand with
        {
            HipsAngles = V(0f, 0f, 4f), Spine = V(0f, 0f, -4f), Head = V(10f, -20f, 0f),
            LeftUpperArm = V(-35f, 30f, -10f), LeftLowerArm = V(-105f, 0f, 0f), RightUpperArm = V(-35f, -30f, 10f), RightLowerArm = V(-105f, 0f, 0f),
            RightUpperLeg = V(-6f, 0f, 4f), RightLowerLeg = V(12f, 0f, 0f),
        };
        // Only the head moves, from yaw -20 to 25 and back. The spine's roll of -4 cancels the
        // hips' 4, which keeps the upper body upright over the tilted hips.
        Add(Clip(Bored, 4f, (0f, bored), (2f, bored with { Head = V(8f, 25f, 0f) }), (4f, bored)));

        // Clapping: forearms meet in front of the chest.
        var clapOpen = stand with
        {
            Spine = V(4f, 0f, 0f), Head = V(-6f, 0f, 0f),
            LeftUpperArm = V(-45f, 25f, -22f), LeftLowerArm = V(-70f, 0f, 0f), RightUpperArm = V(-45f, -25f, 22f), RightLowerArm = V(-70f, 0f, 0f),
        };
        var clapShut = clapOpen with { LeftUpperArm = V(-50f, 40f, -8f), RightUpperArm = V(-50f, -40f, 8f) };
        Add(Clip(Clapping, 0.45f, (0f, clapOpen), (0.22f, clapShut), (0.45f, clapOpen)));

        var yell = stand with
        {
            HipsY = -0.03f, Spine = V(-6f, 0f, 0f), Chest = V(-6f, 0f, 0f), Head = V(-20f, 0f, 0f),
            LeftUpperArm = V(-120f, 0f, -25f), LeftLowerArm = V(-30f, 0f, 0f), RightUpperArm = V(-120f, 0f, 25f), RightLowerArm = V(-30f, 0f, 0f),
            LeftUpperLeg = V(-8f, 0f, -4f), LeftLowerLeg = V(14f, 0f, 0f), RightUpperLeg = V(-8f, 0f, 4f), RightLowerLeg = V(14f, 0f, 0f),
        };
        Add(Clip(StandingYell, 0.8f, (0f, yell), (0.4f, yell with { Head = V(-28f, 0f, 0f), LeftUpperArm = V(-135f, 0f, -30f), RightUpperArm = V(-135f, 0f, 30f) }), (0.8f, yell)));

        // Both arms up, bouncing on bent knees.
        var up = stand with { LeftUpperArm = V(0f, 0f, -160f), LeftLowerArm = V(-10f, 0f, 0f), RightUpperArm = V(0f, 0f, 160f), RightLowerArm = V(-10f, 0f, 0f), Head = V(-12f, 0f, 0f) };
        var dip = up with
        {
            HipsY = -0.09f, LeftUpperArm = V(0f, 0f, -140f), RightUpperArm = V(0f, 0f, 140f),
            LeftUpperLeg = V(-22f, 0f, 0f), LeftLowerLeg = V(40f, 0f, 0f), LeftFoot = V(-18f, 0f, 0f),
            RightUpperLeg = V(-22f, 0f, 0f), RightLowerLeg = V(40f, 0f, 0f), RightFoot = V(-18f, 0f, 0f),
        };
        // In the dip the leg pitches add up to zero (-22 + 40 - 18), so the feet stay level while
        // the knees bend and HipsY lowers the body; change one angle and the others must follow.
        Add(Clip(Victory, 0.6f, (0f, up), (0.3f, dip), (0.6f, up)));

        // One fist pumping.
        var pump = stand with { RightUpperArm = V(-170f, 0f, 15f), RightLowerArm = V(-50f, 0f, 0f), LeftUpperArm = V(10f, 0f, -20f), LeftLowerArm = V(-90f, 0f, 0f), Head = V(-10f, 0f, 0f) };
        Add(Clip(Victory2, 0.5f, (0f, pump), (0.25f, pump with { RightUpperArm = V(-150f, 0f, 20f), RightLowerArm = V(-110f, 0f, 0f), HipsY = -0.03f }), (0.5f, pump)));

        var wave = stand with { RightUpperArm = V(0f, 0f, 145f), RightLowerArm = V(0f, 0f, 25f), Head = V(-6f, 10f, 0f) };
        Add(Clip(Waving, 0.7f, (0f, wave), (0.35f, wave with { RightLowerArm = V(0f, 0f, -30f) }), (0.7f, wave)));

        // Walking: legs and the opposite arms swing.
        Pose Stride(float s) => stand with
        {
            HipsY = -0.02f + 0.02f * MathF.Abs(s), HipsAngles = V(0f, 6f * s, 0f), Chest = V(0f, -8f * s, 0f),
            LeftUpperLeg = V(-25f * s, 0f, 0f), LeftLowerLeg = V(s > 0f ? 8f : 30f, 0f, 0f),
            RightUpperLeg = V(25f * s, 0f, 0f), RightLowerLeg = V(s > 0f ? 30f : 8f, 0f, 0f),
            LeftUpperArm = V(22f * s, 0f, -6f), LeftLowerArm = V(-20f, 0f, 0f),
            RightUpperArm = V(-22f * s, 0f, 6f), RightLowerArm = V(-20f, 0f, 0f),
        };
        // Stride runs 1, 0, -1, 0, 1, so the second half swings back and the loop closes. At 1 the
        // left thigh is at -25 with its knee at 8, the right thigh at 25 with its knee at 30, and
        // the arms at 22 and -22, opposite to the legs.
        Add(Clip(Walk, 1f, (0f, Stride(1f)), (0.25f, Stride(0f)), (0.5f, Stride(-1f)), (0.75f, Stride(0f)), (1f, Stride(1f))));
        return clips;
    }

    private static AnimationController BuildController()
    {
        var clips = BuildClips();
        var controller = new AnimationController("Person")
            .AddInt("IdleAnimationType").AddInt("EventAnimationType").AddTrigger("EventAnimation").AddBool("IsWalking");
        var layer = controller.AddLayer("Base");
        var idle = layer.AddState(Idle, clips[Idle]);
        // The array position is the value of IdleAnimationType: 0 Idle, 1 Bored, 2 Clapping.
        // Reordering it changes what callers' numbers mean.
        var idles = new[] { idle, layer.AddState(Bored, clips[Bored]), layer.AddState(Clapping, clips[Clapping]) };
        var walk = layer.AddState(Walk, clips[Walk]);
        // Idle is the hub: going from 1 to 2 leaves Bored because the value is no longer 1, passes
        // through Idle, then enters Clapping. A value with no entry, such as 7, leads back to Idle
        // and stays there.
        for (int i = 1; i < idles.Length; i++)
        {
            idle.AddTransition(idles[i]).When("IdleAnimationType", ConditionMode.Equals, i).Over(0.2f);
            idles[i].AddTransition(idle).When("IdleAnimationType", ConditionMode.NotEqual, i).Over(0.2f);
        }
        foreach (var state in idles) state.AddTransition(walk).When("IsWalking").Over(0.25f);
        walk.AddTransition(idle).When("IsWalking", ConditionMode.IfNot).Over(0.25f);

        // Here the position is the value of EventAnimationType, from 0 for StandingYell to 3 for
        // Waving.
        string[] cheers = { StandingYell, Victory, Victory2, Waving };
        for (int i = 0; i < cheers.Length; i++)
        {
            var cheer = layer.AddState(cheers[i], clips[cheers[i]]);
            // Both conditions must hold, so the type has to be in place when the trigger is
            // evaluated. A cheer can interrupt walking too; it ends in Idle, from where IsWalking,
            // if still set, leads back to Walk.
            layer.AddAnyStateTransition(cheer).When("EventAnimation").When("EventAnimationType", ConditionMode.Equals, i).Over(0.15f);
            // A few rounds of it, then back to idling.
            cheer.AddTransition(idle).AtExitTime(5f).Over(0.3f);
        }
        return controller;
    }
}
