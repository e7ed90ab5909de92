using System.Globalization;

namespace LevelGenerator;

/// <summary>
/// Writes a new level file from a seed: <c>--generate-level SEED OUT</c>. The level's scene name is the file name
/// without its extension (levels/Level11.json makes "Level11"). Prints what the road has.
/// The road authoring commands are in <see cref="RoadCommands"/>.
/// Exit codes: 0 written, 1 the seed made no drivable road or the file could not be written, 2 bad arguments.
/// </summary>
public static class Program
{
    public const string Usage = "usage: LevelGenerator --generate-level SEED OUT";

    public static int Main(string[] args)
    {
        if (args.Length > 0 && RoadCommands.Handles(args[0])) return RoadCommands.Run(args, Console.Out, Console.Error);
        if (args.Length != 3 || args[0] != "--generate-level"
            || !int.TryParse(args[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed)
            || string.IsNullOrWhiteSpace(args[2]))
        {
            Console.Error.WriteLine(Usage);
            Console.Error.WriteLine(RoadCommands.Usage);
            return 2;
        }
        return Generate(seed, args[2], Console.Out, Console.Error);
    }

    public static int Generate(int seed, string output, TextWriter stdout, TextWriter stderr)
    {
        string sceneName = Path.GetFileNameWithoutExtension(output);
        LevelFile level;
        try
        {
            level = LevelMaker.Make(seed, sceneName);
        }
        catch (InvalidOperationException e)
        {
            stderr.WriteLine(e.Message);
            return 1;
        }
        var problems = LevelFiles.Check(level);
        if (problems.Count > 0)
        {
            stderr.WriteLine($"Cannot write \"{sceneName}\": {string.Join(" ", problems)}");
            return 1;
        }
        try
        {
            LevelFiles.Save(level, output);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"Cannot write {output}: {e.Message}");
            return 1;
        }
        var survey = RoadSurvey.Of(level.Road.Points);
        stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Wrote {Path.GetFullPath(output)}: \"{sceneName}\" seed {seed}, {level.Scenery.Theme}, finish at {level.FinishDistance:0} m; {survey}"));
        return 0;
    }
}
