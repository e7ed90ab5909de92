using System.Globalization;

namespace LevelGenerator;

/// <summary>
/// The road authoring commands of the level tool:
/// <c>--road-points SEED [COUNT]</c> lays random road points (50 by default) and lists them;
/// <c>--spawn-settings LEVEL DISTANCE</c> gives the lanes in force at a road distance of a level file;
/// <c>--clean-all LEVEL</c> runs every cleaning trigger of a level file;
/// <c>--snap-socket LEVEL DISTANCE LATERAL [--invert]</c> snaps a socket beside the road to the nearest mesh edge.
/// Exit codes: 0 done, 1 the level file cannot be read or the socket found no edge, 2 bad arguments.
/// </summary>
public static class RoadCommands
{
    public const string Usage =
        "       LevelGenerator --road-points SEED [COUNT]\n" +
        "       LevelGenerator --spawn-settings LEVEL DISTANCE\n" +
        "       LevelGenerator --clean-all LEVEL\n" +
        "       LevelGenerator --snap-socket LEVEL DISTANCE LATERAL [--invert]";

    public const int MaxPoints = 100_000;

    public static bool Handles(string command) => command is "--road-points" or "--spawn-settings" or "--clean-all" or "--snap-socket";

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        switch (args[0])
        {
            case "--road-points" when args.Length is 2 or 3 && Int(args[1], out int seed)
                && (args.Length == 2 || (Int(args[2], out int n) && n is > 0 and <= MaxPoints)):
                RoadAuthoring.RoadPoints(seed, args.Length == 3 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 50, stdout);
                return 0;
            case "--spawn-settings" when args.Length == 3 && Float(args[2], out float distance):
                if (!Load(args[1], stderr, out var level)) return 1;
                RoadAuthoring.SpawnSettingsAt(level, distance, stdout);
                return 0;
            case "--clean-all" when args.Length == 2:
                if (!Load(args[1], stderr, out level)) return 1;
                RoadAuthoring.CleanAll(level, stdout);
                return 0;
            case "--snap-socket" when (args.Length == 4 || (args.Length == 5 && args[4] == "--invert"))
                && Float(args[2], out float at) && Float(args[3], out float lateral):
                if (!Load(args[1], stderr, out level)) return 1;
                return RoadAuthoring.SnapSocket(level, at, lateral, args.Length == 5, stdout).Snapped ? 0 : 1;
            default:
                stderr.WriteLine(Program.Usage);
                stderr.WriteLine(Usage);
                return 2;
        }
    }

    private static bool Int(string text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    private static bool Float(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    private static bool Load(string path, TextWriter stderr, out LevelFile level)
    {
        if (!LevelFiles.TryRead(path, out level, out string error))
        {
            stderr.WriteLine(error);
            return false;
        }
        var problems = LevelFiles.Check(level);
        if (problems.Count == 0) return true;
        stderr.WriteLine($"Cannot use \"{path}\": {string.Join(" ", problems)}");
        return false;
    }
}
