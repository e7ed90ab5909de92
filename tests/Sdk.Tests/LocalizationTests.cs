/*
 * Checks the localization manager, its JSON parser and the text component that follows the current
 * language. Each test works on a manager built while the device language is German, so German is
 * the starting language unless a test changes it. Translations go in one at a time, as language
 * and text pairs, or as a parsed model, and come out through Translate, which falls back to
 * English and then to an empty text. Log lines are read back from the harness to tell a skipped
 * text or a fallback from a plain hit. The device language is static state, so it is saved first
 * and put back on disposal.
 */
using Engine.Core;
using ZorvaneSDK;
using ZorvaneSDK.Module.Core.Implementation;
using ZorvaneSDK.Module.Localization.Abstraction;
using ZorvaneSDK.Module.Localization.Data;
using ZorvaneSDK.Module.Localization.Implementation;
using EngineLevel = Engine.Diagnostics.LogLevel;

namespace Sdk.Tests;

public sealed class LocalizationTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in this order and before the constructor body, so the device language
    /// is saved after the harness is set up and before the constructor overwrites it.
    /// </summary>
    private readonly SdkHarness _sdk = new();
    private readonly string _systemLanguage = Application.SystemLanguage;
    private readonly LocalizationManager _manager;

    public LocalizationTests()
    {
        // Has to come before the manager is built, because the manager takes its starting language
        // from the device at construction.
        Application.SystemLanguage = "German";
        _manager = new LocalizationManager(Zorvane.Logger);
    }

    public void Dispose()
    {
        Application.SystemLanguage = _systemLanguage;
        _sdk.Dispose();
    }

    [Theory]
    [InlineData("German", SystemLanguage.German)]
    [InlineData("english", SystemLanguage.English)]
    [InlineData("Klingon", SystemLanguage.Unknown)]
    public void The_current_language_starts_as_the_device_language(string device, SystemLanguage expected)
    {
        // A new manager is needed here, as _manager has already started in German. The rows show
        // that case is ignored ("english") and that an unlisted name gives Unknown.
        Application.SystemLanguage = device;
        Assert.Equal(expected, new LocalizationManager(Zorvane.Logger).CurrentLanguage);
    }

    [Fact]
    public void Without_translations_every_key_is_missing_and_answers_empty()
    {
        Assert.Equal("", _manager.Translate("privacy_title"));
        Assert.Equal("", _manager.Translate("  "));
        // Compares the whole error list: two lookups give one line, so a blank key answers empty
        // without being reported as missing.
        Assert.Equal(new[] { "Zorvane:E: Key privacy_title is not presented." }, _sdk.Lines(EngineLevel.Error));
    }

    [Fact]
    public void A_language_without_a_text_falls_back_to_english()
    {
        _manager.AddTranslation("accept", SystemLanguage.English, "Accept");

        // The key exists but has no German text, so the lookup warns, logs the retry and then
        // answers with the English text.
        Assert.Equal("Accept", _manager.Translate("accept", SystemLanguage.German));
        Assert.Contains("Zorvane:W: Text with key:accept in not presented in German", _sdk.Lines(EngineLevel.Warning));
        Assert.Contains("Zorvane:I: Trying to get text (accept) in default language: English", _sdk.Lines(EngineLevel.Info));
    }

    [Fact]
    public void A_key_without_english_answers_empty_in_english_and_in_other_languages()
    {
        _manager.AddTranslation("accept", SystemLanguage.French, "Accepter");

        Assert.Equal("", _manager.Translate("accept", SystemLanguage.English));
        // German falls back to English, which has no text either, so the chain ends in an empty
        // answer. It does not go on to French, the one language that has a text.
        Assert.Equal("", _manager.Translate("accept", SystemLanguage.German));
        Assert.Equal("Accepter", _manager.Translate("accept", SystemLanguage.French));
        Assert.Contains("Zorvane:W: Text with key:accept in not presented in English", _sdk.Lines(EngineLevel.Warning));
    }

    [Fact]
    public void Adding_the_same_key_and_language_twice_keeps_the_first_text()
    {
        _manager.AddTranslation("accept", SystemLanguage.English, "Accept");
        _manager.AddTranslation("accept", SystemLanguage.English, "OK");
        // The batch is judged pair by pair: English is taken and skipped, yet German after it is
        // still added.
        _manager.AddTranslations("accept", new[] { KeyValuePair.Create(SystemLanguage.English, "Fine"), KeyValuePair.Create(SystemLanguage.German, "Annehmen") });

        Assert.Equal("Accept", _manager.Translate("accept", SystemLanguage.English));
        Assert.Equal("Annehmen", _manager.Translate("accept", SystemLanguage.German));
        Assert.Contains("Zorvane:W: Text (accept) already presented in English. Skipped", _sdk.Lines(EngineLevel.Warning));
    }

    /// <summary>
    /// Each row spoils one of the three arguments and leaves the other two valid, so a failing row
    /// points at the check that broke.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.Unknown, "accept", "Accept")]
    [InlineData(SystemLanguage.English, " ", "Accept")]
    [InlineData(SystemLanguage.English, "accept", " ")]
    public void Unknown_languages_and_blank_keys_or_texts_are_not_added(SystemLanguage language, string key, string text)
    {
        _manager.AddTranslation(key, language, text);
        Assert.Equal("", _manager.Translate("accept", SystemLanguage.English));
    }

    [Fact]
    public void A_localisation_file_adds_each_text_under_its_language()
    {
        // Texts pair with Languages by position. For "accept", column 0 is en and column 1 is de;
        // column 2 is "EN", which is no known code, so "ACCEPT" is dropped, and "extra" has no
        // language at all. The entry with the empty key must not disturb the "terms" entry after
        // it.
        var model = LocalizationJsonParser.Parse(
            "{\"Languages\":[\"en\",\"de\",\"EN\"],\"Entries\":[{\"Key\":\"accept\",\"Texts\":[\"Accept\",\"Annehmen\",\"ACCEPT\",\"extra\"]},{\"Key\":\"\",\"Texts\":[\"x\"]},{\"Key\":\"terms\",\"Texts\":[\"Terms\",\" \"]}]}");

        _manager.AddTranslations(model);

        Assert.Equal("Accept", _manager.Translate("accept", SystemLanguage.English));
        Assert.Equal("Annehmen", _manager.Translate("accept", SystemLanguage.German));
        // The German text for "terms" is blank and so was not added, which sends this lookup to
        // English.
        Assert.Equal("Terms", _manager.Translate("terms", SystemLanguage.German));
        Assert.Contains("Zorvane:I: Not supported language: EN", _sdk.Lines(EngineLevel.Info));
    }

    /// <summary>
    /// The first row has an entry but no languages to pair it with, the second has a language but
    /// no entries.
    /// </summary>
    [Theory]
    [InlineData("{\"Languages\":[],\"Entries\":[{\"Key\":\"a\",\"Texts\":[\"A\"]}]}")]
    [InlineData("{\"Languages\":[\"en\"]}")]
    public void An_invalid_model_adds_nothing(string json)
    {
        _manager.AddTranslations(LocalizationJsonParser.Parse(json));
        Assert.Equal("", _manager.Translate("a", SystemLanguage.English));
    }

    [Fact]
    public void A_file_that_cannot_be_read_is_logged_and_gives_nothing()
    {
        // Bad JSON is reported by a null result and an error line, not by an exception. Only the
        // start of that line is checked, so the detail after it may vary.
        Assert.Null(LocalizationJsonParser.Parse("{not json"));
        Assert.Contains(_sdk.Lines(EngineLevel.Error), l => l.StartsWith("Zorvane:E: Failed to parse JSON: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Matching is case-sensitive, and Chinese needs its script suffix: "zh" alone is Unknown. "in"
    /// is the older code for Indonesian.
    /// </summary>
    [Theory]
    [InlineData("en", SystemLanguage.English)]
    [InlineData("zh_HANS", SystemLanguage.ChineseSimplified)]
    [InlineData("zh_HANT", SystemLanguage.ChineseTraditional)]
    [InlineData("in", SystemLanguage.Indonesian)]
    [InlineData("EN", SystemLanguage.Unknown)]
    [InlineData("zh", SystemLanguage.Unknown)]
    public void Language_codes_are_exact(string code, SystemLanguage expected) => Assert.Equal(expected, _manager.StringToLanguage(code));

    [Fact]
    public void Changing_the_language_tells_listeners_only_when_it_changes()
    {
        var seen = new List<SystemLanguage>();
        _manager.OnLanguageChanged += seen.Add;

        // The manager is already in German, so this call is no change. Of the three calls only the
        // first switch to French raises the event.
        _manager.SetLanguage(SystemLanguage.German);
        _manager.SetLanguage(SystemLanguage.French);
        _manager.SetLanguage(SystemLanguage.French);

        Assert.Equal(new[] { SystemLanguage.French }, seen);
    }

    [Fact]
    public void A_localised_text_keeps_its_own_text_without_translations_and_follows_language_changes()
    {
        // Taken from the service locator instead of _manager, since this is the instance whose
        // changes the label follows.
        var manager = Zorvane.ServiceLocator.Resolve<ILocalizationManager>()!;
        var label = Engine.UI.RectTransform.Create("Label").SceneObject;
        // Kept inactive while it is assembled, so the localizer first becomes active with its key
        // set and the text component present.
        label.SetActive(false);
        var text = label.AddComponent(new Engine.UI.Text { Value = "Editor text" }) as Engine.UI.Text;
        label.AddComponent(new QuillTextLocalizer { _textKey = "accept" });
        label.SetActive(true);
        Assert.Equal("Editor text", text!.Value);

        manager.AddTranslation("accept", SystemLanguage.English, "Accept");
        manager.AddTranslation("accept", SystemLanguage.French, "Accepter");
        manager.SetLanguage(SystemLanguage.French);
        Assert.Equal("Accepter", text.Value);

        label.SetActive(false);
        // A change made while the label is inactive leaves its text alone; the text catches up
        // when the label is activated again.
        manager.SetLanguage(SystemLanguage.English);
        Assert.Equal("Accepter", text.Value);
        label.SetActive(true);
        Assert.Equal("Accept", text.Value);
    }
}
