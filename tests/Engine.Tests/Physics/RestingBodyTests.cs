/*
 * Drops a body onto the ground or a character and checks the height at which it settles after 100
 * steps. The expected heights follow from the collider sizes, so a changed radius or height needs
 * a new expectation.
 */
using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Motor;
using Engine.Physics;
using Engine.Tests.Maths;

namespace Engine.Tests.Physics;

public class RestingBodyTests
{
    [Theory]
    [InlineData("mesh", 0f)]
    [InlineData("mesh", 37f)]
    [InlineData("box", 0f)]
    public void A_capsule_dropped_flat_on_the_ground_comes_to_rest_on_its_side(string ground, float yaw)
    {
        var runtime = Make.World();
        // The box is 1 high and centred at -0.5, so its top is at 0, level with the mesh floor,
        // and one expected height serves both.
        if (ground == "mesh") Make.Floor(0f, 20f);
        else Make.Box(new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        var o = new SceneObject("limb");
        o.Transform.Position = new Vector3(0, 0.3f, 0);
        o.Transform.Rotation = Quat.Euler(0f, yaw, 90f);
        var body = o.Add(new PhysicsBody { Mass = 3f });
        o.Add(new CapsuleCollider { Radius = 0.06f, Height = 0.5f });
        Make.Steps(runtime, 100);
        Assert.True(body.IsSleeping, $"still moving: {body.Velocity}, {body.AngularVelocity}");
        MathAssert.Close(0.06f, o.Transform.Position.Y, 0.012f);
    }

    [Theory]
    [InlineData(true, 0.25f)]
    [InlineData(false, 1.85f)]
    public void A_body_under_a_character_motor_falls_through_that_motor_capsule_and_lands_on_any_other(bool underTheMotor, float restingHeight)
    {
        var runtime = Make.World();
        Make.Floor(0f, 20f);
        var racer = new SceneObject("racer");
        racer.Add(new CapsuleCollider { Radius = 0.4f, Height = 1.6f, Center = new Vector3(0, 0.8f, 0) });
        racer.Add(new CharacterMotor());
        // Parenting alone decides the case: the same body either belongs to the racer's hierarchy
        // or stands apart from it.
        var part = new SceneObject("part", underTheMotor ? racer.Transform : null);
        part.Transform.Position = new Vector3(0, 2.5f, 0);
        part.Add(new PhysicsBody());
        part.Add(new SphereCollider { Radius = 0.25f });
        Make.Steps(runtime, 100);
        // On the floor the sphere's centre rests at its radius, 0.25; on the capsule, whose top is
        // at 0.8 + 0.8 = 1.6, it rests at 1.85.
        MathAssert.Close(restingHeight, part.Transform.Position.Y, 0.03f);
        MathAssert.Close(Vector3.Zero, racer.Transform.Position, 1e-4f);
    }
}
