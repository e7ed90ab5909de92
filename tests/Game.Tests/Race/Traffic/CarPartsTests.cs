/*
 * Runs the hazard-light blinker and the accident handler of a car through simulated frames. Each
 * test opens a TestWorld, builds its scene from bare SceneObjects, and lets the physics step
 * report the player entering a trigger or a crate hitting the car. Between steps the tests move
 * objects by hand or give them a velocity, then read the components' state. Disposing the world
 * ends the scene, so both tests hold it in a using declaration.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Splines;

namespace Game.Tests.Race.Traffic;

/// <summary>What rides on a car: its hazard lights and its reaction to running into an obstacle.</summary>
public class CarPartsTests
{
    /// <summary>
    /// The three frame counts end the near phase at different points of the 0.1 s blink (about 6
    /// frames), so the lights must end up lit whichever half of the blink was running when the
    /// player left.
    /// </summary>
    [Theory]
    [InlineData(20)]
    [InlineData(33)]
    [InlineData(47)]
    public void TheHazardLightsBlinkWhileThePlayerIsNearAndStayOnOnceThePlayerHasGone(int framesNear)
    {
        using var world = new TestWorld();
        var car = new SceneObject("Car");
        car.AddComponent(new PhysicsBody { IsKinematic = true, UseGravity = false });
        var lights = new SceneObject("Hazard Lights", car.Transform);
        lights.SetActive(false);
        var near = new SceneObject("Near", car.Transform);
        // The trigger reaches 5 m from the car along z, so the player at z = 30 is outside it and
        // at z = 2 well inside.
        near.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(10f, 3f, 10f) });
        var blinker = near.AddComponent(new CarLightsBlinker { _carLights = lights, _blinkInterval = 0.1f });

        var player = new SceneObject("Player") { Tag = CarLightsBlinker.PlayerTag };
        player.AddComponent(new PhysicsBody { IsKinematic = true, UseGravity = false });
        player.AddComponent(new BoxCollider { Size = Vector3.One });
        player.Transform.Position = new Vector3(0f, 0f, 30f);
        world.Step(3);
        Assert.False(lights.ActiveSelf);

        player.Transform.Position = new Vector3(0f, 0f, 2f);
        var seen = new HashSet<bool>();
        for (int i = 0; i < framesNear; i++)
        {
            world.Step();
            seen.Add(lights.ActiveSelf);
        }
        Assert.True(blinker._isPlayerNear);
        // Ordering puts false before true, so this passes when both the dark and the lit state
        // were seen.
        Assert.Equal(new[] { false, true }, seen.OrderBy(b => b));

        player.Transform.Position = new Vector3(0f, 0f, 30f);
        world.Step(3);
        Assert.False(blinker._isPlayerNear);
        // Thirty frames span about five blink intervals, so a blink still running would show a
        // dark frame here.
        for (int i = 0; i < 30; i++)
        {
            world.Step();
            Assert.True(lights.ActiveSelf);
        }
    }

    [Fact]
    public void ACarThatRunsIntoAnObstacleIsThrownOffItsSplineAndParkedOnceAtRest()
    {
        using var world = new TestWorld();
        var spline = new SceneObject("Path").AddComponent(new Spline());
        spline.SetWorldPoints(new[] { Vector3.Zero, new Vector3(0f, 0f, 100f) });
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 50f);
        ground.AddComponent(new BoxCollider { Size = new Vector3(100f, 1f, 200f) });

        var carObject = new SceneObject("Car") { Layer = 14 };
        carObject.Transform.Position = new Vector3(0f, 0f, 20f);
        var body = carObject.AddComponent(new PhysicsBody { IsKinematic = true, Mass = 1000f });
        carObject.AddComponent(new BoxCollider { Size = new Vector3(1.8f, 1.4f, 4.2f), Center = new Vector3(0f, 0.7f, 0f) });
        var car = carObject.AddComponent(new MovingCar { Spline = spline, Speed = 0f, WithGroundPosition = false });
        var accident = carObject.AddComponent(new AccidentHandler { _forceMagnitude = 4000f, _torqueMagnitude = 500f, _shouldCheckStop = true });
        // The handler's physical response hangs on its own CollideEvent, so without this hookup a
        // hit would be counted below but would not throw the car.
        accident.CollideEvent.AddPersistent(accident, a => a.PhysicalCollision());
        int hits = 0;
        accident.CollideEvent.AddListener(() => hits++);
        world.Step();
        car.StartMove();

        // A crate knocked loose tumbles onto its side.
        var crate = new SceneObject("Crate") { Tag = AccidentHandler.ObstacleTag };
        // The crate's near face is at x = 1.1 and the car's side at 0.9, so at 6 m/s it closes the
        // 0.2 m gap in about two frames.
        crate.Transform.Position = new Vector3(1.6f, 0.6f, 20f);
        crate.AddComponent(new PhysicsBody { Mass = 10f });
        crate.AddComponent(new BoxCollider { Size = Vector3.One });
        crate.GetComponent<PhysicsBody>()!.Velocity = new Vector3(-6f, 0f, 0f);
        for (int i = 0; i < 30 && hits == 0; i++) world.Step();

        Assert.True(hits >= 1);
        Assert.False(car.IsMoving);
        Assert.False(body.IsKinematic);
        // Pushed away from the crate, to the left.
        world.Step(5);
        Assert.True(carObject.Transform.Position.X < -0.05f, $"at {carObject.Transform.Position}");
        // Once it lies still, it is parked.
        for (int i = 0; i < 60 * 10 && !body.IsKinematic; i++) world.Step();
        Assert.True(body.IsKinematic);
    }
}
