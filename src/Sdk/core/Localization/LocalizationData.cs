namespace ZorvaneSDK.Module.Localization.Data;

/// <summary>Languages in the engine's system-language numbering (the ones the SDK's texts use).</summary>
public enum SystemLanguage
{
    English = 10,
    French = 14,
    German = 15,
    Indonesian = 20,
    Italian = 21,
    Japanese = 22,
    Korean = 23,
    Portuguese = 28,
    Russian = 30,
    Spanish = 34,
    Thai = 36,
    Turkish = 37,
    Vietnamese = 39,
    ChineseSimplified = 40,
    ChineseTraditional = 41,
    Hindi = 42,
    Unknown = 43,
}

/// <summary>A localisation file: language codes, and entries whose i-th text is in the i-th language.</summary>
public sealed class LocalizationModel
{
    public string[]? Languages;
    public EntryModel[]? Entries;

    public bool IsValid => Languages is { Length: > 0 } && Entries is { Length: > 0 };
}

public sealed class EntryModel
{
    public string? Key;
    public string[]? Texts;

    public bool IsValid => !string.IsNullOrWhiteSpace(Key) && Texts is { Length: > 0 };
}
