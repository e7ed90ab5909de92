/*
 * Checks that level data outside its limits is refused quickly with a message naming the field,
 * and that the shipped levels stay inside those limits. For a refusal, Shipped parses a real
 * level, a row's action edits it, and the result is written to a temporary folder that
 * LevelFiles.Folder points to while the scene loads. That folder setting is static, so the test
 * must put it back. The scenery test goes around the file check and hands bad values straight to
 * SceneryBuilder, whose loops must end by themselves. The last test compares the nearest-sample
 * search of RoadSamples with a plain scan.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text.Json.Nodes;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Splines;

namespace Content.Tests.Levels;

public sealed class LevelLimitsTests
{
    /// <summary>
    /// The rows edit this file by position, up to Points[10] and Grid[2], so it must keep at least
    /// eleven road points and three racers.
    /// </summary>
    private const string Scene = "Level01";

    /// <summary>The shipped file of a level as editable JSON.</summary>
    internal static JsonNode Shipped(string scene) =>
        JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, LevelFiles.FolderName, scene + LevelFiles.Extension)),
            documentOptions: new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true })!;

    /// <summary>
    /// Makes new nodes on each call, as a JSON node can belong to only one parent.
    /// </summary>
    private static JsonArray Point(double x, double y, double z) => new(x, y, z);

    // One changed field each: a width, spacing, density, count, coordinate or length out of its range, or a loop
    // parameter at the value that never moves on.
    public static TheoryData<string, Action<JsonNode>, string> RefusedFiles => new()
    {
        { "road width 1e7", j => j["Road"]!["Width"] = 1e7, "Road.Width" },
        { "road width below a metre", j => j["Road"]!["Width"] = 0.2, "Road.Width" },
        { "kerb width 1e9", j => j["Road"]!["KerbWidth"] = 1e9, "Road.KerbWidth" },
        { "kerb height negative", j => j["Road"]!["KerbHeight"] = -1, "Road.KerbHeight" },
        { "shoulder a kilometre wide", j => j["Road"]!["ShoulderWidth"] = 1000, "Road.ShoulderWidth" },
        { "one point at 1e9 m", j => j["Road"]!["Points"]![10] = Point(1e9, 0, 150), "Road.Points[10]" },
        { "a point near 1e19", j => j["Road"]!["Points"]![5] = Point(1e19, 1e19, 1e19), "Road.Points[5]" },
        { "a point far below", j => j["Road"]!["Points"]![7] = Point(0, -1e6, 105), "Road.Points[7]" },
        { "an endless road", j => Scale(j, 40), "Road.Points make a road" },
        { "too many points", j => ManyPoints(j, LevelLimits.MaxPoints + 1), "Road.Points has" },
        { "finish at 1e9 m", j => j["FinishDistance"] = 1e9, "FinishDistance" },
        { "lamp posts 1e-6 m apart", j => j["Scenery"]!["LampPosts"]!["Spacing"] = 1e-6, "Scenery.LampPosts.Spacing" },
        { "buildings of width 0", j => j["Scenery"]!["Buildings"]!["Width"] = new JsonObject { ["Min"] = 0, ["Max"] = 0 }, "Scenery.Buildings.Width.Min" },
        { "building gap negative", j => j["Scenery"]!["Buildings"]!["Gap"] = new JsonObject { ["Min"] = -50, ["Max"] = -10 }, "Scenery.Buildings.Gap.Min" },
        { "building density 5", j => j["Scenery"]!["Buildings"]!["Density"] = 5, "Scenery.Buildings.Density" },
        { "buildings a kilometre tall", j => j["Scenery"]!["Buildings"]!["Height"] = new JsonObject { ["Min"] = 10, ["Max"] = 1000 }, "Scenery.Buildings.Height.Max" },
        { "tree scale 1e6", j => j["Scenery"]!["Trees"]!["Scale"] = new JsonObject { ["Min"] = 1, ["Max"] = 1e6 }, "Scenery.Trees.Scale.Max" },
        { "a billion background trees", j => j["Scenery"]!["Trees"]!["BackgroundCount"] = 1_000_000_000, "Scenery.Trees.BackgroundCount" },
        { "billboards 1e9 m apart", j => j["Scenery"]!["Billboards"]!["Spacing"] = new JsonObject { ["Min"] = 1, ["Max"] = 1e9 }, "Scenery.Billboards.Spacing.Max" },
        { "fog out to 1e9 m", j => j["Scenery"]!["Sky"]!["FogEnd"] = 1e9, "Scenery.Sky.FogEnd" },
        { "hills 1e30 m high", j => j["Scenery"]!["Ground"]!["HillHeight"] = 1e30, "Scenery.Ground.HillHeight" },
        { "verge a kilometre wide", j => j["Scenery"]!["Ground"]!["VergeWidth"] = 1000, "Scenery.Ground.VergeWidth" },
        { "a thousand building colours", j => j["Scenery"]!["Buildings"]!["Colors"] = new JsonArray(Enumerable.Range(0, 1000).Select(_ => (JsonNode?)JsonValue.Create("#FFFFFF")).ToArray()), "Scenery.Buildings.Colors" },
        { "a start a million metres on", j => j["Grid"]![1]!["StartDistance"] = 1e6, "Grid[1].StartDistance" },
        { "a racer a kilometre aside", j => j["Grid"]![2]!["LateralOffset"] = 1000, "Grid[2].LateralOffset" },
        { "a top speed of 1e9", j => j["Grid"]![0]!["MaxSpeed"] = 1e9, "Grid[0].MaxSpeed" },
        { "forty racers", j => ManyRacers(j, 40), "Grid has 40" },
        { "a coin line of a million", j => j["Coins"] = new JsonArray(new JsonObject { ["Kind"] = "coin", ["Distance"] = 100, ["Count"] = 1_000_000 }), "Coins[0].Count" },
        { "an obstacle 1e12 m on", j => j["Obstacles"] = new JsonArray(new JsonObject { ["Kind"] = "cone", ["Distance"] = 1e12 }), "Obstacles[0].Distance" },
        { "a coin arc 1e6 m high", j => j["Coins"] = new JsonArray(new JsonObject { ["Kind"] = "Arc", ["Distance"] = 100, ["Height"] = 1e6 }), "Coins[0].Height" },
        { "a booster strip 1e9 m long", j => j["BoosterLines"] = new JsonArray(new JsonObject { ["Kind"] = "b", ["Distance"] = 100, ["Length"] = 1e9 }), "BoosterLines[0].Length" },
        { "a kicker flight 1e9 m long", j => j["Ramps"] = new JsonArray(new JsonObject { ["Kind"] = "k", ["Distance"] = 100, ["Length"] = 1e9 }), "Ramps[0].Length" },
        { "a kicker at speed 0", j => j["Ramps"] = new JsonArray(new JsonObject { ["Kind"] = "k", ["Distance"] = 100, ["Speed"] = 0 }), "Ramps[0].Speed" },
        { "a rail 1e7 m on", j => j["Rails"] = new JsonArray(new JsonObject { ["Kind"] = "r", ["Distance"] = 1e7 }), "Rails[0].Distance" },
        { "a trigger 1e9 m long", j => j["Triggers"] = new JsonArray(new JsonObject { ["Kind"] = "t", ["Distance"] = 10, ["Length"] = 1e9 }), "Triggers[0].Length" },
        { "a side road 1e6 m long", j => j["Traffic"] = new JsonArray(new JsonObject { ["Kind"] = "side_road", ["Distance"] = 100, ["LateralOffset"] = 13.5, ["Length"] = 1e6 }), "Traffic[0].Length" },
        { "a stream of a million cars", j => j["Traffic"] = new JsonArray(new JsonObject { ["Kind"] = "stream", ["Distance"] = 100, ["LateralOffset"] = 13.5, ["Length"] = 200, ["Count"] = 1_000_000 }), "Traffic[0].Count" },
        { "a stream of no cars", j => j["Traffic"] = new JsonArray(new JsonObject { ["Kind"] = "stream", ["Distance"] = 100, ["LateralOffset"] = 13.5, ["Length"] = 200, ["Count"] = 0 }), "Traffic[0].Count" },
        { "a tram at 1e9 m/s", j => j["Traffic"] = new JsonArray(new JsonObject { ["Kind"] = "tram", ["Distance"] = 100, ["LateralOffset"] = 11.5, ["Length"] = 200, ["Speed"] = 1e9 }), "Traffic[0].Speed" },
        { "a side road on the road itself", j => j["Traffic"] = new JsonArray(new JsonObject { ["Kind"] = "side_road", ["Distance"] = 100, ["LateralOffset"] = 2, ["Length"] = 200 }), "Traffic[0].LateralOffset" },
        { "an unknown kind of traffic", j => j["Traffic"] = new JsonArray(new JsonObject { ["Kind"] = "hovercraft", ["Distance"] = 100 }), "Traffic \"hovercraft\"" },
    };

    /// <summary>
    /// A row holds a label for the timing message, the edit, and the text the error must contain.
    /// That text goes down to the entry: a LateralOffset of 1000 on the third racer must be
    /// reported as Grid[2].LateralOffset. Where no single value is at fault, as with a road scaled
    /// by 40 or a grid of 40 racers, it is the start of a message about the whole list.
    /// </summary>
    [Theory]
    [MemberData(nameof(RefusedFiles))]
    public void A_file_out_of_range_plays_the_placeholder_street_and_names_the_field(string why, Action<JsonNode> change, string field)
    {
        var json = Shipped(Scene);
        // Edits the tree in place. Shipped parses the file again for each row, so no edit reaches
        // the next one.
        change(json);
        string folder = Path.Combine(Path.GetTempPath(), "level-limits-" + Guid.NewGuid().ToString("N"));
        // Kept so the finally block can restore it. Otherwise later tests would look for levels in
        // a deleted folder.
        string saved = LevelFiles.Folder;
        Directory.CreateDirectory(folder);
        try
        {
            // The file keeps the level's own name, because levels are looked up by scene name plus
            // extension in the folder.
            File.WriteAllText(Path.Combine(folder, Scene + LevelFiles.Extension), json.ToJsonString());
            LevelFiles.Folder = folder;
            using var world = new LevelWorld();
            // Registered with the builder that falls back to the placeholder, since that fallback
            // is what the test is about.
            world.Runtime.Scenes.Register(Scene, s => global::LevelScenes.Build(s, Scene));

            // Only the load is timed. The limit of one second shows that a huge value is turned
            // down before anything is built in proportion to it.
            var watch = Stopwatch.StartNew();
            world.Runtime.Scenes.LoadNow(Scene);
            watch.Stop();

            // The marker must exist and the spline object must not, which shows that the
            // placeholder replaced the level and was not added to a partly built one.
            Assert.NotNull(SceneObject.Find(PlaceholderLevels.MarkerPrefix + Scene));
            Assert.Null(SceneObject.Find(LevelBuilder.SplineName));
            // Exactly one error is expected, so one bad field must not set off a row of follow-up
            // messages.
            string error = Assert.Single(world.Messages(LogLevel.Error));
            Assert.Contains(field, error);
            Assert.Contains("placeholder", error);
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(1), $"{why}: took {watch.Elapsed.TotalMilliseconds:0} ms");
        }
        finally
        {
            // Restored before the delete, so the setting is right again even if deleting the
            // folder throws.
            LevelFiles.Folder = saved;
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_file_larger_than_any_level_is_not_read()
    {
        string path = Path.Combine(Path.GetTempPath(), "level-huge-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            // SetLength gives the file its size without writing any content, one byte over the
            // limit. The stream is closed at the end of this statement, before the read below
            // opens the file.
            using (var stream = File.Create(path)) stream.SetLength(LevelLimits.MaxFileBytes + 1);
            Assert.False(LevelFiles.TryRead(path, out _, out string error));
            // The content is not a level either, so the message must speak of bytes to show that
            // size was the reason for the refusal.
            Assert.Contains("bytes", error);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Every_shipped_level_is_inside_the_limits()
    {
        foreach (var info in CatalogueAssets.LoadLevels())
        {
            // The loader's error text serves as the failure message, so a refused level shows its
            // reason.
            Assert.True(LevelFiles.TryLoad(info.SceneName, out var level, out string error), error);
            var problems = new List<string>();
            // Check adds its findings to the list, so an empty list means that no limit was
            // broken. Called directly, it shows all the findings for a level together.
            LevelLimits.Check(level, problems);
            Assert.Empty(problems);
        }
    }

    // The scenery's own loops hold even when handed values the file check would refuse.
    public static TheoryData<string, Action<SceneryData>> DegenerateScenery => new()
    {
        { "lamp posts 1e-6 m apart", s => s.LampPosts.Spacing = 1e-6f },
        { "buildings of width 0 with gap 0", s => { s.Buildings.Density = 1f; s.Buildings.Width = new(0f, 0f); s.Buildings.Gap = new(0f, 0f); } },
        { "trees 0 m apart", s => s.Trees.Spacing = new(0f, 1e-6f) },
        { "a billion background trees", s => s.Trees.BackgroundCount = 1_000_000_000 },
        { "billboards 0 m apart", s => s.Billboards.Spacing = new(1e-6f, 1e-6f) },
    };

    /// <summary>
    /// The rows would swamp a loop that trusted them: on a road of at least 735 m, posts 1e-6 m
    /// apart would come to more than 700 million. A zero width with a zero gap would never move on
    /// at all.
    /// </summary>
    [Theory]
    [MemberData(nameof(DegenerateScenery))]
    public void The_scenery_loops_end_whatever_their_spacing(string why, Action<SceneryData> change)
    {
        // The seed is fixed so that a failing row fails the same way again. Whatever the row
        // leaves alone keeps its default.
        var data = new SceneryData { Seed = 5 };
        change(data);
        // Fifty points 15 m apart along Z make a road 735 m long in that direction, swinging up to
        // 30 m to either side.
        var points = Enumerable.Range(0, 50).Select(i => new Vector3(MathF.Sin(i * 0.2f) * 30f, 0f, i * 15f)).ToList();
        using var world = new LevelWorld();
        SceneObject? root = null;
        int parts = 0;
        var watch = Stopwatch.StartNew();
        world.Runtime.Scenes.Register("Scenery", _ =>
        {
            root = SceneryBuilder.Build(data, new RoadSamples(new SplineCurve(points)), new RoadData(), out GroundGrid _);
            // Counted inside the callback, so the walk over the parts falls within the measured
            // time as well.
            parts = root.SelfAndDescendants().Count();
        });
        world.Runtime.Scenes.LoadNow("Scenery");
        watch.Stop();

        Assert.NotNull(root);
        // The count includes the root, hence the lower bound of 1. The upper bound catches a loop
        // that does end, but only after making far too much.
        Assert.InRange(parts, 1, 200_000);
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(5), $"{why}: took {watch.Elapsed.TotalMilliseconds:0} ms");
    }

    /// <summary>
    /// Requires the same index and the same distance as the scan, over 3000 points drawn from a
    /// fixed seed.
    /// </summary>
    [Fact]
    public void The_nearest_road_sample_is_the_one_a_full_scan_finds()
    {
        var rng = new Engine.Maths.SeededRandom(11);
        var points = new List<Vector3>();
        var p = Vector3.Zero;
        float heading = 0f;
        // Each step turns by up to 40 degrees and goes on by 10 to 30 m, so the road can curl back
        // near itself. The nearest sample may then lie far along the list from the point's
        // starting sample.
        for (int i = 0; i < 120; i++)
        {
            points.Add(p);
            heading += rng.Range(-40f, 40f) * MathF.PI / 180f;
            p += new Vector3(MathF.Sin(heading), rng.Range(-0.5f, 0.5f), MathF.Cos(heading)) * rng.Range(10f, 30f);
        }
        var samples = new RoadSamples(new SplineCurve(points));
        for (int q = 0; q < 3000; q++)
        {
            // Near the road, across its bounding box and far outside it.
            float spread = q % 3 == 0 ? 50f : q % 3 == 1 ? 2000f : 1e6f;
            // Starts from a random sample and shifts only X and Z, since the search ignores
            // height. Spreads of 50, 2000 and 1e6 m take turns.
            var at = samples.PointAtIndex(rng.Range(0, samples.Count)) + new Vector3(rng.Range(-spread, spread), 0f, rng.Range(-spread, spread));
            float d = samples.NearestFlat(at, out int index);
            int brute = 0;
            float best = float.MaxValue;
            // The strict comparison keeps the lowest index on a tie, so the search must settle
            // ties the same way. Far out, ties are real: squared distances near 1e12 lie 65,536
            // apart as floats, so neighbouring samples can come out equal.
            for (int i = 0; i < samples.Count; i++)
            {
                var s = samples.PointAtIndex(i);
                float dd = (s.X - at.X) * (s.X - at.X) + (s.Z - at.Z) * (s.Z - at.Z);
                if (dd < best)
                {
                    best = dd;
                    brute = i;
                }
            }
            Assert.Equal(brute, index);
            // Compared without a tolerance, so the search has to arrive at the same float as the
            // root of the scan's squared distance.
            Assert.Equal(MathF.Sqrt(best), d);
        }
    }

    /// <summary>
    /// Multiplies all three coordinates about the origin, so the road grows by the same factor:
    /// with 40, a road of 1 km becomes 40 km. The number of points does not change.
    /// </summary>
    private static void Scale(JsonNode json, double factor)
    {
        foreach (var point in json["Road"]!["Points"]!.AsArray())
            for (int k = 0; k < 3; k++) point![k] = point[k]!.GetValue<double>() * factor;
    }

    /// <summary>
    /// Replaces the road with a straight line of points half a metre apart. The close spacing keeps
    /// the coordinates and the length small for the count, so the count is what the check should
    /// meet first.
    /// </summary>
    private static void ManyPoints(JsonNode json, int count)
    {
        var points = new JsonArray();
        for (int i = 0; i < count; i++) points.Add(Point(0, 0, i * 0.5));
        json["Road"]!["Points"] = points;
    }

    /// <summary>
    /// Fills the grid with copies of its second entry, so it needs at least two entries and does
    /// nothing if the count is already reached. They must be clones, because the entry already has
    /// a parent and adding it again would throw.
    /// </summary>
    private static void ManyRacers(JsonNode json, int count)
    {
        var grid = json["Grid"]!.AsArray();
        var bot = grid[1]!;
        while (grid.Count < count) grid.Add(bot.DeepClone());
    }
}
