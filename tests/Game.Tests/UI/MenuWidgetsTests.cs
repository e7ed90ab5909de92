/*
 * Covers the menu's window switching and its smaller widgets. WindowController maps a window name
 * to a screen, a background fader and a selection mark, and OpenWindow moves all three from the
 * old window to the new one. The display tests attach one widget to a label, bar or button and
 * read what it shows. Greetings and played levels come from PreferenceStore, so those tests write
 * the store before they attach the widget. The last test drives a rotator with simulated touches.
 */
using Data.Items;
using Engine.Core;
using Engine.Data;
using Engine.Maths;
using Engine.UI;
using Lumo.UISystem;

namespace Game.Tests.UI;

public class WindowControllerTests
{
    /// <summary>
    /// Shared is the background of both Main and Garage, while Own belongs to Store alone. The
    /// marks are the objects that show which window is selected.
    /// </summary>
    private sealed record Menu(WindowController Controller, UIScreenView Main, UIScreenView Garage, UIScreenView Store, CanvasGroupFader Shared, CanvasGroupFader Own,
        SceneObject MainMark, SceneObject GarageMark, SceneObject StoreMark);

    private static CanvasGroupFader Background(Transform parent, string name)
    {
        // The CanvasGroup goes on before the fader. No Target is assigned here, and the tests
        // later read the alpha through the fader's Target.
        var rt = RectTransform.Create(name, parent);
        rt.SceneObject.AddComponent<CanvasGroup>();
        return rt.SceneObject.AddComponent(new CanvasGroupFader { InitShowedState = false, GameObjectActiveControl = false });
    }

    private static Menu Build(TestWorld world)
    {
        Menu menu = null!;
        world.Runtime.Batch(() =>
        {
            var canvas = Screens.Canvas();
            var shared = Background(canvas, "Shared");
            var own = Background(canvas, "Own");
            var root = RectTransform.Create("Screens", canvas);
            var main = Screens.View(root, "Main");
            var garage = Screens.View(root, "Garage");
            var store = Screens.View(root, "Store");
            // The screen controller is told not to look for an active view, which leaves the first
            // screen to _activeWindowName below.
            root.SceneObject.AddComponent(new UIScreenController { FindActiveViewOnStart = false });
            // The marks start inactive, so an active mark later proves that the window controller
            // switched it on.
            var marks = new[] { "MainMark", "GarageMark", "StoreMark" }.Select(n => { var o = new SceneObject(n); o.SetActive(false); return o; }).ToArray();
            var controller = new SceneObject("Windows").AddComponent(new WindowController
            {
                _activeWindowName = "Main",
                _windowSettings = new[]
                {
                    new WindowSettings { Name = "Main", Screen = main, Background = shared, SelectionImage = marks[0] },
                    new WindowSettings { Name = "Garage", Screen = garage, Background = shared, SelectionImage = marks[1] },
                    new WindowSettings { Name = "Store", Screen = store, Background = own, SelectionImage = marks[2] },
                },
            });
            menu = new Menu(controller, main, garage, store, shared, own, marks[0], marks[1], marks[2]);
        });
        return menu;
    }

    [Fact]
    public void The_start_window_shows_and_two_windows_sharing_a_background_neither_hide_nor_refade_it()
    {
        using var world = new TestWorld();
        var menu = Build(world);
        // Brings the shared background to its shown state without a fade, so that a fade seen
        // after the next OpenWindow could come from that call alone.
        menu.Shared.ShowForce();
        world.Step(3);
        Assert.True(menu.Main.SceneObject.ActiveSelf);
        Assert.True(menu.MainMark.ActiveSelf);
        Assert.Equal("Main", menu.Controller.GetCurrentWindowName());

        menu.Controller.OpenWindow("Garage");
        // Read before any step. Hiding the old background and showing the new one without
        // comparing them would start a fade here, although both are the same object.
        Assert.False(menu.Shared.IsFading);
        Assert.True(menu.Shared.IsShowed);
        world.Step(3);
        Assert.True(menu.Garage.SceneObject.ActiveSelf);
        Assert.False(menu.Main.SceneObject.ActiveSelf);
        Assert.False(menu.MainMark.ActiveSelf);
        Assert.True(menu.GarageMark.ActiveSelf);

        menu.Controller.OpenWindow("Store");
        // The shown state flips at once, while the alpha follows over the next frames. That is why
        // the alpha values are read after 30 steps.
        Assert.False(menu.Shared.IsShowed);
        Assert.True(menu.Own.IsShowed);
        world.Step(30);
        Assert.Equal(0f, menu.Shared.Target!.Alpha);
        Assert.Equal(1f, menu.Own.Target!.Alpha);
        Assert.Equal("Store", menu.Controller.GetCurrentWindowName());
    }

    /// <summary>
    /// Each row has its own reason to be ignored: Main is already open, Nowhere has no settings,
    /// and Garage would open if windows were not blocked.
    /// </summary>
    [Theory]
    [InlineData("Main", false)]
    [InlineData("Nowhere", false)]
    [InlineData("Garage", true)]
    public void Opening_the_current_window_an_unknown_one_or_any_while_blocked_changes_nothing(string name, bool blocked)
    {
        using var world = new TestWorld();
        var menu = Build(world);
        world.Step(3);
        menu.Controller.BlockWindows(blocked);
        menu.Controller.OpenWindow(name);
        world.Step(3);
        Assert.Equal("Main", menu.Controller.GetCurrentWindowName());
        Assert.True(menu.Main.SceneObject.ActiveSelf);
        Assert.True(menu.MainMark.ActiveSelf);
        Assert.False(menu.GarageMark.ActiveSelf);
        menu.Controller.BlockWindows(false);
        // An ignored call must not leave the controller stuck: once unblocked, Garage opens, and
        // the name changes without a step.
        menu.Controller.OpenWindow("Garage");
        Assert.Equal("Garage", menu.Controller.GetCurrentWindowName());
    }
}

public class MenuDisplayTests
{
    private static Text Label() => RectTransform.Create("Label", Screens.Canvas()).SceneObject.AddComponent<Text>();

    /// <summary>
    /// The stored number is the index to start from. With 0 the label shows Hello, then Hola, and 2
    /// is stored; with 5 it shows Hallo, wraps round to Hello and stores 1. The values 9 and -2
    /// start at Hello, just as 0 does.
    /// </summary>
    [Theory]
    [InlineData(5, "Hallo", "Hello", 1)]
    [InlineData(0, "Hello", "Hola", 2)]
    [InlineData(9, "Hello", "Hola", 2)]
    [InlineData(-2, "Hello", "Hola", 2)]
    public void The_greeting_starts_after_the_last_one_shown_and_changes_every_two_seconds(int stored, string first, string second, int storedAfter)
    {
        using var world = new TestWorld();
        PreferenceStore.SetInt(GreetingRotator.LAST_GREETING_PREF_KEY, stored);
        var text = Label();
        text.SceneObject.AddComponent(new GreetingRotator { textMesh = text });
        world.Step(2);
        Assert.Equal(first, text.Value);
        // The checks fall at steps 112 and 124. Two seconds at 60 steps a second is step 120, so
        // the change must come between them.
        world.Step(110);
        Assert.Equal(first, text.Value);
        world.Step(12);
        Assert.Equal(second, text.Value);
        // The fallback of -1 keeps a missing key apart from any index expected here.
        Assert.Equal(storedAfter, PreferenceStore.GetInt(GreetingRotator.LAST_GREETING_PREF_KEY, -1));
    }

    [Fact]
    public void A_single_greeting_never_writes_the_store()
    {
        using var world = new TestWorld();
        var text = Label();
        text.SceneObject.AddComponent(new GreetingRotator { textMesh = text, greetings = new[] { "Hey" } });
        // 300 steps are five seconds, more than two changes' worth. With one greeting there is
        // nothing to move on to, so no index is stored. The check needs a store that starts
        // without the key.
        world.Step(300);
        Assert.Equal("Hey", text.Value);
        Assert.False(PreferenceStore.HasKey(GreetingRotator.LAST_GREETING_PREF_KEY));
    }

    /// <summary>
    /// The fill is played / 35, so 7 gives 0.2 and 35 a full bar. It is set on attachment, as no
    /// step runs before the check.
    /// </summary>
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(7, 0.2f)]
    [InlineData(35, 1f)]
    public void The_played_levels_bar_fills_by_the_levels_played_out_of_35(int played, float fill)
    {
        using var world = new TestWorld();
        PreferenceStore.SetInt(LevelLoader.PlayedLevelsKey, played);
        var image = RectTransform.Create("Bar", Screens.Canvas()).SceneObject.AddComponent(new Image { Kind = ImageKind.SlicedFilled });
        image.SceneObject.AddComponent(new PlayedLevelProgressBar { ProgressBar = image });
        Assert.Equal(fill, image.FillAmount, 5);
    }

    /// <summary>
    /// The rows cover two rarities with a colour, then 2, which has a name but no colour, and 7,
    /// which has neither and is written as its number.
    /// </summary>
    [Theory]
    [InlineData(1, "RARE", "#2F7BEB")]
    [InlineData(3, "EPIC", "#A35BFF")]
    [InlineData(2, "ELITE", null)]
    [InlineData(7, "7", null)]
    public void A_rarity_is_written_by_name_in_its_colour_and_transparent_black_without_one(int rarity, string text, string? hex)
    {
        using var world = new TestWorld();
        var label = Label();
        // EPIC is listed twice on purpose: the first entry wins, so the white one must not show.
        var view = label.SceneObject.AddComponent(new RarityColorText
        {
            _rarityText = label,
            _rarityColors = new[]
            {
                new RarityColor { Rarity = ItemRarityTypes.RARE, Color = Color.FromHex("#2F7BEB") },
                new RarityColor { Rarity = ItemRarityTypes.EPIC, Color = Color.FromHex("#A35BFF") },
                new RarityColor { Rarity = ItemRarityTypes.EPIC, Color = Color.White },
            },
        });
        view.SetRarity(rarity);
        Assert.Equal(text, label.Value);
        Assert.Equal(hex == null ? Color.Clear : Color.FromHex(hex), label.Color);

        // A rarity of -1 clears the text but leaves the colour of the previous call.
        view.SetRarity(-1);
        Assert.Equal("", label.Value);
        Assert.Equal(hex == null ? Color.Clear : Color.FromHex(hex), label.Color);
    }

    [Fact]
    public void Without_a_consent_manager_the_privacy_settings_button_stays_hidden()
    {
        using var world = new TestWorld();
        var button = RectTransform.Create("Consent", Screens.Canvas()).SceneObject.AddComponent<Button>();
        var screen = new SceneObject("Settings").AddComponent(new SettingsScreen { ConsentFormButton = button });
        world.Step();
        Assert.False(button.SceneObject.ActiveSelf);
        // There is nothing to open here. The call and the step after it pass if no exception comes
        // out of them.
        screen.OpenConsentForm();
        world.Step();
    }

    [Fact]
    public void The_drag_rotator_turns_its_target_by_the_drag_and_coasts_to_a_stop_after_release()
    {
        using var world = new TestWorld();
        var target = new SceneObject("Board").Transform;
        var area = RectTransform.Create("Area", Screens.Canvas());
        area.Stretch();
        // Gives the stretched area something that touches can hit; without a touch target the
        // press would not reach the rotator.
        area.SceneObject.AddComponent(new Image { TouchTarget = true });
        var rotator = area.SceneObject.AddComponent(new TouchObjectRotator2 { Target = target });
        var driver = Engine.Input.TestDriver.Attach(world.Runtime);
        world.Step();
        var start = new System.Numerics.Vector2(700f, 900f);
        driver.Press(start);
        world.Step(2);
        // Pressing counts as rotating, before any movement.
        Assert.True(rotator.IsUserRotating);
        // A tenth of the screen width to the left turns it 27 degrees (positive about up).
        for (int i = 1; i <= 10; i++)
        {
            // Positions are measured from the start, not from the last move. Ten moves end 108
            // pixels to the left, and 27 degrees for that is a quarter of a degree per pixel.
            driver.Move(0, start - new System.Numerics.Vector2(10.8f * i, 0f));
            world.Step();
        }
        float turned = Quat.ToEuler(target.Rotation).Y;
        Assert.InRange(turned, 26f, 28f);
        driver.Release(0);
        world.Step(2);
        Assert.False(rotator.IsUserRotating);
        // Four seconds of coasting must add more than one degree to the turn made by hand. The
        // further second below must leave the angle the same to one decimal, which shows it has
        // stopped.
        world.Step(240);
        float rest = Quat.ToEuler(target.Rotation).Y;
        Assert.True(rest > turned + 1f);
        world.Step(60);
        Assert.Equal(rest, Quat.ToEuler(target.Rotation).Y, 1);
    }
}
