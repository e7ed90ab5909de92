using System.Globalization;
using Data.Items;
using Engine.Core;
using Engine.Diagnostics;
using Engine.UI;

namespace Content.Tests.Levels;

public sealed class MainMenuTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "main-menu-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    private static string Shown(CurrencyCounter counter) => counter._currencyText!.Value;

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

        int money = user.Money, diamonds = user.Diamonds;
        user.SetCurrencyValue(PriceItem.CurrencyType.MONEY, money + 1200);
        user.SetCurrencyValue(PriceItem.CurrencyType.DIAMONDS, diamonds + 30);
        run.Step(30);
        Assert.InRange(menu.Money!.CurrentValue, money + 1, money + 1199);
        Assert.InRange(menu.Diamond!.CurrentValue, diamonds + 1, diamonds + 29);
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
        Assert.False(menu.IsAlive());
        user.SetCurrencyValue(PriceItem.CurrencyType.MONEY, money + 5);
        run.Step(2);
        // The menu let go of the profile: its gone counter did not take the new amount.
        Assert.Equal(money, menu.Money.CurrentValue);
        Assert.DoesNotContain(run.Messages, m => m.Contains("Routine cannot start"));
    }

    [Fact]
    public void A_counter_counts_over_its_duration_and_a_new_count_starts_from_the_number_shown()
    {
        using var world = new LevelWorld();
        var label = RectTransform.Create("Amount").SceneObject.AddComponent<Text>();
        var counter = label.SceneObject.AddComponent<CurrencyCounter>();
        counter._currencyText = label;
        counter.SetValue(1000);
        Assert.Equal("", label.Value);

        counter.AnimateToValue(3000, 0f);
        for (int i = 0; i < 30; i++) world.Runtime.Step(1f / 60f);
        int halfway = counter.CurrentValue;
        Assert.InRange(halfway, 1900, 2100);
        Assert.Equal(N0(halfway), label.Value);

        counter.AnimateToValue(0, 0.5f);
        world.Runtime.Step(1f / 60f);
        Assert.InRange(counter.CurrentValue, halfway - 200, halfway - 1);
        for (int i = 0; i < 31; i++) world.Runtime.Step(1f / 60f);
        Assert.Equal(0, counter.CurrentValue);
        Assert.Equal(N0(0), label.Value);
        Assert.Empty(world.Messages(LogLevel.Error));
    }
}

public sealed class LevelConsoleFromMenuTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "menu-console-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void The_gear_on_the_menu_opens_the_level_console_without_starting_the_race_or_moving_next_level()
    {
        using var run = new GameRun(_folder);
        run.Start();
        run.Step(600);
        var console = SceneObject.FindFirst<LevelConsole>(includeInactive: true)!;
        Assert.False(console.SceneObject.ActiveInHierarchy);
        int next = LevelLoader.CurrentLevelIndex;

        var gear = (RectTransform)SceneObject.Find(MainMenuScene.DebugButtonName)!.Transform;
        var driver = Engine.Input.TestDriver.Attach(run.Runtime);
        driver.Tap(gear.ScreenRect.Center);
        run.Step(5);

        Assert.True(console.SceneObject.ActiveInHierarchy);
        Assert.Equal(LevelLoader.Instance!.GetLevelCount(), console.GetComponentsInChildren<Button>().Count);
        Assert.True(SceneManager.IsLoaded(LevelLoader.MenuSceneName)); // the tap did not start the race
        Assert.Equal(next, LevelLoader.CurrentLevelIndex);
    }
}
