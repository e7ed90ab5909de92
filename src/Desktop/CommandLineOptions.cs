/*
 * Turns the host's argument list into an immutable HostOptions record. TryParse walks the list
 * once from left to right, splitting, checking and storing one option per pass, and stops at the
 * first mistake. Each accepted option replaces the record with a changed copy, so options that
 * were not given keep their defaults: false for switches, null for the rest. Callers should read
 * the options only when the result is true, and the error text only when it is false.
 */
using System.Globalization;

namespace Desktop;

/// <summary>What the command line asked of the host.</summary>
public sealed record HostOptions
{
    public bool Headless { get; init; }
    /// <summary>Stop after this many frames; null runs until the window closes or the game quits.</summary>
    public int? Frames { get; init; }
    public string? ScreenshotPath { get; init; }
    /// <summary>Saves and logs go here; null for the user's data folder.</summary>
    public string? DataDir { get; init; }
    public int? Seed { get; init; }
    public bool ShowHelp { get; init; }
}

/// <summary>Plain parsing of the host's few flags; "--flag value" and "--flag=value" both work.</summary>
public static class CommandLine
{
    public const int UsageExitCode = 2;

    /// <summary>
    /// This text is separate from the name checks and the switch in TryParse, so a new flag has to
    /// be added in all three.
    /// </summary>
    public const string Usage =
        """
        Usage: SkateRacer [options]

          --headless         run without a window (fixed 1/60 s frames, no graphics)
          --frames N         exit after N frames (N >= 1)
          --screenshot FILE  write the last frame as a PNG (window mode only)
          --data-dir DIR     folder for saves (prefs.json) and the log (player.log)
          --seed N           seed for the game's shared random numbers
          --help             show this text
        """;

    /// <summary>Parses <paramref name="args"/>; on failure <paramref name="error"/> says what was wrong.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out HostOptions options, out string error)
    {
        // Both out values are set up front so every early return is legal. After a failure,
        // options still holds whatever was parsed before the bad argument.
        options = new HostOptions();
        error = "";
        var seen = new HashSet<string>(StringComparer.Ordinal);

        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inlineValue = null;
            int eq = arg.IndexOf('=');
            // Only the first '=' splits, so "--data-dir=a=b" gives the value "a=b". A bare "--=x"
            // has its '=' at index 2, stays whole and is rejected as unknown.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inlineValue = arg[(eq + 1)..];
            }

            bool takesValue = name is "--frames" or "--screenshot" or "--data-dir" or "--seed";
            bool isSwitch = name is "--headless" or "--help" or "-h";
            if (!takesValue && !isSwitch)
            {
                error = $"unknown option '{arg}'";
                return false;
            }
            // Both spellings of help share one key, so "-h --help" counts as a duplicate.
            string key = name == "-h" ? "--help" : name;
            if (!seen.Add(key))
            {
                error = $"option '{key}' is given more than once";
                return false;
            }
            if (isSwitch)
            {
                if (inlineValue is not null)
                {
                    error = $"option '{name}' takes no value";
                    return false;
                }
                options = key == "--headless" ? options with { Headless = true } : options with { ShowHelp = true };
                continue;
            }

            string? value = inlineValue;
            if (value is null)
            {
                // A following "--" argument is taken as the next option, so "--frames --headless"
                // reports a missing value. A single dash passes, which lets "--seed -5" work; a
                // value that itself starts with "--" needs the '=' form.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    error = $"option '{name}' needs a value";
                    return false;
                }
                // Advancing i here keeps the loop from reading the value as an option.
                value = args[++i];
            }
            // Catches "--seed=" as well as an empty separate argument.
            if (value.Length == 0)
            {
                error = $"option '{name}' needs a value";
                return false;
            }

            switch (name)
            {
                case "--frames":
                    // NumberStyles.None accepts digits alone, so "+5", "-1" and " 5" fail, as does
                    // a number too large for int; "0" parses but falls to the range check.
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames < 1)
                    {
                        error = $"--frames needs a whole number of at least 1, not '{value}'";
                        return false;
                    }
                    options = options with { Frames = frames };
                    break;
                case "--seed":
                    if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
                    {
                        error = $"--seed needs a whole number, not '{value}'";
                        return false;
                    }
                    options = options with { Seed = seed };
                    break;
                case "--screenshot":
                    options = options with { ScreenshotPath = value };
                    break;
                case "--data-dir":
                    options = options with { DataDir = value };
                    break;
            }
        }
        return true;
    }
}
