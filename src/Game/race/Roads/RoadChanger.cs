using System.Globalization;
using Data.Roads;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Splines;

/// <summary>
/// The spawn settings along a road, taken from the level's road-change triggers: each trigger's data is copied with
/// its distance along the road, and the copies are kept in road order.
/// </summary>
public class RoadChanger : Component
{
    public Spline? Spline;
    public List<RoadChangerDataSO> _roadChangers = new();
    public float[] _defaultOffsets = { -2f, 2f };
    public RoadChangerDataSO? _activeChanger;

    public void Initialize(Spline spline)
    {
        Spline = spline;
        CollectTriggers();
    }

    public void Clear() => _roadChangers.Clear();

    /// <summary>The settings of the last trigger at or before the distance; the defaults before the first or without any.</summary>
    public SplineGroupSpawner.SpawnSettings GetSpawnSettings(SplineGroupSpawner.SpawnSettings defaultSettings, float currentDistance)
    {
        var settings = defaultSettings;
        foreach (var changer in _roadChangers)
        {
            if (changer.CurrentDistance > currentDistance) break;
            settings = changer.SpawnSettings ?? defaultSettings;
        }
        return settings;
    }

    private void CollectTriggers()
    {
        if (Spline == null) return;
        foreach (var trigger in SceneObject.FindAll<RoadChangeTrigger>())
        {
            if (trigger == null || !trigger.IsActiveAndEnabled) continue;
            Log.Info($"RoadChanger: trigger \"{trigger.SceneObject.Name}\"");
            var data = trigger.RoadChangerData;
            if (data == null)
            {
                Log.Warning($"RoadChanger: trigger \"{trigger.SceneObject.Name}\" has no road data; skipped.");
                continue;
            }
            var copy = new RoadChangerDataSO
            {
                Name = data.Name,
                HorizontalOffsetRange = data.HorizontalOffsetRange,
                SpawnSettings = data.SpawnSettings?.Copy() ?? new SplineGroupSpawner.SpawnSettings(),
            };
            copy.SetDistance(Spline.GetNearestDistance(trigger.Transform.Position));
            _roadChangers.Add(copy);
        }
        // A stable sort, so two triggers at one distance keep the scene's order.
        var sorted = _roadChangers.OrderBy(c => c.CurrentDistance).ToList();
        _roadChangers.Clear();
        _roadChangers.AddRange(sorted);
        foreach (var changer in _roadChangers)
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"RoadChanger: distance {changer.CurrentDistance:0.##}"));
    }
}
