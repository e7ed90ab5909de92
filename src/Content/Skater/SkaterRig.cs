using Engine.Animation;
using Engine.Core;
using Engine.Rigs;

/// <summary>
/// The bones and board of a skater built by <see cref="SkaterRigBuilder"/>. The body faces +z in its rest
/// pose; ridden poses turn it sideways on the board (left foot forward), which runs along +z.
/// </summary>
public class SkaterRig : Component
{
    public const string Hips = "Hips";
    public const string Spine = "Hips/Spine";
    public const string Chest = "Hips/Spine/Chest";
    public const string Head = "Hips/Spine/Chest/Head";
    public const string LeftUpperArm = "Hips/Spine/Chest/LeftUpperArm";
    public const string LeftLowerArm = LeftUpperArm + "/LeftLowerArm";
    public const string LeftHand = LeftLowerArm + "/LeftHand";
    public const string RightUpperArm = "Hips/Spine/Chest/RightUpperArm";
    public const string RightLowerArm = RightUpperArm + "/RightLowerArm";
    public const string RightHand = RightLowerArm + "/RightHand";
    public const string LeftUpperLeg = "Hips/LeftUpperLeg";
    public const string LeftLowerLeg = LeftUpperLeg + "/LeftLowerLeg";
    public const string LeftFoot = LeftLowerLeg + "/LeftFoot";
    public const string RightUpperLeg = "Hips/RightUpperLeg";
    public const string RightLowerLeg = RightUpperLeg + "/RightLowerLeg";
    public const string RightFoot = RightLowerLeg + "/RightFoot";
    public const string BoardRoot = "Board";
    public const string BoardTiltName = "Tilt";
    public const string BoardTiltPath = BoardRoot + "/" + BoardTiltName;

    public static readonly string[] BonePaths =
    {
        Hips, Spine, Chest, Head, LeftUpperArm, LeftLowerArm, LeftHand, RightUpperArm, RightLowerArm, RightHand,
        LeftUpperLeg, LeftLowerLeg, LeftFoot, RightUpperLeg, RightLowerLeg, RightFoot,
    };

    public Transform Board = null!;
    /// <summary>The pivot under the board root that carries the deck, trucks and foot targets.</summary>
    public Transform BoardTilt = null!;
    public Transform LeftFootTarget = null!;
    public Transform RightFootTarget = null!;
    public Animator? Animator;
    public List<IRagdollBody> RagdollBodies = new();

    public Transform Bone(string path) => Transform.Find(path) ?? throw new ArgumentException($"The skater rig has no bone '{path}'.", nameof(path));
}
