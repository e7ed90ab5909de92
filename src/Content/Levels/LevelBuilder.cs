using System.Numerics;
using Engine.Cameras;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Maths;
using Engine.Physics;
using Engine.Rendering;
using Engine.Roads;
using Engine.Splines;

/// <summary>
/// Turns a level file into the objects of its scene: the road spline and its mesh with collider on the "Road" layer,
/// the scenery, the sun and a camera behind the start, the start grid's markers (and racers, when a racer
/// factory is given), the finish: a trigger volume across the road under an arch, and what the road carries
/// (obstacles, spectators, crossings, road changes, cleaning triggers) and the traffic beside and across it.
/// </summary>
public static class LevelBuilder
{
    public const string RoadLayerName = "Road";
    /// <summary>Used for the road layer when no layer has that name yet.</summary>
    public const int RoadLayerIndex = 8;
    public const string SplineName = "Road Spline";
    public const string RoadName = "Road";
    public const string GridName = "Start Grid";
    public const string StartMarkerPrefix = "Start ";
    public const string FinishName = "Finish Lane";
    public const string CameraName = "Main Camera";
    public const string StartCameraName = "Start Camera";
    /// <summary>Above the idle finish cameras, below the racers' chase camera.</summary>
    public const int StartCameraPriority = 5;
    public const float SceneryDrawDistance = 260f;
    public const float ObstacleDrawDistance = 220f;
    public const float PickupDrawDistance = 150f;

    /// <summary>How far ahead the road table measures bends, m.</summary>
    public const float DriftDetectDistance = 47.5f;

    /// <summary>Height and depth (along the road) of the finish trigger.</summary>
    public static readonly Vector3 FinishTriggerSize = new(0f, 4f, 2f);

    /// <summary>Gives the road layer its name, once per process.</summary>
    public static int EnsureRoadLayer()
    {
        int layer = Layers.NameToLayer(RoadLayerName);
        if (layer >= 0) return layer;
        if (Layers.LayerToName(RoadLayerIndex) != "")
            Log.Warning($"LevelBuilder: layer {RoadLayerIndex} is \"{Layers.LayerToName(RoadLayerIndex)}\"; naming it \"{RoadLayerName}\".");
        Layers.Define(RoadLayerIndex, RoadLayerName);
        return RoadLayerIndex;
    }

    /// <summary>
    /// Builds the level into the scene being built (or the active one). The file must pass <see cref="LevelFiles.Check"/>.
    /// <paramref name="racers"/> makes the racer for one grid slot, given the road spline (the racer template plugs
    /// in here); it may return null to leave a slot empty, and without it the grid stays empty. Without
    /// <paramref name="mergeScenery"/> the static scenery stays one object per shape (to measure what merging saves).
    /// </summary>
    public static LevelLayout Build(LevelFile level, Func<Spline, GridSlot, SceneObject?>? racers = null, bool mergeScenery = true)
    {
        LevelLayout? built = null;
        foreach (float _ in BuildInStages(level, racers, mergeScenery, layout => built = layout)) { }
        return built!;
    }

    /// <summary>
    /// <see cref="Build"/> in stages (road, scenery, race and road content, racers, baking), so a load can spread it
    /// over frames: each step yields the share done, and <paramref name="built"/> gets the layout after the last.
    /// </summary>
    public static IEnumerable<float> BuildInStages(LevelFile level, Func<Spline, GridSlot, SceneObject?>? racers, bool mergeScenery, Action<LevelLayout> built)
    {
        var problems = LevelFiles.Check(level);
        if (problems.Count > 0) throw new ArgumentException($"Level \"{level.SceneName}\" cannot be built: {string.Join(" ", problems)}", nameof(level));
        int roadLayer = EnsureRoadLayer();

        var layoutObject = new SceneObject("Level " + level.SceneName);
        var layout = layoutObject.AddComponent<LevelLayout>();
        layout.Level = level;

        var splineObject = new SceneObject(SplineName);
        var spline = splineObject.AddComponent<Spline>();
        spline.Points.AddRange(level.Road.Points);
        spline.Refresh();
        layout.Road = spline;
        float length = spline.Length;
        // The points passed the range check, but the curve through them is what gets meshed.
        if (!(length > 0f && length <= LevelLimits.MaxRoadLength * 2f))
        {
            EngineObject.DestroyImmediate(layoutObject);
            EngineObject.DestroyImmediate(splineObject);
            throw new ArgumentException($"Level \"{level.SceneName}\" cannot be built: Road.Points make a road of {length} m; it must be at most {LevelLimits.MaxRoadLength} m.", nameof(level));
        }

        var settings = new RoadSettings
        {
            Width = level.Road.Width,
            KerbWidth = level.Road.KerbWidth,
            KerbHeight = level.Road.KerbHeight,
            ShoulderWidth = level.Road.ShoulderWidth,
            SurfaceTexture = "asphalt",
            Layer = roadLayer,
        };
        RoadMeshes? meshes = null;
        foreach (float done in Within(RoadMeshBuilder.BuildInSteps(spline.Curve, settings, m => meshes = m), 0f, 0.14f)) yield return done;
        layout.RoadObject = RoadMeshBuilder.Create(meshes!, settings, RoadName);
        // What the player's floor effects go by: sparks on asphalt.
        layout.RoadObject.Tag = SkaterSetup.AsphaltTag;

        var samples = new RoadSamples(spline.Curve);
        var scenery = SceneryBuilder.BuildInSteps(level.Scenery, samples, level.Road, (root, ground) => (layout.Scenery, layout.Ground) = (root, ground));
        foreach (float done in Within(scenery, 0.15f, 0.4f)) yield return done;
        Sun(level.Scenery.Sky);

        layout.Slots = Grid(level, spline);
        layout.Camera = CameraBehind(level, spline, layout.Slots);

        float finish = level.FinishDistance;
        if (finish > length)
        {
            Log.Warning($"LevelBuilder: \"{level.SceneName}\" has its finish at {finish:0.#} m on a {length:0.#} m road; the finish moves to the end.");
            finish = length;
        }
        var hub = new SceneObject("Level Manager");
        layout.Table = hub.AddComponent(new RaceData { _spline = spline, _driftDetectDistance = DriftDetectDistance });
        layout.Race = hub.AddComponent(new RaceController { RaceData = layout.Table });
        layout.Manager = hub.AddComponent(new LevelManager { LevelInfo = LevelInfoFor(level.SceneName) });
        layout.Manager.BannerController = hub.AddComponent(new BannerController { _bannerPlacement = "Race" });
        hub.AddComponent<LevelAnalytics>();

        layout.FinishTrigger = FinishLane(level.Road, spline, finish);
        FinishArch(level.Road, spline, finish);
        RoadEnd(level.Road, spline);
        var content = RoadContentBuilder.BuildInSteps(level, spline, layout.Scenery, root => layout.Content = root);
        foreach (float done in Within(content, 0.4f, 0.5f)) yield return done;
        layout.Traffic = TrafficBuilder.Build(level, spline, layout.Ground);
        yield return 0.55f;
        layout.Pickups = PickupBuilder.Build(level, spline);
        yield return 0.58f;
        // After the road content, which gives colliders to the scenery its cleaners clear: those stay unmerged.
        layout.BakedScenery = mergeScenery ? SceneryBaking.Prepare(layout.Scenery, layout.Content, spline, samples) : new SceneObject(SceneryBaking.RootName);
        // The road table is built ahead a piece a step over the stages left, so the frame the level wakes in finds
        // it made; its first piece comes before the racers, as it always has.
        int tableSamples = (int)(length / Math.Max(layout.Table._checkStep, 1e-3f)) + 1;
        int tablePiece = Math.Max(TableSamplesPerStep, tableSamples / TableMostSteps + 1);
        layout.Table.BuildAhead(tablePiece);
        yield return 0.6f;

        if (racers is { } factory)
        {
            foreach (var slot in layout.Slots)
            {
                var racer = factory(spline, slot);
                if (racer != null) layout.Racers.Add(racer);
            }
        }
        yield return 0.7f;
        for (int piece = 1; !layout.Table.BuildAhead(tablePiece); piece++)
            yield return 0.7f + 0.1f * Math.Min(1f, (piece + 1f) * tablePiece / tableSamples);
        yield return 0.8f;
        if (mergeScenery)
            foreach (float done in Within(SceneryBaking.BakeInSteps(layout.BakedScenery), 0.8f, 1f)) yield return done;
        built(layout);
        yield return 1f;
    }

    /// <summary>Road table samples built ahead in a step: about a display frame's worth.</summary>
    private const int TableSamplesPerStep = 2500;
    /// <summary>However long the road, the table takes no more steps than this.</summary>
    private const int TableMostSteps = 12;

    /// <summary>A builder's own steps as the share of a stage, from <paramref name="from"/> to <paramref name="to"/>, never falling.</summary>
    private static IEnumerable<float> Within(IEnumerable<float> steps, float from, float to)
    {
        float last = from;
        foreach (float done in steps)
        {
            last = Math.Max(last, from + (to - from) * Math.Clamp(done, 0f, 1f));
            yield return last;
        }
    }

    /// <summary>Half the width of the whole road top: asphalt, kerbs and shoulders.</summary>
    public static float HalfTopWidth(RoadData road) =>
        road.Width * 0.5f + MathF.Max(0f, road.KerbWidth) + MathF.Max(0f, road.ShoulderWidth);

    /// <summary>Where a racer stands: on the road at its start distance and offset, facing along the road.</summary>
    public static (Vector3 Position, Quaternion Rotation) StartPose(Spline spline, RacerStart racer)
    {
        float distance = Math.Clamp(racer.StartDistance, 0f, spline.Length);
        var point = spline.GetPointAndTangent(distance, out var tangent);
        return (point + spline.GetRight(distance) * racer.LateralOffset, Quat.LookRotation(tangent, Vec.Up));
    }

    private static List<GridSlot> Grid(LevelFile level, Spline spline)
    {
        var grid = new SceneObject(GridName);
        var slots = new List<GridSlot>();
        var paint = Color.FromHex("#F4F4F0");
        for (int i = 0; i < level.Grid.Count; i++)
        {
            var racer = level.Grid[i];
            var (position, rotation) = StartPose(spline, racer);
            var marker = new SceneObject(StartMarkerPrefix + racer.Name, grid.Transform);
            marker.Transform.SetPositionAndRotation(position, rotation);
            slots.Add(new GridSlot(i, racer, position, rotation, marker));

            // A painted bracket in front of the spot.
            var line = new SceneObject("Grid Line", marker.Transform);
            line.Transform.LocalPosition = new Vector3(0f, 0.012f, 1.2f);
            line.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Box, ShapeSize = new Vector3(1.6f, 0.01f, 0.18f), Color = paint, CastShadows = false });
        }
        if (level.Grid.Count > 0)
        {
            float front = level.Grid.Max(r => r.StartDistance) + 3f;
            Across(grid.Transform, "Start Line", spline, front, level.Road.Width, 0.45f, 0.012f, paint);
        }
        return slots;
    }

    private static Camera CameraBehind(LevelFile level, Spline spline, List<GridSlot> slots)
    {
        var sky = level.Scenery.Sky;
        var obj = new SceneObject(CameraName) { Tag = "MainCamera" };
        var camera = obj.AddComponent<Camera>();
        obj.AddComponent(new CameraBrain { DefaultBlend = new CameraBlend(BlendStyle.EaseInOut, 1f) });
        camera.FieldOfView = 60f;
        camera.NearClip = 0.3f;
        camera.FarClip = MathF.Max(400f, sky.FogEnd + 100f);
        camera.ClearColor = SceneryBuilder.Parse(sky.Top, "#3F7FD6");
        camera.HorizonColor = SceneryBuilder.Parse(sky.Horizon, "#D4E9F7");
        camera.FogColor = camera.HorizonColor;
        camera.FogStart = sky.FogStart;
        camera.FogEnd = MathF.Max(sky.FogStart + 1f, sky.FogEnd);
        // Small things stop being drawn well before the fog: coins and props are specks out there anyway.
        obj.AddComponent(new CameraLayersConfig
        {
            Layers = new[]
            {
                new CameraLayersConfig.LayerData(Layers.MaskOf(RoadContentBuilder.SceneryLayerIndex), SceneryDrawDistance),
                new CameraLayersConfig.LayerData(Layers.MaskOf(BotSetup.DefaultObstacleLayer), ObstacleDrawDistance),
                new CameraLayersConfig.LayerData(Layers.MaskOf(BotSetup.DefaultBonusLayer), PickupDrawDistance),
            },
        });

        var player = slots.FirstOrDefault(s => s.Start.IsPlayer) ?? slots.FirstOrDefault();
        float at = player?.Start.StartDistance ?? 0f;
        float offset = player?.Start.LateralOffset ?? 0f;
        float back = MathF.Max(0f, at - 10f);
        var eye = spline.GetPoint(back) + spline.GetRight(back) * (offset * 0.5f) + Vec.Up * 4.6f;
        float ahead = MathF.Min(spline.Length, at + 14f);
        obj.Transform.Position = eye;
        obj.Transform.LookAt(spline.GetPoint(ahead) + spline.GetRight(ahead) * (offset * 0.3f));
        // The view from behind the grid holds while no racer's camera outranks it.
        var start = new SceneObject(StartCameraName);
        start.Transform.SetPositionAndRotation(obj.Transform.Position, obj.Transform.Rotation);
        start.AddComponent(new VirtualCamera { Priority = StartCameraPriority, FieldOfView = camera.FieldOfView });
        return camera;
    }

    private static void Sun(SkyData sky)
    {
        var obj = new SceneObject("Sun");
        var sun = obj.AddComponent<DirectionalLight>();
        sun.Color = SceneryBuilder.Parse(sky.SunColor, "#FFF1DC");
        sun.Intensity = sky.SunIntensity;
        sun.Ambient = SceneryBuilder.Parse(sky.Ambient, "#8FA3C2");
        float yaw = sky.SunYaw * (MathF.PI / 180f), pitch = Math.Clamp(sky.SunPitch, 5f, 90f) * (MathF.PI / 180f);
        var direction = new Vector3(MathF.Sin(yaw) * MathF.Cos(pitch), -MathF.Sin(pitch), MathF.Cos(yaw) * MathF.Cos(pitch));
        obj.Transform.Rotation = Quat.LookRotation(direction, Vec.Up);
    }

    private static BoxCollider FinishLane(RoadData road, Spline spline, float distance)
    {
        var obj = new SceneObject(FinishName);
        var point = spline.GetPointAndTangent(distance, out var tangent);
        obj.Transform.SetPositionAndRotation(point, Quat.LookRotation(Level(tangent), Vec.Up));
        var size = new Vector3(HalfTopWidth(road) * 2f, FinishTriggerSize.Y, FinishTriggerSize.Z);
        var trigger = obj.Add(new BoxCollider { IsTrigger = true, Size = size, Center = new Vector3(0f, size.Y * 0.5f, 0f) });
        // The finish cameras wait idle beside the line until the player crosses it.
        // Standing cameras that turn after the player: one past the line watching it arrive, one close to where it stops.
        // Both stand beyond where a racer at full speed comes to rest, so the player is never passed and lost.
        // The first one cuts in: a blend from the chase view behind would swing through the roadside on its way round.
        var finishCamera = FinishCamera(obj.Transform, "Finish Camera", new Vector3(HalfTopWidth(road) + 1.5f, 3.5f, 16f));
        finishCamera.BlendIn = CameraBlend.Cut;
        var afterStopping = FinishCamera(obj.Transform, "Camera After Stopping", new Vector3(-HalfTopWidth(road) + 0.5f, 2.2f, 20f));
        // The skater's win poses stand on the board, so the board is not shifted aside at the finish.
        obj.AddComponent(new FinishLane { Distance = distance, FinishCamera = finishCamera, CameraAfterStopping = afterStopping, _skateboardPosX = 0f });
        return trigger;
    }

    private static VirtualCamera FinishCamera(Transform parent, string name, Vector3 localPosition)
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.LocalPosition = localPosition;
        return obj.AddComponent(new VirtualCamera
        {
            Priority = global::FinishLane.IdlePriority,
            // A longer lens than the chase view: the racer fills more of the finish shot.
            FieldOfView = 45f,
            Aim = new AimComposer { HorizontalDamping = 0.3f, VerticalDamping = 0.3f },
        });
    }

    private static LevelInfoSO? LevelInfoFor(string sceneName)
    {
        try
        {
            return CatalogueAssets.LoadLevels().FirstOrDefault(l => l != null && l.SceneName == sceneName);
        }
        catch (Exception e)
        {
            Log.Warning($"LevelBuilder: no level info for \"{sceneName}\": {e.Message}");
            return null;
        }
    }

    /// <summary>Two striped pillars beside the kerbs, a chequered banner between them and a chequered line on the road.</summary>
    private static void FinishArch(RoadData road, Spline spline, float distance)
    {
        var arch = new SceneObject("Finish Arch");
        var point = spline.GetPointAndTangent(distance, out var tangent);
        arch.Transform.SetPositionAndRotation(point, Quat.LookRotation(Level(tangent), Vec.Up));
        float half = road.Width * 0.5f + MathF.Max(0f, road.KerbWidth) + 0.8f;
        var red = Color.FromHex("#D7263D");
        var white = Color.FromHex("#F5F5F5");
        const float Height = 7.4f;
        for (int side = -1; side <= 1; side += 2)
        {
            for (int band = 0; band < 5; band++)
            {
                float h = Height / 5f;
                var part = new SceneObject("Pillar", arch.Transform);
                part.Transform.LocalPosition = new Vector3(side * half, h * (band + 0.5f) - 0.3f, 0f);
                part.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Box, ShapeSize = new Vector3(0.9f, h, 0.9f), Color = band % 2 == 0 ? red : white });
            }
        }
        float span = half * 2f + 0.9f;
        var banner = new SceneObject("Banner", arch.Transform);
        banner.Transform.LocalPosition = new Vector3(0f, Height - 1.5f, 0f);
        banner.AddComponent(new MeshRenderer
        {
            Shape = PrimitiveShape.Custom,
            Mesh = Chequer(span, 1.8f, (int)MathF.Round(span / 0.6f), 3, vertical: true),
            CastShadows = false,
        });
        var rim = new SceneObject("Banner Rim", arch.Transform);
        rim.Transform.LocalPosition = new Vector3(0f, Height - 0.45f, 0f);
        rim.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Box, ShapeSize = new Vector3(span, 0.3f, 0.5f), Color = red });

        var line = new SceneObject("Finish Line", arch.Transform);
        line.Transform.LocalPosition = new Vector3(0f, 0.02f, 0f);
        line.AddComponent(new MeshRenderer
        {
            Shape = PrimitiveShape.Custom,
            Mesh = Chequer(road.Width, 2.4f, (int)MathF.Round(road.Width / 0.6f), 4, vertical: false),
            CastShadows = false,
        });
    }

    /// <summary>A row of striped blocks across the very end of the road.</summary>
    private static void RoadEnd(RoadData road, Spline spline)
    {
        var end = new SceneObject("Road End");
        float at = MathF.Max(0f, spline.Length - 1f);
        var point = spline.GetPointAndTangent(at, out var tangent);
        end.Transform.SetPositionAndRotation(point, Quat.LookRotation(Level(tangent), Vec.Up));
        float half = HalfTopWidth(road);
        int blocks = Math.Clamp((int)MathF.Round(half * 2f / 1.5f), 2, 64);
        float width = half * 2f / blocks;
        for (int i = 0; i < blocks; i++)
        {
            var block = new SceneObject("Block", end.Transform);
            block.Transform.LocalPosition = new Vector3(-half + width * (i + 0.5f), 0.5f, 0f);
            block.AddComponent(new MeshRenderer
            {
                Shape = PrimitiveShape.Box,
                ShapeSize = new Vector3(width - 0.05f, 1f, 0.6f),
                Color = i % 2 == 0 ? Color.FromHex("#D7263D") : Color.FromHex("#F5F5F5"),
            });
        }
    }

    private static void Across(Transform parent, string name, Spline spline, float distance, float width, float depth, float lift, Color color)
    {
        var point = spline.GetPointAndTangent(Math.Clamp(distance, 0f, spline.Length), out var tangent);
        var obj = new SceneObject(name, parent);
        obj.Transform.SetPositionAndRotation(point + Vec.Up * lift, Quat.LookRotation(tangent, Vec.Up));
        obj.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Box, ShapeSize = new Vector3(width, 0.01f, depth), Color = color, CastShadows = false });
    }

    private static Vector3 Level(Vector3 v)
    {
        var flat = new Vector3(v.X, 0f, v.Z);
        return flat.LengthSquared() > 1e-8f ? Vector3.Normalize(flat) : Vec.Forward;
    }

    /// <summary>
    /// A black-and-white chequered panel, centred on its origin: upright in x and y and seen from both sides, or
    /// lying in x and z facing up.
    /// </summary>
    public static Mesh Chequer(float width, float height, int columns, int rows, bool vertical)
    {
        // Bounded: the count comes from the road's width in the level file.
        columns = Math.Clamp(columns, 1, 256);
        rows = Math.Clamp(rows, 1, 64);
        var black = Color.FromHex("#1E1F24");
        var white = Color.FromHex("#F7F7F7");
        int faces = vertical ? 2 : 1;
        var vertices = new Vector3[columns * rows * 4 * faces];
        var colors = new Color[vertices.Length];
        var triangles = new int[columns * rows * 6 * faces];
        int v = 0, t = 0;
        for (int face = 0; face < faces; face++)
        {
            for (int c = 0; c < columns; c++)
            {
                for (int r = 0; r < rows; r++)
                {
                    float x0 = -width * 0.5f + width * c / columns, x1 = -width * 0.5f + width * (c + 1) / columns;
                    float y0 = -height * 0.5f + height * r / rows, y1 = -height * 0.5f + height * (r + 1) / rows;
                    var color = (c + r) % 2 == 0 ? black : white;
                    // Corners: near-left, far-left, near-right, far-right ("far" is up, or +z when lying).
                    Vector3 P(float x, float y) => vertical ? new Vector3(x, y, 0f) : new Vector3(x, 0f, y);
                    vertices[v] = P(x0, y0);
                    vertices[v + 1] = P(x0, y1);
                    vertices[v + 2] = P(x1, y0);
                    vertices[v + 3] = P(x1, y1);
                    for (int i = 0; i < 4; i++) colors[v + i] = color;
                    // Clockwise from the front: lying, the front is up; upright, the first face looks toward −z.
                    if (face == 0)
                    {
                        triangles[t++] = v; triangles[t++] = v + 1; triangles[t++] = v + 2;
                        triangles[t++] = v + 2; triangles[t++] = v + 1; triangles[t++] = v + 3;
                    }
                    else
                    {
                        triangles[t++] = v; triangles[t++] = v + 2; triangles[t++] = v + 1;
                        triangles[t++] = v + 2; triangles[t++] = v + 3; triangles[t++] = v + 1;
                    }
                    v += 4;
                }
            }
        }
        return new Mesh(vertices, triangles, null, null, colors);
    }
}

/// <summary>One spot of the start grid: the racer's entry in the level file and where it stands.</summary>
public sealed class GridSlot
{
    public GridSlot(int index, RacerStart start, Vector3 position, Quaternion rotation, SceneObject marker)
    {
        Index = index;
        Start = start;
        Position = position;
        Rotation = rotation;
        Marker = marker;
    }

    /// <summary>Order in the level file's grid (the player first).</summary>
    public int Index { get; }
    public RacerStart Start { get; }
    public Vector3 Position { get; }
    public Quaternion Rotation { get; }
    /// <summary>The empty object at the start pose, named "Start " + the racer's name.</summary>
    public SceneObject Marker { get; }
}

/// <summary>What the builder made of a level file, on the level's root object.</summary>
public sealed class LevelLayout : Component
{
    public LevelFile Level = new();
    public Spline Road = null!;
    public SceneObject RoadObject = null!;
    public SceneObject Scenery = null!;
    /// <summary>Obstacles, spectators, crossings and triggers (<see cref="RoadContentBuilder"/>).</summary>
    public SceneObject Content = null!;
    /// <summary>Cross streets, side roads and tram tracks with their traffic (<see cref="TrafficBuilder"/>).</summary>
    public SceneObject Traffic = null!;
    /// <summary>The ground's surface, to stand things on it.</summary>
    public GroundGrid Ground = null!;
    public Camera Camera = null!;
    public BoxCollider FinishTrigger = null!;
    public RaceData Table = null!;
    public RaceController Race = null!;
    public LevelManager Manager = null!;
    public List<GridSlot> Slots = new();
    /// <summary>The racers made by the builder's racer factory, in grid order.</summary>
    public List<SceneObject> Racers = new();
    /// <summary>Coins, pickups, booster strips, kickers and rails.</summary>
    public SceneObject Pickups = null!;
    /// <summary>The merged static scenery, one object per stretch of road (<see cref="SceneryBaking"/>).</summary>
    public SceneObject BakedScenery = null!;
}
