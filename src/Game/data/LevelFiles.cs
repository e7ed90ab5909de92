/*
 * Turns a scene name or a path into a checked LevelFile, and a LevelFile back into JSON that
 * people can edit. Loading runs down a chain: TryLoad maps the name to a path, TryRead limits the
 * size and reads the text, and TryParse deserializes it, repairs nulls and collects problems.
 * Repair has to come before Check, because Check and LevelLimits read nested objects and lists
 * without testing them for null. A single problem refuses the whole file, so callers go by the
 * bool result and not by the level they get. Save goes the other way, through ToJson and a
 * temporary file.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

/// <summary>
/// Reads and writes level files: indented JSON with each point on one line as [x, y, z]. Comments and trailing
/// commas are accepted, so a file can be edited by hand.
/// </summary>
public static class LevelFiles
{
    public const string FolderName = "levels";
    public const string Extension = ".json";

    /// <summary>
    /// LevelFile and its parts keep their data in public fields, which the serializer skips unless
    /// IncludeFields is set; without it a saved level would have no members. Reading and writing
    /// share these options, so a change here affects both. A member left out of a file keeps its
    /// field initializer, such as 8 for Road.Width.
    /// </summary>
    private static readonly JsonSerializerOptions Options = new()
    {
        WriteIndented = true,
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Converters = { new Vector3Converter() },
    };

    /// <summary>Where the level files are: next to the binaries unless set.</summary>
    public static string Folder { get; set; } = Path.Combine(AppContext.BaseDirectory, FolderName);

    /// <summary>The file of a scene; null for a name that is not a plain file name.</summary>
    public static string? PathOf(string sceneName) =>
        IsPlainName(sceneName) ? Path.Combine(Folder, sceneName + Extension) : null;

    /// <summary>
    /// True means that the file is there, not that it parses or passes Check. A name that is not
    /// plain gives false, since PathOf returns null for it.
    /// </summary>
    public static bool Exists(string sceneName) => PathOf(sceneName) is { } path && File.Exists(path);

    /// <summary>Reads the file of a scene. Never throws: false with a readable error for a missing or bad file.</summary>
    public static bool TryLoad(string sceneName, out LevelFile level, out string error)
    {
        level = new LevelFile();
        string? path = PathOf(sceneName);
        if (path == null)
        {
            error = $"\"{sceneName}\" is not a valid level name.";
            return false;
        }
        if (!TryRead(path, out level, out error)) return false;
        // Compared exactly, case included: where the file system ignores case, asking for "city"
        // can open "City.json", whose SceneName "City" is then refused. This also catches a file
        // copied under a new name with its SceneName unchanged. The out parameter holds the parsed
        // level here although the result is false.
        if (level.SceneName != sceneName)
        {
            error = $"{path} is for the scene \"{level.SceneName}\", not \"{sceneName}\".";
            return false;
        }
        return true;
    }

    /// <summary>Reads and checks one file. Never throws.</summary>
    public static bool TryRead(string path, out LevelFile level, out string error)
    {
        level = new LevelFile();
        string text;
        try
        {
            // The size is taken before the text is read, so a huge file is refused without being
            // loaded into memory. For a missing file Length throws FileNotFoundException, which is
            // an IOException and so ends in the catch below.
            long size = new FileInfo(path).Length;
            if (size > LevelLimits.MaxFileBytes)
            {
                error = $"{path} is {size} bytes; a level file is at most {LevelLimits.MaxFileBytes}.";
                return false;
            }
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"Cannot read {path}: {e.Message}";
            return false;
        }
        if (!TryParse(text, out level, out error))
        {
            error = $"{path}: {error}";
            return false;
        }
        return true;
    }

    /// <summary>Parses and checks level JSON. Never throws.</summary>
    public static bool TryParse(string json, out LevelFile level, out string error)
    {
        level = new LevelFile();
        LevelFile? parsed;
        try
        {
            parsed = JsonSerializer.Deserialize<LevelFile>(json, Options);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            error = e.Message;
            return false;
        }
        // The JSON text "null" is valid and deserializes to a null reference, so it has to be
        // refused before Repair touches the object.
        if (parsed == null)
        {
            error = "The document is null.";
            return false;
        }
        Repair(parsed);
        var problems = Check(parsed);
        if (problems.Count > 0)
        {
            error = string.Join(" ", problems);
            return false;
        }
        // Assigned only once the checks have passed, so a refused file leaves the caller with the
        // default LevelFile from the top of the method.
        level = parsed;
        error = "";
        return true;
    }

    public static string ToJson(LevelFile level) => OnePointPerLine(JsonSerializer.Serialize(level, Options));

    // The writer puts raw values side by side; a list of points reads better one per line.
    private static string OnePointPerLine(string json)
    {
        var lines = json.Split('\n');
        var result = new System.Text.StringBuilder(json.Length + 1024);
        foreach (string raw in lines)
        {
            string line = raw.TrimEnd('\r');
            // A list of points arrives as one line such as "Points": [[0, 0, 0],[5, 0, 0] because
            // the converter writes raw values. Only a line that starts with a member name and
            // opens a nested array is split; other lines are copied as they are.
            int open = line.IndexOf("\": [[", StringComparison.Ordinal);
            if (open < 0 || !line.TrimStart().StartsWith('"'))
            {
                result.Append(line).Append('\n');
                continue;
            }
            // Points are indented two spaces deeper than the member that holds them, matching the
            // writer's own step.
            string indent = new(' ', line.Length - line.TrimStart().Length + 2);
            result.Append(line, 0, open + 4).Append('\n');
            // The four characters skipped are the closing quote, the colon, the space and the
            // outer bracket, which stay on the first line. Splitting [0, 0, 0],[5, 0, 0] at the
            // "],[" between points removes those brackets and leaves "[0, 0, 0" and "5, 0, 0]".
            // The loop gives every piece but the first its opening bracket, and every piece but
            // the last its closing bracket and comma.
            string[] points = line[(open + 4)..].Split("],[");
            for (int i = 0; i < points.Length; i++)
            {
                string p = points[i];
                if (i > 0) p = "[" + p;
                if (i < points.Length - 1) p += "],";
                result.Append(indent).Append(p).Append('\n');
            }
        }
        return result.ToString().TrimEnd('\n');
    }

    /// <summary>Writes a level through a temporary file, so a failed write never leaves half a file.</summary>
    public static void Save(LevelFile level, string path)
    {
        string full = Path.GetFullPath(path);
        string? folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        // The temporary file sits in the target's own folder, so the move stays on one volume and
        // replaces the old level only after the new text is fully written.
        string temp = full + ".tmp";
        try
        {
            File.WriteAllText(temp, ToJson(level) + Environment.NewLine);
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            try
            {
                File.Delete(temp);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The write already failed; a stray temporary file is the lesser problem.
            }
            // Rethrows the write's own exception, so the caller learns why saving failed even when
            // the clean-up failed too.
            throw;
        }
    }

    /// <summary>What makes a level unbuildable; empty when it can be built.</summary>
    public static List<string> Check(LevelFile level)
    {
        // Problems are gathered rather than stopping at the first, so one load attempt shows
        // someone editing by hand several mistakes together.
        var problems = new List<string>();
        if (!IsPlainName(level.SceneName)) problems.Add($"The scene name \"{level.SceneName}\" is not a plain name.");
        // Only a higher number is refused; with CurrentFormat at 1, a file marked 2 fails while 1
        // or lower is read.
        if (level.Format > LevelFile.CurrentFormat) problems.Add($"Format {level.Format} is newer than this game reads ({LevelFile.CurrentFormat}).");
        var points = level.Road.Points;
        if (points.Count < 2) problems.Add("The road needs at least two points.");
        for (int i = 0; i < points.Count; i++)
        {
            var p = points[i];
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
            {
                problems.Add($"Road point {i} is not a number.");
                break;
            }
            // The limit is on the squared distance, so 1e-4 means neighbours closer than 0.01 m
            // count as the same point. Only consecutive points are compared; a road may come back
            // to an earlier spot. The loop stops at the first bad point to keep the message short.
            if (i > 0 && Vector3.DistanceSquared(p, points[i - 1]) < 1e-4f)
            {
                problems.Add($"Road points {i - 1} and {i} are the same.");
                break;
            }
        }
        // The comparison is negated because NaN makes every comparison false: "Width <= 0" would
        // let NaN through. LevelLimits then narrows the width to 1 to 50 m.
        if (!(level.Road.Width > 0f) || !float.IsFinite(level.Road.Width)) problems.Add("The road width must be above 0.");
        if (!(level.Road.KerbWidth >= 0f) || !(level.Road.ShoulderWidth >= 0f)) problems.Add("Kerb and shoulder widths cannot be negative.");
        if (!float.IsFinite(level.FinishDistance) || level.FinishDistance <= 0f) problems.Add("The finish distance must be above 0.");
        if (level.Grid.Count == 0) problems.Add("The start grid is empty.");
        // An empty grid has no player either, so it produces this message as well as the one
        // above.
        if (level.Grid.Count(r => r.IsPlayer) != 1) problems.Add("The start grid needs exactly one player.");
        foreach (var racer in level.Grid)
        {
            if (!float.IsFinite(racer.StartDistance) || !float.IsFinite(racer.LateralOffset) || racer.StartDistance < 0f)
                problems.Add($"Racer \"{racer.Name}\" has no valid start spot.");
        }
        LevelLimits.Check(level, problems);
        CheckPlacements(level, problems);
        return problems;
    }

    /// <summary>What the road carries: finite spots and sane sizes, so the builder's loops stay bounded.</summary>
    private static void CheckPlacements(LevelFile level, List<string> problems)
    {
        // LevelLimits also ranges these spots, and a placement has to satisfy both. The narrower
        // bound decides: distance ends at its 20,000 m rather than 1e5, and the offset at 100 m
        // here rather than its 500.
        static bool Spot(RoadPlacement p) => float.IsFinite(p.Distance) && p.Distance >= 0f && p.Distance <= 1e5f
            && float.IsFinite(p.LateralOffset) && MathF.Abs(p.LateralOffset) <= 100f;
        static bool In(float v, float min, float max) => float.IsFinite(v) && v >= min && v <= max;
        // Kinds are matched exactly, so "cone" passes and "Cone" is refused. Coins, booster lines,
        // pickups, ramps and rails are not visited in this method; their numbers are ranged in
        // LevelLimits.
        foreach (var o in level.Obstacles)
            if (!Spot(o) || Array.IndexOf(ObstaclePlacement.Kinds, o.Kind) < 0) problems.Add($"Obstacle \"{o.Kind}\" at {o.Distance} is not a known obstacle on the road.");
        foreach (var p in level.Pedestrians)
            if (!Spot(p) || p.Kind != PedestrianPlacement.Crossing || p.Count < 0 || p.Count > PedestrianPlacement.MaxCount
                || !In(p.Speed, 0.1f, 20f) || !In(p.TriggerAhead, 0f, 500f))
                problems.Add($"Crossing at {p.Distance} needs 0 to {PedestrianPlacement.MaxCount} people, a speed of 0.1 to 20 m/s and a trigger 0 to 500 m ahead.");
        foreach (var c in level.Crowds)
            if (!Spot(c) || c.Count < 0 || c.Count > CrowdPlacement.MaxCount || !In(c.Spacing, 0.5f, 20f) || !In(c.Setback, 0f, 50f))
                problems.Add($"Crowd at {c.Distance} needs 0 to {CrowdPlacement.MaxCount} people, a spacing of 0.5 to 20 m and a setback of 0 to 50 m.");
        // Only the spot and the kind are tested here; speed, length, count and trigger distance of
        // traffic are ranged in LevelLimits.
        foreach (var t in level.Traffic)
            if (!Spot(t) || Array.IndexOf(TrafficPlacement.Kinds, t.Kind) < 0)
                problems.Add($"Traffic \"{t.Kind}\" at {t.Distance} is not known traffic beside or across the road.");
        foreach (var t in level.Triggers)
        {
            bool known = t.Kind is TriggerPlacement.RoadChange or TriggerPlacement.Cleaning;
            if (!Spot(t) || !known || !In(t.Length, 0.1f, 500f) || !In(t.Width, 0f, 200f) || !In(t.HorizontalOffsetRange, 0f, 50f)
                || t.LateralOffsets.Count > 16 || t.LateralOffsets.Any(v => !In(v, -50f, 50f)))
                problems.Add($"Trigger \"{t.Kind}\" at {t.Distance} is not a known trigger with a length of 0.1 to 500 m, a width of 0 to 200 m and ranges within 50 m.");
        }
    }

    /// <summary>
    /// Allows ASCII letters, digits, underscore, hyphen and space. Separators and dots are
    /// excluded, so PathOf always names a file directly inside Folder; "../city" gives null.
    /// </summary>
    private static bool IsPlainName(string? name) =>
        !string.IsNullOrWhiteSpace(name) && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or ' ');

    // A list written as null, or left out of a hand-made file, reads as empty.
    private static void Repair(LevelFile level)
    {
        // Field initializers already cover members that are left out; these assignments catch an
        // explicit null, which overwrites the initializer. Parents come before their children,
        // since Road.Points can only be reached once Road exists. A new nested object or list that
        // Check or LevelLimits reads needs a line here too.
        level.SceneName ??= "";
        level.Road ??= new RoadData();
        level.Road.Points ??= new List<Vector3>();
        level.Scenery ??= new SceneryData();
        var s = level.Scenery;
        s.Sky ??= new SkyData();
        s.Ground ??= new GroundData();
        s.Buildings ??= new BuildingsData();
        s.Buildings.Colors ??= new List<string>();
        s.Trees ??= new TreesData();
        s.Trees.CrownColors ??= new List<string>();
        s.LampPosts ??= new LampPostsData();
        s.Barriers ??= new BarriersData();
        s.Barriers.Colors ??= new List<string>();
        s.Billboards ??= new BillboardsData();
        s.Billboards.Colors ??= new List<string>();
        level.Grid ??= new List<RacerStart>();
        level.Grid.RemoveAll(r => r == null);
        level.Obstacles ??= new();
        level.Traffic ??= new();
        level.Traffic.RemoveAll(o => o == null);
        level.Pedestrians ??= new();
        level.Crowds ??= new();
        level.Obstacles.RemoveAll(o => o == null);
        level.Pedestrians.RemoveAll(o => o == null);
        level.Crowds.RemoveAll(o => o == null);
        level.Coins ??= new();
        level.BoosterLines ??= new();
        level.Pickups ??= new();
        level.Triggers ??= new();
        level.Triggers.RemoveAll(o => o == null);
        foreach (var t in level.Triggers) t.LateralOffsets ??= new();
        // Runs after the null entries are removed, because it reads a member of each entry. An
        // empty Kind then fails the tests for known kinds with an ordinary message.
        foreach (var p in level.Obstacles.Concat<RoadPlacement>(level.Traffic).Concat(level.Pedestrians).Concat(level.Crowds).Concat(level.Triggers)) p.Kind ??= "";
        level.Ramps ??= new();
        level.Rails ??= new();
    }

    /// <summary>A point as [x, y, z] on one line, to the millimetre.</summary>
    private sealed class Vector3Converter : JsonConverter<Vector3>
    {
        public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("A point is written as [x, y, z].");
            Span<float> v = stackalloc float[3];
            int n = 0;
            // Entered on the opening bracket and left on the closing one, where the serializer
            // expects a converter to stop. [1, 2] ends with n at 2 and is refused below; the
            // fourth number of [1, 2, 3, 4] is refused here before it could be stored past the
            // span.
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                if (reader.TokenType != JsonTokenType.Number || n >= 3) throw new JsonException("A point is written as [x, y, z].");
                v[n++] = reader.GetSingle();
            }
            if (n != 3) throw new JsonException("A point is written as [x, y, z].");
            return new Vector3(v[0], v[1], v[2]);
        }

        /// <summary>
        /// Writing the numbers one by one through the indented writer would put each on its own
        /// line; a raw value keeps the point together. The invariant culture keeps the decimal sign
        /// a dot.
        /// </summary>
        public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options) =>
            writer.WriteRawValue(string.Create(CultureInfo.InvariantCulture,
                $"[{Round(value.X)}, {Round(value.Y)}, {Round(value.Z)}]"));

        private static string Round(float f)
        {
            // 1.23456 becomes "1.235" and 2 becomes "2". A value such as -0.0004 rounds to
            // negative zero, which equals 0 in the next test and is replaced by plain zero.
            double r = Math.Round(f, 3);
            if (r == 0) r = 0; // no "-0"
            return r.ToString("0.###", CultureInfo.InvariantCulture);
        }
    }
}
