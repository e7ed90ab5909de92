/*
 * Drives the in-game debug panel in a simulated scene and checks its tabs, elements, floating
 * button and frame counter. Boot follows the real start-up hooks until the SDK is initialised,
 * while Panel registers the templates and asks for the singleton directly, which most tests use.
 * Input goes through a TestDriver at screen positions, so a target has to be shown and laid out
 * before it is tapped. For that reason tests open the tab, activate the window and step frames
 * first. The harness owns the runtime and is disposed after each test.
 */
using System.Numerics;
using Engine.Core;
using Engine.Data;
using Engine.Input;
using Engine.Maths;
using Engine.UI;
using ZorvaneSDK;
using ZorvaneSDK.Module.Debug;

namespace Sdk.Tests;

public sealed class DebugPanelTests : IDisposable
{
    private readonly SdkHarness _sdk = new();
    private readonly TestDriver _driver;

    public DebugPanelTests()
    {
        // A fixed portrait size, set before any UI is built, keeps the layout and so the tap and
        // drag positions the same on each run.
        Screen.Width = 1080;
        Screen.Height = 1920;
        _driver = TestDriver.Attach(_sdk.Runtime);
    }

    public void Dispose() => _sdk.Dispose();

    /// <summary>
    /// Runs start-up from the hook before the first scene to an initialised SDK. Tests that change
    /// the debug flag must do so before calling it, because the panel is installed, or left out, on
    /// the way.
    /// </summary>
    private void Boot()
    {
        // Stored before the hooks run, so start-up can reach the initialised state without the
        // test tapping through any question.
        PrivacyAnswers.StoreAnswered();
        _sdk.Runtime.Scenes.Register("Boot", _ => new SceneObject("ZorvaneBootstrap").AddComponent<ZorvaneBootstrap>());
        // Subscribed before LoadScene; added later, it would miss the load it has to react to.
        SceneManager.SceneLoaded += (_, _) => ZorvaneHooks.AfterFirstSceneLoaded();
        ZorvaneHooks.BeforeFirstScene();
        SceneManager.LoadScene("Boot");
        // The limit of 600 frames makes a start-up that hangs fail at the assertion below instead
        // of looping for ever.
        for (int frames = 0; !Zorvane.IsInitialized && frames < 600; frames++) _sdk.Step();
        _sdk.Step(5);
        Assert.True(Zorvane.IsInitialized);
    }

    /// <summary>The panel made from the code-built templates, as a debug build makes it.</summary>
    private ZVSDKDebug Panel()
    {
        _ = Zorvane.Instance;
        // Must come before the first use of ZVSDKDebug.Instance: without registered templates the
        // panel builds nothing, as the missing-resource test shows.
        DebugObjects.Register(DebugTemplates.Build());
        var panel = ZVSDKDebug.Instance;
        _sdk.Step();
        return panel;
    }

    /// <summary>A tap on the middle of the target, then a frame, so what the tap opened is laid out.</summary>
    private void Tap(Component target) => Tap(target.SceneObject);

    private void Tap(SceneObject target)
    {
        // Needs a target with a RectTransform, as the cast throws on any other transform. The
        // position is read at the moment of the tap, so layout must be up to date by then.
        _driver.Tap(((RectTransform)target.Transform).ScreenRect.Center);
        _sdk.Step();
    }

    [Fact]
    public void Start_up_never_creates_the_panel()
    {
        Assert.False(ZorvaneDebug.IsDebug);
        Boot();

        Assert.False(ZVSDKDebug.HasInstance);
        Assert.DoesNotContain("Zorvane:I: Debug panel installed", _sdk.Lines());
        Assert.Null(SceneObject.Find("ZorvaneDebug"));
        // Inactive objects are included, because a widget that was created but hidden would also
        // count as a created panel.
        Assert.Empty(SceneObject.FindAll<DebugWidget>(includeInactive: true));
    }

    [Fact]
    public void The_debug_build_installs_the_panel_hidden_on_modules_with_a_floating_button_that_opens_it()
    {
        // Has to be set before Boot, since the panel is installed during start-up.
        ZorvaneDebug.OverrideForTests(true);
        Boot();

        Assert.True(ZVSDKDebug.HasInstance);
        var panel = ZVSDKDebug.Instance;
        Assert.NotNull(panel.DebugObject);
        Assert.False(panel.DebugObject!.ActiveSelf);
        Assert.Equal("Modules", panel.ActiveTab);
        Assert.Empty(_sdk.Lines(Engine.Diagnostics.LogLevel.Error));
        Assert.Contains("Zorvane:I: Debug panel installed", _sdk.Lines());

        var widget = SceneObject.FindFirst<DebugWidget>()!;
        Tap(widget);
        Assert.True(panel.DebugObject.ActiveSelf);
        Tap(panel.Builder.CoreView!._closeButton!);
        Assert.False(panel.DebugObject.ActiveSelf);
        // The installer's registrar filled the SDK's own tabs.
        Assert.Contains("Application", panel.Builder.Content["Application"].ContentSections.Keys);
    }

    [Fact]
    public void Without_templates_the_panel_logs_the_missing_resource_and_builds_nothing()
    {
        _ = Zorvane.Instance;
        var panel = ZVSDKDebug.Instance;
        Assert.Null(panel.DebugObject);
        Assert.Contains("Zorvane:E: No debug objects in resources DebugObjects", _sdk.Lines());
        // With nothing built the element is null, yet the out action is still set, and calling it
        // must do no harm. Callers can keep it without a null check.
        Assert.Null(panel.CreateButton("Application", "Any", "Tap", static () => true, () => { }, out var update));
        update();
    }

    /// <summary>
    /// A path holds the ancestors of the tab and then, if it is no leaf, the first sub-tab at each
    /// level below. "Base" goes down to Commands and on to Application, while "Performance" is a
    /// leaf and only gains Base and Settings above it.
    /// </summary>
    [Theory]
    [InlineData("Commands", "Base,Commands,Application")]
    [InlineData("Modules", "Base,Configuration,Modules")]
    [InlineData("Settings", "Base,Settings,Debug")]
    [InlineData("Base", "Base,Commands,Application")]
    [InlineData("Performance", "Base,Settings,Performance")]
    public void The_path_to_a_tab_runs_down_through_first_sub_tabs_to_a_leaf(string tab, string path)
    {
        var panel = Panel();
        Assert.Equal(path, string.Join(",", panel.TryGetPathToOption(tab)!));
        Assert.Null(panel.TryGetPathToOption("Nowhere"));
    }

    [Fact]
    public void Opening_commands_shows_the_application_content_and_marks_commands_and_application()
    {
        var panel = Panel();
        // Level 0 has one tab panel, that of Base. Level 1 has one for each of its three tabs,
        // named after the tab's label plus "Panel".
        var top = panel.Builder.TabLevels[0].Single();
        var second = panel.Builder.TabLevels[1];
        Assert.Equal(new[] { "CommandsPanel", "ConfigurationPanel", "SettingsPanel" }, second.Select(p => p.SceneObject.Name));

        panel.OpenTab("Commands");

        // Commands has no content of its own, so the active tab is the leaf its path ends in.
        Assert.Equal("Application", panel.ActiveTab);
        Assert.True(panel.Builder.Content["Application"].SceneObject.ActiveSelf);
        Assert.False(panel.Builder.Content["Modules"].SceneObject.ActiveSelf);
        Assert.Equal(new[] { "Commands" }, top._tabs.Where(t => t.IsMarked).Select(t => t.Tab!.Label));
        // Single also proves that the other second-level panels are hidden.
        var commands = second.Single(p => p.SceneObject.ActiveSelf);
        Assert.Equal("CommandsPanel", commands.SceneObject.Name);
        Assert.Equal(new[] { "Application" }, commands._tabs.Where(t => t.IsMarked).Select(t => t.Tab!.Label));
        Assert.Equal(DebugTemplates.Accent, commands._tabs.Single(t => t.IsMarked)._background!.Color);
    }

    [Fact]
    public void A_tab_button_click_opens_its_tab_and_marks_itself()
    {
        var panel = Panel();
        // The window starts hidden, so it is shown and given a frame of layout before the tab
        // button's position is used.
        panel.SetDebugActive(true);
        _sdk.Step();
        var settings = panel.Builder.TabLevels[0].Single()._tabs.Single(t => t.Tab!.Label == "Settings");
        Tap(settings);
        Assert.Equal("Debug", panel.ActiveTab);
        // Looked up only after the first tap, because that tap changes which second-level panel is
        // active.
        var performance = panel.Builder.TabLevels[1].Single(p => p.SceneObject.ActiveSelf)._tabs.Single(t => t.Tab!.Label == "Performance");
        Tap(performance);
        Assert.Equal("Performance", panel.ActiveTab);
        Assert.True(performance.IsMarked);
        // The parent stays marked while one of its sub-tabs is open, so the marks show the whole
        // path.
        Assert.True(settings.IsMarked);
    }

    [Fact]
    public void A_toggle_starts_inactive_in_red_and_a_click_turns_it_active_in_green_calling_its_handler()
    {
        var panel = Panel();
        var calls = new List<bool>();
        var toggle = panel.CreateToggle("Application", "Switches", "Sound", false, static () => false, calls.Add, out _)!;
        Assert.Equal("Inactive", toggle._value!.Value);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), toggle._image!.Color);

        // The toggle sits in a tab that is not open at first; its content must be visible and laid
        // out for the tap to land on it.
        panel.OpenTab("Application");
        panel.SetDebugActive(true);
        _sdk.Step(2);
        Tap(toggle);

        Assert.Equal("Active", toggle._value.Value);
        Assert.Equal(new Color(0f, 1f, 0f, 1f), toggle._image.Color);
        // One entry only: creating the toggle does not call the handler, and the click passes the
        // new state.
        Assert.Equal(new[] { true }, calls);
    }

    /// <summary>
    /// The start value is clamped and, for a whole-number slider, rounded: 12 in the range 0 to 10
    /// becomes 10, -3 becomes 0, and 4.26 becomes 4, shown as "4.0".
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 12f, false, 10f)]
    [InlineData(0f, 10f, -3f, false, 0f)]
    [InlineData(0f, 10f, 4.26f, true, 4f)]
    public void A_slider_starts_at_its_setup_value_kept_in_range(float min, float max, float initial, bool whole, float expected)
    {
        var panel = Panel();
        var changes = new List<float>();
        var slider = panel.CreateSlider("Performance", "Sliders", "Scale", new SliderSetup(min, max, initial, isIntValue: whole), static () => true, changes.Add, out _)!;
        Assert.Equal(expected, slider._slider!.Value);
        Assert.Equal(expected.ToString("F1", System.Globalization.CultureInfo.InvariantCulture), slider._valueTextField!.Value);
        // Setting up the slider, clamping included, is not reported as a change; only the later
        // assignment of 7 is.
        Assert.Empty(changes);

        slider._slider.Value = 7f;
        Assert.Equal(new[] { 7f }, changes);
        Assert.Equal("7.0", slider._valueTextField.Value);

        var applied = new List<float>();
        // With isApplyValueFromStart the handler does get the start value, once, while the slider
        // is being created.
        panel.CreateSlider("Performance", "Sliders", "Applied", new SliderSetup(0f, 1f, 0.5f, isApplyValueFromStart: true), static () => true, applied.Add, out _);
        Assert.Equal(new[] { 0.5f }, applied);
    }

    [Fact]
    public void Elements_go_into_existing_or_new_sections_and_a_tab_without_content_logs_an_error()
    {
        var panel = Panel();
        panel.CreateInfo("IDs", "Device", "Id", "abc");
        // The second element with the label "Device" joins the section made by the first, which is
        // why two sections hold three elements.
        panel.CreateInfo("IDs", "Device", "Name", "phone");
        panel.CreateInfo("IDs", "Other", "Key", "1");
        var ids = panel.Builder.Content["IDs"];
        Assert.Equal(new[] { "Device", "Other" }, ids.ContentSections.Keys);
        Assert.Equal(2, ids.ContentSections["Device"].Elements.Count);

        // Asking for a label that exists hands back the existing section with a warning, so its
        // elements are kept.
        Assert.Same(ids.ContentSections["Device"], ids.AddSection("Device", null));
        Assert.Contains("Zorvane:W: Section with label Device already exists", _sdk.Lines());

        Assert.Null(panel.CreateInfo("Commands", "Any", "Label", "text")); // not a leaf: no content
        panel.UpdateTab("Nowhere");
        // One error comes from CreateInfo on Commands and one from UpdateTab on Nowhere: a branch
        // tab and an unknown tab are reported alike.
        Assert.Equal(2, _sdk.Lines().Count(l => l.StartsWith("Zorvane:E: No menu data for tab ", StringComparison.Ordinal)));
        Assert.Contains("Zorvane:E: No menu data for tab Nowhere! Please check DebugConfig configuration", _sdk.Lines());
    }

    [Fact]
    public void Auto_updated_elements_refresh_every_frame_or_every_half_second_and_only_while_shown()
    {
        var panel = Panel();
        // Each counter goes up when its element's check runs, so it counts refreshes directly.
        int everyFrame = 0, everyInterval = 0;
        panel.CreateStatus("Modules", "Lamps", "Fast", false, static () => true, () => { everyFrame++; return true; }, updateEveryFrame: true);
        panel.CreateStatus("Modules", "Lamps", "Slow", false, static () => true, () => { everyInterval++; return true; });
        Assert.Equal((1, 1), (everyFrame, everyInterval)); // the check runs once at creation
        Assert.Equal((1, 1), (panel.EveryFrameCount, panel.EveryIntervalCount));

        _sdk.Step(30); // the window is hidden: nothing is refreshed
        Assert.Equal((1, 1), (everyFrame, everyInterval));

        panel.SetDebugActive(true);
        _sdk.Step(60);
        // One run at creation plus one for each of 60 frames makes 61; the range leaves room for a
        // frame at the edges.
        Assert.InRange(everyFrame, 59, 62);
        // Sixty frames are about a second, so two half-second refreshes are added to the one at
        // creation, giving 3, with one either way allowed.
        Assert.InRange(everyInterval, 2, 4);
    }

    [Fact]
    public void A_button_made_with_an_update_action_re_runs_its_check_on_demand()
    {
        var panel = Panel();
        bool allowed = true;
        int clicks = 0;
        var button = panel.CreateButton("Application", "Commands", "Reset", () => allowed, () => clicks++, out var updateActivity)!;
        Assert.True(button._button!.Interactable);
        allowed = false;
        // The out action runs the check again for this button; UpdateTab below reaches the same
        // check through the tab.
        updateActivity();
        Assert.False(button._button.Interactable);
        allowed = true;
        panel.UpdateTab("Application");
        Assert.True(button._button.Interactable);
        Assert.Equal("Reset", button._label!.Value);
    }

    [Fact]
    public void Sections_fold_to_their_header_and_open_again()
    {
        var panel = Panel();
        panel.CreateInfo("Modules", "Folding", "Line", "text");
        var section = panel.Builder.Content["Modules"].ContentSections["Folding"];
        Assert.Equal("-", section._foldSignField!.Value);
        // Fold is a toggle: the same call closes an open section and opens a closed one. The sign
        // shows what a click would do, "-" while open and "+" while folded.
        section.Fold();
        Assert.Equal("+", section._foldSignField.Value);
        // The size fitter is switched off along with the container, so the folded section is no
        // longer sized by its content.
        Assert.False(section._contentSizeFitter!.Enabled);
        Assert.False(section._container!.SceneObject.ActiveSelf);
        section.Fold();
        Assert.Equal("-", section._foldSignField.Value);
        Assert.True(section._container.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_floating_button_keeps_its_dragged_place_and_a_drag_does_not_open_the_window()
    {
        var panel = Panel();
        var widget = SceneObject.FindFirst<DebugWidget>()!;
        var rect = (RectTransform)widget.Transform;
        Assert.Equal(widget._defaultPosition, rect.AnchoredPosition);
        // Nothing is stored until the first drag, so the starting place comes from the widget's
        // default.
        Assert.False(PreferenceStore.HasKey(DebugWidget.PositionXKey));

        var from = rect.ScreenRect.Center;
        _driver.Drag(from, from + new Vector2(-300f, -200f), frames: 12);

        Assert.False(panel.DebugObject!.ActiveSelf);
        float x = PreferenceStore.GetFloat(DebugWidget.PositionXKey), y = PreferenceStore.GetFloat(DebugWidget.PositionYKey);
        // The drag is 300 by 200 screen pixels, but the check asks only for more than 100 units on
        // each axis, so it does not hang on the exact conversion from pixels to anchored units.
        Assert.True(x < widget._defaultPosition.X - 100f && y < widget._defaultPosition.Y - 100f, $"{x}, {y}");

        widget.SceneObject.SetActive(false);
        // Cleared while inactive, so the position found after reactivation can only have come from
        // the store.
        rect.AnchoredPosition = Vector2.Zero;
        widget.SceneObject.SetActive(true);
        Assert.Equal(new Vector2(x, y), rect.AnchoredPosition);
        Assert.Equal(0, widget.Transform.GetSiblingIndex());
    }

    [Fact]
    public void The_fps_counter_averages_the_last_five_frames_and_redraws_every_third()
    {
        var panel = Panel();
        var counter = SceneObject.FindFirst<FpsCounter>()!;
        // Twelve frames are more than the five the window holds, so this also shows that old
        // frames are dropped.
        _sdk.Step(12);
        Assert.Equal(5, counter._framesShort.Count);
        Assert.Equal("60", counter._counter!.Value);
        // Emptied so that a redraw can be seen. Where the three-frame cycle stands is not known,
        // so after two frames either text is right, but by the third a redraw must have happened.
        counter._counter.Value = "";
        _sdk.Step(2);
        Assert.True(counter._counter.Value is "" or "60");
        _sdk.Step(1);
        Assert.Equal("60", counter._counter.Value);
        Assert.NotNull(panel.EntryObject);
    }

    [Fact]
    public void A_dropdown_shows_its_options_and_reports_a_pick_and_an_input_field_reports_each_edit()
    {
        var panel = Panel();
        var picked = new List<int>();
        var dropdown = panel.CreateDropdown("Debug", "Choices", "Level", new[] { "Low", "Mid", "High" }, 1, picked.Add)!;
        var typed = new List<string>();
        var field = panel.CreateInputField("Debug", "Choices", "Name", "ab", typed.Add)!;
        panel.OpenTab("Debug");
        panel.SetDebugActive(true);
        _sdk.Step(2);

        var control = dropdown._dropdown!;
        Assert.StartsWith("Mid", control._caption!.Value);
        Tap(control);
        Assert.True(control.IsOpen);
        // Only active children are searched, so a hidden item of the same name is not picked.
        var high = control._list!.Children.Select(c => c.SceneObject).Single(o => o.ActiveSelf && o.Name == "High");
        Tap(high);
        Assert.False(control.IsOpen);
        // The handler gets the option's index, and neither the start value nor opening the list is
        // reported.
        Assert.Equal(new[] { 2 }, picked);
        Assert.StartsWith("High", control._caption.Value);

        var box = field._inputField!;
        Assert.Equal("ab", box.Value);
        Tap(box);
        Assert.True(box.IsFocused);
        // Each key is held for two frames yet must count as one press. From "ab", C gives "abc",
        // Backspace "ab" and 7 "ab7"; Enter only ends the focus and reports no edit.
        _driver.HoldKey(Key.C, 2);
        _driver.HoldKey(Key.Backspace, 2);
        _driver.HoldKey(Key.Alpha7, 2);
        _driver.HoldKey(Key.Enter, 2);
        Assert.False(box.IsFocused);
        Assert.Equal(new[] { "abc", "ab", "ab7" }, typed);
    }
}
