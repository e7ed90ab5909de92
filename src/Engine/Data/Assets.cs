using Engine.Diagnostics;

namespace Engine.Data;

/// <summary>
/// The registry of data assets: <c>&lt;Root&gt;/&lt;name&gt;.json</c>, loaded once per name and type.
/// Names use '/' between folders and cannot leave <see cref="Root"/>. A missing or broken asset logs an error and
/// yields the type's defaults, never an exception.
/// </summary>
public static class Assets
{
    private static readonly Dictionary<(string Name, Type Type), DataAsset> Cache = new();
    // What was supplied by Register, apart from the cache, which also holds the defaults given for missing files.
    private static readonly HashSet<(string Name, Type Type)> Registered = new();
    private static string root = Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>The content folder. Changing it does not drop what is already cached.</summary>
    public static string Root
    {
        get => root;
        set
        {
            ArgumentException.ThrowIfNullOrEmpty(value);
            root = Path.GetFullPath(value);
        }
    }

    public static T Load<T>(string name) where T : DataAsset, new()
    {
        if (!TryNormalise(name, allowEmpty: false, out string key, out string path, ".json")) return new T();
        if (Cache.TryGetValue((key, typeof(T)), out DataAsset? cached)) return (T)cached;
        T asset = Read<T>(path) ?? new T();
        asset.Name = key;
        Cache[(key, typeof(T))] = asset;
        return asset;
    }

    /// <summary>Every asset of type <typeparamref name="T"/> directly in <paramref name="folder"/> (files and registered
    /// ones), sorted by name. An empty folder name means the root.</summary>
    public static IReadOnlyList<T> LoadAll<T>(string folder) where T : DataAsset, new()
    {
        if (!TryNormalise(folder, allowEmpty: true, out string key, out string path, "")) return [];
        var names = new SortedSet<string>(StringComparer.Ordinal);
        if (Directory.Exists(path))
        {
            foreach (string file in Directory.EnumerateFiles(path, "*.json"))
                names.Add(Join(key, Path.GetFileNameWithoutExtension(file)));
        }
        foreach ((string name, Type type) in Registered)
        {
            if (type == typeof(T) && FolderOf(name) == key) names.Add(name);
        }
        if (names.Count == 0 && !Directory.Exists(path)) Log.Error($"Asset folder {path} does not exist.");
        return names.Select(Load<T>).ToList();
    }

    /// <summary>Supplies an asset without a file; it replaces whatever was loaded or registered under that name and type.</summary>
    public static void Register(string name, DataAsset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        if (!TryNormalise(name, allowEmpty: false, out string key, out _, ".json"))
            throw new ArgumentException($"\"{name}\" is not a valid asset name.", nameof(name));
        asset.Name = key;
        Cache[(key, asset.GetType())] = asset;
        Registered.Add((key, asset.GetType()));
    }

    /// <summary>True when an asset of any type is registered under the name or <c>&lt;Root&gt;/&lt;name&gt;.json</c>
    /// exists; reads nothing and logs nothing for a missing one. A refused name is logged and answers false.</summary>
    public static bool Exists(string name)
    {
        if (!TryNormalise(name, allowEmpty: false, out string key, out string path, ".json")) return false;
        foreach ((string registered, _) in Registered)
        {
            if (registered == key) return true;
        }
        return File.Exists(path);
    }

    /// <summary>The text of <c>&lt;Root&gt;/&lt;name&gt;.txt</c>, or null when there is none.</summary>
    public static string? LoadText(string name)
    {
        if (!TryNormalise(name, allowEmpty: false, out _, out string path, ".txt") || !File.Exists(path)) return null;
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not read text asset {path}: {e.Message}");
            return null;
        }
    }

    /// <summary>Forgets every loaded and registered asset.</summary>
    public static void Clear()
    {
        Cache.Clear();
        Registered.Clear();
    }

    private static T? Read<T>(string path) where T : DataAsset, new()
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            Log.Error($"Asset {path} ({typeof(T).Name}) not found; using defaults.");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not read asset {path} ({typeof(T).Name}): {e.Message} Using defaults.");
            return null;
        }
        if (Json.TryDeserialize(text, out T? asset, out string? error)) return asset;
        Log.Error($"Asset {path} ({typeof(T).Name}) is broken: {error} Using defaults.");
        return null;
    }

    // Turns a name into its cache key ("a/b") and file path, refusing anything that could leave the root.
    private static bool TryNormalise(string? name, bool allowEmpty, out string key, out string path, string extension)
    {
        key = "";
        path = root;
        string[] parts = (name ?? "").Replace('\\', '/').Split('/', StringSplitOptions.RemoveEmptyEntries);
        bool valid = name != null
                     && (allowEmpty || parts.Length > 0)
                     && !Path.IsPathRooted(name) && !name.StartsWith('/') && !name.StartsWith('\\')
                     && parts.All(p => p != "." && p != ".." && p.IndexOfAny(Path.GetInvalidFileNameChars()) < 0);
        if (valid)
        {
            key = string.Join('/', parts);
            path = parts.Length == 0 ? root : Path.GetFullPath(Path.Combine(root, Path.Combine(parts) + extension));
            string rootWithSeparator = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
            valid = parts.Length == 0 || path.StartsWith(rootWithSeparator, StringComparison.Ordinal);
        }
        if (!valid) Log.Error($"Asset name \"{name}\" is refused: names are relative to the content folder and cannot leave it.");
        return valid;
    }

    private static string Join(string folder, string name) => folder.Length == 0 ? name : folder + "/" + name;

    private static string FolderOf(string name)
    {
        int slash = name.LastIndexOf('/');
        return slash < 0 ? "" : name[..slash];
    }
}
