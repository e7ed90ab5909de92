/*
 * Tests the numbers and list sizes of a level against fixed ranges and adds a message for each one
 * that falls outside. LevelFiles.Check calls it after its own structural tests and passes its
 * problem list, so both sets of messages reach the user together. Check walks the road, the
 * scenery, the grid and the placement lists, and hands the comparisons to In, Count and
 * Placements. It changes nothing in the level and expects nested objects and lists to exist, which
 * the repair step in LevelFiles ensures when a file is parsed.
 */
using System.Globalization;
using System.Numerics;

/// <summary>
/// The sane range of every number in a level file. A file outside them is refused with the field and its value,
/// so a careless edit can never make the builder run out of memory or loop for ever.
/// </summary>
public static class LevelLimits
{
    /// <summary>Largest file read, bytes.</summary>
    public const long MaxFileBytes = 16 * 1024 * 1024;
    /// <summary>
    /// Counts control points as written in the file, before anything is built from them.
    /// </summary>
    public const int MaxPoints = 20_000;
    /// <summary>Metres from the origin a road point may lie, across and up.</summary>
    public const float MaxCoordinate = 100_000f;
    /// <summary>
    /// Applies to Y in both directions, so a point may lie this far above or below zero.
    /// </summary>
    public const float MaxHeight = 10_000f;
    /// <summary>Longest road, measured along its control points, metres.</summary>
    public const float MaxRoadLength = 20_000f;
    /// <summary>
    /// Also ends the loop over the grid in Check, so an oversized grid cannot flood the problem
    /// list.
    /// </summary>
    public const int MaxRacers = 32;
    /// <summary>Entries of one placement list or colour list.</summary>
    public const int MaxListEntries = 10_000;
    public const int MaxColors = 64;
    /// <summary>
    /// The least spacing when there are lamp posts; Check lets 0 through separately because it
    /// means none.
    /// </summary>
    public const float MinLampSpacing = 2f;

    /// <summary>Adds a problem for every number out of its range.</summary>
    public static void Check(LevelFile level, List<string> problems)
    {
        var points = level.Road.Points;
        if (points.Count > MaxPoints) problems.Add(F($"Road.Points has {points.Count} points; at most {MaxPoints} are read."));
        // Adds up the straight distances between neighbouring points: (0,0,0), (30,0,0), (30,0,40)
        // gives 30 + 40 = 70 m. The sum is a double so that thousands of small steps do not lose
        // precision.
        double length = 0;
        for (int i = 0; i < points.Count; i++)
        {
            var p = points[i];
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) break; // reported by the format check
            if (MathF.Abs(p.X) > MaxCoordinate || MathF.Abs(p.Z) > MaxCoordinate || MathF.Abs(p.Y) > MaxHeight)
            {
                problems.Add(F($"Road.Points[{i}] is ({p.X}, {p.Y}, {p.Z}); points lie within {MaxCoordinate} m across and {MaxHeight} m up or down."));
                // One message is enough for a file with many stray points. The length then covers
                // only the stretch before this point.
                break;
            }
            if (i > 0) length += Vector3.Distance(p, points[i - 1]);
        }
        if (length > MaxRoadLength) problems.Add(F($"Road.Points make a road of {length:0} m; it must be at most {MaxRoadLength} m."));

        var road = level.Road;
        In(problems, "Road.Width", road.Width, 1f, 50f);
        In(problems, "Road.KerbWidth", road.KerbWidth, 0f, 5f);
        In(problems, "Road.KerbHeight", road.KerbHeight, 0f, 2f);
        In(problems, "Road.ShoulderWidth", road.ShoulderWidth, 0f, 20f);
        // Zero passes this range but not LevelFiles.Check, which wants the finish above 0.
        In(problems, "FinishDistance", level.FinishDistance, 0f, MaxRoadLength);

        var s = level.Scenery;
        In(problems, "Scenery.Sky.FogStart", s.Sky.FogStart, 0f, 2000f);
        In(problems, "Scenery.Sky.FogEnd", s.Sky.FogEnd, 0f, 2000f);
        In(problems, "Scenery.Sky.SunIntensity", s.Sky.SunIntensity, 0f, 10f);
        In(problems, "Scenery.Sky.SunYaw", s.Sky.SunYaw, -360f, 360f);
        In(problems, "Scenery.Sky.SunPitch", s.Sky.SunPitch, -90f, 90f);
        In(problems, "Scenery.Ground.ColorVariation", s.Ground.ColorVariation, 0f, 1f);
        In(problems, "Scenery.Ground.HillHeight", s.Ground.HillHeight, 0f, 200f);
        In(problems, "Scenery.Ground.VergeWidth", s.Ground.VergeWidth, 0f, 50f);
        In(problems, "Scenery.Buildings.Density", s.Buildings.Density, 0f, 1f);
        In(problems, "Scenery.Buildings.Setback", s.Buildings.Setback, 0f, 100f);
        In(problems, "Scenery.Buildings.Width", s.Buildings.Width, 1f, 100f);
        In(problems, "Scenery.Buildings.Depth", s.Buildings.Depth, 1f, 100f);
        In(problems, "Scenery.Buildings.Height", s.Buildings.Height, 1f, 300f);
        In(problems, "Scenery.Buildings.Gap", s.Buildings.Gap, 0f, 500f);
        In(problems, "Scenery.Trees.Spacing", s.Trees.Spacing, 0f, 1000f);
        In(problems, "Scenery.Trees.Setback", s.Trees.Setback, 0f, 100f);
        In(problems, "Scenery.Trees.Scale", s.Trees.Scale, 0.1f, 10f);
        In(problems, "Scenery.Trees.RoundChance", s.Trees.RoundChance, 0f, 1f);
        // The int is converted to float to share the range test; floats hold whole numbers of this
        // size exactly.
        In(problems, "Scenery.Trees.BackgroundCount", s.Trees.BackgroundCount, 0f, 2000f);
        // Zero skips the test, and any other value must be 2 to 1000. A spacing of 1 reads "is 1;
        // it must be 0 for none, or between 2 and 1000". NaN differs from 0, so it reaches the
        // test and fails.
        if (s.LampPosts.Spacing != 0f) In(problems, "Scenery.LampPosts.Spacing", s.LampPosts.Spacing, MinLampSpacing, 1000f, "0 for none, or");
        In(problems, "Scenery.Barriers.BendThreshold", s.Barriers.BendThreshold, 0f, 180f);
        In(problems, "Scenery.Barriers.SlopeThreshold", s.Barriers.SlopeThreshold, 0f, 90f);
        In(problems, "Scenery.Billboards.Spacing", s.Billboards.Spacing, 0f, 5000f);
        Count(problems, "Scenery.Buildings.Colors", s.Buildings.Colors.Count, MaxColors);
        Count(problems, "Scenery.Trees.CrownColors", s.Trees.CrownColors.Count, MaxColors);
        Count(problems, "Scenery.Barriers.Colors", s.Barriers.Colors.Count, MaxColors);
        Count(problems, "Scenery.Billboards.Colors", s.Billboards.Colors.Count, MaxColors);

        Count(problems, "Grid", level.Grid.Count, MaxRacers);
        // The count above has already reported an oversized grid, so details are given for the
        // first 32 racers only.
        for (int i = 0; i < level.Grid.Count && i < MaxRacers; i++)
        {
            var r = level.Grid[i];
            string at = $"Grid[{i}].";
            In(problems, at + "MaxSpeed", r.MaxSpeed, 0f, 200f);
            In(problems, at + "Accelerating", r.Accelerating, 0f, 200f);
            In(problems, at + "Braking", r.Braking, 0f, 200f);
            In(problems, at + "StartDistance", r.StartDistance, 0f, MaxRoadLength);
            In(problems, at + "LateralOffset", r.LateralOffset, -50f, 50f);
            In(problems, at + "MaxStartDelay", r.MaxStartDelay, 0f, 600f);
        }

        Placements(problems, "Obstacles", level.Obstacles);
        Placements(problems, "Traffic", level.Traffic);
        Placements(problems, "Pedestrians", level.Pedestrians);
        Placements(problems, "Crowds", level.Crowds);
        Placements(problems, "Coins", level.Coins);
        Placements(problems, "BoosterLines", level.BoosterLines);
        Placements(problems, "Pickups", level.Pickups);
        Placements(problems, "Triggers", level.Triggers);
        for (int i = 0; i < level.Traffic.Count && i < MaxListEntries; i++)
        {
            var t = level.Traffic[i];
            // Placements has already reported an empty entry.
            if (t == null) continue;
            In(problems, $"Traffic[{i}].Speed", t.Speed, 0.5f, 60f);
            In(problems, $"Traffic[{i}].Length", t.Length, 0f, 3000f);
            // Traffic needs a count of at least 1, whereas a coin line may have 0.
            In(problems, $"Traffic[{i}].Count", t.Count, 1f, TrafficPlacement.MaxCount);
            In(problems, $"Traffic[{i}].TriggerAhead", t.TriggerAhead, 0f, 1000f);
            // Traffic other than a crossing runs beside the road, so it must lie 8 to 60 m from
            // the centre line on either side. An offset of -12 is tested as 12 and passes; -3 is
            // reported as 3. A crossing uses the offset's sign for the side the car comes from, so
            // this minimum does not apply to it.
            if (t.Kind != TrafficPlacement.Crossing) In(problems, $"Traffic[{i}].LateralOffset", MathF.Abs(t.LateralOffset), 8f, 60f);
        }
        for (int i = 0; i < level.Coins.Count && i < MaxListEntries; i++)
        {
            In(problems, $"Coins[{i}].Count", level.Coins[i].Count, 0f, 1000f);
            In(problems, $"Coins[{i}].Spacing", level.Coins[i].Spacing, 0f, 100f);
            In(problems, $"Coins[{i}].Height", level.Coins[i].Height, 0f, 20f);
            In(problems, $"Coins[{i}].Swing", level.Coins[i].Swing, 0f, 20f);
        }
        for (int i = 0; i < level.BoosterLines.Count && i < MaxListEntries; i++)
        {
            In(problems, $"BoosterLines[{i}].Length", level.BoosterLines[i].Length, 0.5f, 100f);
            In(problems, $"BoosterLines[{i}].Width", level.BoosterLines[i].Width, 0.5f, 50f);
        }
        Placements(problems, "Ramps", level.Ramps);
        for (int i = 0; i < level.Ramps.Count && i < MaxListEntries; i++)
        {
            In(problems, $"Ramps[{i}].Length", level.Ramps[i].Length, 4f, 200f);
            In(problems, $"Ramps[{i}].Height", level.Ramps[i].Height, 0.5f, 30f);
            In(problems, $"Ramps[{i}].Speed", level.Ramps[i].Speed, 1f, 200f);
        }
        Placements(problems, "Rails", level.Rails);
        for (int i = 0; i < level.Rails.Count && i < MaxListEntries; i++)
        {
            In(problems, $"Rails[{i}].Length", level.Rails[i].Length, 2f, 500f);
            In(problems, $"Rails[{i}].Speed", level.Rails[i].Speed, 1f, 200f);
        }
        // LevelFiles.CheckPlacements holds trigger lengths to the narrower 0.1 to 500 m; raising
        // the limit means changing that range too.
        for (int i = 0; i < level.Triggers.Count && i < MaxListEntries; i++)
            In(problems, $"Triggers[{i}].Length", level.Triggers[i].Length, 0f, MaxRoadLength);
    }

    /// <summary>
    /// Covers what every RoadPlacement shares: list size, missing entries, distance and offset.
    /// Ranges for a particular kind are tested by the caller. The loop stops at MaxListEntries, so
    /// an overlong list costs one count message and a bounded amount of work.
    /// </summary>
    private static void Placements<T>(List<string> problems, string field, List<T> list) where T : RoadPlacement
    {
        Count(problems, field, list.Count, MaxListEntries);
        for (int i = 0; i < list.Count && i < MaxListEntries; i++)
        {
            if (list[i] is not { } p)
            {
                problems.Add($"{field}[{i}] is empty.");
                continue;
            }
            In(problems, $"{field}[{i}].Distance", p.Distance, 0f, MaxRoadLength);
            In(problems, $"{field}[{i}].LateralOffset", p.LateralOffset, -500f, 500f);
        }
    }

    /// <summary>
    /// Each end is tested and named separately: a Setback of 3 to 120 against 0 to 100 reports only
    /// "Scenery.Buildings.Setback.Max".
    /// </summary>
    private static void In(List<string> problems, string field, FloatRange range, float min, float max)
    {
        In(problems, field + ".Min", range.Min, min, max);
        In(problems, field + ".Max", range.Max, min, max);
    }

    // Written so NaN fails too.
    private static void In(List<string> problems, string field, float value, float min, float max, string lead = "")
    {
        // Both ends are allowed, so a road width of exactly 1 or 50 passes.
        if (value >= min && value <= max) return;
        string allowed = lead.Length > 0 ? lead + " " : "";
        problems.Add(F($"{field} is {value}; it must be {allowed}between {min} and {max}."));
    }

    /// <summary>
    /// A list of exactly the maximum length passes. Despite the wording "are read", a longer list
    /// is not cut short: the problem refuses the file.
    /// </summary>
    private static void Count(List<string> problems, string field, int count, int max)
    {
        if (count > max) problems.Add(F($"{field} has {count} entries; at most {max} are read."));
    }

    /// <summary>
    /// Taking a FormattableString delays the formatting until the culture is chosen here. With a
    /// plain string the numbers would follow the machine's settings, and 0.5 could show as "0,5",
    /// unlike the file being edited.
    /// </summary>
    private static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
