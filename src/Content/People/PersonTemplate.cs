using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Physics;
using Engine.Rigs;

/// <summary>
/// A spectator or pedestrian: the skater's jointed figure standing on its own feet (no board), in everyday colours,
/// with the people's animations and a ragdoll that goes limp when a racer runs into it.
/// </summary>
/// <remarks>
/// Under the given root: "Body", the figure, with its Animator, Ragdoll and RagdollActivator. The root gets a
/// capsule to be run into.
/// </remarks>
public static class PersonTemplate
{
    public const float CapsuleRadius = 0.3f;
    public const float CapsuleHeight = 1.75f;

    private static readonly string[] Shirts = { "#E63946", "#F1C40F", "#2E86DE", "#27AE60", "#FF7F50", "#8E44AD", "#F5F5F5", "#1ABC9C", "#FF5FA2", "#34495E" };
    private static readonly string[] Pants = { "#2F3E66", "#3B3B3B", "#6B4F3A", "#22223B", "#556270", "#1F2A44" };
    private static readonly string[] Skins = { "#F1C27D", "#E8B58F", "#C68642", "#8D5524", "#FFDBAC" };
    private static readonly string[] Hair = { "#2B1D14", "#4A3222", "#C9A15B", "#1A1A1A", "#7A4A2A", "#D9534F", "#2E86DE" };

    public static SkaterColors Colors(SeededRandom random)
    {
        var hair = Color.FromHex(Hair[random.Range(0, Hair.Length)]);
        return new SkaterColors(
            Color.FromHex(Shirts[random.Range(0, Shirts.Length)]),
            Color.FromHex(Pants[random.Range(0, Pants.Length)]),
            Color.FromHex(Skins[random.Range(0, Skins.Length)]),
            hair) { Helmet = hair };
    }

    /// <summary>Builds the figure under root, standing at root's feet; gives its ragdoll switch.</summary>
    public static RagdollActivator Build(SceneObject root, SkaterColors colors)
    {
        var rig = SkaterRigBuilder.Build(colors, root.Transform, "Body");
        // The skater figure stands on its board's deck; on foot it stands that much lower.
        rig.Transform.LocalPosition = new Vector3(0f, -SkaterRigBuilder.DeckTop, 0f);
        rig.Board.SceneObject.SetActive(false);
        if (rig.Animator != null) rig.Animator.Controller = PeopleClips.Controller;
        var ragdoll = (Ragdoll)rig.SceneObject.AddComponent(new Ragdoll { Bodies = rig.RagdollBodies, Animator = rig.Animator });
        root.AddComponent(new CapsuleCollider { Radius = CapsuleRadius, Height = CapsuleHeight, Center = new Vector3(0f, CapsuleHeight * 0.5f, 0f) });
        var activator = (RagdollActivator)rig.SceneObject.AddComponent(new RagdollActivator { _ragdollParts = rig.RagdollBodies, _ragdoll = ragdoll });
        // Its parts' bodies start out of the physics world, as its switch to animation on its first frame leaves
        // them: a level's hundred figures joining the world as it wakes only to leave it that frame lengthened it.
        foreach (var part in rig.RagdollBodies)
            if (part is PhysicsRagdollBody { Body: { } body }) body.Enabled = false;
        root.AddComponent(new AnimationCuller { Animator = rig.Animator, Ragdoll = activator });
        return activator;
    }
}
