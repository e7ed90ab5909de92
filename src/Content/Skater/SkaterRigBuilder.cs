using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Maths;
using Engine.Physics;
using Engine.Rendering;
using Engine.Rigs;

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

        var hips = RigParts.Bone("Hips", root.Transform, new Vector3(0, HipsRestHeight, 0));
        RigParts.Part(hips, PrimitiveShape.Capsule, c.Pants, new Vector3(0, 0.01f, 0), new Vector3(0.31f, 0.09f, 0.2f));
        var spine = RigParts.Bone("Spine", hips, new Vector3(0, 0.09f, 0));
        RigParts.Part(spine, PrimitiveShape.Capsule, c.Shirt, new Vector3(0, 0.1f, 0), new Vector3(0.29f, 0.1f, 0.19f));
        var chest = RigParts.Bone("Chest", spine, new Vector3(0, 0.17f, 0));
        RigParts.Part(chest, PrimitiveShape.Capsule, c.Shirt, new Vector3(0, 0.12f, 0), new Vector3(0.37f, 0.13f, 0.22f));
        var head = RigParts.Bone("Head", chest, new Vector3(0, 0.3f, 0));
        RigParts.Part(head, PrimitiveShape.Capsule, c.Skin, new Vector3(0, 0.02f, 0), new Vector3(0.08f, 0.05f, 0.08f)); // neck
        RigParts.Part(head, PrimitiveShape.Sphere, c.Skin, new Vector3(0, 0.13f, 0.01f), new Vector3(0.22f, 0.24f, 0.22f));
        RigParts.Part(head, PrimitiveShape.Sphere, c.Helmet, new Vector3(0, 0.17f, -0.01f), new Vector3(0.25f, 0.2f, 0.26f)); // helmet
        RigParts.Part(head, PrimitiveShape.Box, c.Helmet, new Vector3(0, 0.15f, 0.12f), new Vector3(0.2f, 0.03f, 0.06f)); // peak at the front

        var arms = new Transform[6];
        for (int side = 0; side < 2; side++)
        {
            float x = side == 0 ? -1f : 1f;
            string s = side == 0 ? "Left" : "Right";
            var upper = RigParts.Bone(s + "UpperArm", chest, new Vector3(0.21f * x, 0.22f, 0));
            RigParts.Part(upper, PrimitiveShape.Capsule, c.Shirt, new Vector3(0, -UpperArmLength * 0.5f, 0), new Vector3(0.1f, UpperArmLength * 0.5f, 0.1f));
            var lower = RigParts.Bone(s + "LowerArm", upper, new Vector3(0, -UpperArmLength, 0));
            RigParts.Part(lower, PrimitiveShape.Capsule, c.Skin, new Vector3(0, -LowerArmLength * 0.5f, 0), new Vector3(0.08f, LowerArmLength * 0.5f, 0.08f));
            var hand = RigParts.Bone(s + "Hand", lower, new Vector3(0, -LowerArmLength, 0));
            RigParts.Part(hand, PrimitiveShape.Sphere, c.Skin, new Vector3(0, -0.04f, 0), new Vector3(0.095f, 0.11f, 0.085f));
            arms[side * 3] = upper;
            arms[side * 3 + 1] = lower;
            arms[side * 3 + 2] = hand;
        }

        var legs = new Transform[6];
        for (int side = 0; side < 2; side++)
        {
            float x = side == 0 ? -1f : 1f;
            string s = side == 0 ? "Left" : "Right";
            var upper = RigParts.Bone(s + "UpperLeg", hips, new Vector3(HipSpacing * x, -HipJointDrop, 0));
            RigParts.Part(upper, PrimitiveShape.Capsule, c.Pants, new Vector3(0, -ThighLength * 0.5f, 0), new Vector3(0.15f, ThighLength * 0.5f + 0.03f, 0.15f));
            var lower = RigParts.Bone(s + "LowerLeg", upper, new Vector3(0, -ThighLength, 0));
            RigParts.Part(lower, PrimitiveShape.Capsule, c.Pants, new Vector3(0, -ShinLength * 0.5f, 0), new Vector3(0.12f, ShinLength * 0.5f + 0.02f, 0.12f));
            var foot = RigParts.Bone(s + "Foot", lower, new Vector3(0, -ShinLength, 0));
            // The toe tip comes first under the foot: a fallen skater's feet turn their first child round, which must not be a shoe part.
            RigParts.Bone(s + "Toe", foot, new Vector3(0, -AnkleHeight, 0.19f));
            RigParts.Part(foot, PrimitiveShape.Box, c.Shoes, new Vector3(0, -AnkleHeight * 0.5f, 0.06f), new Vector3(0.11f, AnkleHeight, 0.27f));
            RigParts.Part(foot, PrimitiveShape.Box, c.Wheels, new Vector3(0, -AnkleHeight + 0.01f, 0.06f), new Vector3(0.115f, 0.02f, 0.275f)); // sole
            legs[side * 3] = upper;
            legs[side * 3 + 1] = lower;
            legs[side * 3 + 2] = foot;
        }

        var rig = new SkaterRig { Board = board, BoardTilt = board.Find(SkaterRig.BoardTiltName)!, LeftFootTarget = leftTarget, RightFootTarget = rightTarget };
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
            var pelvis = RigParts.RagdollBody(hips, null, 12f, RigParts.Capsule(hips, CapsuleAxis.X, new Vector3(0, 0.01f, 0), 0.1f, 0.32f),
                RigParts.Capsule(spine, CapsuleAxis.X, new Vector3(0, 0.1f, 0), 0.1f, 0.3f));
            var torso = RigParts.RagdollBody(chest, pelvis, 10f, RigParts.Capsule(chest, CapsuleAxis.X, new Vector3(0, 0.14f, 0), 0.12f, 0.5f));
            var skull = RigParts.RagdollBody(head, torso, 4f, RigParts.Sphere(head, new Vector3(0, 0.13f, 0), 0.13f));
            rig.RagdollBodies.Add(pelvis);
            rig.RagdollBodies.Add(torso);
            rig.RagdollBodies.Add(skull);
            for (int side = 0; side < 2; side++)
            {
                var upperArm = RigParts.RagdollBody(arms[side * 3], torso, 2f, RigParts.Limb(arms[side * 3], UpperArmLength, 0.05f));
                var lowerArm = RigParts.RagdollBody(arms[side * 3 + 1], upperArm, 1.5f, RigParts.Limb(arms[side * 3 + 1], LowerArmLength, 0.04f),
                    RigParts.Sphere(arms[side * 3 + 2], new Vector3(0, -0.04f, 0), 0.05f));
                var thigh = RigParts.RagdollBody(legs[side * 3], pelvis, 7f, RigParts.Limb(legs[side * 3], ThighLength, 0.075f));
                var shin = RigParts.RagdollBody(legs[side * 3 + 1], thigh, 4f, RigParts.Limb(legs[side * 3 + 1], ShinLength, 0.06f),
                    RigParts.Capsule(legs[side * 3 + 2], CapsuleAxis.Z, new Vector3(0, -AnkleHeight * 0.5f, 0.06f), AnkleHeight * 0.5f, 0.27f));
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
        var boardRoot = new SceneObject("Board", root).Transform;
        // The deck, trucks and foot targets hang on a pivot that rolls with the lean, under the root that yaws in drifts.
        var board = new SceneObject(SkaterRig.BoardTiltName, boardRoot).Transform;
        const float deckThickness = 0.03f;
        const float deckY = DeckTop - deckThickness * 0.5f;
        var deck = new SceneObject("Deck", board).Transform;
        RigParts.Part(deck, PrimitiveShape.Box, c.Board, new Vector3(0, deckY, 0), new Vector3(0.24f, deckThickness, 0.56f));
        // Rounded nose and tail, slightly kicked up.
        foreach (var z in new[] { 0.28f, -0.28f })
        {
            var end = new SceneObject(z > 0 ? "Nose" : "Tail", deck).Transform;
            end.LocalPosition = new Vector3(0, deckY, z);
            end.LocalRotation = Quat.Euler(z > 0 ? -12f : 12f, 0f, 0f);
            RigParts.Part(end, PrimitiveShape.Sphere, c.Board, new Vector3(0, 0, z > 0 ? 0.03f : -0.03f), new Vector3(0.24f, deckThickness, 0.26f));
        }
        RigParts.Part(deck, PrimitiveShape.Box, Color.FromHex("#1E1F24"), new Vector3(0, DeckTop + 0.001f, 0), new Vector3(0.22f, 0.004f, 0.54f)); // grip tape
        foreach (var z in new[] { 0.2f, -0.2f })
        {
            var truck = new SceneObject(z > 0 ? "FrontTruck" : "BackTruck", board).Transform;
            truck.LocalPosition = new Vector3(0, 0.062f, z);
            RigParts.Part(truck, PrimitiveShape.Box, c.Trucks, Vector3.Zero, new Vector3(0.17f, 0.022f, 0.04f));
            foreach (var x in new[] { -0.095f, 0.095f })
            {
                var wheel = new SceneObject("Wheel", truck).Transform;
                wheel.LocalPosition = new Vector3(x, -0.032f, 0);
                wheel.LocalRotation = Quat.Euler(0f, 0f, 90f);
                RigParts.Part(wheel, PrimitiveShape.Cylinder, c.Wheels, Vector3.Zero, new Vector3(0.06f, 0.02f, 0.06f));
            }
        }
        leftTarget = new SceneObject("LeftFootTarget", board).Transform;
        leftTarget.LocalPosition = new Vector3(0.01f, DeckTop + AnkleHeight, 0.17f);
        leftTarget.LocalRotation = Quat.Euler(0f, 70f, 0f);
        rightTarget = new SceneObject("RightFootTarget", board).Transform;
        rightTarget.LocalPosition = new Vector3(0.01f, DeckTop + AnkleHeight, -0.18f);
        rightTarget.LocalRotation = Quat.Euler(0f, 100f, 0f);
        return boardRoot;
    }
}
