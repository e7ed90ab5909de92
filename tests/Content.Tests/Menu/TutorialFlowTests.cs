/*
 * Walks through the first-run tutorials as a player meets them: the race hint, the pointer to the
 * cases and the garage step. Progress is kept as preference flags, so the tests write flags into
 * the folder before a start to place the player at a given point, and read them back to prove that
 * a step has ended. A step counts as running while TutorialsHandler is active and its content is
 * shown. Taps go through the test driver, so whatever lies on top of the screen decides who
 * receives them.
 */
using System.Numerics;
using Engine.Core;
using Engine.Data;
using Engine.Input;
using Engine.UI;

namespace Content.Tests.Menu;

/// <summary>The first-run tutorials as a new player meets them.</summary>
public sealed class TutorialFlowTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tutorial-flow-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Inactive steps are searched too, since a step that is waiting or over may be hidden. An
    /// unknown id throws in First.
    /// </summary>
    private static TutorialObject Step(string id) =>
        SceneObject.FindAll<TutorialObject>(includeInactive: true).First(t => t.ID == id);

    [Fact]
    public void The_first_race_hint_shows_over_the_waiting_level_and_the_first_press_starts_the_race_and_ends_it_for_good()
    {
        using (var s = new CaseScreens(_folder))
        {
            var hint = Step(MenuTutorials.FirstRaceId);
            Assert.True(hint.ShownContent!.ActiveInHierarchy);
            Assert.True(TutorialsHandler.IsActive);
            var player = LevelManager.Instance!.GetPlayer!.Movement;

            // The hint takes no touches: the press reaches the race controls beneath it.
            s.Driver.Press(0, new Vector2(Screen.Width * 0.5f, Screen.Height * 0.3f));
            s.Step(1);
            Assert.True(GameUI.Instance!.IsStarted);
            // The press is still held here: the same touch that starts the race also drives the
            // player.
            Assert.Equal(1f, player.Accelerate);
            Assert.False(hint.ShownContent.ActiveSelf);
            Assert.False(TutorialsHandler.IsActive);
            // Opened afresh from the folder while the game is still running, so the flag must
            // already be stored by now.
            Assert.Equal(1, PreferenceStoreFile.Open(_folder).GetInt("Tutorial_FirstRace", 0));
            s.Driver.Release(0);
        }

        // A later start on the first level (a restart before finishing) shows it no more.
        using var again = new CaseScreens(_folder);
        // Null content means the step was never shown in this run, not merely shown and hidden
        // again.
        Assert.Null(Step(MenuTutorials.FirstRaceId).ShownContent);
        Assert.False(TutorialsHandler.IsActive);
    }

    [Fact]
    public void After_the_first_race_a_case_in_storage_brings_the_pointer_to_the_cases_then_to_its_card()
    {
        // Places the player just past the first race, so the first hint is done and the cases step
        // is next.
        PreferenceStoreFile.Open(_folder).Also(store =>
        {
            store.SetInt("Tutorial_FirstRace", 1);
            store.SetInt("PlayedLevels", 1);
            store.SetInt("NextLevel", 1);
            store.Flush();
        });
        using (var s = new CaseScreens(_folder, start: false))
        {
            s.Run.Start();
            s.Step(600);
            // No case yet: nothing to point at.
            var step = Step(MenuTutorials.CasesId);
            Assert.Null(step.ShownContent);
        }
        PreferenceStoreFile.Open(_folder).Also(store =>
        {
            // The first slot is empty and the second holds a common case, which is why the card
            // checked below is at index 1. It is written between two runs, for the next start to
            // load.
            store.SetString(CasesManager.DataKey, "{\"Slots\":[{\"Item\":null},{\"Item\":{\"State\":0,\"StartUnlockTime\":-1,\"LootDataId\":\"case_common\"}}]}");
            store.Flush();
        });
        const int slot = 1;
        using var run = new CaseScreens(_folder);
        var tutorial = Step(MenuTutorials.CasesId);
        var kind = tutorial.GetComponentInChildren<OpenScreenTutorial>(includeInactive: true)!;
        var cases = (RectTransform)SceneObject.Find(MainMenuScene.CasesButtonName)!.Transform;
        Assert.True(tutorial.ShownContent!.ActiveInHierarchy);
        Assert.Same(cases, kind.PointerTarget);
        // Compared with a tolerance of one unit, because the pointer's centre is computed in
        // floating point.
        Assert.Equal(cases.ScreenRect.Center, ((RectTransform)kind.SelectedPointer!.Transform).ScreenRect.Center, new Vec2Close(1f));

        // The dim layer takes a tap outside the hole: the race does not start.
        run.Driver.Tap(new Vector2(Screen.Width * 0.6f, Screen.Height * 0.4f));
        run.Step(2);
        Assert.False(GameUI.Instance!.IsStarted);

        run.Tap(cases);
        run.Step(30);
        Assert.True(run.StorageView.SceneObject.ActiveInHierarchy);
        var card = (RectTransform)run.Storage.SlotViews[slot].Transform;
        // Opening the storage screen moves the same tutorial on from the menu button to the case's
        // card.
        Assert.Same(card, kind.PointerTarget);
        run.Tap(card);
        run.Step(20);
        Assert.NotNull(run.Dialog);
        // Tapping the card both opens the case dialog and ends the step, so the player is left
        // with the dialog alone.
        Assert.False(tutorial.ShownContent.ActiveSelf);
        Assert.False(TutorialsHandler.IsActive);
        Assert.Equal(1, PreferenceStoreFile.Open(_folder).GetInt("Tutorial_Cases", 0));
    }

    /// <summary>
    /// Builds a button with an Image as its target graphic, placed by anchor, offset and size on
    /// the given parent.
    /// </summary>
    private static Button Button(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rt = RectTransform.Create(name, parent);
        rt.Place(anchor, position, size);
        var face = rt.SceneObject.AddComponent(new Image());
        return rt.SceneObject.AddComponent(new Button { TargetGraphic = face });
    }

    [Fact]
    public void The_garage_step_points_at_the_garage_then_the_upgrade_and_presses_both_real_buttons()
    {
        using var s = new CaseScreens(_folder);
        // A fresh folder brings up the first-race hint, so it is completed before the garage step
        // is added.
        Step(MenuTutorials.FirstRaceId).Complete();
        var menu = (RectTransform)SceneObject.Find(MainMenuScene.CanvasName)!.Transform;
        var garage = Button("Garage Button", menu, new Vector2(1f, 0.62f), new Vector2(-130f, 0f), new Vector2(210f, 220f));
        var upgrade = Button("Upgrade", menu, new Vector2(0.5f, 0.2f), Vector2.Zero, new Vector2(400f, 140f));
        var badge = MenuBadges.GarageBadge((RectTransform)garage.Transform);
        int opened = 0, upgraded = 0;
        // Counting clicks shows that a tap reaches the button under the tutorial, and reaches it
        // once.
        garage.Click.AddListener(() => opened++);
        upgrade.Click.AddListener(() => upgraded++);
        var parts = MenuTutorials.AddGarage(menu, garage, upgrade, (RectTransform)upgrade.Transform);
        s.Step(2);
        Assert.True(parts.Tutorial.ShownContent!.ActiveInHierarchy);

        // The badge on the garage button has to keep working while the tutorial is showing.
        InAppNotifications.EnableNotify(MenuBadges.UpgradesContainer, "Wheel");
        Assert.True(badge.MarkView!.ActiveSelf);

        s.Tap(garage);
        s.Step(2);
        // The first tap presses the garage only; the tutorial then moves to the upgrade with its
        // frame and the simple pointer.
        Assert.Equal((1, 0), (opened, upgraded));
        Assert.True(parts.Frame.SceneObject.ActiveSelf);
        Assert.Same(parts.SimplePointer, parts.Pointers.SelectedPointer);
        s.Tap(upgrade);
        s.Step(2);
        Assert.Equal((1, 1), (opened, upgraded));
        Assert.Equal(1, PreferenceStore.GetInt("Tutorial_Garage"));
        Assert.Contains("OnUpgradeClick", s.Run.Messages);
    }
}

/// <summary>
/// Treats two points as equal when they are no further apart than the tolerance, the limit
/// included. With 1, (10, 10) equals (10, 11) but not (11, 11), which is about 1.41 away.
/// </summary>
internal sealed class Vec2Close(float tolerance) : IEqualityComparer<Vector2>
{
    public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
    /// <summary>
    /// Equal values must share a hash, and nearness cannot be turned into distinct hashes without
    /// breaking that, so all points get the same one.
    /// </summary>
    public int GetHashCode(Vector2 v) => 0;
}

internal static class TestExtensions
{
    /// <summary>
    /// Lets a setup block use a value without naming a local for it. It returns nothing, so calls
    /// cannot be chained.
    /// </summary>
    public static void Also<T>(this T value, Action<T> action) => action(value);
}
