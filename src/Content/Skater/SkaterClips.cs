/*
 * Makes the skater's animation clips on first use and keeps them by name for all callers. BuildAll
 * describes each key as a Pose, mostly a copy of the riding pose with a few joints changed, and
 * gives timed lists of them to Recorder. For each key, Recorder's Apply turns the joints of one
 * scratch rig, and Leg then either solves a foot onto its goal or uses plain angles. Kick is a
 * shared recipe for the four kicks. Get, All and Names read the same lazily built dictionary.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Maths;

/// <summary>
/// The skater's clips, made as poses of the rig of <see cref="SkaterRigBuilder"/>: the body is posed by
/// joint angles and the feet are placed (on the board, on the ground, in a kick) by two-bone IK, so every
/// pose stands where it should. Built once, shared by every skater.
/// </summary>
public static class SkaterClips
{
    /// <summary>
    /// The names double as the keys of the dictionary, so a new one needs an Add in BuildAll, or
    /// Get will throw for it.
    /// </summary>
    public const string Idle = "Idle";
    public const string Ride = "Ride";
    public const string Push = "Push";
    public const string Accelerate = "Accelerate";
    public const string LeanLeft = "LeanLeft";
    public const string LeanRight = "LeanRight";
    public const string JumpStart = "JumpStart";
    public const string InAir = "InAir";
    public const string Land = "Land";
    public const string DriftLeft = "DriftLeft";
    public const string DriftRight = "DriftRight";
    public const string KickForward = "KickForward";
    public const string KickLeft = "KickLeft";
    public const string KickRight = "KickRight";
    public const string KickBack = "KickBack";
    public const string LightCollide = "LightCollide";
    public const string Fall = "Fall";
    /// <summary>Braking at the finish: the board turned across, the skater low and leaning back against the slide.</summary>
    public const string FinishSlide = "FinishSlide";
    /// <summary>From the slide back up to standing, once the board has stopped.</summary>
    public const string FinishStop = "FinishStop";
    public const string Win0 = "Win0";
    public const string Win1 = "Win1";
    public const string Win2 = "Win2";
    /// <summary>Cutscene: walks up and takes the box; raises "Call" with "ready_to_open" at its end.</summary>
    public const string TakeRewardBox = "TakeRewardBox";
    /// <summary>Cutscene: opens the box; raises "Call" with "open_end" at its end.</summary>
    public const string OpenRewardBox = "OpenRewardBox";

    /// <summary>
    /// Under this mode one thread runs BuildAll while others wait for its result. An exception from
    /// it is kept and thrown again at each later access, with no second try.
    /// </summary>
    private static readonly Lazy<Dictionary<string, AnimationClip>> s_clips = new(BuildAll, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>
    /// Hands out the shared clips themselves, so a change made to one is seen by each skater that
    /// plays it.
    /// </summary>
    public static IReadOnlyDictionary<string, AnimationClip> All => s_clips.Value;
    public static IEnumerable<string> Names => s_clips.Value.Keys;

    /// <summary>
    /// Matches the exact name, including case, and throws for an unknown one, so a typing error
    /// shows up at once and not as a missing animation.
    /// </summary>
    public static AnimationClip Get(string name) =>
        s_clips.Value.TryGetValue(name, out var clip) ? clip : throw new KeyNotFoundException($"No skater clip named '{name}'.");

    // Pose description: joint angles in degrees (pitch, yaw, roll) in each bone's parent axes, hips placed
    // in the skater's axes, and feet as IK goals (ankle position, foot rotation) or as plain angles.
    private sealed record Pose
    {
        /// <summary>
        /// The defaults of these fields are the riding pose: BuildAll takes a plain new Pose() as
        /// Ride, so changing a value here moves every pose that does not set that joint itself.
        /// </summary>
        public Vector3 HipsPosition = new(0f, 0.93f, 0f);
        /// <summary>
        /// The yaw of 80 stands the skater sideways on the board, facing right. Chest and head turn
        /// back by 25 and 45, which leaves the face about 10 degrees off straight ahead.
        /// </summary>
        public Vector3 Hips = new(8f, 80f, 0f);
        public Vector3 Spine = new(8f, 0f, 0f);
        public Vector3 Chest = new(6f, -25f, 0f);
        public Vector3 Head = new(-8f, -45f, 0f);
        public Vector3 LeftUpperArm = new(-15f, 0f, -25f);
        public Vector3 LeftLowerArm = new(-25f, 0f, 0f);
        public Vector3 RightUpperArm = new(10f, 0f, 25f);
        public Vector3 RightLowerArm = new(-20f, 0f, 0f);
        /// <summary>
        /// A goal means the leg is solved by IK and the leg angles below are ignored; null means
        /// those angles are used instead.
        /// </summary>
        public Foot? LeftFoot = Foot.FrontOnBoard;
        public Foot? RightFoot = Foot.BackOnBoard;
        /// <summary>
        /// Read only for a leg whose foot goal is null; they are zero unless a pose sets them.
        /// </summary>
        public Vector3 LeftUpperLeg, LeftLowerLeg, LeftFootAngles, RightUpperLeg, RightLowerLeg, RightFootAngles;
    }

    /// <summary>
    /// Both values are in the axes of the rig's root, not of the hips, so a foot keeps its place
    /// and direction however the body turns above it.
    /// </summary>
    private sealed record Foot(Vector3 Ankle, Vector3 Angles)
    {
        /// <summary>
        /// The goal is the ankle and not the sole, so the ankle's height is added to the deck's to
        /// rest the foot on the board.
        /// </summary>
        public static Foot FrontOnBoard => new(new Vector3(0.01f, SkaterRigBuilder.DeckTop + SkaterRigBuilder.AnkleHeight, 0.17f), new Vector3(0f, 70f, 0f));
        public static Foot BackOnBoard => new(new Vector3(0.01f, SkaterRigBuilder.DeckTop + SkaterRigBuilder.AnkleHeight, -0.18f), new Vector3(0f, 100f, 0f));
        /// <summary>
        /// Leaves out the deck height, so the foot stands beside the board at ground level; lift
        /// raises it from there for the swing.
        /// </summary>
        public static Foot Ground(float x, float z, float pitch = 0f, float yaw = 30f, float lift = 0f) =>
            new(new Vector3(x, SkaterRigBuilder.AnkleHeight + lift, z), new Vector3(pitch, yaw, 0f));
    }

    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    private static Dictionary<string, AnimationClip> BuildAll()
    {
        // A scratch rig that serves only to work out joint values. It has no animator or ragdoll
        // that could move the bones while they are being posed.
        var rig = SkaterRigBuilder.BuildTemplate(SkaterColors.Player, "PoseRig", withAnimator: false, withRagdoll: false);
        var r = new Recorder(rig);
        var ride = new Pose();
        var clips = new Dictionary<string, AnimationClip>();
        // Stores by the clip's own name; a second clip with the same name would silently replace
        // the first.
        void Add(AnimationClip c) => clips[c.Name] = c;

        Add(r.Still(Ride, ride));
        // Stands a little taller than Ride and with quieter arms; hips go from 0.93 to 0.97.
        var idle = ride with
        {
            HipsPosition = V(0f, 0.97f, 0f), Hips = V(3f, 80f, 0f), Spine = V(3f, 0f, 0f),
            LeftUpperArm = V(-5f, 0f, -10f), RightUpperArm = V(5f, 0f, 10f), LeftLowerArm = V(-15f, 0f, 0f), RightLowerArm = V(-15f, 0f, 0f),
        };
        // A slow breath: the hips sink by 0.015 at the middle key. The first and last keys are the
        // same pose, so the loop closes without a jump.
        Add(r.Clip(Idle, 2f, true, (0f, idle), (1f, idle with { HipsPosition = V(0f, 0.955f, 0f), Spine = V(5f, 0f, 0f) }), (2f, idle)));

        // Pushing: the body turns to face down the board over the front foot; the back foot plants beside the board, drives back, lifts and swings forward.
        var push = ride with
        {
            HipsPosition = V(0.07f, 0.83f, 0.05f), Hips = V(18f, 30f, 0f), Spine = V(16f, 0f, 0f), Chest = V(8f, -10f, 0f), Head = V(-18f, -20f, 0f),
            LeftFoot = new Foot(V(0f, SkaterRigBuilder.DeckTop + SkaterRigBuilder.AnkleHeight, 0.16f), V(0f, 12f, 0f)),
            RightFoot = Foot.Ground(0.24f, 0.05f),
            LeftUpperArm = V(20f, 0f, -15f), RightUpperArm = V(-35f, 0f, 15f), RightLowerArm = V(-35f, 0f, 0f),
        };
        // The back foot is planted at z 0.05, drives back to -0.45 by 0.35 s, lifts by 0.15 at
        // 0.55 s and is over z 0 at 0.8 s before it lands again. The arms swap at the end of the
        // drive, left from 20 to -35 and right from -35 to 30, and the repeated first pose closes
        // the loop.
        Add(r.Clip(Push, 0.9f, true,
            (0f, push),
            (0.35f, push with { HipsPosition = V(0.06f, 0.88f, 0.08f), RightFoot = Foot.Ground(0.24f, -0.45f, 25f), LeftUpperArm = V(-35f, 0f, -15f), LeftLowerArm = V(-35f, 0f, 0f), RightUpperArm = V(30f, 0f, 15f), RightLowerArm = V(-15f, 0f, 0f) }),
            (0.55f, push with { HipsPosition = V(0.06f, 0.89f, 0.08f), RightFoot = Foot.Ground(0.22f, -0.35f, 10f, lift: 0.15f), LeftUpperArm = V(-20f, 0f, -15f), RightUpperArm = V(15f, 0f, 15f) }),
            (0.8f, push with { RightFoot = Foot.Ground(0.22f, 0f, -5f, lift: 0.12f) }),
            (0.9f, push)));

        // Pitch adds up along the back, 22 + 22 + 14 = 58, so the head is tipped back by 35 to
        // keep the eyes on the road.
        Add(r.Still(Accelerate, ride with
        {
            HipsPosition = V(0.02f, 0.8f, 0f), Hips = V(22f, 80f, 0f), Spine = V(22f, 0f, 0f), Chest = V(14f, -20f, 0f), Head = V(-35f, -45f, 0f),
            LeftUpperArm = V(35f, 0f, -20f), LeftLowerArm = V(-45f, 0f, 0f), RightUpperArm = V(45f, 0f, 20f), RightLowerArm = V(-45f, 0f, 0f),
        }));

        // Leaning: toward the toes (right, the way the body faces) or back on the heels (left).
        Add(r.Still(LeanRight, ride with
        {
            HipsPosition = V(0.13f, 0.86f, 0f), Hips = V(25f, 80f, 0f), Spine = V(10f, 0f, 0f), Chest = V(5f, -20f, 0f), Head = V(-25f, -45f, 0f),
            LeftUpperArm = V(-50f, 0f, -35f), LeftLowerArm = V(-20f, 0f, 0f), RightUpperArm = V(20f, 0f, 55f),
        }));
        // Because the body faces right, hips pitch is what tips it sideways: -22 leans left here,
        // where LeanRight has 25. The spine bends forward by 28 to keep the weight above the
        // board.
        Add(r.Still(LeanLeft, ride with
        {
            HipsPosition = V(-0.12f, 0.84f, 0f), Hips = V(-22f, 80f, 0f), Spine = V(28f, 0f, 0f), Chest = V(10f, -20f, 0f), Head = V(-12f, -45f, 0f),
            LeftUpperArm = V(-70f, 0f, -25f), LeftLowerArm = V(-15f, 0f, 0f), RightUpperArm = V(-60f, 0f, 25f), RightLowerArm = V(-15f, 0f, 0f),
        }));

        // Shared by two clips: JumpStart ends in it and Land starts from a variant of it.
        var crouch = ride with
        {
            HipsPosition = V(0f, 0.74f, 0f), Hips = V(16f, 80f, 0f), Spine = V(22f, 0f, 0f), Chest = V(10f, -25f, 0f), Head = V(-30f, -45f, 0f),
            LeftUpperArm = V(25f, 0f, -30f), RightUpperArm = V(35f, 0f, 30f),
        };
        // Plays once and ends in the crouch, with no way back to Ride inside the clip.
        Add(r.Clip(JumpStart, 0.25f, false, (0f, ride), (0.25f, crouch)));
        // The foot goals stay on the deck, so lowering the hips to 0.66 is what folds the knees.
        Add(r.Still(InAir, ride with
        {
            // Knees tucked up under the body, arms out for balance.
            HipsPosition = V(0f, 0.66f, 0f), Hips = V(12f, 80f, 0f), Spine = V(18f, 0f, 0f), Chest = V(4f, -25f, 0f), Head = V(-25f, -45f, 0f),
            LeftUpperArm = V(-25f, 0f, -80f), LeftLowerArm = V(-30f, 0f, 0f), RightUpperArm = V(-10f, 0f, 80f), RightLowerArm = V(-30f, 0f, 0f),
        }));
        // Starts a little deeper in the bend than a plain crouch pose, with the arms thrown up,
        // and ends exactly on Ride so that riding can follow without a jump.
        Add(r.Clip(Land, 0.4f, false, (0f, crouch with
        {
            HipsPosition = V(0f, 0.76f, 0f), Hips = V(20f, 80f, 0f), Spine = V(25f, 0f, 0f),
            LeftUpperArm = V(-40f, 0f, -35f), RightUpperArm = V(-30f, 0f, 35f),
        }), (0.4f, ride)));

        // Drifts: a deep crouch into the slide, one hand down toward the road.
        Add(r.Still(DriftRight, ride with
        {
            HipsPosition = V(0.24f, 0.62f, 0f), Hips = V(40f, 80f, 5f), Spine = V(8f, 0f, 0f), Chest = V(6f, -25f, 0f), Head = V(-40f, -40f, -10f),
            RightUpperArm = V(-70f, 0f, 35f), RightLowerArm = V(-5f, 0f, 0f), LeftUpperArm = V(10f, 0f, -85f), LeftLowerArm = V(-20f, 0f, 0f),
        }));
        // Not a mirror image of DriftRight: the skater still faces right, so a left drift tips the
        // body backward (-40 against 40) and the left arm reaches behind.
        Add(r.Still(DriftLeft, ride with
        {
            HipsPosition = V(-0.24f, 0.6f, 0f), Hips = V(-40f, 80f, 0f), Spine = V(14f, 0f, 0f), Chest = V(6f, -25f, 0f), Head = V(-5f, -45f, 10f),
            RightUpperArm = V(70f, 0f, 30f), RightLowerArm = V(-5f, 0f, 0f), LeftUpperArm = V(-75f, 0f, -45f), LeftLowerArm = V(-15f, 0f, 0f),
        }));

        // Kicks at a racer ahead, to the right (the way the body faces), to the left (behind the back) and behind.
        // Every kick is made with the back foot: the feet IK lets go of it during the kick.
        Add(Kick(r, KickForward, ride, left: false, V(0.22f, 0.7f, 0.5f), V(-40f, 10f, 0f),
            ride with { Hips = V(-18f, 60f, 0f), HipsPosition = V(-0.06f, 0.88f, 0.02f), Spine = V(-5f, 0f, 0f), RightUpperArm = V(-20f, 0f, 70f), LeftUpperArm = V(30f, 0f, -60f) }));
        // Yaws of 85, 10 and 55 add up to about 150, which turns the face toward the target
        // behind.
        Add(Kick(r, KickBack, ride, left: false, V(0.05f, 0.55f, -0.66f), V(-20f, 180f, 0f),
            ride with { Hips = V(22f, 85f, 0f), HipsPosition = V(0.05f, 0.88f, 0.06f), Spine = V(15f, 0f, 0f), Chest = V(5f, 10f, 0f), Head = V(0f, 55f, 0f), LeftUpperArm = V(-40f, 0f, -50f) }));
        // With chest and head yaw at zero the face keeps the hips' 85 degrees and looks right,
        // along the kick.
        Add(Kick(r, KickRight, ride, left: false, V(0.62f, 0.62f, -0.08f), V(-30f, 90f, 0f),
            ride with { Hips = V(-20f, 85f, 0f), HipsPosition = V(-0.06f, 0.9f, 0f), Chest = V(0f, 0f, 0f), Head = V(-5f, 0f, 0f), LeftUpperArm = V(-30f, 0f, -60f), RightUpperArm = V(20f, 0f, 40f) }));
        // Here 80 - 40 - 80 gives about -40, so the skater looks over the left side while the foot
        // goes out behind the back.
        Add(Kick(r, KickLeft, ride, left: false, V(-0.6f, 0.58f, -0.12f), V(-10f, -90f, 0f),
            ride with { Hips = V(30f, 80f, 0f), HipsPosition = V(0.08f, 0.88f, 0f), Chest = V(10f, -40f, 0f), Head = V(0f, -80f, 0f), RightUpperArm = V(-40f, 0f, 60f) }));

        // The feet keep their goals on the deck, so only the upper body jerks back and the
        // forearms come up.
        var flinch = ride with
        {
            Hips = V(-15f, 80f, 12f), Spine = V(-10f, 0f, 8f), Chest = V(-5f, -20f, 10f), Head = V(10f, -45f, -15f),
            LeftUpperArm = V(-80f, 0f, -40f), LeftLowerArm = V(-95f, 0f, 0f), RightUpperArm = V(-70f, 0f, 40f), RightLowerArm = V(-95f, 0f, 0f),
        };
        // The recoil takes 0.1 s and the recovery 0.35 s; starting and ending on Ride lets the
        // clip cut into riding and out again.
        Add(r.Clip(LightCollide, 0.45f, false, (0f, ride), (0.1f, flinch), (0.45f, ride)));

        // Thrown off backward: hips drop and tip back, legs fly up, arms flail.
        var falling = ride with
        {
            HipsPosition = V(-0.25f, 0.62f, -0.05f), Hips = V(-45f, 80f, 15f), Spine = V(-10f, 0f, 0f), Chest = V(-5f, -20f, 10f), Head = V(25f, -30f, 0f),
            LeftUpperArm = V(-150f, 0f, -40f), LeftLowerArm = V(-30f, 0f, 0f), RightUpperArm = V(-120f, 0f, 60f), RightLowerArm = V(-40f, 0f, 0f),
            LeftFoot = null, RightFoot = null,
            LeftUpperLeg = V(-60f, 0f, -10f), LeftLowerLeg = V(40f, 0f, 0f), RightUpperLeg = V(-30f, 0f, 15f), RightLowerLeg = V(70f, 0f, 0f),
            LeftFootAngles = V(-15f, 0f, 0f), RightFootAngles = V(-25f, 0f, 0f),
        };
        // Copies falling, so both feet stay without goals and the legs follow the angles given
        // here.
        var down = falling with
        {
            HipsPosition = V(-0.45f, 0.32f, -0.1f), Hips = V(-75f, 80f, 25f), Spine = V(-5f, 0f, 5f), Head = V(35f, -30f, 0f),
            LeftUpperArm = V(-170f, 0f, -60f), RightUpperArm = V(-140f, 0f, 80f),
            LeftUpperLeg = V(-80f, 0f, -15f), LeftLowerLeg = V(30f, 0f, 0f), RightUpperLeg = V(-45f, 0f, 20f), RightLowerLeg = V(80f, 0f, 0f),
        };
        // The first key lets go of the feet too, so the legs are loose from the start and not held
        // to the board. The clip ends lying down and does not loop.
        Add(r.Clip(Fall, 0.6f, false, (0f, ride with { LeftFoot = null, RightFoot = null, LeftUpperLeg = V(-25f, 0f, -8f), LeftLowerLeg = V(35f, 0f, 0f), RightUpperLeg = V(-15f, 0f, 8f), RightLowerLeg = V(40f, 0f, 0f) }),
            (0.3f, falling), (0.6f, down)));

        // Finish: the body turns with the board across the road; low, leaning back against the slide, arms out.
        var slide = ride with
        {
            HipsPosition = V(-0.16f, 0.74f, 0f), Hips = V(-24f, 80f, 0f), Spine = V(26f, 0f, 0f), Chest = V(10f, -20f, 0f), Head = V(-10f, -40f, 0f),
            LeftUpperArm = V(-20f, 0f, -85f), LeftLowerArm = V(-15f, 0f, 0f), RightUpperArm = V(-30f, 0f, 80f), RightLowerArm = V(-15f, 0f, 0f),
        };
        // The same pose opens FinishStop, so going from one clip to the other shows no jump;
        // change the pose in one place only.
        Add(r.Still(FinishSlide, slide));
        var upright = ride with { HipsPosition = V(0f, 0.97f, 0f), Hips = V(2f, 80f, 0f), Spine = V(0f, 0f, 0f), Chest = V(-2f, -30f, 0f), Head = V(-10f, -35f, 0f) };
        Add(r.Clip(FinishStop, 0.35f, false, (0f, slide), (0.35f, upright)));

        // Win poses: upright, upper body turned to the front, a small bounce.
        var stand = ride with { HipsPosition = V(0f, 0.98f, 0f), Hips = V(0f, 80f, 0f), Spine = V(-4f, 0f, 0f), Chest = V(-4f, -40f, 0f), Head = V(-12f, -30f, 0f) };
        // Roll lifts the arms out to the sides with opposite signs, left negative and right
        // positive; 150 brings both close to straight up.
        var win0 = stand with { LeftUpperArm = V(0f, 0f, -150f), LeftLowerArm = V(-10f, 0f, 0f), RightUpperArm = V(0f, 0f, 150f), RightLowerArm = V(-10f, 0f, 0f) };
        // Negative pitch raises an arm to the front: at -170 the right one points almost straight
        // up, while the left is bent by 100 at the elbow.
        var win1 = stand with { RightUpperArm = V(-170f, 0f, 20f), RightLowerArm = V(-60f, 0f, 0f), LeftUpperArm = V(15f, 0f, -35f), LeftLowerArm = V(-100f, 0f, 0f) };
        var win2 = stand with { Hips = V(-8f, 80f, 0f), Spine = V(-12f, 0f, 0f), Head = V(-25f, -30f, 0f), LeftUpperArm = V(0f, 0f, -95f), RightUpperArm = V(0f, 0f, 95f), LeftLowerArm = V(-5f, 0f, 0f), RightLowerArm = V(-5f, 0f, 0f) };
        // The bounce: at half time the hips drop by 0.05 and the arms open from 150 to 135, then
        // all returns to the first pose for the loop.
        Add(r.Clip(Win0, 1f, true, (0f, win0), (0.5f, win0 with { HipsPosition = V(0f, 0.93f, 0f), LeftUpperArm = V(0f, 0f, -135f), RightUpperArm = V(0f, 0f, 135f) }), (1f, win0)));
        Add(r.Clip(Win1, 0.8f, true, (0f, win1), (0.4f, win1 with { RightUpperArm = V(-150f, 0f, 25f), RightLowerArm = V(-100f, 0f, 0f), HipsPosition = V(0f, 0.95f, 0f) }), (0.8f, win1)));
        // Has no bounce: the spine arches back by 6 more degrees and returns.
        Add(r.Clip(Win2, 1.2f, true, (0f, win2), (0.6f, win2 with { Spine = V(-18f, 0f, 0f), Chest = V(-6f, -30f, 0f) }), (1.2f, win2)));

        // Cutscenes: facing forward on the board, reaching for the box, then opening it.
        var front = new Pose
        {
            HipsPosition = V(0f, 0.98f, 0f), Hips = V(0f, 0f, 0f), Spine = V(0f, 0f, 0f), Chest = V(0f, 0f, 0f), Head = V(0f, 0f, 0f),
            LeftUpperArm = V(0f, 0f, -8f), RightUpperArm = V(0f, 0f, 8f), LeftLowerArm = V(-10f, 0f, 0f), RightLowerArm = V(-10f, 0f, 0f),
            LeftFoot = new Foot(V(-0.1f, SkaterRigBuilder.DeckTop + SkaterRigBuilder.AnkleHeight, 0.08f), V(0f, -5f, 0f)),
            RightFoot = new Foot(V(0.1f, SkaterRigBuilder.DeckTop + SkaterRigBuilder.AnkleHeight, -0.06f), V(0f, 5f, 0f)),
        };
        // Bends spine and chest by 45 together and stretches both arms forward, with the hips
        // moved back by 0.05 to balance.
        var reach = front with { HipsPosition = V(0f, 0.9f, -0.05f), Spine = V(30f, 0f, 0f), Chest = V(15f, 0f, 0f), Head = V(-20f, 0f, 0f), LeftUpperArm = V(-70f, 0f, -10f), RightUpperArm = V(-70f, 0f, 10f), LeftLowerArm = V(-20f, 0f, 0f), RightLowerArm = V(-20f, 0f, 0f) };
        // Elbows bent by 75 with the box in front of the chest. It is the last pose of the taking
        // clip and the first of the opening one, which joins the two.
        var hold = front with { LeftUpperArm = V(-55f, 0f, -18f), RightUpperArm = V(-55f, 0f, 18f), LeftLowerArm = V(-75f, 0f, 0f), RightLowerArm = V(-75f, 0f, 0f), Head = V(10f, 0f, 0f) };
        var take = r.Clip(TakeRewardBox, 1.2f, false, (0f, front), (0.6f, reach), (1.2f, hold));
        // The event time equals the clip's length and last key; change the three together, or the
        // call will no longer fall on the end.
        take.AddEvent(1.2f, "Call", "ready_to_open");
        Add(take);
        var open = r.Clip(OpenRewardBox, 1f, false, (0f, hold),
            (0.5f, hold with { LeftUpperArm = V(-120f, 0f, -40f), RightUpperArm = V(-120f, 0f, 40f), LeftLowerArm = V(-30f, 0f, 0f), RightLowerArm = V(-30f, 0f, 0f), Head = V(-15f, 0f, 0f) }),
            (1f, hold with { LeftUpperArm = V(-90f, 0f, -75f), RightUpperArm = V(-90f, 0f, 75f), LeftLowerArm = V(-10f, 0f, 0f), RightLowerArm = V(-10f, 0f, 0f), Head = V(-20f, 0f, 0f), Spine = V(-8f, 0f, 0f) }));
        // Tied to the clip's length of 1 s in the same way.
        open.AddEvent(1f, "Call", "open_end");
        Add(open);
        return clips;
    }

    /// <summary>
    /// Makes a 0.5 s kick for one foot. The ankle target and foot angles are in the root's axes,
    /// and body gives the rest of the pose; the other foot keeps the goal that body has, which is
    /// its place on the deck.
    /// </summary>
    private static AnimationClip Kick(Recorder r, string name, Pose ride, bool left, Vector3 ankle, Vector3 footAngles, Pose body)
    {
        var start = left ? Foot.FrontOnBoard : Foot.BackOnBoard;
        // The windup is 35 percent of the way to the target and 0.2 higher, with the foot half
        // turned. Angles are blended number by number: for KickLeft, yaw goes from 100 to -90, so
        // halfway it is 5 and the foot swings round past the front.
        var windup = new Foot(Vector3.Lerp(start.Ankle, ankle, 0.35f) + new Vector3(0f, 0.2f, 0f), Vector3.Lerp(start.Angles, footAngles, 0.5f));
        var strike = new Foot(ankle, footAngles);
        // Replaces only the kicking foot, on a copy; the pose passed in is not changed.
        Pose With(Pose p, Foot f) => left ? p with { LeftFoot = f } : p with { RightFoot = f };
        // The first key is already the windup, the strike lands at 0.15 s, and the skater is back
        // on the board at 0.45 s, 0.05 s before the clip ends.
        return r.Clip(name, 0.5f, false, (0f, With(body, windup)), (0.15f, With(body, strike)), (0.45f, ride));
    }

    /// <summary>Poses a scratch copy of the rig from a skater pose and writes its joints as keys.</summary>
    private sealed class Recorder
    {
        /// <summary>
        /// One recorder and one rig serve all the clips, so the rig still holds the previous key's
        /// pose when the next is applied. Apply therefore sets all the joints a Pose describes, not
        /// just the changed ones.
        /// </summary>
        private readonly PoseRecorder _recorder;

        public Recorder(SkaterRig rig) => _recorder = new PoseRecorder(rig.Transform, SkaterRig.BonePaths);

        /// <summary>
        /// A single key at time 0 in a looping clip of 1 s: a held pose that can play for as long
        /// as needed.
        /// </summary>
        public AnimationClip Still(string name, Pose pose) => Clip(name, 1f, true, (0f, pose));

        /// <summary>
        /// The recorder gets Apply as the way to put a Pose on the rig; key times are in seconds
        /// from the clip's start.
        /// </summary>
        public AnimationClip Clip(string name, float length, bool loop, params (float Time, Pose Pose)[] keys) =>
            _recorder.Clip(name, length, loop, Apply, keys);

        private static void Apply(PoseRecorder r, Pose p)
        {
            // Hips are turned and placed before the legs are solved, because the leg bones hang
            // from them and Leg also reads their forward direction. Solving first would let the
            // hips carry the feet off their goals.
            r.Turn(SkaterRig.Hips, p.Hips);
            r.Place(SkaterRig.Hips, p.HipsPosition);
            r.Turn(SkaterRig.Spine, p.Spine);
            r.Turn(SkaterRig.Chest, p.Chest);
            r.Turn(SkaterRig.Head, p.Head);
            r.Turn(SkaterRig.LeftUpperArm, p.LeftUpperArm);
            r.Turn(SkaterRig.LeftLowerArm, p.LeftLowerArm);
            r.Turn(SkaterRig.RightUpperArm, p.RightUpperArm);
            r.Turn(SkaterRig.RightLowerArm, p.RightLowerArm);
            // Passes both the goal and the plain angles; Leg uses one or the other.
            Leg(r, SkaterRig.LeftUpperLeg, SkaterRig.LeftLowerLeg, SkaterRig.LeftFoot, p.LeftFoot, p.LeftUpperLeg, p.LeftLowerLeg, p.LeftFootAngles);
            Leg(r, SkaterRig.RightUpperLeg, SkaterRig.RightLowerLeg, SkaterRig.RightFoot, p.RightFoot, p.RightUpperLeg, p.RightLowerLeg, p.RightFootAngles);
        }

        private static void Leg(PoseRecorder r, string upper, string lower, string foot, Foot? goal, Vector3 upperAngles, Vector3 lowerAngles, Vector3 footAngles)
        {
            // With no goal the three joints take their angles directly, each relative to its
            // parent, so the leg moves along with the hips.
            if (goal is null)
            {
                r.Turn(upper, upperAngles);
                r.Turn(lower, lowerAngles);
                r.Turn(foot, footAngles);
                return;
            }
            // A slight bend first, so the knee folds forward over the toes.
            r.Turn(lower, new Vector3(10f, 0f, 0f));
            // The direction the body faces, passed to the solver as the side toward which the knee
            // bends. It follows the turned hips, so the knees of a sideways skater point sideways
            // too.
            var hips = r.Bone(SkaterRig.Hips);
            var footRotation = Quat.Euler(goal.Angles.X, goal.Angles.Y, goal.Angles.Z);
            // Goal position and rotation are taken from the root's axes into the world, so the
            // result does not depend on where the scratch rig stands. Both weights are 1, so the
            // solved leg takes the goal in full and not a blend with the bend set above.
            TwoBoneIK.Solve(r.Bone(upper), r.Bone(lower), r.Bone(foot), r.Root.TransformPoint(goal.Ankle), r.Root.Rotation * footRotation, 1f, 1f, hips.Forward);
        }
    }
}
