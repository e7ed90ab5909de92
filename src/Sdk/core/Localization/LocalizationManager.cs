/*
 * Turns localisation data into the text a screen shows. LocalizationJsonParser reads JSON into a
 * model, LocalizationManager spreads its columns over one TextTranslations table per key, and
 * Translate looks up key and language, falling back to English. QuillTextLocalizer asks the
 * manager for its key's text when enabled and again on OnLanguageChanged. Adding texts raises no
 * event, so a component that is already enabled shows them only after a language change or the
 * next enabling. Whichever way texts are added, the first one for a key and language wins.
 */
using Engine.Core;
using Engine.Data;
using ZorvaneSDK.Module.Core.Abstraction;
using ZorvaneSDK.Module.Core.Implementation;
using ZorvaneSDK.Module.Localization.Abstraction;
using ZorvaneSDK.Module.Localization.Data;

namespace ZorvaneSDK.Module.Localization.Implementation;

/// <summary>The texts of one key, by language.</summary>
public sealed class TextTranslations : Dictionary<SystemLanguage, string>
{
    private readonly ILogger? _logger;

    public TextTranslations(ILogger? logger = null) => _logger = logger;

    /// <summary>Adds the text; a language that already has one keeps its old text.</summary>
    public void AddText(SystemLanguage language, string text)
    {
        if (ContainsKey(language))
        {
            (_logger ?? Zorvane.Logger).LogError($"Text for {language} language already exists");
            return;
        }
        Add(language, text);
    }
}

public sealed class LocalizationManager : ILocalizationManager, IResolvable
{
    public const SystemLanguage DefaultLanguage = SystemLanguage.English;

    private static readonly Dictionary<string, SystemLanguage> Codes = new(StringComparer.Ordinal)
    {
        ["en"] = SystemLanguage.English,
        ["fr"] = SystemLanguage.French,
        ["es"] = SystemLanguage.Spanish,
        ["ja"] = SystemLanguage.Japanese,
        ["th"] = SystemLanguage.Thai,
        ["pt"] = SystemLanguage.Portuguese,
        ["tr"] = SystemLanguage.Turkish,
        ["vi"] = SystemLanguage.Vietnamese,
        ["ru"] = SystemLanguage.Russian,
        ["ko"] = SystemLanguage.Korean,
        ["hi"] = SystemLanguage.Hindi,
        ["in"] = SystemLanguage.Indonesian,
        ["de"] = SystemLanguage.German,
        ["it"] = SystemLanguage.Italian,
        ["zh_HANS"] = SystemLanguage.ChineseSimplified,
        ["zh_HANT"] = SystemLanguage.ChineseTraditional,
    };

    private readonly Dictionary<string, TextTranslations> _texts = new(StringComparer.Ordinal);
    private ILogger? _logger;

    public LocalizationManager()
    {
        CurrentLanguage = DefaultLanguage;
        CurrentLanguage = DeviceLanguage();
    }

    public LocalizationManager(ILogger logger) : this() => _logger = logger;

    public event Action<SystemLanguage>? OnLanguageChanged;

    public SystemLanguage CurrentLanguage { get; private set; }

    private ILogger Logger => _logger ?? Zorvane.Logger;

    /// <summary>
    /// A logger given to the constructor wins over the locator's. Without either, Logger falls back
    /// to Zorvane.Logger, so messages logged before dependencies are resolved still have a target.
    /// </summary>
    public void ResolveDependencies(IServiceLocator locator) => _logger ??= locator.Resolve<ILogger>();

    /// <summary>The language of a code such as "en" or "zh_HANS" (case matters); <see cref="SystemLanguage.Unknown"/> otherwise.</summary>
    public SystemLanguage StringToLanguage(string? code)
    {
        if (code is not null && Codes.TryGetValue(code, out var language)) return language;
        Logger.LogInfo("Not supported language: " + code);
        return SystemLanguage.Unknown;
    }

    public void SetLanguage(SystemLanguage language)
    {
        if (language == CurrentLanguage) return;
        // Set before the event, so handlers that call Translate(key) already get the new language.
        CurrentLanguage = language;
        OnLanguageChanged?.Invoke(language);
    }

    public void AddTranslation(string key, SystemLanguage language, string text)
    {
        if (language == SystemLanguage.Unknown || string.IsNullOrWhiteSpace(key) || string.IsNullOrWhiteSpace(text)) return;
        if (!_texts.TryGetValue(key, out var translations)) _texts[key] = translations = new TextTranslations(_logger);
        // A repeated text is dropped silently here, before AddText would log it as an error.
        if (translations.ContainsKey(language)) return;
        translations.AddText(language, text);
    }

    public void AddTranslations(string key, IEnumerable<KeyValuePair<SystemLanguage, string>> translations)
    {
        if (string.IsNullOrWhiteSpace(key) || translations is null) return;
        if (!_texts.TryGetValue(key, out var existing))
        {
            // The table is filled before it is stored, so a sequence that throws midway leaves the
            // key absent. Within it, a language given twice keeps its first text and AddText logs
            // an error.
            var table = new TextTranslations(_logger);
            foreach (var (language, text) in translations) table.AddText(language, text);
            _texts[key] = table;
            return;
        }
        foreach (var (language, text) in translations)
        {
            // Merging into a known key only fills gaps: with English stored, a pair for English is
            // skipped with a warning and one for French is added.
            if (existing.ContainsKey(language))
            {
                Logger.LogWarning($"Text ({key}) already presented in {language}. Skipped");
                continue;
            }
            existing.AddText(language, text);
        }
    }

    public void AddTranslations(LocalizationModel? localizationModel)
    {
        if (localizationModel is null || !localizationModel.IsValid) return;
        // Unsupported codes stay in the array as Unknown, because texts are matched by position;
        // AddTranslation then refuses them. Languages "en", "xx", "fr" with texts "Yes", "?",
        // "Oui" store English "Yes" and French "Oui", whereas filtering out "xx" would put "?"
        // under French.
        var languages = localizationModel.Languages!.Select(StringToLanguage).ToArray();
        foreach (var entry in localizationModel.Entries!)
        {
            if (entry is null || !entry.IsValid) continue;
            // Texts beyond the listed languages have no language to go to and are left out.
            int count = Math.Min(entry.Texts!.Length, languages.Length);
            for (int i = 0; i < count; i++)
            {
                if (!string.IsNullOrWhiteSpace(entry.Texts[i])) AddTranslation(entry.Key!, languages[i], entry.Texts[i]);
            }
        }
    }

    public string Translate(string key) => Translate(key, CurrentLanguage);

    public string Translate(string key, SystemLanguage language)
    {
        if (string.IsNullOrWhiteSpace(key)) return "";
        if (!_texts.TryGetValue(key, out var translations))
        {
            Logger.LogError("Key " + key + " is not presented.");
            return "";
        }
        if (translations.TryGetValue(language, out var text)) return text;
        Logger.LogWarning($"Text with key:{key} in not presented in {language}");
        // Asking for English leaves nothing further to try; a missing French text goes on to the
        // English one.
        if (language == DefaultLanguage) return "";
        Logger.LogInfo($"Trying to get text ({key}) in default language: {DefaultLanguage}");
        if (translations.TryGetValue(DefaultLanguage, out var fallback)) return fallback;
        Logger.LogWarning($"Text with key:{key} in not presented in {DefaultLanguage}");
        return "";
    }

    /// <summary>
    /// Matches the engine's language name against the enum's member names. A name without a member,
    /// such as "Polish", gives Unknown. TryParse also accepts numbers, so IsDefined is needed to
    /// turn a value such as "99" into Unknown.
    /// </summary>
    private static SystemLanguage DeviceLanguage() =>
        Enum.TryParse<SystemLanguage>(Application.SystemLanguage, ignoreCase: true, out var language) && Enum.IsDefined(language)
            ? language
            : SystemLanguage.Unknown;
}

public static class LocalizationJsonParser
{
    /// <summary>The model read from a localisation file; null, with an error logged, when the text cannot be read.</summary>
    public static LocalizationModel? Parse(string? json)
    {
        try
        {
            // Null input ends in the same catch as malformed JSON, since ArgumentNullException is
            // an ArgumentException. The null returned can go straight to AddTranslations, which
            // ignores it. Exception types outside the filter reach the caller.
            return JsonFields.FromJson<LocalizationModel>(json ?? throw new ArgumentNullException(nameof(json)));
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or ArgumentException or NotSupportedException)
        {
            Zorvane.Logger.LogError("Failed to parse JSON: " + e.Message);
            return null;
        }
    }
}

/// <summary>Shows the current language's text for its key on the text beside it, and follows language changes.</summary>
public sealed class QuillTextLocalizer : Component
{
    public string _textKey = "";

    private Engine.UI.Text? _textComponent;
    private ILocalizationManager? _manager;

    /// <summary>
    /// A resolve that finds nothing leaves the field null, so the next access tries again; once
    /// found, the manager is kept.
    /// </summary>
    private ILocalizationManager? Manager => _manager ??= Zorvane.ServiceLocator.Resolve<ILocalizationManager>();

    protected override void OnCreated() => _textComponent = GetComponent<Engine.UI.Text>();

    protected override void OnEnabled()
    {
        // Refreshed on enabling because language changes made while disabled were not received.
        UpdateText();
        if (Manager is { } manager) manager.OnLanguageChanged += OnLanguageChanged;
    }

    protected override void OnDisabled()
    {
        // Reads the field instead of Manager, so disabling does not resolve a manager just to
        // unsubscribe; null means nothing was subscribed.
        if (_manager is not null) _manager.OnLanguageChanged -= OnLanguageChanged;
    }

    private void OnLanguageChanged(SystemLanguage language) => UpdateText();

    private void UpdateText()
    {
        var manager = Manager;
        if (manager is null || _textComponent == null) return;
        string text = manager.Translate(_textKey);
        // A blank result leaves the component's present text in place, so a missing translation
        // does not empty the label.
        if (!string.IsNullOrWhiteSpace(text)) _textComponent.Value = text;
    }
}
