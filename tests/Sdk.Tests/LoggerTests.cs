/*
 * Covers the logger, the stored override of its level, and how settings assets are found,
 * defaulted and cached. The logger tests build a Logger, clear what the harness has recorded so
 * far, log, and compare the recorded entries. The override lives in PreferenceStore, so those
 * tests write the key and then read CurrentLogLevel, or the other way round. The settings tests
 * steer loading through the static Assets root and registry. A cached instance hides such changes,
 * so ResetCache must run before Instance is read.
 */
using Engine.Data;
using ZorvaneSDK.Module.Core.Data;
using ZorvaneSDK.Module.Core.Implementation;
using EngineLevel = Engine.Diagnostics.LogLevel;
using LogLevel = ZorvaneSDK.Module.Core.Data.LogLevel;

namespace Sdk.Tests;

public sealed class LoggerTests : IDisposable
{
    private readonly SdkHarness _sdk = new();

    public void Dispose() => _sdk.Dispose();

    /// <summary>
    /// A message is printed when its level is at least as severe as the logger's, so a Warning
    /// logger drops Info and keeps Warning and Error. A logger at None drops everything, even a
    /// message at level None.
    /// </summary>
    public static TheoryData<LogLevel, LogLevel, string?> Table => new()
    {
        // logger level, message level, the line printed (null: dropped)
        { LogLevel.Info, LogLevel.Info, "Zorvane:I: x" },
        { LogLevel.Info, LogLevel.Warning, "Zorvane:W: x" },
        { LogLevel.Info, LogLevel.Error, "Zorvane:E: x" },
        { LogLevel.Warning, LogLevel.Info, null },
        { LogLevel.Warning, LogLevel.Warning, "Zorvane:W: x" },
        { LogLevel.Warning, LogLevel.Error, "Zorvane:E: x" },
        { LogLevel.Error, LogLevel.Info, null },
        { LogLevel.Error, LogLevel.Warning, null },
        { LogLevel.Error, LogLevel.Error, "Zorvane:E: x" },
        { LogLevel.None, LogLevel.Info, null },
        { LogLevel.None, LogLevel.Warning, null },
        { LogLevel.None, LogLevel.Error, null },
        { LogLevel.None, LogLevel.None, null },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void The_level_decides_what_is_printed_and_how(LogLevel loggerLevel, LogLevel messageLevel, string? line)
    {
        var logger = new Logger(loggerLevel);
        // Cleared after the logger is built, so that only what the Log call writes is counted.
        _sdk.ClearLog();

        logger.Log(messageLevel, "x");

        if (line is null)
        {
            Assert.Empty(_sdk.Entries);
            return;
        }
        var entry = Assert.Single(_sdk.Entries);
        Assert.Equal(line, entry.Message);
        // The SDK and the engine have separate level enums. The cast goes through the number, so
        // this also holds Info, Warning and Error to the same values in both. Rows at level None
        // never get here, as they expect no line.
        Assert.Equal((EngineLevel)(int)messageLevel, entry.Level);
    }

    [Fact]
    public void The_shortcuts_log_at_their_level_and_a_colour_wraps_the_line()
    {
        var logger = new Logger(LogLevel.Info);
        _sdk.ClearLog();

        logger.LogWarning("x");
        logger.LogError("boom", "#FF0000");
        logger.LogInfo("hi");

        // Entries are compared in order and with their engine level. The colour tag goes around
        // the whole line, prefix included, so a coloured line does not start with "Zorvane:".
        Assert.Equal(
            new[] { (EngineLevel.Warning, "Zorvane:W: x"), (EngineLevel.Error, "<color=#FF0000>Zorvane:E: boom</color>"), (EngineLevel.Info, "Zorvane:I: hi") },
            _sdk.Entries);
    }

    [Fact]
    public void A_level_outside_the_three_keeps_its_message_in_an_error_line()
    {
        var logger = new Logger(LogLevel.Info);
        _sdk.ClearLog();

        // Two messages give three error lines: the general notice comes once, then each message
        // gets its own line. With no letter for such a level, the prefix reads "Zorvane::". An
        // Info logger therefore reports a message at None, where a None logger drops it.
        logger.Log((LogLevel)7, "odd");
        logger.Log(LogLevel.None, "none");

        Assert.Equal(
            new[] { "Unsupported LogLevel", "Unsupported 7, Zorvane:: odd", "Unsupported None, Zorvane:: none" },
            _sdk.Lines(EngineLevel.Error));
    }

    [Fact]
    public void Events_are_logged_only_at_Info()
    {
        var logger = new Logger(LogLevel.Info);
        _sdk.ClearLog();

        // The payload is added after a second colon: a string as it is, a dictionary as JSON. A
        // blank string or an empty dictionary adds neither colon nor payload.
        logger.LogEvent("AppMetrica", "level_start", "{\"level\":3}");
        logger.LogEvent("AppMetrica", "ping", " ");
        logger.LogEvent("AppMetrica", "dict", new Dictionary<string, object?> { ["level"] = 3, ["name"] = "road" });
        logger.LogEvent("AppMetrica", "empty", new Dictionary<string, string>());
        // The level can be changed on a live logger. Events count as Info, so the next one is
        // dropped.
        logger.SetLogLevel(LogLevel.Warning);
        logger.LogEvent("AppMetrica", "dropped", "{}");

        Assert.Equal(
            new[]
            {
                "Zorvane:I: AppMetrica: level_start: {\"level\":3}",
                "Zorvane:I: AppMetrica: ping",
                "Zorvane:I: AppMetrica: dict: {\"level\":3,\"name\":\"road\"}",
                "Zorvane:I: AppMetrica: empty",
            },
            _sdk.Lines());
    }

    [Fact]
    public void With_the_release_level_Warning_info_and_events_print_only_once_info_is_stored_as_override()
    {
        var settings = new LoggingSettings(LogLevel.Warning);
        // The logger receives the level as a value and cannot follow a later override. The
        // settings object reads the override afresh, giving Warning here and Info after the key is
        // stored, which is why only the logger is rebuilt below.
        var quiet = new Logger(settings.CurrentLogLevel);
        _sdk.ClearLog();
        quiet.LogInfo("hidden");
        quiet.LogEvent("Svc", "hidden", "{}");
        Assert.Empty(_sdk.Entries);

        PreferenceStore.SetString(LoggingSettings.LogLevelOverrideKey, "info");
        var loud = new Logger(settings.CurrentLogLevel);
        loud.LogInfo("shown");
        loud.LogEvent("Svc", "shown", "");

        Assert.Equal(new[] { "Zorvane:I: shown", "Zorvane:I: Svc: shown" }, _sdk.Lines());
        Assert.True(settings.IsExternalSdkInfoLogEnabled);
    }

    /// <summary>
    /// Case and surrounding spaces are ignored, but only a single level name counts. Enum.TryParse
    /// would also take "0" and "Info, Error", so those rows guard against replacing the reader with
    /// a bare call to it. Whatever is not accepted falls back to the release level.
    /// </summary>
    [Theory]
    [InlineData(null, LogLevel.Warning)]
    [InlineData("info", LogLevel.Info)]
    [InlineData("ERROR", LogLevel.Error)]
    [InlineData(" None ", LogLevel.None)]
    [InlineData("verbose", LogLevel.Warning)]
    [InlineData("0", LogLevel.Warning)]
    [InlineData("Info, Error", LogLevel.Warning)]
    [InlineData("", LogLevel.Warning)]
    public void The_stored_override_is_read_as_a_level_name(string? stored, LogLevel expected)
    {
        // The null row stores nothing and so covers the case of an absent key.
        if (stored is not null) PreferenceStore.SetString(LoggingSettings.LogLevelOverrideKey, stored);
        Assert.Equal(expected, new LoggingSettings(LogLevel.Warning).CurrentLogLevel);
    }

    [Fact]
    public void Setting_the_override_stores_a_name_and_the_release_level_or_nothing_deletes_it()
    {
        var settings = new LoggingSettings(LogLevel.Warning);

        settings.LogLevelOverride = LogLevel.Error;
        Assert.Equal("Error", PreferenceStore.GetString(LoggingSettings.LogLevelOverrideKey));
        Assert.Equal(LogLevel.Error, settings.CurrentLogLevel);

        // An override equal to the release level would change nothing, so it is removed instead of
        // stored. Error was stored just above, which gives this step something to delete.
        settings.LogLevelOverride = LogLevel.Warning;
        Assert.False(PreferenceStore.HasKey(LoggingSettings.LogLevelOverrideKey));

        // Stored first so that the null assignment has a key to delete; without it the check below
        // would pass by itself.
        settings.LogLevelOverride = LogLevel.Info;
        settings.LogLevelOverride = null;
        Assert.False(PreferenceStore.HasKey(LoggingSettings.LogLevelOverrideKey));
        Assert.Equal(LogLevel.Warning, settings.CurrentLogLevel);
    }
}

public sealed class SettingsTests : IDisposable
{
    private readonly SdkHarness _sdk = new();

    public void Dispose() => _sdk.Dispose();

    [Fact]
    public void The_shipped_settings_asset_loads_with_every_vendor_key_empty()
    {
        // Registered assets and the cached instance both have to go, or Instance would not load
        // the shipped asset.
        Assets.Clear();
        Settings.ResetCache();

        var settings = Settings.Instance;

        Assert.Empty(_sdk.Lines(EngineLevel.Error));
        // Settings made in code run at Warning, so Info shows that the asset really was read.
        Assert.Equal(LogLevel.Info, settings.LoggingSettings.ReleaseBuildLogLevel);
        Assert.True(settings.CoreSettings.IsPrivacyPolicyEnabled);
        Assert.False(settings.CoreSettings.IsDebugEnabled);
        Assert.Equal("", settings.CrossPromoSettings.AppId);
        Assert.Equal("", settings.CrossPromoSettings.SecretKey);
        Assert.Equal("", settings.AdMobSettings.AndroidAppId);
        Assert.Equal("", settings.AdMobSettings.IosAppId);
        Assert.Equal(60f, settings.CrossPromoSettings.BannerSettings.refreshTime);
    }

    [Fact]
    public void The_defaults_match_the_documented_ones()
    {
        // Built directly, without Instance, so no asset has a say in these values.
        var settings = new Settings();

        // The release level decides here, not the editor level, which is Info.
        Assert.Equal(LogLevel.Warning, settings.LoggingSettings.CurrentLogLevel);
        Assert.Equal(LogLevel.Info, settings.LoggingSettings.EditorLogLevel);
        Assert.True(settings.CoreSettings.UseInAppWebPresenter);
        Assert.False(settings.CoreSettings.IsInAppPurchaseEnabled);
        var banner = settings.CrossPromoSettings.BannerSettings;
        Assert.Equal((4, 1, true, true), (banner.SizeType, banner.Position, banner.UseNotchArea, banner.UseHomeButtonArea));
    }

    [Fact]
    public void Asset_values_replace_the_defaults_and_a_null_block_falls_back_to_its_defaults()
    {
        string folder = Path.Combine(Path.GetTempPath(), "sdk-settings-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        string oldRoot = Assets.Root;
        try
        {
            // The three blocks cover a number read as an enum (2 is Error), an explicit null, and
            // a block that gives only some of its values.
            File.WriteAllText(Path.Combine(folder, "ZorvaneSDKSettings.json"),
                "{\"LoggingSettings\":{\"_releaseBuildLogLevel\":2},\"CoreSettings\":null,\"CrossPromoSettings\":{\"_appId\":\"app-1\",\"_supportedAdModules\":4}}");
            Assets.Root = folder;
            Assets.Clear();
            // Comes after the new root is set, since the next read of Instance loads from whatever
            // root is current and keeps the result.
            Settings.ResetCache();

            var settings = Settings.Instance;

            Assert.Equal(LogLevel.Error, settings.LoggingSettings.CurrentLogLevel);
            Assert.NotNull(settings.CoreSettings);
            Assert.Equal("app-1", settings.CrossPromoSettings.AppId);
            Assert.True(settings.CrossPromoSettings.IsAdTypeEnabled(CrossPromoAdType.Banner));
            Assert.False(settings.CrossPromoSettings.IsAdTypeEnabled(CrossPromoAdType.InGameAds));
            // None asks for no type and so passes. With the mask at 4, a value of 16 shares no bit
            // with it and fails, and a call with several types needs all of them: Banner is on,
            // but InGameAds is not.
            Assert.True(settings.CrossPromoSettings.IsAdTypeEnabled(CrossPromoAdType.None));
            Assert.False(settings.CrossPromoSettings.IsAdTypeEnabled((CrossPromoAdType)16));
            Assert.False(settings.CrossPromoSettings.IsAdTypeEnabled(CrossPromoAdType.Banner, CrossPromoAdType.InGameAds));
        }
        finally
        {
            // The static root is put back before the folder goes, so it never points at a deleted
            // place.
            Assets.Root = oldRoot;
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_missing_settings_asset_is_reported_and_the_sdk_runs_on_defaults()
    {
        string oldRoot = Assets.Root;
        try
        {
            // The folder is never created, so the load must fail. Unlike the singleton asset
            // further down, missing main settings are reported as an error.
            Assets.Root = Path.Combine(Path.GetTempPath(), "sdk-missing-" + Guid.NewGuid().ToString("N"));
            Assets.Clear();
            Settings.ResetCache();

            var settings = Settings.Instance;

            Assert.Contains(_sdk.Lines(EngineLevel.Error), l => l.Contains("ZorvaneSDKSettings", StringComparison.Ordinal));
            Assert.Equal(LogLevel.Warning, settings.LoggingSettings.CurrentLogLevel);
        }
        finally
        {
            Assets.Root = oldRoot;
        }
    }

    [Fact]
    public void Changing_the_debug_switch_tells_listeners()
    {
        var seen = new List<bool>();
        // The event is static, so a handler left behind would outlive this test. Each use of
        // seen.Add makes a new delegate, but delegates with the same target and method are equal,
        // so the removal in the finally block finds it.
        CoreSettings.OnDebugAvailabilityStatusChanged += seen.Add;
        try
        {
            // The object initialiser goes through the property setter, and that is what raises the
            // event.
            var core = new CoreSettings { IsDebugEnabled = true };
            Assert.True(core.IsDebugEnabled);
        }
        finally
        {
            CoreSettings.OnDebugAvailabilityStatusChanged -= seen.Add;
        }
        Assert.Equal(new[] { true }, seen);
    }

    /// <summary>
    /// A settings type with no asset file behind it. Statics in a generic base exist once per
    /// closed type, so its cache is separate from that of other settings types.
    /// </summary>
    public sealed class ProbeSettings : SettingsScriptable<ProbeSettings>
    {
        public int Value = 5;
    }

    [Fact]
    public void A_singleton_settings_asset_without_a_file_is_made_silently_with_its_defaults()
    {
        // Reset before and after, because the cached instance is static and would leak between the
        // two tests that use this type. The existence check must come before Instance is read, as
        // that read creates the object.
        ProbeSettings.ResetCache();
        Assert.False(ProbeSettings.DoesInstanceExist);

        var probe = ProbeSettings.Instance;

        Assert.Equal(5, probe.Value);
        Assert.Same(probe, ProbeSettings.Instance);
        Assert.True(ProbeSettings.DoesInstanceExist);
        Assert.Empty(_sdk.Lines(EngineLevel.Error));
        ProbeSettings.ResetCache();
    }

    [Fact]
    public void A_registered_singleton_settings_asset_is_the_instance()
    {
        ProbeSettings.ResetCache();
        var supplied = new ProbeSettings { Value = 9 };
        // Registered under the type's own name, which is how Instance finds it. Existence is
        // already true before Instance is first read, unlike in the test above.
        Assets.Register(nameof(ProbeSettings), supplied);

        Assert.True(ProbeSettings.DoesInstanceExist);
        Assert.Same(supplied, ProbeSettings.Instance);
        Assert.Empty(_sdk.Lines(EngineLevel.Error));
        ProbeSettings.ResetCache();
    }

    [Fact]
    public void PlatformSpecificStringSetting_gives_the_android_text()
    {
        // The iOS text is the first argument and the Android text the second.
        Assert.Equal("droid", new PlatformSpecificStringSetting("ios", "droid").CurrentPlatformValue);
    }
}
