using System.Numerics;
using Engine.Maths;
using Engine.Splines;

/// <summary>
/// Makes a whole level from one seed: a road chained from stretches of the spline point generator (a straight
/// start, rolling, steep, climbing and bending stretches, a straight finish), checked with <see cref="RoadSurvey"/>,
/// then the scenery theme, the start grid, the finish and what the road carries (<see cref="LevelFurnisher"/>, more of
/// it on later levels, by the number in the scene name). The same seed always makes the same level.
/// </summary>
public static partial class LevelMaker
{
    public const int StartPoints = 5;
    public const int FinishPoints = 9;
    /// <summary>The finish line lies this far into the final straight; the rest is room to brake.</summary>
    public const float FinishLineIntoStraight = 20f;
    public const float GridFrontDistance = 36f;
    public const float GridRowSpacing = 6f;
    public const float GridLateralOffset = 1.8f;
    public const int Bots = 5;
    public const int Attempts = 200;

    private const float NominalStep = 15f;
    // Control points of a new stretch stay this far from the road laid before its last few points.
    private const float PointClearance = 45f;
    private const int RecentPointsExempt = 8;

    private static readonly string[] BotNames = { "Rex", "Nova", "Kai", "Juno", "Ziggy", "Mika", "Blaze", "Tess", "Dash", "Lola", "Vik", "Skye" };
    private static readonly string[] BotColors = { "#2F8CF0", "#3DBE4E", "#E84A5F", "#9B5DE5", "#F5D547", "#1FC8C8", "#FF5FA2", "#6E7BFF" };
    public const string PlayerColor = "#FF8A1F";

    private enum Stretch { Rolling, Steep, Climb, BendLeft, BendRight }

    /// <summary>Shortest and longest road drawn: about 65 s to 110 s of racing at the player's pace.</summary>
    public const float MinTargetLength = 1450f;
    public const float MaxTargetLength = 2700f;

    /// <summary>The level a seed makes; the length is drawn from the seed too.</summary>
    public static LevelFile Make(int seed, string sceneName)
    {
        var random = new SeededRandom(seed);
        float target = random.Range(MinTargetLength, MaxTargetLength);
        string theme = SceneryThemes.Names[random.Range(0, SceneryThemes.Names.Count)];
        int scenerySeed = random.Range(1, int.MaxValue);
        int gridSeed = random.Range(1, int.MaxValue);

        for (int attempt = 0; attempt < Attempts; attempt++)
        {
            var points = TryRoad(seed, attempt, target);
            if (points == null) continue;
            var curve = new SplineCurve(points);
            var scenery = SceneryThemes.Create(theme);
            scenery.Seed = scenerySeed;
            var level = new LevelFile
            {
                SceneName = sceneName,
                Seed = seed,
                Road = new RoadData { Points = points },
                Scenery = scenery,
                Grid = MakeGrid(new SeededRandom(gridSeed)),
                FinishDistance = MathF.Round(curve.Length - (FinishPoints * NominalStep - FinishLineIntoStraight), 1),
            };
            LevelFurnisher.Furnish(level, curve, LevelFurnisher.IndexOf(sceneName), seed);
            AddPickups(level, seed);
            return level;
        }
        throw new InvalidOperationException($"Seed {seed} made no drivable road in {Attempts} attempts.");
    }

    /// <summary>A chained road, or null when this attempt does not make a good one.</summary>
    private static List<Vector3>? TryRoad(int seed, int attempt, float target)
    {
        var random = new SeededRandom(unchecked(seed * 7919 + attempt * 104729 + 17));
        var road = new List<Vector3> { Vector3.Zero };
        float yaw = 0f;

        Append(road, ref yaw, Straight(StartPoints, random));
        float finishLength = FinishPoints * NominalStep;
        float middle = target - road.Count * NominalStep - finishLength;

        // Every level gets a drop, a climb and a bend each way; the rest is drawn.
        var plan = new List<Stretch> { Stretch.Steep, Stretch.Climb, Stretch.BendLeft, Stretch.BendRight };
        int extra = Math.Max(0, (int)(middle / 90f) - plan.Count);
        for (int i = 0; i < extra; i++) plan.Add(Drawn(random));
        Shuffle(plan, random);
        plan.Insert(0, Stretch.Rolling);

        int next = 0;
        while (PolylineLength(road) < target - finishLength - 30f)
        {
            var kind = next < plan.Count ? plan[next] : Drawn(random);
            next++;
            if (!TryAppendStretch(road, ref yaw, kind, random)) return null;
        }
        if (next < plan.Count) return null;

        var finish = Straight(FinishPoints, random);
        if (!Clear(road, Place(finish.GeneratePoints(), road[^1], yaw))) return null;
        Append(road, ref yaw, finish);

        var survey = RoadSurvey.Of(road);
        if (survey.DrivingProblems().Count > 0 || survey.MissingFeatures().Count > 0) return null;
        return road;
    }

    private static bool TryAppendStretch(List<Vector3> road, ref float yaw, Stretch kind, SeededRandom random)
    {
        for (int tries = 0; tries < 60; tries++)
        {
            var generator = Generator(kind, random);
            var placed = Place(generator.GeneratePoints(), road[^1], yaw);
            float turn = YawOf(placed[^2], placed[^1]) - yaw;
            turn = Mathx.DeltaAngle(0f, turn);
            if (kind == Stretch.BendLeft && turn > -35f) continue;
            if (kind == Stretch.BendRight && turn < 35f) continue;
            if (!Clear(road, placed)) continue;
            road.AddRange(placed);
            yaw = YawOf(road[^2], road[^1]);
            return true;
        }
        return false;
    }

    private static void Append(List<Vector3> road, ref float yaw, SplinePointGenerator generator)
    {
        road.AddRange(Place(generator.GeneratePoints(), road[^1], yaw));
        yaw = YawOf(road[^2], road[^1]);
    }

    private static SplinePointGenerator Straight(int points, SeededRandom random) => new()
    {
        numberOfPoints = points,
        segmentLengthVariation = 0f,
        maxTurnAngle = 0f,
        descentRate = 0f,
        descentRateVariation = 0f,
        curvatureVariation = 0f,
        flatZoneChance = 1f,
        Seed = random.Range(1, int.MaxValue),
    };

    private static SplinePointGenerator Generator(Stretch kind, SeededRandom random)
    {
        var g = new SplinePointGenerator { Seed = random.Range(1, int.MaxValue) };
        switch (kind)
        {
            case Stretch.Rolling:
                g.numberOfPoints = random.Range(4, 9);
                g.maxTurnAngle = random.Range(8f, 14f);
                g.descentRate = random.Range(-1.4f, -0.6f);
                break;
            case Stretch.Steep:
                g.numberOfPoints = random.Range(2, 5);
                g.segmentLengthVariation = 0.5f;
                g.curvatureVariation = 1f;
                g.maxTurnAngle = 5f;
                g.descentRate = random.Range(-4.6f, -3.2f);
                g.descentRateVariation = 0.3f;
                g.flatZoneChance = 0f;
                break;
            case Stretch.Climb:
                g.numberOfPoints = random.Range(3, 6);
                g.segmentLengthVariation = 1f;
                g.curvatureVariation = 2f;
                g.maxTurnAngle = 8f;
                g.descentRate = random.Range(1.2f, 2.2f);
                g.descentRateVariation = 0.3f;
                g.flatZoneChance = 0.15f;
                break;
            case Stretch.BendLeft:
            case Stretch.BendRight:
                g.numberOfPoints = random.Range(5, 8);
                g.descentRate = -0.8f;
                g.flatZoneChance = 0.4f;
                break;
        }
        return g;
    }

    private static Stretch Drawn(SeededRandom random)
    {
        float v = random.Value;
        return v < 0.4f ? Stretch.Rolling : v < 0.6f ? Stretch.Steep : v < 0.75f ? Stretch.Climb : v < 0.875f ? Stretch.BendLeft : Stretch.BendRight;
    }

    /// <summary>Generator points (from the origin, heading +z) moved to start at a point facing a heading.</summary>
    private static List<Vector3> Place(List<Vector3> local, Vector3 origin, float yawDegrees)
    {
        var rotation = Quat.AngleAxis(yawDegrees, Vec.Up);
        var placed = new List<Vector3>(local.Count);
        foreach (var p in local)
        {
            var w = origin + Vector3.Transform(p, rotation);
            placed.Add(new Vector3(Round(w.X), Round(w.Y), Round(w.Z)));
        }
        return placed;
    }

    // Points are saved to the millimetre; rounding here keeps the checked road the one that is saved.
    private static float Round(float v) => MathF.Round(v * 1000f) / 1000f;

    private static bool Clear(List<Vector3> road, List<Vector3> added)
    {
        int limit = road.Count - RecentPointsExempt;
        foreach (var q in added)
        {
            for (int i = 0; i < limit; i++)
            {
                float dx = road[i].X - q.X, dz = road[i].Z - q.Z;
                if (dx * dx + dz * dz < PointClearance * PointClearance) return false;
            }
        }
        return true;
    }

    private static float YawOf(Vector3 from, Vector3 to) => MathF.Atan2(to.X - from.X, to.Z - from.Z) * (180f / MathF.PI);

    private static float PolylineLength(List<Vector3> points)
    {
        float length = 0f;
        for (int i = 1; i < points.Count; i++) length += Vector3.Distance(points[i - 1], points[i]);
        return length;
    }

    private static void Shuffle<T>(List<T> list, SeededRandom random)
    {
        for (int i = list.Count - 1; i > 0; i--)
        {
            int j = random.Range(0, i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    /// <summary>Three rows of two: the player at the back, the bots ahead, each bot its own name and colour.</summary>
    private static List<RacerStart> MakeGrid(SeededRandom random)
    {
        var names = BotNames.ToList();
        var colors = BotColors.ToList();
        Shuffle(names, random);
        Shuffle(colors, random);
        var spots = new List<(float Distance, float Offset)>();
        for (int row = 0; row < 3; row++)
        {
            float distance = GridFrontDistance - row * GridRowSpacing;
            spots.Add((distance, -GridLateralOffset));
            spots.Add((distance, GridLateralOffset));
        }
        // The player takes a back-row spot, either side.
        int playerSpot = 4 + random.Range(0, 2);
        var grid = new List<RacerStart>
        {
            new()
            {
                Name = "Player",
                IsPlayer = true,
                Color = PlayerColor,
                MaxSpeed = 20f,
                Accelerating = 5.5f,
                Braking = 8f,
                StartDistance = spots[playerSpot].Distance,
                LateralOffset = spots[playerSpot].Offset,
            },
        };
        spots.RemoveAt(playerSpot);
        for (int i = 0; i < Bots; i++)
        {
            grid.Add(new RacerStart
            {
                Name = names[i],
                Color = colors[i],
                MaxSpeed = MathF.Round(random.Range(18f, 21.5f), 1),
                Accelerating = MathF.Round(random.Range(4.5f, 6f), 1),
                Braking = 8f,
                StartDistance = spots[i].Distance,
                LateralOffset = spots[i].Offset,
                MaxStartDelay = MathF.Round(random.Range(0.3f, 0.9f), 2),
            });
        }
        return grid;
    }
}
