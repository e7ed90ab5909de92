using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Physics;
using Engine.Roads;
using Engine.Splines;

/// <summary>
/// Builds a level file's traffic: cross streets where a car crosses in front of the player, two-lane side roads
/// beside the road with traffic both ways, side roads with an endless oncoming stream, and tram tracks with a train.
/// Side roads, streets and tracks follow the ground; the cars and wagons are copies of switched-off templates.
/// </summary>
public static class TrafficBuilder
{
    public const string TrafficName = "Traffic";
    /// <summary>How far out a cross street runs on each side, metres.</summary>
    public const float CrossStreetReach = 34f;
    /// <summary>A crossing car has crossed the racers' range when the player is this far short of the street.</summary>
    public const float CrossingLead = 25f;
    public const float SideRoadWidth = 7f;
    public const float CrossStreetWidth = 6.5f;
    public const float TrackWidth = 3.4f;
    public const float LaneOffset = 1.75f;
    /// <summary>How far ahead of the player a side road's cars appear, metres.</summary>
    public const float SideRoadSpawnAhead = 150f;
    private const float PointSpacing = 8f;

    private static readonly Color[] TramPaints = { Color.FromHex("#E84A5F"), Color.FromHex("#2F8CF0"), Color.FromHex("#F5D547"), Color.FromHex("#3DBE4E") };

    public static SceneObject Build(LevelFile level, Spline road, GroundGrid? ground)
    {
        var root = new SceneObject(TrafficName);
        if (level.Traffic.Count == 0) return root;
        var random = new SeededRandom(unchecked(level.Seed * 977 + 31));
        float edge = LevelBuilder.HalfTopWidth(level.Road);
        int layer = BotSetup.ObstacleLayer;
        int roadLayer = LevelBuilder.EnsureRoadLayer();

        var templates = new SceneObject("Traffic Templates", root.Transform).Transform;
        var cars = VehicleTemplates.Styles
            .Select(style => new TrafficCar { CarPrefab = VehicleTemplates.Car(style, templates, layer), CarMaterials = VehicleTemplates.PaintsOf(style) })
            .ToArray();
        SceneObject[]? wagons = null;

        foreach (var t in level.Traffic)
        {
            switch (t.Kind)
            {
                case TrafficPlacement.Crossing:
                    Crossing(root.Transform, road, ground, t, edge, layer, roadLayer, random);
                    break;
                case TrafficPlacement.SideRoad:
                {
                    var way = Way(root.Transform, "Side Road", road, ground, t, roadLayer, reversed: false, Asphalt(SideRoadWidth, roadLayer));
                    var traffic = way.SceneObject.AddComponent(new CarTraffic
                    {
                        _carPrefabs = cars, _poolSize = t.Count, _spline = way, _carsSpeed = t.Speed, _carSpawnDistance = SideRoadSpawnAhead,
                        _carHorizontalOffsetLeftLine = -LaneOffset, _carHorizontalOffsetRightLine = LaneOffset,
                    });
                    Gate(root.Transform, road, t.Distance - t.TriggerAhead, edge).TriggerEvent.AddPersistent(traffic, c => c.StartMove());
                    break;
                }
                case TrafficPlacement.Stream:
                {
                    // Drawn from its far end, so the stream comes toward the racers.
                    var way = Way(root.Transform, "Oncoming Road", road, ground, t, roadLayer, reversed: true, Asphalt(SideRoadWidth, roadLayer));
                    var spawner = new SceneObject("Oncoming Stream", way.Transform);
                    spawner.Transform.Position = way.GetPoint(0f);
                    spawner.AddComponent(new CarTrafficSpline
                    {
                        _carPrefabs = cars, _poolSize = t.Count, _spline = way, _carsSpeed = t.Speed, HorizontalOffset = LaneOffset,
                    });
                    break;
                }
                case TrafficPlacement.Tram:
                {
                    var paint = TramPaints[random.Range(0, TramPaints.Length)];
                    wagons ??= new[]
                    {
                        VehicleTemplates.Wagon(templates, engine: false, paint, layer),
                        VehicleTemplates.Wagon(templates, engine: true, paint, layer),
                    };
                    var way = Way(root.Transform, "Tram Track", road, ground, t, roadLayer, reversed: false, Track(roadLayer));
                    var start = new SceneObject("Tram Start", way.Transform);
                    start.Transform.Position = way.GetPoint(0f);
                    var train = way.SceneObject.AddComponent(new WagonPool
                    {
                        _poolSize = t.Count, _wagonsSpeed = t.Speed, _spline = way, _spawnPoint = start.Transform, _wagonPrefabs = wagons,
                    });
                    Gate(root.Transform, road, t.Distance - t.TriggerAhead, edge).TriggerEvent.AddPersistent(train, w => w.StartMove());
                    break;
                }
            }
        }
        return root;
    }

    // Cross streets.

    private static void Crossing(Transform parent, Spline road, GroundGrid? ground, TrafficPlacement t, float edge, int layer, int roadLayer, SeededRandom random)
    {
        var street = new SceneObject("Cross Street", parent).Transform;
        float at = Math.Clamp(t.Distance, 0f, road.Length);
        var centre = road.GetPoint(at);
        var right = road.GetRight(at);
        int from = t.LateralOffset < 0f ? -1 : 1;

        // The car's path across, and the street's pavement on each side (the road itself stays as it is).
        var path = new List<Vector3>();
        for (float x = CrossStreetReach; x >= -CrossStreetReach - 0.01f; x -= 4f)
            path.Add(OnGround(centre + right * (from * x), centre.Y, MathF.Abs(x) <= edge + 2f, ground));
        var spline = new SceneObject("Crossing Path", street).AddComponent(new Spline());
        spline.SetWorldPoints(path);
        foreach (int side in new[] { -1, 1 })
        {
            var half = new List<Vector3>();
            for (float x = edge - 0.3f; x <= CrossStreetReach + 0.01f; x += 4f)
                half.Add(OnGround(centre + right * (side * x), centre.Y, x <= edge + 2f, ground));
            var piece = new SceneObject("Cross Street Side", street).AddComponent(new Spline());
            piece.SetWorldPoints(half);
            RoadMeshBuilder.Create(piece, Asphalt(CrossStreetWidth, roadLayer), "Cross Street Surface", street);
        }

        string style = VehicleTemplates.Styles[random.Range(0, VehicleTemplates.Styles.Length)];
        var car = new SceneObject("Crossing Car", street);
        car.Transform.Position = path[0];
        var paints = VehicleTemplates.PaintsOf(style);
        VehicleTemplates.Build(car, style, layer, paints[random.Range(0, paints.Length)]);
        var mark = new SceneObject("Intersection", street);
        mark.Transform.Position = centre;
        var mover = car.AddComponent(new TrafficMover
        {
            Spline = spline, Speed = t.Speed, _approximateIntersection = mark.Transform, _offsetDistance = CrossingLead,
        });
        // A racer that runs into it goes down head-on, or loses speed along its side.
        car.AddComponent(new ObstacleObject_Fall());
        SoundSetup.AddCollisionSound(car);
        var accident = car.AddComponent(new AccidentHandler { _forceMagnitude = 6000f, _torqueMagnitude = 2500f, _shouldCheckStop = true });
        accident.CollideEvent.AddPersistent(accident, a => a.PhysicalCollision());

        Gate(parent, road, t.Distance - t.TriggerAhead, edge).TriggerEvent.AddPersistent(mover, m => m.StartMove());
    }

    // Side roads and tracks.

    /// <summary>A spline beside the road at the placement's offset over its length, on the ground, with its surface.</summary>
    private static Spline Way(Transform parent, string name, Spline road, GroundGrid? ground, TrafficPlacement t, int roadLayer, bool reversed, RoadSettings surface)
    {
        float from = Math.Clamp(t.Distance, 0f, road.Length), to = Math.Clamp(t.Distance + t.Length, 0f, road.Length);
        var points = new List<Vector3>();
        int n = Math.Max(2, (int)MathF.Ceiling((to - from) / PointSpacing) + 1);
        for (int i = 0; i < n; i++)
        {
            float s = from + (to - from) * i / (n - 1);
            var p = road.GetPoint(s);
            points.Add(OnGround(p + road.GetRight(s) * t.LateralOffset, p.Y, near: false, ground));
        }
        if (reversed) points.Reverse();
        var obj = new SceneObject(name, parent);
        var spline = obj.AddComponent(new Spline());
        spline.SetWorldPoints(points);
        RoadMeshBuilder.Create(spline, surface, name + " Surface", obj.Transform);
        return spline;
    }

    /// <summary>On the road's level near it, else just over the drawn ground (never below the road's level).</summary>
    private static Vector3 OnGround(Vector3 p, float roadY, bool near, GroundGrid? ground)
    {
        if (near || ground == null) return new Vector3(p.X, roadY, p.Z);
        return new Vector3(p.X, MathF.Max(roadY, ground.SurfaceHeight(p.X, p.Z) + 0.08f), p.Z);
    }

    private static RoadSettings Asphalt(float width, int layer) => new()
    {
        Width = width,
        KerbWidth = 0f,
        ShoulderWidth = 0.8f,
        SurfaceTexture = "asphalt",
        StationSpacing = 2f,
        Layer = layer,
    };

    /// <summary>A gravel bed with two steel rails drawn as its edge lines.</summary>
    private static RoadSettings Track(int layer) => new()
    {
        Width = TrackWidth,
        KerbWidth = 0f,
        ShoulderWidth = 0.5f,
        StationSpacing = 2f,
        Asphalt = Color.FromHex("#8C857B"),
        Shoulder = Color.FromHex("#6E675F"),
        EdgeLine = Color.FromHex("#C9CDD2"),
        EdgeLineWidth = 0.1f,
        EdgeLineInset = TrackWidth * 0.5f - 0.72f,
        CentreLine = Color.FromHex("#8C857B"),
        CentreLineWidth = 0f,
        Layer = layer,
    };

    /// <summary>A trigger across the road that the player sets off.</summary>
    private static PlayerTrigger Gate(Transform parent, Spline road, float distance, float edge)
    {
        var gate = new SceneObject("Traffic Trigger", parent);
        distance = Math.Clamp(distance, 0f, road.Length);
        var point = road.GetPointAndTangent(distance, out var tangent);
        var flat = new Vector3(tangent.X, 0f, tangent.Z);
        gate.Transform.SetPositionAndRotation(point, Quat.LookRotation(flat.LengthSquared() > 1e-8f ? Vector3.Normalize(flat) : Vec.Forward, Vec.Up));
        gate.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(edge * 2f, 4f, 2f), Center = new Vector3(0f, 2f, 0f) });
        return gate.AddComponent(new PlayerTrigger());
    }
}
