using ZorvaneSDK.Module.Localization.Data;

namespace ZorvaneSDK.Module.Localization.Abstraction;

/// <summary>Translations of the SDK screens' texts, per key and language, with one current language.</summary>
public interface ILocalizationManager
{
    event Action<SystemLanguage>? OnLanguageChanged;
    SystemLanguage CurrentLanguage { get; }
    void SetLanguage(SystemLanguage language);
    void AddTranslation(string key, SystemLanguage language, string text);
    void AddTranslations(string key, IEnumerable<KeyValuePair<SystemLanguage, string>> translations);
    void AddTranslations(LocalizationModel? localizationModel);
    /// <summary>The text in the current language; never null.</summary>
    string Translate(string key);
    string Translate(string key, SystemLanguage language);
}
