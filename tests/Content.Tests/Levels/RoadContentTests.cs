/*
 * Checks what the level files place on the road and how it behaves once built: obstacles,
 * spectators, crossings, road changes and cleaners. Load reads a level as plain data, while Race
 * builds its scene in a LevelWorld, so a test can compare the two or use distances from the file
 * to position the player. Time passes only when a test steps the world, and the tests that
 * reposition the player call LevelStart first. The spectator test builds a small scene of its own
 * instead and compares two falls pose by pose.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;

namespace Content.Tests.Levels;

public sealed class RoadContentTests
{
    /// <summary>
    /// Seconds per step, so 50 steps make one second and the loops of 150 below last three.
    /// </summary>
    private const float Step = 0.02f;

    private static LevelFile Load(string sceneName)
    {
        Assert.True(LevelFiles.TryLoad(sceneName, out var level, out string error), error);
        return level;
    }

    /// <summary>
    /// The caller takes over the returned world and must dispose it.
    /// </summary>
    private static (LevelWorld World, LevelManager Manager) Race(string sceneName)
    {
        var world = new LevelWorld();
        world.Runtime.Scenes.Register(sceneName, scene => global::LevelScenes.Build(scene, sceneName));
        world.Runtime.Scenes.LoadNow(sceneName);
        // Two steps let start-up work finish before the scene is inspected; the cleaners'
        // clearing, for one, is already in the log when Race returns.
        world.Runtime.Step(Step);
        world.Runtime.Step(Step);
        return (world, LevelManager.Instance!);
    }

    [Fact]
    public void EveryLevelCarriesEachKindOfRoadContentAndLaterLevelsCarryMore()
    {
        // The format pads to two digits, so 1 gives Level01 and 10 gives Level10, and levels[9]
        // below is Level10.
        var levels = Enumerable.Range(1, 10).Select(i => Load($"Level{i:00}")).ToList();
        foreach (var level in levels)
        {
            Assert.NotEmpty(level.Obstacles);
            Assert.NotEmpty(level.Crowds);
            Assert.NotEmpty(level.Pedestrians);
            // Only a range below OpenRange narrows the road; a road change can also set the full
            // width again.
            Assert.Contains(level.Triggers, t => t.Kind == TriggerPlacement.RoadChange && t.HorizontalOffsetRange < LevelFurnisher.OpenRange);
            Assert.Contains(level.Triggers, t => t.Kind == TriggerPlacement.Cleaning);
            Assert.All(level.Obstacles.Concat<RoadPlacement>(level.Crowds).Concat(level.Pedestrians),
                p => Assert.InRange(p.Distance, LevelFurnisher.StartClear - 10f, level.FinishDistance - LevelFurnisher.FinishClear + 10f));
        }
        // Compares just the first and the tenth level, so the levels between may rise or dip
        // without failing.
        Assert.True(levels[9].Obstacles.Count > levels[0].Obstacles.Count);
        Assert.True(levels[9].Crowds.Sum(c => c.Count) > levels[0].Crowds.Sum(c => c.Count));
        Assert.True(levels[9].Pedestrians.Count > levels[0].Pedestrians.Count);
        Assert.True(levels[9].Triggers.Count > levels[0].Triggers.Count);
    }

    [Fact]
    public void TheBuiltLevelHasItsObstaclesSpectatorsCrossingsAndTriggersAndTheCleanersClearTheirGround()
    {
        var level = Load("Level04");
        var (world, _) = Race("Level04");
        using var _w = world;
        // Crossing cars knock racers down too; they are the traffic's.
        Assert.Equal(level.Obstacles.Count, SceneObject.FindAll<ObstacleObject>().Count(o => o is not (CrowdController or RandomCollisionSound) && o.GetComponent<MovingObject>() == null));
        // Each spectator has its own controller, hence the sum of Count. Crossings differ: two
        // crossings of 3 and 4 people give 7 pedestrians but only 2 controllers.
        Assert.Equal(level.Crowds.Sum(c => c.Count), SceneObject.FindAll<CrowdController>().Count);
        Assert.Equal(level.Pedestrians.Sum(p => p.Count), SceneObject.FindAll<Pedestrian>().Count);
        Assert.Equal(level.Pedestrians.Count, SceneObject.FindAll<PedestriansController>().Count);
        Assert.Equal(level.Triggers.Count(t => t.Kind == TriggerPlacement.RoadChange), SceneObject.FindAll<RoadChangeTrigger>().Count);
        var cleaners = SceneObject.FindAll<CleaningTrigger>();
        Assert.Equal(level.Triggers.Count(t => t.Kind == TriggerPlacement.Cleaning), cleaners.Count);
        // A cleaner that finds nothing logs zero, so that message is left out to prove that at
        // least one removed something.
        Assert.Contains(world.Messages(Engine.Diagnostics.LogLevel.Info), m => m.StartsWith("Cleaned up ", StringComparison.Ordinal) && m != "Cleaned up 0 objects.");

        // Nothing of the scenery stands where the spectators do.
        var scenery = SceneObject.Find("Scenery")!;
        var items = scenery.Transform.Children.Where(g => g.Name is "Trees" or "Lamp Posts" or "Buildings" or "Billboards").SelectMany(g => g.Children).ToList();
        // Distance is taken on X and Z alone, so a difference in height cannot hide an overlap,
        // and items switched off do not count.
        foreach (var crowd in SceneObject.FindAll<CrowdController>())
            Assert.DoesNotContain(items, i => i.SceneObject.ActiveInHierarchy && Vector2.Distance(new Vector2(i.Position.X, i.Position.Z), new Vector2(crowd.Transform.Position.X, crowd.Transform.Position.Z)) < 1.5f);
    }

    [Fact]
    public void ThePlayerReachingACrossingsTriggerSetsItsPeopleWalkingAcross()
    {
        var level = Load("Level01");
        var (world, manager) = Race("Level01");
        using var _w = world;
        var crossing = level.Pedestrians[0];
        // Holds the pedestrians of the whole level, not just this crossing's, so the checks below
        // need them all to be set off during the run.
        var walkers = SceneObject.FindAll<Pedestrian>();
        Assert.All(walkers, w => Assert.False(w.IsMoving));
        var player = manager.GetPlayer!.Movement;
        manager.LevelStart();
        // Put down a little before the trigger, then on at speed.
        player.Motor.SetPosition(player.GetPointOnSpline(crossing.Distance - crossing.TriggerAhead - 8f, out _));
        // At 20 units a second the 8 units to the trigger take about 0.4 seconds, or 20 steps,
        // which leaves some 80 of the 100 for walking.
        player.MoveSpeed = 20f;
        player.InputY(1f);
        var start = walkers.Select(w => w.Transform.Position).ToList();
        for (int i = 0; i < 100; i++) world.Runtime.Step(Step);
        // A walker hit by a racer stops walking, so being knocked down also counts as having set
        // off.
        Assert.All(walkers, w => Assert.True(w.IsMoving || w.IsKnockedDown));
        Assert.All(walkers.Zip(start), p => Assert.True(Vector3.Distance(p.First.Transform.Position, p.Second) > 1f));
    }

    [Fact]
    public void ABotKnockedDownByThePlayerGoesLimpAndIsThrownTowardThePlayerThenComesBackUpright()
    {
        var (world, manager) = Race("Level01");
        using var _w = world;
        var player = manager.GetPlayer!;
        manager.LevelStart();
        player.Movement.InputY(1f);
        for (int i = 0; i < 150; i++) world.Runtime.Step(Step);
        // Picks the nearest standing bot ahead of the player; First throws if the three seconds
        // above left none ahead.
        var bot = RaceController.Instance!.GetSkaters
            .Where(s => s.ControllerType == ControllerType.Bot && s.CurrentSplineDistance > player.Movement.CurrentSplineDistance && !s.IsFall)
            .OrderBy(s => s.CurrentSplineDistance).First();
        var ragdoll = bot.GetComponentInChildren<RagdollActivator>()!;
        Assert.False(ragdoll.IsActive);
        // Knocked down as the player's kick does it: with the player's own collider as the cause.
        bot.Fall(new KinematicSkater.FallInfo("kick", player.Movement.GetCollisionModule!.GetInitiatorCollider));
        // No step runs between the fall and these checks, so the velocities read are those of the
        // push itself.
        Assert.True(bot.IsFall);
        Assert.True(ragdoll.IsActive);
        Assert.True(ragdoll.LastPushSpeed > 0f);
        var toPlayer = Vector3.Normalize(player.Transform.Position - bot.Transform.Position);
        // The dot product of two unit vectors is 1 straight toward the player, 0 sideways and 0.5
        // at 60 degrees, so the parts must on average head clearly his way.
        Assert.True(ragdoll._ragdollParts.Average(p => Vector3.Dot(Vector3.Normalize(p.Velocity), toPlayer)) > 0.5f);

        // Stops as soon as the bot is up; if it is still down after three seconds, the next
        // assertion fails.
        for (int i = 0; i < 150 && bot.IsFall; i++) world.Runtime.Step(Step);
        Assert.False(bot.IsFall);
        Assert.False(ragdoll.IsActive);
        Assert.All(ragdoll._ragdollParts, p => Assert.True(p.IsKinematic && !p.CollisionsEnabled));
    }

    [Fact]
    public void ARacerThroughANarrowedStretchKeepsToItAndGetsTheRoadBackAfter()
    {
        var level = Load("Level01");
        var (world, manager) = Race("Level01");
        using var _w = world;
        var narrow = level.Triggers.First(t => t.Kind == TriggerPlacement.RoadChange && t.HorizontalOffsetRange < LevelFurnisher.OpenRange);
        // The next road change after the narrow one; the last assertion relies on it restoring the
        // full width.
        var widen = level.Triggers.First(t => t.Kind == TriggerPlacement.RoadChange && t.Distance > narrow.Distance);
        var player = manager.GetPlayer!.Movement;
        manager.LevelStart();
        player.Motor.SetPosition(player.GetPointOnSpline(narrow.Distance - 10f, out _));
        player.MoveSpeed = 20f;
        player.InputY(1f);
        // A constant sideways push keeps the player pressed against the limit, without which the
        // range would never be tested.
        player.InputX(10f);
        float widest = 0f;
        // The cap of 2000 steps is 40 seconds; normally the loop ends 5 units past the second
        // trigger, once it has taken effect.
        for (int i = 0; i < 2000 && player.CurrentSplineDistance < widen.Distance + 5f; i++)
        {
            world.Runtime.Step(Step);
            // Sampling starts 25 units into the stretch, leaving the player room to be drawn in
            // from the wider road.
            if (player.CurrentSplineDistance > narrow.Distance + 25f && player.CurrentSplineDistance < widen.Distance) widest = MathF.Max(widest, MathF.Abs(player.CurrentHorizontalOffset));
            if (player.IsFall) break;
        }
        Assert.False(player.IsFall);
        // The lower bound proves that the push moved the player sideways; the 0.01 on the upper
        // one allows for rounding.
        Assert.InRange(widest, 1.5f, narrow.HorizontalOffsetRange + 0.01f);
        Assert.Equal(LevelFurnisher.OpenRange, player.HorizontalOffsetRange);
    }

    [Fact]
    public void AConeRunIntoCostsSpeedOnceAndFliesOffAhead()
    {
        var (world, manager) = Race("Level03");
        using var _w = world;
        var cone = SceneObject.FindAll<ObstacleObject_SpeedDown>().First(o => o.SceneObject.Name is "Cone" or "Crate");
        var body = cone.GetComponent<PhysicsBody>()!;
        Assert.True(body.IsKinematic);
        var player = manager.GetPlayer!.Movement;
        float at = player.MovingSpline.GetNearestDistance(cone.Transform.Position);
        // Projects the cone's offset from the road's centre onto the right vector, giving a signed
        // distance: positive to the right, negative to the left.
        float lateral = Vector3.Dot(cone.Transform.Position - player.MovingSpline.GetPoint(at), player.MovingSpline.GetRight(at));
        manager.LevelStart();
        player.Motor.SetPosition(player.GetPointOnSpline(at - 25f, out _) + player.MovingSpline.GetRight(at - 25f) * lateral);
        // Both are set, since a target left at its old value would steer the player off the cone's
        // line before the 25 units are covered.
        player.CurrentHorizontalOffset = player.TargetHorizontalOffset = lateral;
        player.MoveSpeed = 20f;
        player.InputY(1f);
        int hits = 0;
        // Counts speed losses, so that contact lasting several steps still has to show up as a
        // single one.
        player.OnSubtractVelocity += () => hits++;
        var start = cone.Transform.Position;
        for (int i = 0; i < 150; i++) world.Runtime.Step(Step);

        Assert.False(player.IsFall);
        Assert.Equal(1, hits);
        Assert.False(body.IsKinematic);
        Assert.True(player.MovingSpline.GetNearestDistance(cone.Transform.Position) > at + 3f);
        Assert.True(Vector3.Distance(cone.Transform.Position, start) > 3f);
    }

    [Fact]
    public void ASpectatorBuiltWithItsBodiesOutOfTheWorldFallsExactlyAsOneWhoseBodiesJoinedAndLeftIt()
    {
        var built = Fall(bodiesJoinFirst: false);
        var joinedFirst = Fall(bodiesJoinFirst: true);
        Assert.Equal(joinedFirst.Count, built.Count);
        // Poses are compared exactly, without tolerance, so any difference in the order or timing
        // of the simulation fails the test.
        Assert.Equal(joinedFirst, built);
    }

    // A spectator made in one batch as a level load makes it, animated for a while, then knocked down: every part's
    // pose each step of its fall.
    private static List<(Vector3, Quaternion)> Fall(bool bodiesJoinFirst)
    {
        using var world = new LevelWorld();
        // This seed and the fixed one for the colours give both calls the same random draws,
        // leaving bodiesJoinFirst as the only difference.
        Engine.Maths.GameRandom.Seed(11);
        RagdollActivator activator = null!;
        world.Runtime.Batch(() =>
        {
            new SceneObject("Ground").AddComponent(new BoxCollider { Size = new Vector3(40f, 1f, 40f), Center = new Vector3(0f, -0.5f, 0f) });
            var person = new SceneObject("Spectator");
            activator = PersonTemplate.Build(person, PersonTemplate.Colors(new Engine.Maths.SeededRandom(3)));
            activator._force = 6f;
            // As figures were built before: their parts' bodies in the world until the first frame takes them out.
            if (bodiesJoinFirst)
                foreach (var part in activator._ragdollParts) ((Engine.Rigs.PhysicsRagdollBody)part).Body.Enabled = true;
            person.AddComponent(new CrowdController { _ragdollActivator = activator, _isEventAnim = false });
        });
        world.Runtime.Step(Step);
        // After one step both variants must be in the same state, so a later difference could only
        // come from the bodies having once been in the world.
        Assert.All(activator._ragdollParts, p =>
            Assert.True(p.IsKinematic && !p.CollisionsEnabled && !((Engine.Rigs.PhysicsRagdollBody)p).Body.Enabled));
        for (int i = 0; i < 30; i++) world.Runtime.Step(Step);

        var animator = activator.SceneObject.GetComponent<Engine.Animation.Animator>();
        activator.RagdollSetActive(true, animator, null, Vector3.Normalize(new Vector3(0.3f, 0.2f, 1f)));
        var poses = new List<(Vector3, Quaternion)>();
        for (int i = 0; i < 150; i++)
        {
            world.Runtime.Step(Step);
            // Poses are stored step by step, parts in list order: with 10 parts, entry 25 would be
            // part 5 of step 2, counting from zero.
            foreach (var part in activator._ragdollParts) poses.Add((part.Transform.Position, part.Transform.Rotation));
        }
        // Confirms that the parts were still simulated at the end, so the poses compared come from
        // physics and not from the animation.
        Assert.All(activator._ragdollParts, p => Assert.True(!p.IsKinematic && p.CollisionsEnabled));
        // It fell: the hips are well below where they stood.
        Assert.True(activator._ragdollParts[0].Transform.Position.Y < 0.6f, $"hips at {activator._ragdollParts[0].Transform.Position.Y}");
        return poses;
    }
}
