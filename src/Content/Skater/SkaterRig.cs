using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Maths;
using Engine.Physics;
using Engine.Rendering;

namespace Engine.Rigs;

/// <summary>The colours of one skater: the player's signature look or a bot's.</summary>
public readonly record struct SkaterColors(Color Shirt, Color Pants, Color Skin, Color Board)
{
    public Color Shoes { get; init; } = Color.FromHex("#2B2D33");
    public Color Helmet { get; init; } = Board;
    public Color Wheels { get; init; } = Color.FromHex("#F2EEE3");
    public Color Trucks { get; init; } = Color.FromHex("#9AA1AB");

    /// <summary>White shirt, dark blue pants, orange board and helmet.</summary>
    public static SkaterColors Player => new(Color.FromHex("#F7F7F2"), Color.FromHex("#2F3E66"), Color.FromHex("#E8B58F"), Color.FromHex("#FF7A1A"));
}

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

    public static readonly string[] BonePaths =
    {
        Hips, Spine, Chest, Head, LeftUpperArm, LeftLowerArm, LeftHand, RightUpperArm, RightLowerArm, RightHand,
        LeftUpperLeg, LeftLowerLeg, LeftFoot, RightUpperLeg, RightLowerLeg, RightFoot,
    };

    public Transform Board = null!;
    public Transform LeftFootTarget = null!;
    public Transform RightFootTarget = null!;
    public Animator? Animator;
    public List<IRagdollBody> RagdollBodies = new();

    public Transform Bone(string path) => Transform.Find(path) ?? throw new ArgumentException($"The skater rig has no bone '{path}'.", nameof(path));
}

/// <summary>Builds the skater of primitive parts: a jointed figure standing on a board with four wheels.</summary>
public static class SkaterRigBuilder
{
    // Rest-pose measurements in metres, shared with the pose clips.
    public const float DeckTop = 0.11f;
    public const float AnkleHeight = 0.07f;
    public const float ThighLength = 0.42f;
    public const float ShinLength = 0.42f;
    public const float HipJointDrop = 0.03f;
    public const float HipSpacing = 0.1f;
    public const float HipsRestHeight = DeckTop + AnkleHeight + ThighLength + ShinLength + HipJointDrop;
    public const float UpperArmLength = 0.27f;
    public const float LowerArmLength = 0.25f;

    /// <summary>
    /// Makes the skater under parent (or as a root of the scene being built). With an animator, its IK
    /// chains are set for both feet and hands; ragdoll bodies stay kinematic until a <see cref="Ragdoll"/> switches them.
    /// </summary>
    public static SkaterRig Build(SkaterColors colors, Transform? parent = null, string name = "Skater", bool withAnimator = true, bool withRagdoll = true)
    {
        SkaterRig rig = null!;
        Runtime.Current.Batch(() => rig = BuildInto(new SceneObject(name, parent), colors, withAnimator, withRagdoll));
        return rig;
    }

    /// <summary>The same figure as a template outside every scene (for cloning, or for posing in tools).</summary>
    public static SkaterRig BuildTemplate(SkaterColors colors, string name = "Skater", bool withAnimator = true, bool withRagdoll = true) =>
        BuildInto(SceneObject.CreateTemplate(name), colors, withAnimator, withRagdoll);

    private static SkaterRig BuildInto(SceneObject root, SkaterColors c, bool withAnimator, bool withRagdoll)
    {
        var board = BuildBoard(root.Transform, c, out var leftTarget, out var rightTarget);

        var hips = Bone("Hips", root.Transform, new Vector3(0, HipsRestHeight, 0));
        Part(hips, PrimitiveShape.Capsule, c.Pants, new Vector3(0, 0.01f, 0), new Vector3(0.31f, 0.09f, 0.2f));
        var spine = Bone("Spine", hips, new Vector3(0, 0.09f, 0));
        Part(spine, PrimitiveShape.Capsule, c.Shirt, new Vector3(0, 0.1f, 0), new Vector3(0.29f, 0.1f, 0.19f));
        var chest = Bone("Chest", spine, new Vector3(0, 0.17f, 0));
        Part(chest, PrimitiveShape.Capsule, c.Shirt, new Vector3(0, 0.12f, 0), new Vector3(0.37f, 0.13f, 0.22f));
        var head = Bone("Head", chest, new Vector3(0, 0.3f, 0));
        Part(head, PrimitiveShape.Capsule, c.Skin, new Vector3(0, 0.02f, 0), new Vector3(0.08f, 0.05f, 0.08f)); // neck
        Part(head, PrimitiveShape.Sphere, c.Skin, new Vector3(0, 0.13f, 0.01f), new Vector3(0.22f, 0.24f, 0.22f));
        Part(head, PrimitiveShape.Sphere, c.Helmet, new Vector3(0, 0.17f, -0.01f), new Vector3(0.25f, 0.2f, 0.26f)); // helmet
        Part(head, PrimitiveShape.Box, c.Helmet, new Vector3(0, 0.15f, 0.12f), new Vector3(0.2f, 0.03f, 0.06f)); // peak at the front

        var arms = new Transform[6];
        for (int side = 0; side < 2; side++)
        {
            float x = side == 0 ? -1f : 1f;
            string s = side == 0 ? "Left" : "Right";
            var upper = Bone(s + "UpperArm", chest, new Vector3(0.21f * x, 0.22f, 0));
            Part(upper, PrimitiveShape.Capsule, c.Shirt, new Vector3(0, -UpperArmLength * 0.5f, 0), new Vector3(0.1f, UpperArmLength * 0.5f, 0.1f));
            var lower = Bone(s + "LowerArm", upper, new Vector3(0, -UpperArmLength, 0));
            Part(lower, PrimitiveShape.Capsule, c.Skin, new Vector3(0, -LowerArmLength * 0.5f, 0), new Vector3(0.08f, LowerArmLength * 0.5f, 0.08f));
            var hand = Bone(s + "Hand", lower, new Vector3(0, -LowerArmLength, 0));
            Part(hand, PrimitiveShape.Sphere, c.Skin, new Vector3(0, -0.04f, 0), new Vector3(0.095f, 0.11f, 0.085f));
            arms[side * 3] = upper;
            arms[side * 3 + 1] = lower;
            arms[side * 3 + 2] = hand;
        }

        var legs = new Transform[6];
        for (int side = 0; side < 2; side++)
        {
            float x = side == 0 ? -1f : 1f;
            string s = side == 0 ? "Left" : "Right";
            var upper = Bone(s + "UpperLeg", hips, new Vector3(HipSpacing * x, -HipJointDrop, 0));
            Part(upper, PrimitiveShape.Capsule, c.Pants, new Vector3(0, -ThighLength * 0.5f, 0), new Vector3(0.15f, ThighLength * 0.5f + 0.03f, 0.15f));
            var lower = Bone(s + "LowerLeg", upper, new Vector3(0, -ThighLength, 0));
            Part(lower, PrimitiveShape.Capsule, c.Pants, new Vector3(0, -ShinLength * 0.5f, 0), new Vector3(0.12f, ShinLength * 0.5f + 0.02f, 0.12f));
            var foot = Bone(s + "Foot", lower, new Vector3(0, -ShinLength, 0));
            Part(foot, PrimitiveShape.Box, c.Shoes, new Vector3(0, -AnkleHeight * 0.5f, 0.06f), new Vector3(0.11f, AnkleHeight, 0.27f));
            Part(foot, PrimitiveShape.Box, c.Wheels, new Vector3(0, -AnkleHeight + 0.01f, 0.06f), new Vector3(0.115f, 0.02f, 0.275f)); // sole
            legs[side * 3] = upper;
            legs[side * 3 + 1] = lower;
            legs[side * 3 + 2] = foot;
        }

        var rig = new SkaterRig { Board = board, LeftFootTarget = leftTarget, RightFootTarget = rightTarget };
        if (withAnimator)
        {
            var animator = new Animator();
            rig.Animator = animator;
            root.AddComponent(animator);
            // Sideways on the board the knees point the way the body faces (+x) and the elbows behind it.
            animator.SetIKChain(IKGoal.LeftFoot, legs[0], legs[1], legs[2], Vector3.UnitX);
            animator.SetIKChain(IKGoal.RightFoot, legs[3], legs[4], legs[5], Vector3.UnitX);
            animator.SetIKChain(IKGoal.LeftHand, arms[0], arms[1], arms[2], -Vector3.UnitX);
            animator.SetIKChain(IKGoal.RightHand, arms[3], arms[4], arms[5], -Vector3.UnitX);
        }
        if (withRagdoll)
        {
            // Eleven parts: pelvis with the spine, chest, head, and two per limb; hands and feet ride on the forearms and shins.
            // Every joint lies inside the colliders of both parts it links (limb cores run from joint to joint), so
            // no part can rest on the ground with its joint below the surface and drag its neighbour in.
            var pelvis = Body(hips, null, 12f, Capsule(hips, CapsuleAxis.X, new Vector3(0, 0.01f, 0), 0.1f, 0.32f),
                Capsule(spine, CapsuleAxis.X, new Vector3(0, 0.1f, 0), 0.1f, 0.3f));
            var torso = Body(chest, pelvis, 10f, Capsule(chest, CapsuleAxis.X, new Vector3(0, 0.14f, 0), 0.12f, 0.5f));
            var skull = Body(head, torso, 4f, Sphere(head, new Vector3(0, 0.13f, 0), 0.13f));
            rig.RagdollBodies.Add(pelvis);
            rig.RagdollBodies.Add(torso);
            rig.RagdollBodies.Add(skull);
            for (int side = 0; side < 2; side++)
            {
                var upperArm = Body(arms[side * 3], torso, 2f, Limb(arms[side * 3], UpperArmLength, 0.05f));
                var lowerArm = Body(arms[side * 3 + 1], upperArm, 1.5f, Limb(arms[side * 3 + 1], LowerArmLength, 0.04f),
                    Sphere(arms[side * 3 + 2], new Vector3(0, -0.04f, 0), 0.05f));
                var thigh = Body(legs[side * 3], pelvis, 7f, Limb(legs[side * 3], ThighLength, 0.075f));
                var shin = Body(legs[side * 3 + 1], thigh, 4f, Limb(legs[side * 3 + 1], ShinLength, 0.06f),
                    Capsule(legs[side * 3 + 2], CapsuleAxis.Z, new Vector3(0, -AnkleHeight * 0.5f, 0.06f), AnkleHeight * 0.5f, 0.27f));
                rig.RagdollBodies.Add(upperArm);
                rig.RagdollBodies.Add(lowerArm);
                rig.RagdollBodies.Add(thigh);
                rig.RagdollBodies.Add(shin);
            }
        }
        root.AddComponent(rig);
        return rig;
    }

    private static Transform BuildBoard(Transform root, SkaterColors c, out Transform leftTarget, out Transform rightTarget)
    {
        var board = new SceneObject("Board", root).Transform;
        const float deckThickness = 0.03f;
        const float deckY = DeckTop - deckThickness * 0.5f;
        var deck = new SceneObject("Deck", board).Transform;
        Part(deck, PrimitiveShape.Box, c.Board, new Vector3(0, deckY, 0), new Vector3(0.24f, deckThickness, 0.56f));
        // Rounded nose and tail, slightly kicked up.
        foreach (var z in new[] { 0.28f, -0.28f })
        {
            var end = new SceneObject(z > 0 ? "Nose" : "Tail", deck).Transform;
            end.LocalPosition = new Vector3(0, deckY, z);
            end.LocalRotation = Quat.Euler(z > 0 ? -12f : 12f, 0f, 0f);
            Part(end, PrimitiveShape.Sphere, c.Board, new Vector3(0, 0, z > 0 ? 0.03f : -0.03f), new Vector3(0.24f, deckThickness, 0.26f));
        }
        Part(deck, PrimitiveShape.Box, Color.FromHex("#1E1F24"), new Vector3(0, DeckTop + 0.001f, 0), new Vector3(0.22f, 0.004f, 0.54f)); // grip tape
        foreach (var z in new[] { 0.2f, -0.2f })
        {
            var truck = new SceneObject(z > 0 ? "FrontTruck" : "BackTruck", board).Transform;
            truck.LocalPosition = new Vector3(0, 0.062f, z);
            Part(truck, PrimitiveShape.Box, c.Trucks, Vector3.Zero, new Vector3(0.17f, 0.022f, 0.04f));
            foreach (var x in new[] { -0.095f, 0.095f })
            {
                var wheel = new SceneObject("Wheel", truck).Transform;
                wheel.LocalPosition = new Vector3(x, -0.032f, 0);
                wheel.LocalRotation = Quat.Euler(0f, 0f, 90f);
                Part(wheel, PrimitiveShape.Cylinder, c.Wheels, Vector3.Zero, new Vector3(0.06f, 0.02f, 0.06f));
            }
        }
        leftTarget = new SceneObject("LeftFootTarget", board).Transform;
        leftTarget.LocalPosition = new Vector3(0.01f, DeckTop + AnkleHeight, 0.17f);
        leftTarget.LocalRotation = Quat.Euler(0f, 70f, 0f);
        rightTarget = new SceneObject("RightFootTarget", board).Transform;
        rightTarget.LocalPosition = new Vector3(0.01f, DeckTop + AnkleHeight, -0.18f);
        rightTarget.LocalRotation = Quat.Euler(0f, 100f, 0f);
        return board;
    }

    private static Transform Bone(string name, Transform parent, Vector3 localPosition)
    {
        var t = new SceneObject(name, parent).Transform;
        t.LocalPosition = localPosition;
        return t;
    }

    // Each bone can carry several shapes: the first goes on the bone, the others on child objects.
    /// <summary>A body part; for capsules and cylinders <paramref name="size"/> gives the half-height in y.</summary>
    private static void Part(Transform bone, PrimitiveShape shape, Color color, Vector3 center, Vector3 size)
    {
        if (shape is PrimitiveShape.Capsule or PrimitiveShape.Cylinder) size.Y *= 2f; // renderer sizes are whole bounds
        var owner = bone.SceneObject.GetComponent<MeshRenderer>() is null ? bone.SceneObject : new SceneObject(bone.Name + "Part", bone);
        owner.AddComponent(new MeshRenderer { Shape = shape, Color = color, ShapeCenter = center, ShapeSize = size });
    }

    /// <summary>
    /// A kinematic body on the bone, ball-jointed to the part above; its colliders stay off until the
    /// ragdoll goes limp, so the animated figure touches nothing.
    /// </summary>
    private static PhysicsRagdollBody Body(Transform bone, PhysicsRagdollBody? above, float mass, params Collider[] colliders)
    {
        var body = new PhysicsBody
        {
            IsKinematic = true,
            Mass = mass,
            LinearDamping = 0.1f,
            AngularDamping = 1.5f,
            Bounciness = 0.1f,
            Friction = 0.8f,
            ConnectedBody = above?.Body,
        };
        bone.SceneObject.AddComponent(body);
        var part = new PhysicsRagdollBody { Body = body, Colliders = colliders.ToList() };
        bone.SceneObject.AddComponent(part);
        return part;
    }

    private static Collider Capsule(Transform on, CapsuleAxis axis, Vector3 center, float radius, float height) =>
        Add(on, new CapsuleCollider { Direction = axis, Center = center, Radius = radius, Height = height });

    /// <summary>A limb hanging down its bone's y axis, its core from this joint to the next.</summary>
    private static Collider Limb(Transform bone, float length, float radius) =>
        Capsule(bone, CapsuleAxis.Y, new Vector3(0, -length * 0.5f, 0), radius, length + 2f * radius);

    private static Collider Sphere(Transform on, Vector3 center, float radius) => Add(on, new SphereCollider { Center = center, Radius = radius });

    private static Collider Add(Transform on, Collider collider)
    {
        collider.Enabled = false;
        on.SceneObject.AddComponent(collider);
        return collider;
    }
}
