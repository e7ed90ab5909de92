/*
 * Tests the notification badges: string keys kept in named containers, raised and cleared through
 * the static InAppNotifications calls and stored as JSON. A container has to be registered before
 * its keys can be used, which is why tests begin with TestBadges.Containers or add the component
 * themselves. Marks show a view while a key is present, and cleaners remove a key once its screen
 * is active or has been seen. The last class checks that CasesNotifyUpdater turns the state of the
 * case storage into such keys.
 */
using Engine.Core;
using Engine.Data;
using Engine.Diagnostics;

namespace Game.Tests.Meta;

public class BadgeTests
{
    [Fact]
    public void Enabling_twice_raises_one_update_and_clearing_an_absent_key_raises_none()
    {
        using var world = new TestWorld();
        var container = TestBadges.Containers("Upgrades")[0];
        var updates = new List<string?>();
        // The listener receives the changed key, or null when the whole container is cleared.
        container.UpdateEvent.AddListener(updates.Add);

        InAppNotifications.EnableNotify("Upgrades", "Wheel");
        InAppNotifications.EnableNotify("Upgrades", "Wheel");
        InAppNotifications.ClearNotify("Upgrades", "Board");
        InAppNotifications.EnableNotify("Upgrades", "Board");
        InAppNotifications.ClearNotify("Upgrades", "Wheel");
        InAppNotifications.ClearAll("Upgrades");

        // Six calls give four updates: the repeated enable of "Wheel" and the clearing of "Board"
        // before it was raised change nothing, so they stay silent.
        Assert.Equal(new[] { "Wheel", "Board", "Wheel", null }, updates);
        Assert.False(InAppNotifications.IsAnyNotifyExist("Upgrades"));
    }

    [Fact]
    public void An_unregistered_container_logs_and_changes_nothing()
    {
        using var world = new TestWorld();
        TestBadges.Containers("Store");

        InAppNotifications.EnableNotify("Nowhere", "x");
        Assert.False(InAppNotifications.IsNotify("Nowhere", "x"));
        Assert.False(InAppNotifications.IsAnyNotifyExist("Nowhere"));

        // Each of the three calls logs one warning, in call order. The middle text, from IsNotify,
        // is spelled differently, and the comparison is letter for letter.
        Assert.Equal(new[] { "Container not found: Nowhere", "Conteiner not found: Nowhere", "Container not found: Nowhere" }, world.Messages(LogLevel.Warning));
    }

    [Fact]
    public void The_document_round_trips_exactly_and_empty_or_broken_values_load_as_no_keys()
    {
        using var world = new TestWorld();
        var root = new SceneObject("Badges");
        root.AddComponent(new InAppNotifications());
        var component = root.AddComponent(new InAppNotificationsContainerComponent { ContainerKey = "Upgrades" });
        InAppNotifications.EnableNotify("Upgrades", "Wheel");
        component.Save();
        Assert.Equal("{\"NotificationsArray\":[\"Wheel\"]}", PreferenceStore.GetString("NotificationsContainer_Upgrades"));

        // The text is changed behind the container's back; Load has to replace the held keys and
        // keep the stored order.
        PreferenceStore.SetString("NotificationsContainer_Upgrades", "{\"NotificationsArray\":[\"Board\",\"Wheel\"]}");
        component.Load();
        Assert.Equal(new[] { "Board", "Wheel" }, component.Container!.GetDataCopy());

        foreach (var stored in new[] { "{\"NotificationsArray\":[]}", "", "not json" })
        {
            PreferenceStore.SetString("NotificationsContainer_Upgrades", stored);
            component.Load();
            Assert.Empty(component.Container.GetData());
        }
        // Text that cannot be parsed is kept under the same key with ".corrupt" added, so it is
        // not lost when the container is next written.
        Assert.Equal("not json", PreferenceStore.GetString("NotificationsContainer_Upgrades.corrupt"));
    }

    [Fact]
    public void Containers_are_written_on_pause_and_when_they_go_and_come_back_on_the_next_run()
    {
        using (var world = new TestWorld())
        {
            TestBadges.Containers("Store", "Achievments");
            InAppNotifications.EnableNotify("Store", "New/cap");
            world.Runtime.NotifyPause(true);
            Assert.Equal("{\"NotificationsArray\":[\"New/cap\"]}", PreferenceStore.GetString("NotificationsContainer_Store"));
            // This key is raised after the pause, so only the destruction of the container can
            // have written it.
            InAppNotifications.EnableNotify("Achievments", "Win");
            // The store is held in a local, so the check after the teardown reads the very store
            // that was in use before it.
            var saved = PreferenceStore.Current;
            // ToArray takes a snapshot first, because destroying roots changes the collections
            // being enumerated.
            foreach (var root in world.Runtime.Scenes.Loaded.SelectMany(s => s.RootObjects).ToArray()) EngineObject.DestroyImmediate(root);
            Assert.Equal("{\"NotificationsArray\":[\"Win\"]}", saved.GetString("NotificationsContainer_Achievments"));
            Assert.Empty(InAppNotifications.Containers);
        }
    }

    [Fact]
    public void A_global_mark_shows_while_any_key_is_present_and_a_keyed_one_only_for_its_key()
    {
        using var world = new TestWorld();
        TestBadges.Containers("Store");
        var (global, globalView) = Mark("Store", "", global: true);
        var (keyed, keyedView) = Mark("Store", "New/cap", global: false);
        Assert.False(globalView.ActiveSelf);

        InAppNotifications.EnableNotify("Store", "New/board");
        // "New/board" lights the global mark, which accepts any key, but not the mark bound to
        // "New/cap".
        Assert.Equal((true, false), (globalView.ActiveSelf, keyedView.ActiveSelf));
        InAppNotifications.EnableNotify("Store", "New/cap");
        Assert.True(keyedView.ActiveSelf);
        // Clearing the keyed mark removes only its own key; "New/board" is still there and keeps
        // the global mark on.
        keyed.Clear();
        Assert.Equal((true, false), (globalView.ActiveSelf, keyedView.ActiveSelf));
        InAppNotifications.ClearNotify("Store", "New/board");
        Assert.False(globalView.ActiveSelf);
    }

    [Fact]
    public void A_screen_cleaner_that_waits_for_disable_clears_only_after_it_was_seen()
    {
        using var world = new TestWorld();
        TestBadges.Containers("Store");
        InAppNotifications.EnableNotify("Store", "New/cap");
        var obj = new SceneObject("Cell");
        // The object is inactive while it is being built, so the cleaner is enabled only once its
        // fields and position are set. At y = 5000 it lies outside the area, which ends at 1920.
        obj.SetActive(false);
        obj.Transform.Position = new System.Numerics.Vector3(500f, 5000f, 0f);
        var cleaner = obj.AddComponent(new InAppNotifications_Cleaner
        {
            ContainerKey = "Store",
            NotifyKey = "New/cap",
            DetectScreenContain = true,
            RemoveOnDisable = true,
            ScreenContainArea = new Engine.Maths.Rect(0f, 0f, 1080f, 1920f),
        });

        // Enabled off screen, then disabled: not seen, so the badge stays.
        obj.SetActive(true);
        world.Step(3);
        obj.SetActive(false);
        Assert.True(InAppNotifications.IsNotify("Store", "New/cap"));

        // Scrolled into view: seen, but cleared only once the cell goes.
        obj.SetActive(true);
        obj.Transform.Position = new System.Numerics.Vector3(500f, 900f, 0f);
        world.Step(3);
        Assert.True(cleaner.ViewDetected);
        Assert.True(InAppNotifications.IsNotify("Store", "New/cap"));
        obj.SetActive(false);
        Assert.False(InAppNotifications.IsNotify("Store", "New/cap"));
    }

    [Fact]
    public void An_auto_cleaner_clears_at_once_and_also_a_badge_raised_while_it_is_active()
    {
        using var world = new TestWorld();
        TestBadges.Containers("Head");
        InAppNotifications.EnableNotify("Head", "New/cap");
        var obj = new SceneObject("Screen");
        // Neither screen detection nor waiting for disable is switched on, so adding the cleaner
        // to an active object clears the key without a frame passing.
        obj.AddComponent(new InAppNotifications_Cleaner { ContainerKey = "Head", NotifyKey = "New/cap" });
        Assert.False(InAppNotifications.IsNotify("Head", "New/cap"));
        InAppNotifications.EnableNotify("Head", "New/cap");
        // No frame is stepped after the enable, so the cleaner must react to the container's
        // update itself and not to a later poll.
        Assert.False(InAppNotifications.IsNotify("Head", "New/cap"));
        // Once inactive the cleaner must stop reacting, otherwise the badge raised next would
        // vanish unseen.
        obj.SetActive(false);
        InAppNotifications.EnableNotify("Head", "New/cap");
        Assert.True(InAppNotifications.IsNotify("Head", "New/cap"));
    }

    /// <summary>
    /// Builds a mark whose view is a child object, so hiding the badge leaves the mark itself
    /// active and listening. The fields are set before AddComponent, so they are in place when the
    /// component starts.
    /// </summary>
    private static (InAppNotifications_Mark Mark, SceneObject View) Mark(string container, string key, bool global)
    {
        var obj = new SceneObject("Button");
        var view = new SceneObject("Badge", obj.Transform);
        var mark = obj.AddComponent(new InAppNotifications_Mark { ContainerKey = container, NotifyKey = key, GlobalNotify = global, MarkView = view });
        return (mark, view);
    }
}

public class CasesBadgeTests
{
    [Fact]
    public void The_cases_badges_follow_the_storage_waiting_then_ready_to_open()
    {
        using var world = new TestWorld();
        // The container is registered before the updater is added, since keys raised in an unknown
        // container are only logged and dropped.
        var badges = TestBadges.Containers(CasesNotifyUpdater.CasesContainer)[0];
        using var cases = new CasesWorld(world);
        new SceneObject("Updater").AddComponent(new CasesNotifyUpdater { _cases = cases.Cases });
        world.Step(2);
        Assert.Empty(badges.GetData());

        int slot = cases.Add(cases.Offline);
        // The key appears without a frame in between, so adding a case notifies the updater
        // directly.
        Assert.Equal(new[] { CasesNotifyUpdater.StartKey }, badges.GetDataCopy());
        cases.Cases.StartUnlock(slot);
        // The only case is now counting down: there is nothing left to start and nothing to open
        // yet, so neither key is present.
        Assert.Empty(badges.GetData());

        // The unlock time passes without anyone looking at the storage: the next poll sees it.
        cases.Advance(601);
        world.Step(70);
        Assert.Equal(new[] { CasesNotifyUpdater.ReadyKey }, badges.GetDataCopy());
        cases.Cases.Open(slot);
        // Opening empties the slot, and the ready key goes with it at once.
        Assert.Empty(badges.GetData());
    }
}
