namespace Engine.Core;

/// <summary>Layer names mapped to indices 0 to 31, and masks over them.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int AllMask = ~0;
    private static readonly string?[] s_names = new string?[32];

    static Layers() => s_names[0] = "Default";

    /// <summary>Gives a layer a name (content does this once at start).</summary>
    public static void Define(int index, string name)
    {
        if (index < 0 || index > 31) throw new ArgumentOutOfRangeException(nameof(index), "Layers are 0 to 31.");
        s_names[index] = name;
    }

    public static int NameToLayer(string name) => Array.IndexOf(s_names, name);
    public static string LayerToName(int index) => index is >= 0 and <= 31 ? s_names[index] ?? "" : "";

    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int i = NameToLayer(n);
            if (i >= 0) mask |= 1 << i;
        }
        return mask;
    }

    public static int MaskOf(int layer) => 1 << layer;

    /// <summary>Every layer but the given one.</summary>
    public static int AllBut(int layer) => ~(1 << layer);

    public static bool Contains(int mask, int layer) => (mask & (1 << layer)) != 0;
}
