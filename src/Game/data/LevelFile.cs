using System.Numerics;

/// <summary>
/// One level as data: the road, the scenery, the start grid, the finish, and what later features place on the road.
/// Saved as JSON, one file per level, named after the level's scene.
/// </summary>
public class LevelFile
{
    public const int CurrentFormat = 1;

    public int Format = CurrentFormat;
    /// <summary>The scene this file builds; matches the level list.</summary>
    public string SceneName = "";
    /// <summary>Seed the road was generated from, and of everything the builder varies.</summary>
    public int Seed;
    public RoadData Road = new();
    public SceneryData Scenery = new();
    /// <summary>The player first, then the bots.</summary>
    public List<RacerStart> Grid = new();
    /// <summary>Distance along the road of the finish line, metres.</summary>
    public float FinishDistance;

    // Filled by later features; empty lists until then.
    public List<ObstaclePlacement> Obstacles = new();
    public List<TrafficPlacement> Traffic = new();
    public List<PedestrianPlacement> Pedestrians = new();
    /// <summary>Spectators standing beside the road.</summary>
    public List<CrowdPlacement> Crowds = new();
    public List<CoinLinePlacement> Coins = new();
    public List<BoosterLinePlacement> BoosterLines = new();
    public List<PickupPlacement> Pickups = new();
    public List<TriggerPlacement> Triggers = new();
    /// <summary>Kickers that launch a racer along a jump arc.</summary>
    public List<RampPlacement> Ramps = new();
    /// <summary>Rails beside the line that a racer grinds along.</summary>
    public List<RailPlacement> Rails = new();
    /// <summary>The finish cutscene; null on levels without a reward box.</summary>
    public CutsceneSlot? Cutscene;
    /// <summary>The lootbox the level hands out; null for none.</summary>
    public LootboxSlot? Lootbox;
}

/// <summary>The road: control points of its spline in world space, and its cross-section.</summary>
public class RoadData
{
    public List<Vector3> Points = new();
    /// <summary>Asphalt width kerb to kerb, metres.</summary>
    public float Width = 8f;
    /// <summary>0 for no kerbs.</summary>
    public float KerbWidth = 0.5f;
    public float KerbHeight = 0.06f;
    public float ShoulderWidth = 1.5f;
}

/// <summary>A float range, both ends included.</summary>
public struct FloatRange
{
    public float Min;
    public float Max;

    public FloatRange(float min, float max)
    {
        Min = min;
        Max = max;
    }
}

/// <summary>How the world around the road looks; the builder varies it with the scenery seed.</summary>
public class SceneryData
{
    /// <summary>Name of the look it was made from, for people reading the file.</summary>
    public string Theme = "";
    public int Seed;
    public SkyData Sky = new();
    public GroundData Ground = new();
    public BuildingsData Buildings = new();
    public TreesData Trees = new();
    public LampPostsData LampPosts = new();
    public BarriersData Barriers = new();
    public BillboardsData Billboards = new();
}

public class SkyData
{
    public string Top = "#3F7FD6";
    public string Horizon = "#D4E9F7";
    public float FogStart = 60f;
    public float FogEnd = 320f;
    public string SunColor = "#FFF1DC";
    public float SunIntensity = 0.95f;
    public string Ambient = "#8FA3C2";
    /// <summary>Compass direction the sunlight travels toward, degrees.</summary>
    public float SunYaw = 30f;
    /// <summary>Degrees below the horizon the sunlight travels.</summary>
    public float SunPitch = 55f;
}

public class GroundData
{
    public string Color = "#7DC45A";
    /// <summary>Light and dark patches, 0 to 1.</summary>
    public float ColorVariation = 0.12f;
    /// <summary>Height of the hills away from the road, metres.</summary>
    public float HillHeight = 10f;
    /// <summary>Pavement or verge strip beside the shoulders; width 0 for none.</summary>
    public float VergeWidth = 3f;
    public string VergeColor = "#A8A296";
}

public class BuildingsData
{
    /// <summary>Chance that a plot along the road gets a building (else trees or nothing).</summary>
    public float Density = 0.7f;
    /// <summary>Distance from the verge to the front wall.</summary>
    public FloatRange Setback = new(3f, 9f);
    public FloatRange Width = new(7f, 12f);
    public FloatRange Depth = new(8f, 13f);
    public FloatRange Height = new(7f, 22f);
    public FloatRange Gap = new(2f, 7f);
    public List<string> Colors = new() { "#F2C14E", "#F78154", "#4D9DE0", "#EDE6D6", "#5FB49C", "#C96F86" };
    public string WindowColor = "#2F4A66";
    /// <summary>Windows glow (drawn without shading), for dusk and night.</summary>
    public bool LitWindows;
}

public class TreesData
{
    /// <summary>Distance between trees along a side, metres; 0 for none.</summary>
    public FloatRange Spacing = new(10f, 22f);
    /// <summary>Distance from the verge to a roadside tree.</summary>
    public FloatRange Setback = new(1.5f, 4f);
    public FloatRange Scale = new(0.85f, 1.35f);
    /// <summary>Share of round crowns (the rest are cones).</summary>
    public float RoundChance = 0.35f;
    /// <summary>Trees scattered on the hills behind the buildings.</summary>
    public int BackgroundCount = 120;
    public List<string> CrownColors = new() { "#4FAE4F", "#2F8A4A", "#6CBF3F" };
}

public class LampPostsData
{
    /// <summary>Metres between posts on each side; 0 for none.</summary>
    public float Spacing = 32f;
    public string PoleColor = "#5E646E";
    public string LightColor = "#FFF4C2";
}

public class BarriersData
{
    /// <summary>Guard rails on the outside of bends sharper than this (degrees of heading per 10 m); 0 for none.</summary>
    public float BendThreshold = 5f;
    /// <summary>Guard rails along downhill stretches steeper than this, degrees; 0 for none.</summary>
    public float SlopeThreshold = 8f;
    public List<string> Colors = new() { "#D7263D", "#F5F5F5" };
}

public class BillboardsData
{
    /// <summary>Metres between billboards, alternating sides; 0 for none.</summary>
    public FloatRange Spacing = new(90f, 150f);
    public List<string> Colors = new() { "#FF3D7F", "#FFD23F", "#2F8CF0", "#3DBE4E", "#9B5DE5", "#FF8A1F" };
}

/// <summary>One racer of the start grid.</summary>
public class RacerStart
{
    public string Name = "";
    public bool IsPlayer;
    /// <summary>The racer's signature colour, "#RRGGBB".</summary>
    public string Color = "#FFFFFF";
    /// <summary>Base speed that acceleration approaches, m/s.</summary>
    public float MaxSpeed = 20f;
    /// <summary>m/s².</summary>
    public float Accelerating = 5f;
    /// <summary>m/s².</summary>
    public float Braking = 8f;
    /// <summary>Distance along the road of the start spot, metres.</summary>
    public float StartDistance;
    /// <summary>Sideways from the centre line, metres; positive is right of the road direction.</summary>
    public float LateralOffset;
    /// <summary>Upper bound of a bot's random start delay, seconds; 0 for the player.</summary>
    public float MaxStartDelay;
}

/// <summary>Something placed at a spot on the road.</summary>
public class RoadPlacement
{
    /// <summary>Which template to place.</summary>
    public string Kind = "";
    public float Distance;
    public float LateralOffset;
}

/// <summary>Something on the road to steer round: "cone", "barrier", "crate" or "log".</summary>
public class ObstaclePlacement : RoadPlacement
{
    public const string Cone = "cone";
    public const string Barrier = "barrier";
    public const string Crate = "crate";
    public const string Log = "log";
    public static readonly string[] Kinds = { Cone, Barrier, Crate, Log };
}

/// <summary>
/// Traffic at a distance along the road: "crossing", a cross street where a car crosses in front of the player,
/// coming from the side given by the sign of the lateral offset; "side_road", a two-lane road beside the road
/// (at the lateral offset) from the distance over its length, its far lane coming the other way; "stream", such a
/// road with an endless stream coming toward the racers; "tram", a track beside the road with a train of wagons.
/// </summary>
public class TrafficPlacement : RoadPlacement
{
    public const string Crossing = "crossing";
    public const string SideRoad = "side_road";
    public const string Stream = "stream";
    public const string Tram = "tram";
    public static readonly string[] Kinds = { Crossing, SideRoad, Stream, Tram };
    public const int MaxCount = 40;

    /// <summary>m/s along its way: a crossing car's least speed, the cars' or the train's speed.</summary>
    public float Speed = 12f;
    /// <summary>Along the road, metres (side roads and tracks).</summary>
    public float Length;
    /// <summary>
    /// A side road's spawning turns (a car, or a platoon of up to four, each), the most cars of a stream alive at
    /// once, or the wagons of a train.
    /// </summary>
    public int Count = 8;
    /// <summary>How far before its distance the player sets it off, metres (not for streams, which run all race).</summary>
    public float TriggerAhead = 80f;
}

/// <summary>
/// A crossing ("crossing"): people who set off across the road at its distance when the player reaches a trigger
/// ahead of it, from the side given by the sign of the lateral offset, and stop on the far side.
/// </summary>
public class PedestrianPlacement : RoadPlacement
{
    public const string Crossing = "crossing";
    public const int MaxCount = 8;

    public int Count = 3;
    /// <summary>Walking speed, m/s.</summary>
    public float Speed = 1.6f;
    /// <summary>How far before the crossing the player sets them off, metres.</summary>
    public float TriggerAhead = 45f;
}

/// <summary>Spectators by the road at a distance, on one side (the sign of the lateral offset), one beside the next.</summary>
public class CrowdPlacement : RoadPlacement
{
    public const int MaxCount = 16;

    public int Count = 6;
    /// <summary>Metres between neighbours along the road.</summary>
    public float Spacing = 1.4f;
    /// <summary>How far they stand beyond the road's edge, metres.</summary>
    public float Setback = 1.6f;
}

/// <summary>A group of coins along the road: Kind "Line", "Arc" (over a jump) or "ZigZag".</summary>
public class CoinLinePlacement : RoadPlacement
{
    public const string Line = "Line";
    public const string Arc = "Arc";
    public const string ZigZag = "ZigZag";

    public int Count = 5;
    /// <summary>Metres between coins.</summary>
    public float Spacing = 2f;
    /// <summary>An arc's peak above the line's ends, metres.</summary>
    public float Height;
    /// <summary>A zig-zag's swing to each side of the offset, metres.</summary>
    public float Swing;
}

/// <summary>A booster strip on the road, from its distance on.</summary>
public class BoosterLinePlacement : RoadPlacement
{
    /// <summary>Along the road, metres.</summary>
    public float Length = 8f;
    /// <summary>Across the road, metres.</summary>
    public float Width = 2.4f;
}

/// <summary>A pickup on the road: Kind "Magnet".</summary>
public class PickupPlacement : RoadPlacement
{
    public const string Magnet = "Magnet";
}

/// <summary>A kicker at its distance and offset; a racer that rides onto it flies along an arc.</summary>
public class RampPlacement : RoadPlacement
{
    /// <summary>From the kicker's lip to the landing, along the road, metres.</summary>
    public float Length = 24f;
    /// <summary>Peak of the flight above the road, metres.</summary>
    public float Height = 3f;
    /// <summary>Speed along the arc, m/s.</summary>
    public float Speed = 24f;
}

/// <summary>A grind rail beside the line from its distance on.</summary>
public class RailPlacement : RoadPlacement
{
    /// <summary>Along the road, metres.</summary>
    public float Length = 24f;
    /// <summary>Speed along the rail, m/s.</summary>
    public float Speed = 22f;
}

/// <summary>
/// A trigger volume across the road: "road_change" sets the racers' usable half width and the bots' lanes;
/// "cleaning" clears the generated scenery out of its box (centred at its lateral offset, Width across).
/// </summary>
public class TriggerPlacement : RoadPlacement
{
    public const string RoadChange = "road_change";
    public const string Cleaning = "cleaning";

    /// <summary>Length along the road, metres.</summary>
    public float Length = 2f;
    /// <summary>Across the road, metres; 0 for the road's whole top.</summary>
    public float Width;
    /// <summary>Road change: half width in which racers may move sideways, metres.</summary>
    public float HorizontalOffsetRange = 3.5f;
    /// <summary>Road change: the bots' lane offsets; empty keeps theirs.</summary>
    public List<float> LateralOffsets = new();
}

public class CutsceneSlot
{
    public string Kind = "";
    /// <summary>The cutscene starts as soon as the player stops.</summary>
    public bool EarlyStart;
}

public class LootboxSlot
{
    public string Kind = "";
}
