/*
 * Tests the garage: turning the board carousel, unlocking boards, buying upgrade levels and
 * putting the equipped board under the racer, along with an older upgrade panel built by hand.
 * Most tests boot the game, open the garage from the menu and then act either by touch or by
 * calling the handlers directly. Several swap catalogue entries or prices on the live controllers,
 * so those values must be set before the screen is told to refresh. The static lookups search the
 * current scene and need a started game.
 */
using System.Numerics;
using Data.Items;
using Data.Skateboard;
using Engine.Core;
using Engine.UI;
using Engine.Data;
using Lumo.UISystem;

namespace Content.Tests.Menu;

public sealed class GarageTests : IDisposable
{
    /// <summary>
    /// A new folder for each test, as xUnit creates the class anew each time, so every profile
    /// starts from the defaults.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "garage-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// These lookups include inactive objects, so they work whether or not the screen in question
    /// is showing.
    /// </summary>
    private static SkateboardsController Garage => SceneObject.FindFirst<SkateboardsController>(includeInactive: true)!;
    private static ObjectSlider Slider => SceneObject.FindFirst<ObjectSlider>(includeInactive: true)!;
    private static LockedSkateController Locked => SceneObject.FindFirst<LockedSkateController>(includeInactive: true)!;
    private static UpgradesController Upgrades => SceneObject.FindFirst<UpgradesController>(includeInactive: true)!;
    private static NotEnoughPopup Popup => Upgrades._notEnoughPopup!;

    /// <summary>
    /// The 40 frames let the screen finish opening before a test touches it.
    /// </summary>
    private static void Open(CaseScreens s)
    {
        s.Tap((RectTransform)SceneObject.Find(MainMenuScene.GarageButtonName)!.Transform);
        s.Step(40);
    }

    /// <summary>
    /// Cuts the real catalogue to its first boards; a count of 0 gives an empty array, not null.
    /// </summary>
    private static SkateboardsConfig Catalogue(int count)
    {
        var all = CatalogueAssets.LoadSkateboards();
        return new SkateboardsConfig { SkateBoardEntries = all.SkateBoardEntries.Take(count).ToArray() };
    }

    private static string IdAt(SkateboardsConfig config, int index) => config.SkateBoardEntries[index].Skateboard!.Id;

    [Fact]
    public void Five_boards_show_the_last_first_and_second_and_a_right_turn_moves_one_on_ignoring_input_meanwhile()
    {
        using var s = new CaseScreens(_folder);
        Open(s);
        var slider = Slider;
        var config = Catalogue(5);
        slider._skateboardsConfig = config;
        // The slider only picks up the swapped catalogue here, with board 0 in the centre. Its
        // left neighbour wraps round: one before 0 among 5 is 4.
        slider.UpdateSlider(IdAt(config, 0));
        Assert.Equal(new[] { 4, 0, 1 }, slider.ShownIndices());

        var started = new List<string>();
        var changed = new List<string>();
        slider.OnRotationStarted.AddListener(started.Add);
        slider.OnObjectChanged.AddListener(changed.Add);
        slider.OnRightButtonClick();
        // No frame has been stepped yet: the indices and the start event change with the click,
        // and only the glide takes time.
        Assert.Equal(new[] { 0, 1, 2 }, slider.ShownIndices());
        Assert.Equal(new[] { IdAt(config, 1) }, started);
        Assert.True(slider.IsRotating);
        // A second request while the boards glide changes nothing.
        slider.OnLeftButtonClick();
        slider.OnRightButtonClick();
        Assert.Equal(1, slider.CurrentCenterIndex);
        Assert.Single(started);

        s.Step(40);
        Assert.False(slider.IsRotating);
        // The change event may come more than once as long as it names the new board. Assert.All
        // passes on an empty list, hence the check that follows.
        Assert.All(changed, id => Assert.Equal(IdAt(config, 1), id));
        Assert.NotEmpty(changed);
        var centre = slider.Items[1].Instance!.Transform;
        // The centre board sits at the spline's midpoint at full scale, the others smaller.
        var spline = slider._skateboardSpline!;
        // Half the curve's length, so the midpoint is measured along the spline and not by its
        // control points.
        var mid = new Engine.Splines.SplineCurve(spline.Points.ToArray()).Length / 2f;
        Assert.True(Vector3.Distance(spline.Transform.TransformPoint(new Engine.Splines.SplineCurve(spline.Points.ToArray()).PointAt(mid)), centre.Position) < 1e-3f);
        // The last argument is a number of decimal places, not a tolerance.
        Assert.Equal(1f, centre.LocalScale.X, 3);
        Assert.Equal(0.6f, slider.Items[0].Instance!.Transform.LocalScale.X, 3);

        // From centre 1, two left turns lead to 0 and then to 4, which shows 3, 4, 0. The steps
        // between them are needed, as a click during the glide is ignored.
        slider.OnLeftButtonClick();
        s.Step(40);
        slider.OnLeftButtonClick();
        Assert.Equal(new[] { 3, 4, 0 }, slider.ShownIndices());
    }

    [Theory]
    [InlineData(2, new[] { 1, 0, 1 })]
    [InlineData(1, new[] { 0, 0, 0 })]
    [InlineData(0, new int[0])]
    public void A_short_or_empty_catalogue_wraps_or_stays_empty_and_never_throws(int count, int[] shown)
    {
        // Three places are shown whatever the count. With 2 boards and 0 in the centre both
        // neighbours are board 1; with 1 board all three are board 0; with none nothing is shown.
        using var s = new CaseScreens(_folder);
        Open(s);
        var slider = Slider;
        var config = Catalogue(count);
        slider._skateboardsConfig = config;
        // An empty catalogue has no id to take, so a fixed one is passed that it cannot contain.
        slider.UpdateSlider(count > 0 ? IdAt(config, 0) : "skate_classic");
        Assert.Equal(shown, slider.ShownIndices());
        slider.Rotate(-1);
        s.Step(40);
        if (count > 0) Assert.Contains(s.Run.Messages, m => m.Contains("Active objects is greater than skateboard count"));
        // Only the number of places is compared, which leaves open which boards stand there after
        // the turn.
        Assert.Equal(shown.Length, slider.ShownIndices().Length);
    }

    [Theory]
    [InlineData(50f, 0)]
    [InlineData(-50f, 0)]
    [InlineData(51f, -1)]
    [InlineData(-51f, 1)]
    public void Only_a_swipe_wider_than_fifty_pixels_turns_and_a_swipe_to_the_right_turns_left(float dx, int turn)
    {
        using var s = new CaseScreens(_folder);
        Open(s);
        var slider = Slider;
        // The slider runs on the full catalogue here, so its length is what the expected index
        // wraps at.
        int n = CatalogueAssets.LoadSkateboards().SkateBoardEntries.Length;
        int before = slider.CurrentCenterIndex;
        var from = new Vector2(400f, 700f);
        s.Driver.Drag(from, from + new Vector2(dx, 0f), frames: 6);
        s.Step(40);
        // The remainder keeps its sign in C#, so n is added and the remainder taken again: from 0
        // one to the left with 5 boards, -1 becomes 4.
        Assert.Equal(((before + turn) % n + n) % n, slider.CurrentCenterIndex);
    }

    [Fact]
    public void Two_fingers_never_turn_the_carousel()
    {
        using var s = new CaseScreens(_folder);
        Open(s);
        int before = Slider.CurrentCenterIndex;
        s.Driver.Press(0, new Vector2(300f, 700f));
        s.Driver.Press(1, new Vector2(700f, 700f));
        s.Step(2);
        // The first finger travels 200 pixels, well over the swipe limit, so only the second
        // finger can be what stops the turn.
        s.Driver.Move(0, new Vector2(500f, 700f));
        s.Step(2);
        s.Driver.Release(0);
        s.Step(2);
        s.Driver.Release(1);
        s.Step(40);
        Assert.Equal(before, Slider.CurrentCenterIndex);
    }

    /// <summary>Turns to the next board, which the default profile has locked.</summary>
    private static SkateboardConfig TurnToLocked(CaseScreens s)
    {
        Slider.OnRightButtonClick();
        s.Step(40);
        // Checked here so that a change to the default profile fails at this point and not later
        // in a test.
        Assert.Equal(SkateboardsController.SkateScreenType.LockedSkateboard, Garage.ScreenType);
        return Locked.Offered!;
    }

    [Fact]
    public void Paying_the_exact_price_unlocks_equips_and_leaves_nothing_and_a_short_balance_shows_the_shortfall()
    {
        using var s = new CaseScreens(_folder);
        Open(s);
        string equipped = s.User.SkateboardsData.EquippedSkateboard!;
        var board = TurnToLocked(s);
        // Browsing to a locked board leaves the equipped one.
        Assert.Equal(equipped, s.User.SkateboardsData.EquippedSkateboard);
        var price = board.PriceItem;

        // Seven short of the price, so the popup must name 7, the missing part, and not the price.
        s.User.SetCurrencyValue(price.Currency, price.Price - 7);
        // Called directly; the purchase through the real button follows once the balance is
        // enough.
        Locked.TryUnlockSkateboard();
        Assert.Equal("7", Popup.LastAmount);
        Assert.Equal(price.Price - 7, s.User.GetCurrencyValue(price.Currency));
        Assert.True(s.User.SkateboardsData.IsSkateboardLocked(board.Id));
        Assert.Contains(s.Run.Messages, m => m.Contains("Not enough money"));

        // The popup covers the screen until its button closes it.
        s.Step(20);
        s.Tap(Popup.GetComponentsInChildren<Button>().First(b => b.SceneObject.Name == "Ok"));
        s.Step(20);
        // Exactly the price: an equal balance has to be enough, and it leaves 0.
        s.User.SetCurrencyValue(price.Currency, price.Price);
        s.Tap(SceneObject.FindFirst<LockedSkateView>()!._buyButton!);
        s.Step(20);
        Assert.Equal(0, s.User.GetCurrencyValue(price.Currency));
        Assert.False(s.User.SkateboardsData.IsSkateboardLocked(board.Id));
        Assert.Equal(SkateboardsController.SkateScreenType.Upgrades, Garage.ScreenType);
        Assert.Equal(board.Id, s.User.SkateboardsData.EquippedSkateboard);
    }

    [Fact]
    public void Two_video_taps_before_the_payout_unlock_the_board_once()
    {
        using var s = new CaseScreens(_folder);
        Open(s);
        var board = TurnToLocked(s);
        var video = Locked._rewardedVideoController!;
        // Makes a video available without any ad being loaded.
        video.SetAvailabilityForTests(true);
        var unlocked = new List<string>();
        Locked.OnUnlocked.AddListener(unlocked.Add);
        // Two clicks but a single end of the video: the board may be unlocked only once, both in
        // the events and in the profile.
        Locked.OnRewardClicked();
        Locked.OnRewardClicked();
        video.EndForTests(rewarded: true);
        s.Step(5);
        Assert.Equal(new[] { board.Id }, unlocked);
        Assert.Single(s.User.SkateboardsData.UnlockedSkateboards, b => b.Key == board.Id);
    }

    /// <summary>
    /// Sets up the wheel row of the equipped board. Level counts the levels already bought, so the
    /// price on offer is prices[level].
    /// </summary>
    private static (UpgradesController.SkateUpgrades Wheel, UpgradeView View) WheelOf(CaseScreens s, int[] prices, int level, int money)
    {
        string key = s.User.SkateboardsData.EquippedSkateboard!;
        var config = Garage._skateboardsConfig!.GetSkateboardConfig(key)!;
        // Writes into the config the garage itself uses, so the row and the purchase both see
        // these prices.
        config.Upgrades.WheelPrices = prices;
        s.User.SkateboardsData.SetUpgradeLevel(key, SkateboardsData.WheelKey, level);
        s.User.SetCurrencyValue(PriceItem.CurrencyType.MONEY, money);
        // Comes after prices, level and money are set, since the row is built from them.
        Upgrades.UpdateUpgradesState(key);
        var wheel = Upgrades.GetUpgrades().First(u => u.Key == SkateboardsData.WheelKey);
        return (wheel, wheel.Upgrade!);
    }

    [Fact]
    public void Buying_a_wheel_level_pays_the_shown_price_moves_the_row_on_and_follows_the_badge()
    {
        using var s = new CaseScreens(_folder);
        Open(s);
        // 150 covers the first price of 100, so the badge is on. Buying leaves 50, under the next
        // price of 200, so the badge goes out.
        var (wheel, view) = WheelOf(s, new[] { 100, 200, 300 }, 0, 150);
        Assert.Equal("100", view.PriceText);
        Assert.Equal(3, view.ProgressImages.Count);
        Assert.Equal("ProgressImage_0", view.ProgressImages[0].SceneObject.Name);
        Assert.True(InAppNotifications.IsNotify(UpgradesNotifyUpdater.UPGRADES_CONTAINER, SkateboardsData.WheelKey));

        s.Tap(view._upgradeButton!);
        s.Step(5);
        Assert.Equal(50, s.User.Money);
        Assert.Equal(1, wheel.Level);
        Assert.Equal("200", view.PriceText);
        Assert.Equal(1, s.User.SkateboardsData.GetUpgradeLevel(s.User.SkateboardsData.EquippedSkateboard!, SkateboardsData.WheelKey));
        Assert.False(InAppNotifications.IsNotify(UpgradesNotifyUpdater.UPGRADES_CONTAINER, SkateboardsData.WheelKey));

        // Short by 150: only the popup.
        view.OnViewClick();
        Assert.Equal("150", Popup.LastAmount);
        Assert.Equal(50, s.User.Money);
        Assert.Equal(1, wheel.Level);
    }

    [Fact]
    public void The_last_level_costs_exactly_the_balance_hides_the_button_and_shows_the_block()
    {
        using var s = new CaseScreens(_folder);
        Open(s);
        // Two of three levels are bought and the balance equals the last price, so the purchase
        // ends at 0 and the table is complete.
        var (wheel, view) = WheelOf(s, new[] { 100, 200, 300 }, 2, 300);
        view.OnViewClick();
        Assert.Equal(0, s.User.Money);
        Assert.Equal(3, wheel.Level);
        Assert.False(wheel.CanUpgrade);
        Assert.False(view._upgradeButton!.SceneObject.ActiveSelf);
        Assert.True(view._blockImage!.ActiveSelf);
        Assert.All(view.ProgressImages, i => Assert.Equal(view._activeColor, i.Color));
        // Plenty of money, yet no badge: a complete upgrade has nothing left to buy.
        s.User.SetCurrencyValue(PriceItem.CurrencyType.MONEY, 1000);
        Assert.False(InAppNotifications.IsNotify(UpgradesNotifyUpdater.UPGRADES_CONTAINER, SkateboardsData.WheelKey));
    }

    [Fact]
    public void A_stored_level_above_the_table_is_shown_and_saved_as_the_table_length()
    {
        using var s = new CaseScreens(_folder);
        Open(s);
        // Level 5 against three prices is brought down to 3, in the row and in the profile alike.
        var (wheel, view) = WheelOf(s, new[] { 100, 200, 300 }, 5, 0);
        Assert.Equal(3, wheel.Level);
        Assert.True(view._blockImage!.ActiveSelf);
        string key = s.User.SkateboardsData.EquippedSkateboard!;
        Assert.Equal(3, s.User.SkateboardsData.GetUpgradeLevel(key, SkateboardsData.WheelKey));
        // Opens the store again from the folder while the game still runs, so the corrected level
        // must already be on disk.
        var saved = PreferenceStoreFile.Open(_folder).GetString(UserData.DataKey);
        // Spaces are removed so that the check does not depend on how the JSON is laid out.
        Assert.Contains("\"WheelLevel\":3", saved.Replace(" ", ""));
    }

    [Fact]
    public void Equipping_another_board_replaces_the_racers_board_model_and_its_effects_at_once()
    {
        using var s = new CaseScreens(_folder);
        // The racer's own equipment is wanted here, not the copy shown in the menu.
        var equipment = SceneObject.FindAll<SkateboardsEquipment>().First(e => !e._isMenuCopy);
        var container = equipment._skateboardsContainer!;
        Assert.Equal("Board " + s.User.SkateboardsData.EquippedSkateboard, container.Children.Single().Name);
        var other = CatalogueAssets.LoadSkateboards().SkateBoardEntries[3].Skateboard!.Id;
        // A board is unlocked before it is equipped, as in the garage.
        s.User.SkateboardsData.UnlockSkateboard(other);
        s.User.SkateboardsData.EquipSkateboard(other);
        s.Step(1);
        // After one step the old model may still be listed as a child, so destroyed ones are left
        // out of the count.
        Assert.Single(container.Children, c => !c.SceneObject.IsDestroyed);
        Assert.Equal("Board " + other, container.Children.Single(c => !c.SceneObject.IsDestroyed).Name);
        Assert.Same(equipment._fallbackFX, equipment._skaterFX!._skateboardFX);
        // Same also holds when both sides are null, so this makes sure there is an effect at all.
        Assert.NotNull(equipment._skaterFX._skateboardFX);
    }

    /// <summary>
    /// Builds the older panel with one set per array: the array gives the speed prices of that
    /// rank, acceleration costs 10 once in each, and handling gets no prices. It borrows the
    /// garage's popup, so the game must be started first.
    /// </summary>
    private static UpgradesController_Old OlderPanel(params int[][] ranks)
    {
        var sets = ranks.Select((prices, i) => new Data.Upgrades.UpgradeDataSO { Rank = i + 1, SpeedPrices = prices, AccelerationPrices = new[] { 10 } }).ToArray();
        var obj = new SceneObject("Older Upgrades");
        var bar = new SceneObject("Bar");
        var view = bar.AddComponent(new UpgradesProgressView
        {
            _progressBar = bar.AddComponent(new Image()),
            _rankText = new SceneObject("Rank").AddComponent(new Text()),
            _nextRankText = new SceneObject("Next").AddComponent(new Text()),
            _textOnProgressBar = new SceneObject("Count").AddComponent(new Text()),
        });
        var panel = obj.AddComponent(new UpgradesController_Old
        {
            _upgradesProgressView = view,
            _notEnoughPopup = Popup,
            _upgradesSo = new Data.Upgrades.UpgradesSO { Upgrades = sets },
            _upgrades = new[] { UpgradesData.SpeedKey, UpgradesData.AccelerationKey, UpgradesData.HandlingKey }
                .Select(k => new UpgradesController.SkateUpgrades { Key = k }).ToArray(),
        });
        // Called by hand once the fields are filled in, because it reads them.
        panel.Initialize();
        return panel;
    }

    [Fact]
    public void The_older_panel_rises_a_rank_once_every_level_is_bought_and_starts_again_at_its_prices()
    {
        using var s = new CaseScreens(_folder);
        s.User.SetCurrencyValue(PriceItem.CurrencyType.MONEY, 100);
        var panel = OlderPanel(new[] { 20 }, new[] { 30, 40 });
        var view = panel._upgradesProgressView!;
        int rankEvents = 0;
        panel.OnRankIncreased.AddListener(() => rankEvents++);
        // Rank 1 has one speed level and one acceleration level, which makes 2.
        Assert.Equal(2, panel.GlobalUpgradesCount);
        Assert.Equal("0/2", view._textOnProgressBar!.Value);

        var speed = panel.GetUpgrades()[0];
        // Costs 20 of the 100. One of two levels is bought, so the rank stays as it is.
        panel.Upgrade(speed);
        Assert.Equal(80, s.User.Money);
        Assert.Equal(1, DataManager.Instance!.Upgrades.SpeedLevel);
        Assert.Equal("LVL 1", view._rankText!.Value);

        // The last level of the rank: up a rank, every level back to 0, the next rank's prices.
        panel.Upgrade(panel.GetUpgrades()[1]);
        Assert.Equal(70, s.User.Money);
        // The stored rank counts from 0 and the label from 1, so 1 here reads LVL 2.
        Assert.Equal(1, DataManager.Instance.Upgrades.Rank);
        Assert.Equal(0, DataManager.Instance.Upgrades.SpeedLevel);
        Assert.Equal(0, DataManager.Instance.Upgrades.AccelerationLevel);
        Assert.Equal(1, rankEvents);
        // The upgrade object fetched before the rise now carries the new rank's first price.
        Assert.Equal(30, speed.Price);
        // Two speed levels and one acceleration level give 3 for the new rank, none of them
        // bought.
        Assert.Equal(("LVL 2", "LVL 3", "0/3"), (view._rankText.Value, view._nextRankText!.Value, view._textOnProgressBar.Value));
        Assert.Equal(0f, view._progressBar!.FillAmount);
    }

    [Fact]
    public void The_older_panel_shows_the_shortfall_and_sells_nothing_for_a_complete_upgrade()
    {
        using var s = new CaseScreens(_folder);
        s.User.SetCurrencyValue(PriceItem.CurrencyType.MONEY, 5);
        var panel = OlderPanel(new[] { 20 }, new[] { 30 });
        panel.Upgrade(panel.GetUpgrades()[0]);
        // A price of 20 against a balance of 5 leaves 15 missing.
        Assert.Equal("15", Popup.LastAmount);
        Assert.Equal(5, s.User.Money);

        // Handling has no prices at this rank: complete from the start, never sold.
        s.User.SetCurrencyValue(PriceItem.CurrencyType.MONEY, 100);
        var handling = panel.GetUpgrades()[2];
        Assert.False(handling.CanUpgrade);
        // The balance of 100 would cover any price in this set, so money cannot be what stops the
        // sale.
        panel.Upgrade(handling);
        Assert.Equal(100, s.User.Money);
        Assert.Equal(0, panel.CurrentUpgradesCount);
    }
}
