/*
 * Builds a chain of three jointed bodies and checks it in both of its modes: kinematic parts
 * carried along by their parent transforms, and a simulated ragdoll that must not come apart. Both
 * tests make a world before they call Leg, then advance it with Make.Steps.
 */
using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Physics;
using Engine.Tests.Maths;

namespace Engine.Tests.Physics;

public class RagdollTests
{
    /// <summary>A three-part leg, each part a body with a capsule, parented as bones are; kinematic until switched on.</summary>
    private static List<PhysicsBody> Leg(Vector3 hip)
    {
        var parts = new List<PhysicsBody>();
        Transform? parent = null;
        for (int i = 0; i < 3; i++)
        {
            var o = new SceneObject("part " + i, parent);
            o.Transform.Position = hip + new Vector3(0, -0.45f * i, 0);
            // The new body joins the list only afterwards, so parts[^1] is still the part above;
            // the root has no joint.
            var body = o.Add(new PhysicsBody { IsKinematic = true, Mass = 5f, ConnectedBody = parent is null ? null : parts[^1] });
            o.Add(new CapsuleCollider { Radius = 0.08f, Height = 0.45f, Center = new Vector3(0, -0.2f, 0) });
            parts.Add(body);
            parent = o.Transform;
        }
        return parts;
    }

    [Fact]
    public void SwitchedOnRagdollFliesAndFallsInOnePiece()
    {
        var runtime = Make.World();
        Make.Floor(0f, 100f);
        var parts = Leg(new Vector3(0, 1.5f, 0));
        Make.Steps(runtime, 5);
        // 1.5 - 0.45 = 1.05: five steps of gravity have not moved a kinematic part.
        MathAssert.Close(new Vector3(0, 1.05f, 0), parts[1].Transform.Position, 1e-4f);
        foreach (var part in parts)
        {
            part.IsKinematic = false;
            part.Velocity = new Vector3(6f, 2f, 0f);
        }
        float worst = 0f;
        for (int step = 0; step < 150; step++)
        {
            Make.Steps(runtime, 1);
            for (int i = 1; i < parts.Count; i++)
            {
                // Each part's joint stays where it meets the part above.
                var above = parts[i - 1].Transform;
                // The joint lies 0.45 below the upper part's origin in that part's own frame, so
                // the offset must turn with its rotation.
                Vector3 anchor = above.Position + Vector3.Transform(new Vector3(0, -0.45f, 0), above.Rotation);
                worst = MathF.Max(worst, Vector3.Distance(anchor, parts[i].Transform.Position));
            }
        }
        Assert.True(worst < 0.03f, $"joint opened by {worst} m");
        Assert.True(parts[0].Transform.Position.X > 1f, "it flew along its push");
        Assert.All(parts, p => Assert.InRange(p.Transform.Position.Y, -0.05f, 0.6f));
    }

    [Fact]
    public void KinematicPartsFollowTheirParentsAndAreNotSimulated()
    {
        var runtime = Make.World();
        var parts = Leg(new Vector3(0, 3f, 0));
        parts[0].Transform.Position = new Vector3(5, 3, 0);
        Make.Steps(runtime, 20);
        // Only the root was moved, yet the last part must be at x = 5 and at 3 - 2 * 0.45 = 2.1.
        MathAssert.Close(new Vector3(5, 2.1f, 0), parts[2].Transform.Position, 1e-4f);
    }
}
