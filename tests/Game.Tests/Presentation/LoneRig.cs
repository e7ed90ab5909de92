/*
 * Wires a skater, an animator, its animation component and a physics board together, for tests
 * that need the animation or the loose board without a race. The constructor builds all of it in
 * one batch. Tests then advance time with Frames and read the animator through State; disposing
 * the rig disposes the world it owns.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Physics;
using Game.Tests.Race;

namespace Game.Tests.Presentation;

/// <summary>A racer without motor or road, its skater animation on a child with the test controller, and a free board.</summary>
internal sealed class LoneRig : IDisposable
{
    public LoneRig(ControllerType type = ControllerType.Player, float maxSpeed = 20f)
    {
        // World comes from its property initializer and exists before this body runs; the other
        // properties are null until the lambda has filled them.
        World.Runtime.Batch(() =>
        {
            Skater = LoneSkater.Make(type, maxSpeed);
            var model = new SceneObject("Model", Skater.Transform);
            Animator = model.AddComponent(new Animator { Controller = RaceTrack.MakeAnimations() });
            var board = new SceneObject("Board", model.Transform);
            // Being kinematic and without gravity, the board neither falls nor answers to forces
            // as it is set up here.
            Body = board.AddComponent(new PhysicsBody { IsKinematic = true, Mass = 2f, UseGravity = false });
            BoardCollider = board.AddComponent(new BoxCollider { Size = new Vector3(0.2f, 0.1f, 0.8f) });
            Throwback = board.AddComponent(new SkateboardThrowback { _rb = Body, _collider = BoardCollider });
            Animation = model.AddComponent(new SkaterAnimation { GetAnimator = Animator, Movement = Skater, Skateboard = Throwback, SkateRoot = board.Transform });
            // Animation and skater refer to each other, so this half of the link has to wait until
            // the animation exists.
            Skater.SkaterAnimation = Animation;
        });
    }

    public TestWorld World { get; } = new();
    public KinematicSkater Skater { get; private set; } = null!;
    public Animator Animator { get; private set; } = null!;
    public SkaterAnimation Animation { get; private set; } = null!;
    public PhysicsBody Body { get; private set; } = null!;
    public BoxCollider BoardCollider { get; private set; } = null!;
    public SkateboardThrowback Throwback { get; private set; } = null!;

    public void Dispose() => World.Dispose();

    public void Frames(int count)
    {
        // The step is fixed at 0.02 s, so 50 frames make one second.
        for (int i = 0; i < count; i++) World.Runtime.Step(0.02f);
    }

    /// <summary>The state a layer is in or blending to.</summary>
    public string State(int layer = 0) =>
        Animator.IsInTransition(layer) ? Animator.GetNextStateInfo(layer).Name : Animator.GetCurrentStateInfo(layer).Name;
}
