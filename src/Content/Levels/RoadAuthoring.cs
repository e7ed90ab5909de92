using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Data;
using Engine.Diagnostics;
using Engine.Maths;

/// <summary>
/// The road authoring tools run outside the game, on a level of their own: the level tool's road commands call
/// these. Each builds what it needs in a fresh runtime and writes what it found to the given writer.
/// </summary>
public static class RoadAuthoring
{
    /// <summary>The lanes a road keeps where no road-change trigger says otherwise.</summary>
    public static SplineGroupSpawner.SpawnSettings DefaultSettings() => new() { LateralOffsets = new[] { -2f, 2f } };

    /// <summary>Lays random road points with the road generator and lists them as "Point_i x y z".</summary>
    public static List<Vector3> RoadPoints(int seed, int count, TextWriter output)
    {
        using var sandbox = new Sandbox(output);
        var generator = new SceneObject("Road Generator").AddComponent<RoadSplineGenerator>();
        generator.Seed = seed;
        generator.numberOfPoints = count;
        var points = generator.GenerateSplinePoints();
        foreach (var point in points) output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{point.Name} {Format(point.Transform.Position)}"));
        return points.Select(p => p.Transform.Position).ToList();
    }

    /// <summary>The spawn settings in force at a road distance of the level, from its road-change triggers.</summary>
    public static SplineGroupSpawner.SpawnSettings SpawnSettingsAt(LevelFile level, float distance, TextWriter output)
    {
        using var sandbox = new Sandbox(output);
        var layout = sandbox.Build(level);
        var changer = new SceneObject("Road Changer").AddComponent<RoadChanger>();
        changer.Initialize(layout.Road);
        var settings = changer.GetSpawnSettings(DefaultSettings(), distance);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"At {distance:0.##} m of \"{level.SceneName}\" ({changer._roadChangers.Count} road changes): lanes [{string.Join(", ", settings.LateralOffsets.Select(o => o.ToString("0.##", CultureInfo.InvariantCulture)))}]"));
        return settings;
    }

    /// <summary>Runs every cleaning trigger of the level; gives how many objects went.</summary>
    public static int CleanAll(LevelFile level, TextWriter output)
    {
        using var sandbox = new Sandbox(output);
        sandbox.Build(level);
        int triggers = SceneObject.FindAll<CleaningTrigger>(includeInactive: true).Count;
        int cleaned = new SceneObject("Generator Cleaner").AddComponent<GeneratorCleaner>().CleanAll();
        output.WriteLine($"\"{level.SceneName}\": {triggers} cleaning triggers removed {cleaned} objects.");
        return cleaned;
    }

    /// <summary>Puts a socket beside the level's road and snaps it to the nearest mesh edge; gives its pose.</summary>
    public static (bool Snapped, Vector3 Position, Quaternion Rotation) SnapSocket(LevelFile level, float distance, float lateral, bool invert, TextWriter output)
    {
        using var sandbox = new Sandbox(output);
        var layout = sandbox.Build(level);
        var road = layout.Road;
        distance = Math.Clamp(distance, 0f, road.Length);
        var socket = new SceneObject("Socket").AddComponent<SocketPoint>();
        socket.invertYRotation = invert;
        socket.Transform.Position = road.GetPoint(distance) + road.GetRight(distance) * lateral;
        bool snapped = socket.SnapToNearestMeshEdge();
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Socket {(snapped ? "snapped" : "not snapped")} at {Format(socket.Transform.Position)}, facing {Format(socket.Transform.Forward)}"));
        return (snapped, socket.Transform.Position, socket.Transform.Rotation);
    }

    private static string Format(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"{v.X:0.###} {v.Y:0.###} {v.Z:0.###}");

    /// <summary>A runtime of its own with an in-memory store; the tools' warnings and errors go to the writer.</summary>
    private sealed class Sandbox : IDisposable
    {
        private readonly TextWriter _output;
        private readonly Runtime _runtime;
        private readonly bool _console;

        public Sandbox(TextWriter output)
        {
            _output = output;
            _console = Log.ConsoleEnabled;
            Log.ConsoleEnabled = false;
            _runtime = new Runtime();
            PreferenceStore.OpenInMemory();
            Log.MessageLogged += OnLogged;
        }

        public LevelLayout Build(LevelFile level)
        {
            LevelLayout? layout = null;
            string name = string.IsNullOrEmpty(level.SceneName) ? "Level" : level.SceneName;
            _runtime.Scenes.Register(name, _ => layout = LevelBuilder.Build(level));
            _runtime.Scenes.LoadNow(name);
            // One frame, so every collider is in the physics world before a query.
            _runtime.Step(1f / 60f);
            return layout ?? throw new InvalidOperationException($"Level \"{name}\" was not built.");
        }

        public void Dispose()
        {
            Log.MessageLogged -= OnLogged;
            foreach (var scene in _runtime.Scenes.Loaded.ToArray())
                foreach (var root in scene.RootObjects.ToArray())
                    EngineObject.DestroyImmediate(root);
            foreach (var root in _runtime.Scenes.Persistent.RootObjects.ToArray()) EngineObject.DestroyImmediate(root);
            Log.ConsoleEnabled = _console;
        }

        private void OnLogged(LogLevel level, string message)
        {
            if (level != LogLevel.Info || message.StartsWith("SocketPoint", StringComparison.Ordinal) || message.StartsWith("RoadChanger", StringComparison.Ordinal))
                _output.WriteLine($"[{level}] {message}");
        }
    }
}
