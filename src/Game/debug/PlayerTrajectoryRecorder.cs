using System.Text.Json;
using System.Text.Json.Serialization;
using Engine.Core;
using Engine.Diagnostics;

/// <summary>One recorded point of the player's line: how far along the road, and the lateral offset aimed at.</summary>
public class TrajectoryPoint
{
    public float distance;
    public float horizontalOffset;
}

public class TrajectoryData
{
    public List<TrajectoryPoint> points = new();
}

/// <summary>
/// Records the player's line along the road, a point every step of road at most once a frame, and writes it to
/// the data folder's "BestTrajectories" when the application quits.
/// </summary>
public class PlayerTrajectoryRecorder : Component
{
    public const string FolderName = "BestTrajectories";

    public bool _isRecording;
    public float _stepLength = 0.5f;
    public string _fileName = "PlayerTrajectory";
    public KinematicSkater? _skater;
    public List<TrajectoryPoint> recordedPoints = new();
    public float _lastSplineDistance;

    private static readonly JsonSerializerOptions s_json = new() { WriteIndented = true, IncludeFields = true };

    protected override void OnFirstFrame() => _skater ??= GetComponent<KinematicSkater>();

    protected override void OnFrame()
    {
        if (!_isRecording || _skater == null) return;
        float at = _skater.CurrentSplineDistance;
        if (at < _lastSplineDistance + _stepLength) return;
        recordedPoints.Add(new TrajectoryPoint { distance = at, horizontalOffset = _skater.TargetHorizontalOffset });
        _lastSplineDistance = at;
    }

    protected override void OnQuitting()
    {
        if (_isRecording) Save();
    }

    /// <summary>Writes the points; returns the file's path, or null when it could not be written.</summary>
    public string? Save()
    {
        try
        {
            // The name comes from the scene; only its last part is used, so it cannot leave the folder.
            string name = Path.GetFileName(_fileName ?? "");
            if (name.Length == 0) name = "PlayerTrajectory";
            if (!name.EndsWith(".json", StringComparison.Ordinal)) name += ".json";
            string folder = Path.Combine(Application.DataPath, FolderName);
            Directory.CreateDirectory(folder);
            string path = Path.Combine(folder, name);
            // Numbers are written by the JSON writer, the same on every machine whatever its culture.
            File.WriteAllText(path, JsonSerializer.Serialize(new TrajectoryData { points = recordedPoints }, s_json));
            Log.Info("Trajectory saved to " + path);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("Trajectory not saved: " + e.Message);
            return null;
        }
    }
}
