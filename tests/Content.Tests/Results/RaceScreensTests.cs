/*
 * Tests the results screen without running a race: two stub scenes, RaceA and RaceB, each build a
 * LevelManager and the screens. The constructor prepares an in-memory preference store, the log
 * handler, the tap driver, the lasting services and the scene registrations, and Dispose takes
 * down what would outlive the test. A typical test loads a level through LevelLoader, shows the
 * final screen, lets time pass with Seconds, taps buttons, and compares balances, level index and
 * loaded scenes. The field _set is replaced on each level load, so a test that still needs the
 * earlier screens must keep its own reference.
 */
using System.Globalization;
using Engine.Core;
using Engine.Data;
using Engine.Diagnostics;
using Engine.Input;
using Engine.UI;

namespace Content.Tests.Results;

/// <summary>Two races in a row through the results screen as a level scene builds it, driven by taps.</summary>
public sealed class RaceScreensTests : IDisposable
{
    private const float Frame = 1f / 60f;
    /// <summary>
    /// Serves both as scene names and as the loader's level list, so the order decides what follows
    /// what: RaceA is index 0 and RaceB index 1.
    /// </summary>
    private static readonly string[] Levels = { "RaceA", "RaceB" };

    private readonly Runtime _runtime = new();
    private readonly TestDriver _driver;
    /// <summary>
    /// Scene names in the order they were loaded. The loader brings in the level first and the menu
    /// scene after it, so the latest level is the last entry but one.
    /// </summary>
    private readonly List<string> _loads = new();
    /// <summary>
    /// Collects messages of level Error only; tests that assert it is empty catch failures that
    /// were logged and not thrown.
    /// </summary>
    private readonly List<string> _errors = new();

    /// <summary>
    /// The order counts: the store and the log handler are in place before Services runs, so
    /// whatever the services read or log already goes through them. The scenes are registered
    /// before a test can ask the loader for one.
    /// </summary>
    public RaceScreensTests()
    {
        PreferenceStore.OpenInMemory();
        Log.ConsoleEnabled = false;
        Log.MessageLogged += OnLogged;
        _driver = TestDriver.Attach(_runtime);
        Services();
        foreach (var name in Levels) _runtime.Scenes.Register(name, _ => BuildLevel());
        // The loader also loads the menu scene, so its name must be registered, but an empty scene
        // is enough here.
        _runtime.Scenes.Register(LevelLoader.MenuSceneName, _ => { });
        _runtime.Scenes.SceneLoaded += (scene, _) => _loads.Add(scene.Name);
    }

    /// <summary>
    /// The log event is static, so without the unsubscribe this instance would go on receiving the
    /// messages of later tests. Destroying a root changes the list it sits in, hence the ToArray
    /// copies. The services live in the persistent scene and need their own loop, and reopening the
    /// store drops the preferences the test wrote.
    /// </summary>
    public void Dispose()
    {
        Log.MessageLogged -= OnLogged;
        foreach (var scene in _runtime.Scenes.Loaded.ToArray())
            foreach (var root in scene.RootObjects.ToArray())
                EngineObject.DestroyImmediate(root);
        foreach (var root in _runtime.Scenes.Persistent.RootObjects.ToArray()) EngineObject.DestroyImmediate(root);
        PreferenceStore.OpenInMemory();
    }

    private void OnLogged(LogLevel level, string message)
    {
        if (level == LogLevel.Error) _errors.Add(message);
    }

    // The screens of the level scene loaded last.
    private RaceScreenSet? _set;

    /// <summary>
    /// Runs on each load of RaceA or RaceB. The position of 2 is what the place label later shows
    /// as "2nd".
    /// </summary>
    private void BuildLevel()
    {
        var level = new SceneObject("Level").AddComponent<LevelManager>();
        level.PlayerPosition = 2;
        _set = RaceScreens.AddTo(level: level);
    }

    /// <summary>
    /// The services are kept across loads because user data and level index must survive the change
    /// from RaceA to RaceB. Init comes after the database, default profile and missions are
    /// assigned, since it has nothing else to work from.
    /// </summary>
    private static void Services()
    {
        var services = new SceneObject("Services");
        services.KeepAcrossLoads();
        var database = services.AddComponent<ItemsDatabase>();
        database.ItemsSource = CatalogueAssets.LoadAllItems();
        var manager = services.AddComponent<DataManager>();
        manager.ItemsDatabase = database;
        manager.DefaultUserData = CatalogueAssets.LoadDefaultProfile();
        manager.MissionsGroup = CatalogueAssets.LoadMissionsGroup();
        manager.Init();
        // The boot scene's interstitial pacer, which the results screen asks before it pays out.
        services.AddComponent<InterstitialController>();
        var loader = services.AddComponent<LevelLoader>();
        loader._levels = Levels.Select(l => new LevelInfoSO { Name = l, SceneName = l }).ToArray();
    }

    /// <summary>
    /// Advances by whole frames, rounded to the nearest: 0.1 s is 6 steps and 1.1 s is 66. A span
    /// shorter than half a frame does not step at all.
    /// </summary>
    private void Seconds(float s)
    {
        for (int i = 0, n = (int)MathF.Round(s / Frame); i < n; i++) _runtime.Step(Frame);
    }

    private void Tap(Button button) => _driver.Tap(((RectTransform)button.Transform).ScreenRect.Center);

    /// <summary>
    /// Reads the amount back from the text on screen, so the tests compare the balance with what
    /// the player saw. Group separators are accepted, as in "1,250" under an English culture; a
    /// sign or any other character makes the parse throw.
    /// </summary>
    private static int Shown(CurrencyCounter counter) =>
        int.Parse(counter._currencyText!.Value, NumberStyles.AllowThousands, CultureInfo.CurrentCulture);

    private static UserData User => DataManager.Instance!.User;

    [Fact]
    public void Two_races_book_what_the_screen_showed_once_each_and_move_through_the_level_list()
    {
        LevelLoader.Instance!.LoadCurrentLevel();
        Seconds(0.1f);
        Assert.Equal(new[] { "RaceA", LevelLoader.MenuSceneName }, _loads);
        int money = User.Money, diamonds = User.Diamonds;

        // First race: the free claim multiplies both amounts; a Continue tap in the 1.5 s after it changes nothing.
        var first = _set!;
        first.Results.Final.Show();
        Seconds(5f);
        Assert.True(first.Results.ContinueButton.IsInteractable);
        // Taken after 5 s, when the buttons can be used, as the amount before any multiplier.
        int baseMoney = Shown(first.Results.Final.Money!);
        Tap(first.Results.ClaimButton);
        Seconds(0.2f);
        Assert.True(first.Results.Final.IsClaimed);
        // The key is missing in the fresh store and would read as true, so false here proves that
        // the claim used up the free one. That is why the second race needs a video.
        Assert.False(PlayerPrefsEx.GetBool(ClaimButtonBlock.FREE_CLAIM_KEY, true));
        Tap(first.Results.ContinueButton);
        Seconds(1.1f);
        // About 1.3 s have passed since the claim: the counters show the multiplied amounts while
        // the balances are still the old ones. The next 0.4 s cross the 1.5 s mark, after which
        // the booking must have happened.
        int shownMoney = Shown(first.Results.Final.Money!), shownDiamonds = Shown(first.Results.Final.Diamond!);
        // The multiplier is not fixed here, just that it is whole: from a base of 70, a shown 210
        // passes and 150 fails.
        Assert.Equal(0, shownMoney % baseMoney);
        Assert.Equal((money, diamonds), (User.Money, User.Diamonds));
        Seconds(0.4f);
        Assert.Equal((money + shownMoney, diamonds + shownDiamonds), (User.Money, User.Diamonds));
        Assert.Equal(1, LevelLoader.CurrentLevelIndex);
        Seconds(1f);
        Assert.Equal("RaceB", _loads[^2]);

        // Second race: the paid claim needs a video, none is available, so only Continue is offered.
        var second = _set!;
        Assert.NotSame(first, second);
        second.Results.Final.Show();
        Seconds(5f);
        Assert.False(second.Results.ClaimButton.SceneObject.ActiveInHierarchy);
        int secondMoney = Shown(second.Results.Final.Money!), secondDiamonds = Shown(second.Results.Final.Diamond!);
        // Two taps in a row must count as one: a second booking would break the balance below, and
        // a second advance the played count of 2.
        Tap(second.Results.ContinueButton);
        Tap(second.Results.ContinueButton);
        Seconds(1f);

        Assert.Equal((money + shownMoney + secondMoney, diamonds + shownDiamonds + secondDiamonds), (User.Money, User.Diamonds));
        Assert.Equal(2, LevelLoader.PlayedLevelsCount);
        // The list has two levels, so finishing RaceB leads round to RaceA again.
        Assert.Equal("RaceA", _loads[^2]);
        Assert.Empty(_errors);
    }

    [Fact]
    public void The_results_screen_shows_the_place_the_item_progress_and_the_authored_unlock_list()
    {
        var list = ResultsScreenTemplate.LoadUnlockList();
        Assert.NotEmpty(list);
        Assert.All(list, item => Assert.False(string.IsNullOrEmpty(item.ItemInfo?.Id)));
        // The slice drops the first four and the last two characters of the type name, so a name
        // of the form ItemXyzSO gives Xyz, which must equal the container key. This catches an
        // entry filed under the wrong kind of item.
        Assert.All(list, item => Assert.Equal(item.ContainerKey.ToString(), item.ItemInfo!.GetType().Name[4..^2]));

        LevelLoader.Instance!.LoadCurrentLevel();
        Seconds(0.1f);
        _set!.Results.Final.Show();
        Seconds(3f);

        var place = _set.Results.Final.PositionText!.textMesh!;
        Assert.Equal("2nd", place.Value);
        Assert.True(place.UseGradient);
        // With no stored progress, the first results screen moves the first item of the list from
        // nothing to a quarter.
        Assert.Equal("25%", _set.Results.Unlockable.CurrentItemUI!._progressText!.Value);
        Assert.Equal(list[0].ItemInfo!.Id, _set.Results.Unlockable.CurrentItem!.ItemInfo!.Id);
        Assert.InRange(Shown(_set.Results.Final.Money!), 60, 80);
    }

    [Fact]
    public void The_fourth_screen_tells_the_item_unlocked_by_its_own_name_and_picture()
    {
        LevelLoader.Instance!.LoadCurrentLevel();
        Seconds(0.1f);
        var list = ResultsScreenTemplate.LoadUnlockList();
        var first = list[0].ItemInfo!;
        // Puts the first item at three quarters before the screen shows. One screen adds 25%, so
        // this one brings it to 100% and unlocks it, without playing three races first.
        DataManager.Instance!.UnlockableItems.SetData(0, 0.75f, first.Id);
        var results = _set!.Results;
        results.Final.Show();
        Seconds(3f);

        var view = results.Unlockable.CurrentItemUI!;
        Assert.Equal("100%", view._progressText!.Value);
        Assert.Equal("UNLOCKED!", view._headingText!.Value);
        Assert.Equal(first.Name, view._nameText!.Value);
        Assert.Equal(first.Sprite, view._itemImage!.Sprite);
        // Inactive texts are included, so unlock wording left in a hidden part of the screen is
        // found as well, apart from the two allowed headings.
        var texts = results.View.SceneObject.GetComponentsInChildren<Text>(includeInactive: true).Select(t => t.Value).ToList();
        Assert.DoesNotContain(texts, t => t.Contains("unlock", StringComparison.OrdinalIgnoreCase) && t != "UNLOCKED!" && t != "ITEM UNLOCKED!");

        var window = results.ItemWindow;
        Assert.True(window.SceneObject.ActiveInHierarchy);
        Assert.Equal(first.Name, window._nameText!.Value);
        Assert.True(Sprites.IsIcon(window._itemImage!.Sprite));
        Assert.Equal(first.Sprite, window._itemImage.Sprite);
        Assert.Equal(first.PriceItem.Price.ToString(CultureInfo.InvariantCulture), window._priceText!.Value);
        Assert.False(results.Final.CanShowAfterReward);
    }

    [Fact]
    public void Continue_stays_inert_for_a_moment_after_the_buttons_appear()
    {
        LevelLoader.Instance!.LoadCurrentLevel();
        Seconds(0.1f);
        var results = _set!.Results;
        results.Final.Show();
        // Steps one frame at a time, for at most 600 frames or 10 s, so that the times below count
        // from the moment the buttons appear. The tap after 0.5 s must be ignored; the one after a
        // good 2 s must work.
        for (int i = 0; i < 600 && !results.Final.ButtonsBlock!.SceneObject.ActiveSelf; i++) _runtime.Step(Frame);
        Seconds(0.5f);

        Tap(results.ContinueButton);
        Seconds(0.1f);
        Assert.False(results.Final.IsContinued);

        Seconds(1.5f);
        Tap(results.ContinueButton);
        Seconds(0.1f);
        Assert.True(results.Final.IsContinued);
    }

    [Fact]
    public void A_failed_paid_claim_hands_the_buttons_back_and_Continue_still_books_and_moves_on()
    {
        // With the free claim marked as used, the button takes the paid path. This has to be set
        // before the final screen shows and decides which claim to offer.
        PlayerPrefsEx.SetBool(ClaimButtonBlock.FREE_CLAIM_KEY, false);
        LevelLoader.Instance!.LoadCurrentLevel();
        Seconds(0.1f);
        var results = _set!.Results;
        // The paid claim is only offered while a video is available, so availability is set before
        // Show.
        results.ClaimVideo.SetAvailabilityForTests(true);
        results.Final.Show();
        Seconds(5f);
        Assert.True(results.ClaimButton.SceneObject.ActiveInHierarchy);
        int money = User.Money, shown = Shown(results.Final.Money!);

        Tap(results.ClaimButton);
        Seconds(0.1f);
        Assert.True(results.ClaimBlock.IsButtonsBlocked);
        // A video that ends without reward must release the buttons at once: no frame is stepped
        // before the checks.
        results.ClaimVideo.EndForTests(rewarded: false);
        Assert.False(results.ClaimBlock.IsButtonsBlocked);
        Assert.False(results.Final.IsClaimed);

        // A second try is possible, and Continue works while it is pending.
        Tap(results.ClaimButton);
        Seconds(0.1f);
        Assert.True(results.ClaimBlock.IsButtonsBlocked);
        Tap(results.ContinueButton);
        Seconds(0.1f);
        Assert.True(results.Final.IsContinued);
        // Continue books the plain amount shown, and does so within 0.1 s, without the delay that
        // follows a claim.
        Assert.Equal(money + shown, User.Money);

        // The video's late reward claims nothing once the player has moved on.
        results.ClaimVideo.EndForTests(rewarded: true);
        Seconds(2f);
        Assert.Equal(money + shown, User.Money);
        Assert.Equal(1, LevelLoader.CurrentLevelIndex);
        Assert.Empty(_errors);
    }

    [Fact]
    public void The_level_console_panel_has_a_button_per_level_that_leaves_next_level_alone()
    {
        // The panel stands on a canvas of its own, since no level is loaded yet; one step runs
        // before its buttons are read and tapped.
        var canvas = RectTransform.Create("Debug");
        canvas.SceneObject.AddComponent<Canvas>();
        var console = LevelConsoleTemplate.Build(canvas);
        _runtime.Step(Frame);

        // The level buttons; the panel also leads to the debug tools.
        var buttons = console.SceneObject.GetComponentsInChildren<Button>().Where(b => b.SceneObject.Name.StartsWith("Level ")).ToList();
        Assert.Equal(Levels, buttons.Select(b => b.SceneObject.GetComponentInChildren<Text>()!.Value));
        Tap(buttons[1]);
        Seconds(0.1f);

        Assert.Equal(new[] { "RaceB", LevelLoader.MenuSceneName }, _loads);
        // Jumping to a level from the console must leave no saved next level behind, so the
        // player's own progress is not moved.
        Assert.False(PreferenceStore.HasKey(LevelLoader.NextLevelKey));
    }
}
