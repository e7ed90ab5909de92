using System.Globalization;
using Engine.Maths;
using Engine.Splines;

/// <summary>
/// Places what a level's road carries besides the racers: spectators on the outside of bends, pedestrian crossings,
/// stretches where the road narrows, obstacles, and the cleaning triggers that keep the scenery clear of the
/// spectators and the crossings. Later levels carry more of each. The same seed always places the same things.
/// </summary>
public static class LevelFurnisher
{
    /// <summary>Nothing is placed before this distance (the grid and the first metres of racing).</summary>
    public const float StartClear = 80f;
    /// <summary>Nor this close before the finish line.</summary>
    public const float FinishClear = 50f;
    /// <summary>The racers' usable half width on the open road, and inside a narrowed stretch.</summary>
    public const float OpenRange = 3.5f;
    public const float NarrowRange = 2f;
    public static readonly float[] OpenLanes = { -2f, 2f };
    public static readonly float[] NarrowLanes = { -1f, 1f };
    /// <summary>Half the road's top (asphalt, kerbs, shoulders) of the levels this makes.</summary>
    public const float RoadEdge = 6f;

    public static int Crowds(int index) => Math.Min(8, 2 + Math.Max(1, index) / 2);
    public static int Crossings(int index) => Math.Min(5, 1 + Math.Max(1, index) / 3);
    public static int RoadChanges(int index) => Math.Min(4, 1 + Math.Max(1, index) / 4);
    public static int Obstacles(int index) => Math.Min(24, 4 + Math.Max(1, index) * 2);
    public static int TrafficCrossings(int index) => Math.Min(4, 1 + Math.Max(1, index) / 3);

    /// <summary>Side roads lie this far from the centre line, tram tracks a little nearer.</summary>
    public const float SideRoadOffset = 13.5f;
    public const float TrackOffset = 11.5f;

    /// <summary>
    /// What runs beside the road on a level: an oncoming stream, a two-lane side road or a tram track by the level's
    /// number, and from level 4 on a second one.
    /// </summary>
    public static List<string> Ways(int index)
    {
        index = Math.Max(1, index);
        var ways = new List<string>
        {
            (index % 3) switch { 1 => TrafficPlacement.Stream, 2 => TrafficPlacement.SideRoad, _ => TrafficPlacement.Tram },
        };
        if (index >= 4) ways.Add(index % 3 == 2 ? TrafficPlacement.Stream : TrafficPlacement.SideRoad);
        return ways;
    }

    /// <summary>The level's number from its scene name ("Level07" is 7); 1 when it has none.</summary>
    public static int IndexOf(string sceneName)
    {
        int end = sceneName.Length;
        int start = end;
        while (start > 0 && char.IsAsciiDigit(sceneName[start - 1])) start--;
        if (start == end || end - start > 6) return 1;
        return Math.Max(1, int.Parse(sceneName.AsSpan(start, end - start), NumberStyles.None, CultureInfo.InvariantCulture));
    }

    public static void Furnish(LevelFile level, SplineCurve road, int index, int seed)
    {
        var random = new SeededRandom(unchecked(seed * 31 + 977));
        var samples = new RoadSamples(road);
        float first = StartClear, last = MathF.Min(level.FinishDistance, road.Length) - FinishClear;
        var taken = new List<(float From, float To)>();
        bool Free(float from, float to) => from >= first && to <= last && taken.All(t => to < t.From || from > t.To);

        // Spectators where the road bends, on its outside, behind the guard rail.
        var bends = new List<(float At, int Outside)>();
        for (float s = first; s < last; s += 5f)
        {
            float turn = samples.TurnOver(s - 10f, 20f);
            if (MathF.Abs(turn) > 9f) bends.Add((s, turn > 0f ? -1 : 1));
        }
        Shuffle(bends, random);
        int crowds = 0;
        foreach (var (at, outside) in bends)
        {
            if (crowds == Crowds(index)) break;
            int count = Math.Min(CrowdPlacement.MaxCount, 5 + index / 2);
            float spacing = 1.4f;
            float length = count * spacing;
            float from = at - length * 0.5f;
            if (!Free(from - 10f, from + length + 10f)) continue;
            taken.Add((from - 10f, from + length + 10f));
            var crowd = new CrowdPlacement { Kind = "spectators", Distance = Round(from), LateralOffset = outside, Count = count, Spacing = spacing, Setback = 1.6f };
            level.Crowds.Add(crowd);
            // Clears the trees and lamp posts where they stand (the guard rail stays).
            level.Triggers.Add(new TriggerPlacement
            {
                Kind = TriggerPlacement.Cleaning,
                Distance = Round(from + length * 0.5f),
                LateralOffset = outside * (RoadEdge + crowd.Setback + 1f),
                Length = Round(length + 6f),
                Width = 7f,
            });
            crowds++;
        }

        // Straight stretches take the rest.
        bool Straight(float from, float to)
        {
            for (float s = from; s < to; s += 5f)
                if (MathF.Abs(samples.TurnOver(s, 10f)) > 6f) return false;
            return true;
        }
        float Spot(float length)
        {
            for (int tries = 0; tries < 150; tries++)
            {
                float s = random.Range(first, last - length);
                if (Free(s - 8f, s + length + 8f) && Straight(s, s + length)) return s;
            }
            for (int tries = 0; tries < 150; tries++)
            {
                float s = random.Range(first, last - length);
                if (Free(s - 8f, s + length + 8f)) return s;
            }
            return -1f;
        }

        for (int i = 0; i < RoadChanges(index); i++)
        {
            float length = random.Range(60f, 90f);
            float s = Spot(length);
            if (s < 0f) break;
            taken.Add((s - 8f, s + length + 8f));
            level.Triggers.Add(RoadChange(s, NarrowRange, NarrowLanes));
            level.Triggers.Add(RoadChange(s + length, OpenRange, OpenLanes));
        }

        for (int i = 0; i < Crossings(index); i++)
        {
            float s = Spot(8f);
            if (s < 0f) break;
            taken.Add((s - 15f, s + 23f));
            int side = random.Value < 0.5f ? -1 : 1;
            level.Pedestrians.Add(new PedestrianPlacement
            {
                Kind = PedestrianPlacement.Crossing,
                Distance = Round(s + 4f),
                LateralOffset = side,
                Count = Math.Min(PedestrianPlacement.MaxCount, 2 + index / 3),
                Speed = Round(random.Range(1.3f, 1.9f)),
                TriggerAhead = 45f,
            });
            // The pavements where they walk on and off the road are kept clear of trees and lamp posts.
            level.Triggers.Add(new TriggerPlacement { Kind = TriggerPlacement.Cleaning, Distance = Round(s + 4f), Length = 8f, Width = 2f * (RoadEdge + 14f) });
        }

        // Obstacles in one lane at a time, so there is always a way past.
        float[] lanes = { -2.2f, 0f, 2.2f };
        for (int i = 0; i < Obstacles(index); i++)
        {
            float s = Spot(6f);
            if (s < 0f) break;
            taken.Add((s - 6f, s + 12f));
            float v = random.Value;
            string kind = v < 0.4f ? ObstaclePlacement.Cone : v < 0.62f ? ObstaclePlacement.Barrier : v < 0.85f ? ObstaclePlacement.Crate : ObstaclePlacement.Log;
            float lateral = kind == ObstaclePlacement.Log
                ? (random.Value < 0.5f ? -1f : 1f) * 2.2f
                : lanes[random.Range(0, lanes.Length)];
            level.Obstacles.Add(new ObstaclePlacement { Kind = kind, Distance = Round(s + 3f), LateralOffset = lateral });
        }

        AddTraffic(level, samples, index, seed, first, last, Free, taken);

        level.Obstacles.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        level.Traffic.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        level.Pedestrians.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        level.Crowds.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        level.Triggers.Sort((a, b) => a.Distance.CompareTo(b.Distance));
    }

    /// <summary>
    /// Traffic goes in last, from a random sequence of its own, so it leaves the rest of a level as it was.
    /// Cross streets keep clear of everything on the road; side roads and tracks keep clear of spectators, people
    /// crossing, cross streets and each other, and follow gentle bends only.
    /// </summary>
    private static void AddTraffic(LevelFile level, RoadSamples samples, int index, int seed, float first, float last,
        Func<float, float, bool> free, List<(float From, float To)> taken)
    {
        var random = new SeededRandom(unchecked(seed * 53 + 4099));
        var beside = new List<(float From, float To)>();
        foreach (var c in level.Crowds) beside.Add((c.Distance - 10f, c.Distance + c.Count * c.Spacing + 10f));
        foreach (var p in level.Pedestrians) beside.Add((p.Distance - 15f, p.Distance + 15f));
        bool Clear(float from, float to) => from >= first && to <= last && beside.All(t => to < t.From || from > t.To);
        bool Gentle(float from, float to)
        {
            for (float s = from; s < to; s += 5f)
                if (MathF.Abs(samples.TurnOver(s, 10f)) > 12f) return false;
            return true;
        }

        for (int i = 0; i < TrafficCrossings(index); i++)
        {
            for (int tries = 0; tries < 150; tries++)
            {
                float s = random.Range(first + 60f, last - 10f);
                if (!free(s - 25f, s + 25f) || !Clear(s - 25f, s + 25f) || !Gentle(s - 20f, s + 20f)) continue;
                taken.Add((s - 25f, s + 25f));
                beside.Add((s - 25f, s + 25f));
                level.Traffic.Add(new TrafficPlacement
                {
                    Kind = TrafficPlacement.Crossing,
                    Distance = Round(s),
                    LateralOffset = random.Value < 0.5f ? -1f : 1f,
                    Speed = Round(random.Range(9f, 12f)),
                    Count = 1,
                    TriggerAhead = Round(random.Range(75f, 90f)),
                });
                // The street's corridor is cleared of trees, lamp posts and buildings on both sides.
                level.Triggers.Add(new TriggerPlacement { Kind = TriggerPlacement.Cleaning, Distance = Round(s), Length = 9f, Width = 2f * (TrafficBuilder.CrossStreetReach + 2f) });
                break;
            }
        }

        foreach (var kind in Ways(index))
        {
            float length = kind switch
            {
                TrafficPlacement.Tram => random.Range(320f, 460f),
                TrafficPlacement.Stream => random.Range(240f, 360f),
                _ => random.Range(260f, 380f),
            };
            float ahead = kind == TrafficPlacement.Stream ? 0f : kind == TrafficPlacement.Tram ? 90f : 60f;
            int side = random.Value < 0.5f ? -1 : 1;
            for (int tries = 0; tries < 200; tries++)
            {
                // A shorter stretch fits where a long one does not.
                if (tries > 0 && tries % 25 == 0) length = MathF.Max(160f, length * 0.85f);
                float s = random.Range(first + ahead, MathF.Max(first + ahead, last - length));
                if (!Clear(s - 10f, s + length + 10f) || !Gentle(s, s + length)) continue;
                beside.Add((s - 10f, s + length + 10f));
                float offset = kind == TrafficPlacement.Tram ? TrackOffset : SideRoadOffset;
                level.Traffic.Add(new TrafficPlacement
                {
                    Kind = kind,
                    Distance = Round(s),
                    LateralOffset = side * offset,
                    Length = Round(length),
                    Speed = Round(kind == TrafficPlacement.Tram ? random.Range(13f, 16f) : random.Range(10f, 15f)),
                    Count = kind switch
                    {
                        TrafficPlacement.Tram => 4 + index / 3,
                        TrafficPlacement.Stream => Math.Min(16, 10 + index / 3),
                        _ => Math.Min(14, 8 + index / 2),
                    },
                    TriggerAhead = ahead,
                });
                // Its corridor is cleared of the scenery, a box every 20 m.
                float width = (kind == TrafficPlacement.Tram ? TrafficBuilder.TrackWidth : TrafficBuilder.SideRoadWidth) + 6f;
                for (float c = s + 10f; c < s + length; c += 20f)
                    level.Triggers.Add(new TriggerPlacement { Kind = TriggerPlacement.Cleaning, Distance = Round(c), LateralOffset = side * offset, Length = 22f, Width = width });
                break;
            }
        }
    }

    private static TriggerPlacement RoadChange(float at, float range, float[] lanes) => new()
    {
        Kind = TriggerPlacement.RoadChange,
        Distance = Round(at),
        Length = 2f,
        HorizontalOffsetRange = range,
        LateralOffsets = lanes.ToList(),
    };

    private static float Round(float v) => MathF.Round(v * 10f) / 10f;

    private static void Shuffle<T>(List<T> list, SeededRandom random)
    {
        for (int i = list.Count - 1; i > 0; i--)
        {
            int j = random.Range(0, i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }
}
