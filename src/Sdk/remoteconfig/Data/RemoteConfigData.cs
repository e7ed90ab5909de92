using System.Globalization;
using System.Text.Json.Serialization;
using Engine.Data;
using ZorvaneSDK.Module.Core.Data;
using ZorvaneSDK.Module.RemoteConfig.Abstraction;
using ZorvaneSDK.Utilities;

namespace ZorvaneSDK.Module.RemoteConfig.Data;

public enum RemoteConfigStatus
{
    NotInitialized = 0,
    Defaults = 1,
    Remotes = 2,
    Cached = 3,
}

public enum ErrorType
{
    FetchFailed = 0,
    FetchPending = 1,
    ActivationFailed = 2,
    Cancelled = 3,
    Timeout = 4,
    Other = 5,
}

public readonly record struct RemoteConfigError(ErrorType ErrorType, string Log);

/// <summary>The backend a build uses; its load hook is the only one that binds itself.</summary>
public enum RemoteConfigServiceType
{
    Firebase = 0,
    GameAnalytics = 1,
}

/// <summary>One remote value: the object it came from and its text, read as any type on demand.</summary>
public readonly struct ConfigValue
{
    private readonly string? _text;

    public ConfigValue(object? value)
    {
        Value = value;
        _text = value switch
        {
            null => "",
            string s => s,
            System.Collections.IDictionary or System.Collections.IList => JsonUtility.Serialize(value),
            _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "",
        };
    }

    public object? Value { get; }

    public string StringValue => _text ?? "";

    public bool BoolValue => bool.TryParse(StringValue, out bool b) && b;

    public int IntValue => int.TryParse(StringValue, NumberStyles.Any, CultureInfo.InvariantCulture, out int i) ? i : 0;

    public long LongValue => long.TryParse(StringValue, NumberStyles.Any, CultureInfo.InvariantCulture, out long l) ? l : 0;

    public float FloatValue =>
        StringValue.Length == 0 ? 0f
        : float.TryParse(StringValue.Replace(',', '.'), NumberStyles.Any, CultureInfo.InvariantCulture, out float f) ? f : 0f;

    public double DoubleValue =>
        StringValue.Length == 0 ? 0d
        : double.TryParse(StringValue.Replace(',', '.'), NumberStyles.Any, CultureInfo.InvariantCulture, out double d) ? d : 0d;

    public byte[] BytesValue
    {
        get
        {
            string text = StringValue;
            if (text.Length == 0) return Array.Empty<byte>();
            try
            {
                return Convert.FromBase64String(text);
            }
            catch (FormatException)
            {
                Zorvane.Logger.LogError("\"" + text + "\" cannot be parsed to BytesArray, returning empty array");
                return Array.Empty<byte>();
            }
        }
    }

    /// <summary>The member of <paramref name="type"/> named by the text, or null.</summary>
    public object? GetEnum(Type type) => ParseEnum(StringValue, type);

    public T GetEnum<T>() where T : struct, Enum => GetEnum(typeof(T)) is T value ? value : default;

    internal static object? ParseEnum(string text, Type type)
    {
        if (type is null || !type.IsEnum || string.IsNullOrEmpty(text)) return null;
        return Enum.GetNames(type).Contains(text, StringComparer.Ordinal) ? Enum.Parse(type, text) : null;
    }

    public override string ToString() => StringValue;
}

/// <summary>The facade's copy of the remote values and their status. A locked cache keeps both.</summary>
public sealed class RemotesCache
{
    private Dictionary<string, ConfigValue> _keyValues = new(StringComparer.Ordinal);

    public RemoteConfigStatus Status { get; private set; } = RemoteConfigStatus.NotInitialized;

    public bool IsLocked { get; set; }

    public IReadOnlyDictionary<string, ConfigValue> KeyValues => _keyValues;

    public void SaveCache(RemoteConfigStatus status, IReadOnlyDictionary<string, ConfigValue>? data)
    {
        if (IsLocked) return;
        Status = status;
        _keyValues = data is null ? new(StringComparer.Ordinal) : new Dictionary<string, ConfigValue>(data, StringComparer.Ordinal);
    }
}

/// <summary>Marks a remote data class; a permanent one is written only at the first cache update.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class RemoteConfigDataAttribute : Attribute
{
    public RemoteConfigDataAttribute(bool isPermanent) => IsPermanent = isPermanent;

    public bool IsPermanent { get; }
}

/// <summary>The remote key of a field, in place of its name.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RemoteKeyOverrideAttribute : Attribute
{
    public RemoteKeyOverrideAttribute(string key) => Key = key;

    public string Key { get; }
}

public sealed class KeyValue
{
    public string Key = "";
    public string Value = "";

    public KeyValue()
    {
    }

    public KeyValue(string key, string value)
    {
        Key = key;
        Value = value;
    }
}

/// <summary>The defaults of every remote key, "RemoteConfigDefaults". Keys are unique.</summary>
public sealed class RemoteConfigDefaults : SettingsScriptable<RemoteConfigDefaults>, IRemoteConfigDefaults
{
    [SerializeField] private List<KeyValue> pairs = new();

    [JsonIgnore] public override string AssetName => "RemoteConfigDefaults";
    [JsonIgnore] public override string SettingsFolderName => "RemoteConfig";

    [JsonIgnore]
    public List<KeyValue> Pairs
    {
        get => pairs ??= new();
        set => pairs = value ?? new();
    }

    public Dictionary<string, ConfigValue> GetDefaults()
    {
        var defaults = new Dictionary<string, ConfigValue>(StringComparer.Ordinal);
        foreach (var pair in Pairs)
        {
            if (pair?.Key is not { } key) continue;
            // A repeated key is an authoring fault the editor check reports; the first one stands.
            defaults.TryAdd(key, new ConfigValue(pair.Value ?? ""));
        }
        return defaults;
    }

    /// <summary>Editor upkeep, never called by the game: adds a pair, with the constructor's value, for every field
    /// of the listed remote data classes whose key is missing, reports repeated keys, then saves the asset.</summary>
    public void Validate(IEnumerable<Type>? types = null)
    {
        foreach (var type in types ?? Implementation.RemoteDataTypes.GetTypesFromResources())
        {
            if (type.IsAbstract || !typeof(IRemoteConfigData).IsAssignableFrom(type) || type.GetConstructor(Type.EmptyTypes) is null) continue;
            object instance = Activator.CreateInstance(type)!;
            foreach (var field in Implementation.RemoteDataWriter.Fields(type))
            {
                if (field.Name.StartsWith('<') || field.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute), false)
                    || typeof(Delegate).IsAssignableFrom(field.FieldType)) continue;
                string key = Implementation.RemoteDataWriter.KeyOf(field);
                if (Pairs.Any(p => p?.Key == key)) continue;
                Pairs.Add(new KeyValue(key, new ConfigValue(field.GetValue(instance)).StringValue));
            }
        }
        if (Pairs.Where(p => p is not null).GroupBy(p => p.Key).Any(g => g.Count() > 1))
            Zorvane.Logger.LogError("There are keys duplicate in default remotes!");
        Save();
    }

    // Assets are written only by the editor.
    private static void Save() => Zorvane.Logger.LogError("Saving assets at build runtime is not allowed.");

    internal static void ResetForTests() => ResetCache();
}
