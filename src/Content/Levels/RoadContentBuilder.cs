using System.Numerics;
using Data.Roads;
using Engine.Core;
using Engine.Maths;
using Engine.Physics;
using Engine.Rendering;
using Engine.Splines;

/// <summary>
/// Builds what a level file places on and beside its road: obstacles, spectators, pedestrian crossings with the
/// trigger that sets them off, road-change triggers with the roadworks that narrow the road between them, and the
/// cleaning triggers that clear the scenery out of the way.
/// </summary>
public static class RoadContentBuilder
{
    public const string SceneryLayerName = "Scenery";
    public const int SceneryLayerIndex = 10;
    public const string ContentName = "Road Content";
    /// <summary>How near the player comes before the spectators cheer, metres.</summary>
    public const float CheerDistance = 35f;

    private static readonly Color Orange = Color.FromHex("#FF7A1A");
    private static readonly Color White = Color.FromHex("#F5F5F5");
    private static readonly Color Red = Color.FromHex("#D7263D");
    private static readonly Color Wood = Color.FromHex("#B07A45");
    private static readonly Color DarkWood = Color.FromHex("#7A5230");
    private static readonly Color Bark = Color.FromHex("#6B4A2E");

    /// <summary>The layer scenery items are on, so cleaning triggers find them; named here if nobody has yet.</summary>
    public static int SceneryLayer
    {
        get
        {
            int layer = Layers.NameToLayer(SceneryLayerName);
            if (layer >= 0) return layer;
            Layers.Define(SceneryLayerIndex, SceneryLayerName);
            return SceneryLayerIndex;
        }
    }

    /// <summary>People (spectators and walkers, each a rigged figure) made between two steps of a staged build.</summary>
    private const int PeoplePerStep = 20;

    /// <summary>
    /// Builds the road's content a piece at a time, each step yielding the share done; <paramref name="built"/> gets
    /// the root after the last. The people are the costly part, so the steps fall between groups of them.
    /// </summary>
    public static IEnumerable<float> BuildInSteps(LevelFile level, Spline road, SceneObject scenery, Action<SceneObject> built)
    {
        var root = new SceneObject(ContentName);
        var random = new SeededRandom(unchecked(level.Seed * 131 + 7));
        float edge = LevelBuilder.HalfTopWidth(level.Road);

        var obstacles = new SceneObject("Obstacles", root.Transform).Transform;
        foreach (var o in level.Obstacles) Obstacle(obstacles, road, o);

        int people = Math.Max(1, level.Crowds.Sum(c => Math.Max(0, c.Count)) + level.Pedestrians.Sum(p => Math.Max(0, p.Count)));
        int made = 0, sinceStep = 0;
        var crowds = new SceneObject("Crowds", root.Transform).Transform;
        foreach (var c in level.Crowds)
        {
            Crowd(crowds, road, c, edge, random);
            made += Math.Max(0, c.Count);
            sinceStep += Math.Max(0, c.Count);
            if (sinceStep >= PeoplePerStep)
            {
                sinceStep = 0;
                yield return 0.95f * Math.Min(1f, (float)made / people);
            }
        }

        var crossings = new SceneObject("Crossings", root.Transform).Transform;
        foreach (var p in level.Pedestrians)
        {
            Crossing(crossings, road, level.Road, p, edge, random);
            made += Math.Max(0, p.Count);
            sinceStep += Math.Max(0, p.Count);
            if (sinceStep >= PeoplePerStep)
            {
                sinceStep = 0;
                yield return 0.95f * Math.Min(1f, (float)made / people);
            }
        }

        var triggers = new SceneObject("Triggers", root.Transform).Transform;
        var changes = level.Triggers.Where(t => t.Kind == TriggerPlacement.RoadChange).OrderBy(t => t.Distance).ToList();
        foreach (var t in changes) RoadChange(triggers, road, t, edge);
        for (int i = 0; i < changes.Count; i++)
        {
            if (changes[i].HorizontalOffsetRange >= LevelFurnisher.OpenRange) continue;
            float end = i + 1 < changes.Count ? changes[i + 1].Distance : MathF.Min(level.FinishDistance, road.Length);
            Roadworks(triggers, road, changes[i].Distance, end, changes[i].HorizontalOffsetRange, level.Road.Width * 0.5f);
        }
        var cleaners = level.Triggers.Where(t => t.Kind == TriggerPlacement.Cleaning).Select(t => Cleaning(triggers, road, t, edge)).ToList();
        if (cleaners.Count > 0)
        {
            GiveSceneryColliders(scenery, cleaners);
            root.AddComponent(new GeneratorCleaner());
            root.AddComponent(new CleanOnOpen());
        }
        built(root);
        yield return 1f;
    }

    // Where things stand.

    private static (Vector3 Point, Quaternion Rotation) Pose(Spline road, float distance, float lateral)
    {
        distance = Math.Clamp(distance, 0f, road.Length);
        var point = road.GetPointAndTangent(distance, out var tangent);
        var flat = new Vector3(tangent.X, 0f, tangent.Z);
        if (flat.LengthSquared() < 1e-8f) flat = Vec.Forward;
        return (point + road.GetRight(distance) * lateral, Quat.LookRotation(Vector3.Normalize(flat), Vec.Up));
    }

    private static MeshRenderer Part(Transform parent, string name, PrimitiveShape shape, Vector3 at, Vector3 size, Color color, Quaternion? rotation = null)
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.LocalPosition = at;
        if (rotation is { } r) obj.Transform.LocalRotation = r;
        return obj.Add(new MeshRenderer { Shape = shape, ShapeSize = size, Color = color });
    }

    /// <summary>
    /// Trees, buildings, lamp posts and billboards near a cleaner get a collider on the scenery layer, so the cleaner
    /// finds them; only those, as every collider in the world is checked each physics step.
    /// </summary>
    private static void GiveSceneryColliders(SceneObject scenery, List<BoxCollider> cleaners)
    {
        var zones = cleaners.Select(c => (Centre: c.Transform.Position, Radius: 0.5f * new Vector2(c.Size.X, c.Size.Z).Length() + 25f)).ToList();
        int layer = SceneryLayer;
        foreach (var group in scenery.Transform.Children)
        {
            if (group.Name is not ("Trees" or "Buildings" or "Lamp Posts" or "Billboards")) continue;
            foreach (var item in group.Children)
            {
                if (item.Children.Count == 0) continue;
                var at = item.Position;
                if (!zones.Any(z => Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(z.Centre.X, z.Centre.Z)) < z.Radius)) continue;
                var part = item.Children[0];
                var renderer = part.SceneObject.GetComponent<MeshRenderer>();
                if (renderer == null) continue;
                item.SceneObject.Layer = layer;
                item.SceneObject.AddComponent(new BoxCollider { Center = part.LocalPosition, Size = Vector3.Abs(renderer.ShapeSize) });
            }
        }
    }

    // Obstacles.

    private static void Obstacle(Transform parent, Spline road, ObstaclePlacement o)
    {
        var (point, rotation) = Pose(road, o.Distance, o.LateralOffset);
        var obj = new SceneObject(o.Kind switch
        {
            ObstaclePlacement.Cone => "Cone",
            ObstaclePlacement.Barrier => "Barrier",
            ObstaclePlacement.Crate => "Crate",
            _ => "Log",
        }, parent);
        obj.Tag = "Obstacle";
        // The layer the bots scan their lanes on, so they steer round it.
        obj.Layer = BotSetup.ObstacleLayer;
        obj.Transform.SetPositionAndRotation(point, rotation);
        var t = obj.Transform;
        switch (o.Kind)
        {
            case ObstaclePlacement.Cone:
                // Knocked flying, costing speed.
                Part(t, "Base", PrimitiveShape.Box, new Vector3(0f, 0.03f, 0f), new Vector3(0.55f, 0.06f, 0.55f), Orange);
                Part(t, "Body", PrimitiveShape.Cone, new Vector3(0f, 0.42f, 0f), new Vector3(0.42f, 0.75f, 0.42f), Orange);
                Part(t, "Band", PrimitiveShape.Cylinder, new Vector3(0f, 0.45f, 0f), new Vector3(0.27f, 0.12f, 0.27f), White);
                obj.Add(new BoxCollider { Center = new Vector3(0f, 0.4f, 0f), Size = new Vector3(0.5f, 0.8f, 0.5f) });
                Flying(obj, 4f);
                break;
            case ObstaclePlacement.Crate:
                Part(t, "Box", PrimitiveShape.Box, new Vector3(0f, 0.45f, 0f), new Vector3(0.9f, 0.9f, 0.9f), Wood);
                foreach (float y in new[] { 0.12f, 0.78f })
                    Part(t, "Slat", PrimitiveShape.Box, new Vector3(0f, y, 0f), new Vector3(0.94f, 0.1f, 0.94f), DarkWood);
                Part(t, "Brace", PrimitiveShape.Box, new Vector3(0f, 0.45f, 0f), new Vector3(0.94f, 0.1f, 0.94f), DarkWood, Quat.Euler(0f, 0f, 45f));
                obj.Add(new BoxCollider { Center = new Vector3(0f, 0.45f, 0f), Size = new Vector3(0.9f, 0.9f, 0.9f) });
                Flying(obj, 12f);
                break;
            case ObstaclePlacement.Barrier:
                // A striped board on two legs: run into it head-on and the racer goes down.
                for (int i = 0; i < 6; i++)
                    Part(t, "Stripe", PrimitiveShape.Box, new Vector3(-1f + 0.4f * i + 0.2f, 0.78f, 0f), new Vector3(0.4f, 0.32f, 0.08f), i % 2 == 0 ? Red : White);
                foreach (float x in new[] { -1.05f, 1.05f })
                    Part(t, "Leg", PrimitiveShape.Box, new Vector3(x, 0.47f, 0f), new Vector3(0.1f, 0.94f, 0.5f), Color.FromHex("#5E646E"));
                obj.Add(new BoxCollider { Center = new Vector3(0f, 0.5f, 0f), Size = new Vector3(2.3f, 1f, 0.4f) });
                obj.Add(new ObstacleObject_Fall());
                break;
            default:
                // A fallen trunk lying across one side of the road, its broken end toward the middle.
                Part(t, "Trunk", PrimitiveShape.Cylinder, new Vector3(0f, 0.34f, 0f), new Vector3(0.68f, 3.6f, 0.68f), Bark, Quat.Euler(0f, 0f, 90f));
                Part(t, "End", PrimitiveShape.Cylinder, new Vector3(-1.8f * MathF.Sign(o.LateralOffset), 0.34f, 0f), new Vector3(0.6f, 0.04f, 0.6f),
                    Color.FromHex("#D9B98C"), Quat.Euler(0f, 0f, 90f));
                Part(t, "Branch", PrimitiveShape.Cylinder, new Vector3(0.9f * MathF.Sign(o.LateralOffset), 0.62f, 0.15f), new Vector3(0.16f, 0.9f, 0.16f), Bark,
                    Quat.Euler(30f, 0f, -25f * MathF.Sign(o.LateralOffset)));
                Part(t, "Leaves", PrimitiveShape.Sphere, new Vector3(1.4f * MathF.Sign(o.LateralOffset), 0.75f, 0.3f), new Vector3(1.4f, 0.9f, 1.2f), Color.FromHex("#3E8E41"));
                obj.Add(new BoxCollider { Center = new Vector3(0f, 0.34f, 0f), Size = new Vector3(3.6f, 0.68f, 0.68f) });
                obj.Add(new ObstacleObject_Fall());
                break;
        }
        SoundSetup.AddCollisionSound(obj);
    }

    /// <summary>Slows each racer once, then is let go and knocked away ahead of the racer that hit it.</summary>
    private static void Flying(SceneObject obj, float mass)
    {
        var body = obj.Add(new PhysicsBody { Mass = mass, UseGravity = true, Bounciness = 0.3f, Friction = 0.6f, AngularDamping = 0.3f });
        var speedDown = obj.Add(new ObstacleObject_SpeedDown { DisableKinematicOnCollide = true });
        var knock = obj.Add(new KnockedAway { Body = body });
        speedDown.CollideEvent.AddPersistent(knock, (k, racer) => k.Knock(racer));
    }

    // Spectators.

    private static void Crowd(Transform parent, Spline road, CrowdPlacement c, float edge, SeededRandom random)
    {
        int side = c.LateralOffset < 0f ? -1 : 1;
        var group = new SceneObject("Crowd", parent).Transform;
        for (int i = 0; i < c.Count; i++)
        {
            float along = c.Distance + i * c.Spacing + random.Range(-0.2f, 0.2f);
            // Two loose rows, the back one a little further out.
            float across = side * (edge + c.Setback + (i % 2) * 0.9f + random.Range(-0.15f, 0.15f));
            var (point, rotation) = Pose(road, along, across);
            var person = new SceneObject("Spectator", group);
            // Facing the road, turned a little toward the oncoming racers.
            var face = Quat.AngleAxis(side * (90f + random.Range(10f, 35f)), Vec.Up);
            person.Transform.SetPositionAndRotation(point, rotation * face);
            var activator = PersonTemplate.Build(person, PersonTemplate.Colors(random));
            person.Add(new CrowdController
            {
                _selectedAnimation = (CrowdController.IdleAnimationType)random.Range(0, 3),
                _distanceForEventAnim = CheerDistance + random.Range(-6f, 6f),
                _ragdollActivator = activator,
                _fallSound = SoundSetup.AddPersonHitSound(person),
                _animator = activator.SceneObject.GetComponent<Engine.Animation.Animator>(),
            });
        }
        group.SceneObject.AddComponent<CrowdGroup>();
    }

    // Pedestrian crossings.

    private static void Crossing(Transform parent, Spline road, RoadData roadData, PedestrianPlacement p, float edge, SeededRandom random)
    {
        var crossing = new SceneObject("Crossing", parent);
        var (centre, rotation) = Pose(road, p.Distance, 0f);
        crossing.Transform.SetPositionAndRotation(centre, rotation);
        // Zebra stripes across the asphalt.
        float half = roadData.Width * 0.5f;
        for (float x = -half + 0.45f; x < half - 0.2f; x += 0.9f)
        {
            var stripe = Part(crossing.Transform, "Stripe", PrimitiveShape.Box, new Vector3(x, 0.015f, 0f), new Vector3(0.5f, 0.01f, 3.2f), White);
            stripe.CastShadows = false;
        }

        int from = p.LateralOffset < 0f ? -1 : 1;
        var controller = crossing.Add(new PedestriansController());
        var walkers = new List<Pedestrian>();
        for (int i = 0; i < p.Count; i++)
        {
            float along = p.Distance + (i - (p.Count - 1) * 0.5f) * 1.1f;
            float start = edge + 1.5f + i * 1.3f + random.Range(0f, 0.6f);
            float end = edge + 2.5f + random.Range(0f, 2f);
            var spline = new SceneObject("Pedestrian Path", crossing.Transform).Add(new Spline());
            var a = Pose(road, along, from * start).Point;
            var b = Pose(road, along, -from * end).Point;
            spline.SetWorldPoints(new[] { a, Vector3.Lerp(a, b, 0.5f), b });

            // A root of its own: it places itself along its path each frame.
            var person = new SceneObject("Pedestrian");
            person.Transform.Position = a;
            var activator = PersonTemplate.Build(person, PersonTemplate.Colors(random));
            person.Add(new PhysicsBody { IsKinematic = true, UseGravity = false });
            var walker = person.Add(new Pedestrian
            {
                Spline = spline,
                Speed = p.Speed,
                _speedDifferencePercent = 0.15f,
                _withStop = true,
                _stoppingDistance = MathF.Max(0f, spline.Length - 0.5f),
                _ragdollActivator = activator,
                _animator = activator.SceneObject.GetComponent<Engine.Animation.Animator>(),
                _fallSound = SoundSetup.AddPersonHitSound(person),
                _selectedAnimation = (CrowdController.IdleAnimationType)random.Range(0, 2),
            });
            person.Add(new ObjectDeactivator());
            walkers.Add(walker);
        }
        controller._pedestrians = walkers.ToArray();

        // The player sets them off a little before getting there.
        var gate = new SceneObject("Crossing Trigger", parent);
        var (gatePoint, gateRotation) = Pose(road, p.Distance - p.TriggerAhead, 0f);
        gate.Transform.SetPositionAndRotation(gatePoint, gateRotation);
        gate.Add(new BoxCollider { IsTrigger = true, Size = new Vector3(edge * 2f, 4f, 2f), Center = new Vector3(0f, 2f, 0f) });
        var trigger = gate.Add(new PlayerTrigger());
        trigger.TriggerEvent.AddPersistent(controller, c => c.StartMove());
    }

    // Triggers.

    private static void RoadChange(Transform parent, Spline road, TriggerPlacement t, float edge)
    {
        var obj = new SceneObject(t.HorizontalOffsetRange < LevelFurnisher.OpenRange ? "Road Narrows" : "Road Widens", parent);
        var (point, rotation) = Pose(road, t.Distance, 0f);
        obj.Transform.SetPositionAndRotation(point, rotation);
        float width = t.Width > 0f ? t.Width : edge * 2f;
        obj.Add(new BoxCollider { IsTrigger = true, Size = new Vector3(width, 4f, t.Length), Center = new Vector3(0f, 2f, 0f) });
        var data = new RoadChangerDataSO { Name = obj.Name, HorizontalOffsetRange = t.HorizontalOffsetRange };
        data.SpawnSettings.LateralOffsets = t.LateralOffsets.ToArray();
        obj.Add(new RoadChangeTrigger { RoadChangerData = data });
    }

    /// <summary>Striped boards along both sides of a narrowed stretch, clear of where the racers may go.</summary>
    private static void Roadworks(Transform parent, Spline road, float from, float to, float range, float halfAsphalt)
    {
        var works = new SceneObject("Roadworks", parent).Transform;
        // The racers need a few metres to slide in; the boards start after that.
        float across = MathF.Min(halfAsphalt - 0.25f, range + 1.35f);
        int n = 0;
        for (float s = from + 12f; s < to - 4f; s += 4f, n++)
        {
            for (int side = -1; side <= 1; side += 2)
            {
                var (point, rotation) = Pose(road, s, side * across);
                var board = new SceneObject("Roadworks Board", works);
                board.Transform.SetPositionAndRotation(point, rotation);
                var color = n % 2 == 0 ? Orange : White;
                Part(board.Transform, "Board", PrimitiveShape.Box, new Vector3(0f, 0.55f, 0f), new Vector3(0.12f, 0.4f, 3.4f), color);
                Part(board.Transform, "Foot", PrimitiveShape.Box, new Vector3(0f, 0.1f, -1.4f), new Vector3(0.5f, 0.2f, 0.3f), Color.FromHex("#3B3B3B"));
                Part(board.Transform, "Foot", PrimitiveShape.Box, new Vector3(0f, 0.1f, 1.4f), new Vector3(0.5f, 0.2f, 0.3f), Color.FromHex("#3B3B3B"));
                if (n % 3 == 0) Part(board.Transform, "Lamp", PrimitiveShape.Sphere, new Vector3(0f, 0.86f, 0f), new Vector3(0.16f, 0.16f, 0.16f), Color.FromHex("#FFC23D")).Unlit = true;
            }
        }
    }

    private static BoxCollider Cleaning(Transform parent, Spline road, TriggerPlacement t, float edge)
    {
        var obj = new SceneObject("Cleaning Trigger", parent);
        var (point, rotation) = Pose(road, t.Distance, t.LateralOffset);
        obj.Transform.SetPositionAndRotation(point, rotation);
        float width = t.Width > 0f ? t.Width : edge * 2f;
        var box = obj.Add(new BoxCollider { IsTrigger = true, Size = new Vector3(width, 30f, t.Length), Center = new Vector3(0f, 5f, 0f) });
        obj.Add(new CleaningTrigger { _cleanupLayers = Layers.MaskOf(SceneryLayer) });
        return box;
    }
}

/// <summary>
/// Runs the level's cleaners once as the level opens, as a designer would have in the editor before saving the
/// scene (this game has no editor: its levels are built from files), then switches their volumes off, as they have
/// nothing more to do in the race.
/// </summary>
public sealed class CleanOnOpen : Component
{
    protected override void OnFirstFrame()
    {
        var cleaner = GetComponent<GeneratorCleaner>();
        if (cleaner == null) return;
        cleaner.CleanAll();
        foreach (var trigger in SceneObject.FindAll<CleaningTrigger>())
            if (trigger._triggerCollider != null) trigger._triggerCollider.Enabled = false;
    }
}

/// <summary>Sends a let-go obstacle flying ahead of the racer that hit it, tumbling.</summary>
public sealed class KnockedAway : Component
{
    public PhysicsBody? Body;

    public void Knock(KinematicSkater racer)
    {
        if (Body == null || racer == null) return;
        Body.IsKinematic = false;
        Vector3 push = racer.CurrentVelocity;
        push.Y = 0f;
        float speed = push.Length();
        Vector3 dir = speed > 1e-3f ? push / speed : racer.Transform.Forward;
        Vector3 side = Vec.Normalize(Transform.Position - racer.Transform.Position);
        side.Y = 0f;
        Body.Velocity = dir * MathF.Min(speed * 0.9f + 2f, 25f) + side * 2f + Vec.Up * 4f;
        Body.AngularVelocity = new Vector3(6f, 2f, -4f);
    }
}
