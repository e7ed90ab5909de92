/*
 * Checks the animated skater from its controller up to its behaviour in a race. The first test
 * inspects a freshly built controller by name; the others call Level, which builds Level01 in a
 * LevelWorld and returns it with the player. They then step the world by a fixed time and read the
 * animator state, the foot IK weights, the ragdoll and the board. The caller owns the returned
 * world and has to dispose it, which each test does through a using declaration.
 */
using System.Numerics;
using Content.Tests.Levels;
using Engine.Animation;
using Engine.Core;
using Engine.Maths;
using Engine.Physics;

namespace Content.Tests.Skater;

public sealed class AnimatedSkaterTests
{
    /// <summary>
    /// Seconds per step, so 50 steps make one second and a loop of 250 steps is 5 s of racing.
    /// </summary>
    private const float Step = 0.02f;

    [Fact]
    public void The_controller_has_every_parameter_and_state_the_driver_and_the_cutscenes_use()
    {
        var c = SkaterController.Build();
        string[] parameters =
        {
            "IsPlayer", "Slide", "Forward", "Push", "Accelerate", "LeftDrift", "RightDrift", "RacePosition", "Finish", "AlmostStop",
            "WinAnimNumber", "LighCollide", "KickDirection", "Kick", "YMovement", "IsPositiveThresholdReached", "IsNegativeThresholdReached",
        };
        // Except leaves just the missing names, so a failure lists exactly what the controller
        // lacks. Names are matched letter for letter, and extra parameters in the controller do no
        // harm.
        Assert.Empty(parameters.Except(c.Parameters.Select(p => p.Name)));
        var baseLayer = c.Layers[0];
        foreach (var state in new[] { "Move", "JumpStart", "JumpDown", "Push", "DriftLeft", "DriftRight", "Finish", "Win0", "Win1", "Win2" })
            Assert.NotNull(baseLayer.FindState(state));
        Assert.True(baseLayer.IKPass);
        Assert.NotNull(c.Layers[SkaterController.ActionsLayer].FindState("Kick"));
        Assert.Equal("Cutscene", c.Layers[SkaterController.CutsceneLayer].Name);
        Assert.NotNull(c.Layers[SkaterController.CutsceneLayer].FindState(SkaterClips.TakeRewardBox));
        Assert.NotNull(c.Layers[SkaterController.CutsceneLayer].FindState(SkaterClips.OpenRewardBox));
    }

    /// <summary>
    /// The random seed is set before the scene is built, so that whatever the build draws from
    /// GameRandom repeats too. The single step at the end lets the new components start before a
    /// test reads them.
    /// </summary>
    private static (LevelWorld World, Player Player) Level()
    {
        var world = new LevelWorld();
        // The same race every run, whichever tests ran before.
        GameRandom.Seed(1);
        const string scene = "Level01";
        world.Runtime.Scenes.Register(scene, s => global::LevelScenes.Build(s, scene));
        world.Runtime.Scenes.LoadNow(scene);
        world.Runtime.Step(Step);
        return (world, LevelManager.Instance!.GetPlayer!);
    }

    /// <summary>
    /// During a transition this reports the state being entered, not the one being left, so a test
    /// sees "Push" as soon as the blend towards it begins.
    /// </summary>
    private static string State(Animator a, int layer = 0) =>
        a.IsInTransition(layer) ? a.GetNextStateInfo(layer).Name : a.GetCurrentStateInfo(layer).Name;

    [Fact]
    public void Every_racer_of_a_level_rides_the_animated_skater_and_the_player_gets_its_spin_and_effects()
    {
        var (world, player) = Level();
        using var _ = world;
        foreach (var racer in RaceController.Instance!.GetSkaters)
        {
            var animation = racer.SkaterAnimation!;
            Assert.Same(racer, animation.Movement);
            // All racers share one controller object, while parameter values belong to each
            // animator: IsPlayer below is true for the player and false for the others.
            Assert.Same(SkaterController.Shared, animation.GetAnimator!.Controller);
            Assert.NotNull(animation.Skateboard);
            Assert.NotNull(animation.GetComponent<IKFeetPlacement>());
            Assert.True(animation.GetComponent<IKFeetPlacement>()!.UseIKFeet);
            Assert.NotNull(animation.GetComponentInChildren<SkateboardTilt>());
            Assert.Equal(racer.ControllerType == ControllerType.Player, animation.GetAnimator.GetBool("IsPlayer"));
            Assert.Equal("Idle", State(animation.GetAnimator));
        }
        Assert.NotNull(player.Rotator);
        Assert.NotNull(player.FX);
        Assert.DoesNotContain(world.Messages(Engine.Diagnostics.LogLevel.Warning), m => m.Contains("Parameter") || m.Contains("no state"));
    }

    [Fact]
    public void Racing_the_player_pushes_off_then_rides_with_both_feet_on_the_board()
    {
        var (world, player) = Level();
        using var _ = world;
        var m = player.Movement;
        var animator = player.Animation!.GetAnimator!;
        LevelManager.Instance!.LevelStart();
        m.InputY(1f);
        for (int i = 0; i < 20; i++) world.Runtime.Step(Step);
        Assert.Equal("Push", State(animator));
        // Waits up to 6 s for a speed of 12. The loop ends quietly if the speed is never reached,
        // and the state check further down then has to notice.
        for (int i = 0; i < 300 && m.CurrentSpeed < 12f; i++) world.Runtime.Step(Step);
        var ik = player.Animation.GetComponent<IKFeetPlacement>()!;
        // Kicks at the bots passed on the way free the right foot for a while; then it is back.
        for (int i = 0; i < 400 && ik._rightFootIKWeight < 1f; i++) world.Runtime.Step(Step);
        // One more step with the weight at its full value, so the foot is measured where complete
        // IK puts it and not where the last partial blend left it.
        world.Runtime.Step(Step);
        Assert.Equal("Move", State(animator));

        var rig = player.Animation.GetComponent<SkaterRig>()!;
        Assert.Equal((1f, 1f), (ik._leftFootIKWeight, ik._rightFootIKWeight));
        Assert.True(Vector3.Distance(rig.Bone(SkaterRig.LeftFoot).Position, rig.LeftFootTarget.Position) < 0.03f);
        Assert.True(Vector3.Distance(rig.Bone(SkaterRig.RightFoot).Position, rig.RightFootTarget.Position) < 0.03f);

        m.StartDrift(1);
        // 15 steps are 0.3 s; the drift state may still be blending in, which State counts as
        // reached.
        for (int i = 0; i < 15; i++) world.Runtime.Step(Step);
        Assert.Equal("DriftRight", State(animator));
    }

    [Fact]
    public void A_knocked_down_racer_goes_limp_its_board_flies_off_and_both_come_back_on_the_restore()
    {
        var (world, player) = Level();
        using var _ = world;
        var m = player.Movement;
        LevelManager.Instance!.LevelStart();
        m.InputY(1f);
        // Rides for 5 s, allows up to 6 s for a restore and 0.4 s more to settle. The knockdown
        // below must start from a standing racer, or it would test nothing.
        for (int i = 0; i < 250; i++) world.Runtime.Step(Step);
        // A bot may have knocked the player down on the way: wait for its restore.
        for (int i = 0; i < 300 && m.IsFall; i++) world.Runtime.Step(Step);
        for (int i = 0; i < 20; i++) world.Runtime.Step(Step);
        Assert.False(m.IsFall);
        var cone = new SceneObject("Cone");
        cone.Transform.Position = m.Transform.Position + m.Transform.Forward * 1.5f;
        var hit = cone.AddComponent(new BoxCollider { Size = new Vector3(0.5f, 1f, 0.5f) });

        // The fall is called directly with the cone's collider as the other party, so the test
        // does not depend on the racer actually touching it.
        m.Fall(new KinematicSkater.FallInfo("test", hit));
        Assert.True(m.IsFall);
        var board = player.Animation!.Skateboard!;
        var ragdoll = player.Animation.GetComponent<RagdollActivator>()!;
        Assert.True(ragdoll.IsActive);
        var start = board.Transform.Position;
        for (int i = 0; i < 15; i++) world.Runtime.Step(Step);
        var flown = board.Transform.Position - start;
        // The dot product is the distance travelled along the racer's forward direction; a board
        // that moved 0.5 m straight back gives -0.5 and passes, one that stayed put gives 0 and
        // fails.
        Assert.True(Vector3.Dot(flown, m.Transform.Forward) < -0.3f, $"the board moved {flown}");

        for (int i = 0; i < 120; i++) world.Runtime.Step(Step);
        Assert.False(m.IsFall);
        Assert.False(ragdoll.IsActive);
        // Compared exactly, as the restore must set the board back on its local origin. It must
        // also be kinematic again, or physics would go on moving it away from the feet.
        Assert.Equal(Vector3.Zero, board.Transform.LocalPosition);
        Assert.True(board.GetComponent<PhysicsBody>()!.IsKinematic);
    }
}
