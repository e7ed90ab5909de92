/*
 * Drives the main menu as a player would: the currency counters, the gear button that opens
 * settings on a tap and the level console on a long hold, and the stored vibration choice. The
 * tests that boot the game make a GameRun on a temporary folder, start it, and step 600 frames to
 * have the menu over the waiting level. They then find objects through static lookups such as
 * SceneObject and LevelLoader, so those lookups need a live run. The vibration test disposes one
 * run before starting another on the same folder, which carries the stored preference into the
 * next boot.
 */
using System.Globalization;
using Data.Items;
using Engine.Core;
using Engine.Diagnostics;
using Engine.UI;

namespace Content.Tests.Levels;

public sealed class MainMenuTests : IDisposable
{
    /// <summary>
    /// xUnit builds the class anew for each test, so the GUID gives each test its own folder, which
    /// Dispose removes afterwards.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "main-menu-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Directory.Delete throws when the folder is missing, as it can be if a test stops early.
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    private static string Shown(CurrencyCounter counter) => counter._currencyText!.Value;

    /// <summary>
    /// Uses the current culture so the expected digit grouping matches the label on any machine:
    /// 1200 gives "1,200" under en-US.
    /// </summary>
    private static string N0(int value) => value.ToString("N0", CultureInfo.CurrentCulture);

    [Fact]
    public void The_menu_over_the_waiting_level_shows_the_currencies_and_follows_every_change_until_it_goes()
    {
        using var run = new GameRun(_folder);
        run.Start();
        run.Step(600);
        Assert.Equal(new[] { "Level01", LevelLoader.MenuSceneName }, run.LoadedScenes);
        var menu = SceneObject.FindFirst<MainMenu>()!;
        var user = DataManager.Instance!.User;
        Assert.Equal(N0(user.Money), Shown(menu.Money!));
        Assert.Equal(N0(user.Diamonds), Shown(menu.Diamond!));
        Assert.NotNull(SceneObject.Find(MainMenuScene.CanvasName)!.GetComponentsInChildren<Text>().FirstOrDefault(t => t.Value == MainMenuScene.TapHint));

        // Taken before any change, because the expected amounts below are all relative to what the
        // profile started with.
        int money = user.Money, diamonds = user.Diamonds;
        user.SetCurrencyValue(PriceItem.CurrencyType.MONEY, money + 1200);
        user.SetCurrencyValue(PriceItem.CurrencyType.DIAMONDS, diamonds + 30);
        run.Step(30);
        // Thirty steps in, the count must lie strictly between the old and new amounts, which
        // rules out both a jump to the end and a count that never started.
        Assert.InRange(menu.Money!.CurrentValue, money + 1, money + 1199);
        Assert.InRange(menu.Diamond!.CurrentValue, diamonds + 1, diamonds + 29);
        // Makes 62 steps in all, just over a second at sixty steps a second, by which time the
        // labels must show the exact targets.
        run.Step(32);
        Assert.Equal(N0(money + 1200), Shown(menu.Money));
        Assert.Equal(N0(diamonds + 30), Shown(menu.Diamond));

        // Spending while the menu is up counts down from what is shown.
        user.SetCurrencyValue(PriceItem.CurrencyType.MONEY, money);
        run.Step(62);
        Assert.Equal(N0(money), Shown(menu.Money));

        LevelLoader.Instance!.UnloadMenu();
        run.Step(3);
        Assert.Equal(new[] { "Level01" }, run.LoadedScenes);
        // The C# reference outlives the menu object, so IsAlive is what tells that the engine has
        // destroyed it.
        Assert.False(menu.IsAlive());
        user.SetCurrencyValue(PriceItem.CurrencyType.MONEY, money + 5);
        run.Step(2);
        // The menu let go of the profile: its gone counter did not take the new amount.
        Assert.Equal(money, menu.Money.CurrentValue);
        // Catches a routine started on the destroyed counter, which the unchanged value alone
        // would not reveal.
        Assert.DoesNotContain(run.Messages, m => m.Contains("Routine cannot start"));
    }

    [Fact]
    public void A_counter_counts_over_its_duration_and_a_new_count_starts_from_the_number_shown()
    {
        using var world = new LevelWorld();
        var label = RectTransform.Create("Amount").SceneObject.AddComponent<Text>();
        var counter = label.SceneObject.AddComponent<CurrencyCounter>();
        counter._currencyText = label;
        // SetValue only fixes the number to count from; the label stays unwritten until a count
        // runs.
        counter.SetValue(1000);
        Assert.Equal("", label.Value);

        // A duration of 0 does not mean at once: after 30 steps, half a second, the count must be
        // near 2000, the middle of 1000 to 3000, so it runs for about one second.
        counter.AnimateToValue(3000, 0f);
        for (int i = 0; i < 30; i++) world.Runtime.Step(1f / 60f);
        int halfway = counter.CurrentValue;
        Assert.InRange(halfway, 1900, 2100);
        Assert.Equal(N0(halfway), label.Value);

        // Interrupts the first count. Half a second is 30 steps, so from about 2000 one step takes
        // off roughly 67, within the 200 allowed; a restart from 1000 or 3000 would miss the
        // range.
        counter.AnimateToValue(0, 0.5f);
        world.Runtime.Step(1f / 60f);
        Assert.InRange(counter.CurrentValue, halfway - 200, halfway - 1);
        for (int i = 0; i < 31; i++) world.Runtime.Step(1f / 60f);
        Assert.Equal(0, counter.CurrentValue);
        Assert.Equal(N0(0), label.Value);
        Assert.Empty(world.Messages(LogLevel.Error));
    }
}

public sealed class SettingsFromMenuTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "menu-settings-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // This switch is static and the vibration test turns it off, so it is put back here even
        // when an assertion fails midway.
        Vendors.Haptics.Haptics.HapticsEnabled = true;
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Looked up on each call rather than kept, since a second run in the same test builds its own
    /// button.
    /// </summary>
    private static RectTransform Gear() => (RectTransform)SceneObject.Find(MainMenuScene.SettingsButtonName)!.Transform;

    [Fact]
    public void A_tap_on_the_gear_opens_the_settings_and_a_long_hold_only_the_level_console()
    {
        using var run = new GameRun(_folder);
        run.Start();
        run.Step(600);
        // The settings and the console are inactive until opened, so a search of active objects
        // alone would not find them.
        var settings = SceneObject.FindFirst<SettingsScreen>(includeInactive: true)!;
        var view = settings.GetComponent<Lumo.UISystem.UIScreenView>()!;
        var console = SceneObject.FindFirst<LevelConsole>(includeInactive: true)!;
        Assert.False(settings.SceneObject.ActiveInHierarchy);
        int next = LevelLoader.CurrentLevelIndex;
        var driver = Engine.Input.TestDriver.Attach(run.Runtime);

        driver.Tap(Gear().ScreenRect.Center);
        run.Step(30);
        Assert.True(settings.SceneObject.ActiveInHierarchy);
        Assert.False(console.SceneObject.ActiveInHierarchy);
        Assert.True(SceneManager.IsLoaded(LevelLoader.MenuSceneName)); // the tap did not start the race
        // Closed again so that the check after the hold can tell whether the release opened the
        // settings a second time.
        view.Hide(true);
        run.Step(30);
        Assert.False(settings.SceneObject.ActiveInHierarchy);

        driver.Press(Gear().ScreenRect.Center);
        // Turns the hold time into steps at sixty a second; the five extra carry the press past
        // the limit before it is released.
        run.Step((int)(MainMenuScene.DebugHoldSeconds * 60) + 5);
        driver.Release(0);
        run.Step(5);
        Assert.True(console.SceneObject.ActiveInHierarchy);
        Assert.False(settings.SceneObject.ActiveInHierarchy);
        // One button per level, and the way to the debug tools.
        var buttons = console.GetComponentsInChildren<Button>();
        Assert.Equal(LevelLoader.Instance!.GetLevelCount(), buttons.Count(b => b.SceneObject.Name.StartsWith("Level ")));
        Assert.Single(buttons, b => b.SceneObject.Name == "Debug Tools");
        Assert.Equal(next, LevelLoader.CurrentLevelIndex);
    }

    [Fact]
    public void Vibration_defaults_to_on_at_boot_and_a_stored_off_is_applied_before_any_settings_screen()
    {
        using (var run = new GameRun(_folder))
        {
            run.Start();
            run.Step(5);
            Assert.True(Vendors.Haptics.Haptics.HapticsEnabled);
            // The fallback of -1 tells a missing key from a stored 0 or 1, so this proves that
            // boot wrote the default.
            Assert.Equal(1, Engine.Data.PreferenceStore.GetInt(SettingKeys.VIBRATION, -1));
            Engine.Data.PreferenceStore.SetInt(SettingKeys.VIBRATION, 0);
            Engine.Data.PreferenceStore.Save();
        }
        // Switched on between the runs, so a false after the second boot can only come from the
        // stored preference.
        Vendors.Haptics.Haptics.HapticsEnabled = true;
        using (var run = new GameRun(_folder))
        {
            run.Start();
            run.Step(5);
            Assert.False(Vendors.Haptics.Haptics.HapticsEnabled);
            run.Step(600);
            // The settings screen shows the stored choice and its switch turns vibration back on.
            var vibration = SceneObject.FindAll<VibrationSettings>(includeInactive: true).Single(v => v._toggle != null);
            var driver = Engine.Input.TestDriver.Attach(run.Runtime);
            driver.Tap(Gear().ScreenRect.Center);
            run.Step(30);
            Assert.False(vibration._toggle!.IsOn);
            Assert.True(vibration._offIcon!.ActiveSelf);
            driver.Tap(((RectTransform)vibration._toggle.Transform).ScreenRect.Center);
            run.Step(3);
            Assert.True(Vendors.Haptics.Haptics.HapticsEnabled);
            Assert.True(vibration._onIcon!.ActiveSelf);
            Assert.Equal(1, Engine.Data.PreferenceStore.GetInt(SettingKeys.VIBRATION, -1));
        }
    }
}

/// <summary>
/// Repeats the hold from a fresh boot with no settings screen opened first, so the console cannot
/// owe its opening to an earlier tap.
/// </summary>
public sealed class LevelConsoleFromMenuTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "menu-console-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void A_long_hold_on_the_gear_opens_the_level_console_without_starting_the_race_or_moving_next_level()
    {
        using var run = new GameRun(_folder);
        run.Start();
        run.Step(600);
        var console = SceneObject.FindFirst<LevelConsole>(includeInactive: true)!;
        Assert.False(console.SceneObject.ActiveInHierarchy);
        int next = LevelLoader.CurrentLevelIndex;

        var gear = (RectTransform)SceneObject.Find(MainMenuScene.SettingsButtonName)!.Transform;
        var driver = Engine.Input.TestDriver.Attach(run.Runtime);
        driver.Press(gear.ScreenRect.Center);
        run.Step((int)(MainMenuScene.DebugHoldSeconds * 60) + 5);
        driver.Release(0);
        run.Step(5);

        Assert.True(console.SceneObject.ActiveInHierarchy);
        Assert.Equal(LevelLoader.Instance!.GetLevelCount(), console.GetComponentsInChildren<Button>().Count(b => b.SceneObject.Name.StartsWith("Level ")));
        Assert.True(SceneManager.IsLoaded(LevelLoader.MenuSceneName)); // the tap did not start the race
        Assert.Equal(next, LevelLoader.CurrentLevelIndex);
    }
}
