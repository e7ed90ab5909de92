namespace Tools;

/// <summary>Reads "--name value" pairs from a tool's command line.</summary>
internal static class ToolArgs
{
    public static string? Get(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
