/*
 * Runs condition components in a TestWorld and checks which events they raise, in what order, and
 * what progress they report; a second class does the same for animation events and sprite lookup.
 * Build wires a ConditionsController to two SimpleConditions and gives it listeners that append to
 * a shared list. The tests then change the conditions, step the world so the controller can check
 * them, and compare the whole list, so a repeated event fails as surely as a missing one.
 */
using Engine.Core;

namespace Game.Tests.UI;

public class ConditionsTests
{
    /// <summary>
    /// Raised is the same list the listeners write to, so a test that holds a Watch sees events
    /// added after Build returned.
    /// </summary>
    private sealed record Watch(ConditionsController Controller, SimpleCondition A, SimpleCondition B, List<string> Raised);

    private static Watch Build(TestWorld world, bool checkUncomplete = false, bool checkOnAwake = false)
    {
        Watch watch = null!;
        // The lambda has to run before Batch returns, because watch is handed out right after it.
        // The listeners go on before the controller is attached, so an event raised on attachment
        // is recorded too.
        world.Runtime.Batch(() =>
        {
            var a = new SceneObject("A").AddComponent<SimpleCondition>();
            var b = new SceneObject("B").AddComponent<SimpleCondition>();
            var raised = new List<string>();
            var controller = new ConditionsController { Conditions = new() { a.SceneObject, b.SceneObject }, CheckUncomplete = checkUncomplete, CheckOnAwake = checkOnAwake };
            controller.InitEvent.AddListener(() => raised.Add("init"));
            controller.OnComplete.AddListener(() => raised.Add("complete"));
            controller.UnCompleteEvent.AddListener(() => raised.Add("uncomplete"));
            new SceneObject("Watcher").AddComponent(controller);
            watch = new Watch(controller, a, b, raised);
        });
        return watch;
    }

    [Fact]
    public void The_first_check_of_an_incomplete_set_flips_once_then_each_change_of_all_complete_flips_once()
    {
        using var world = new TestWorld();
        var w = Build(world, checkUncomplete: true);
        world.Step(3);
        // The controller was not complete before its first check either, yet that check raises
        // "uncomplete" once. The further steps add no second one.
        Assert.Equal(new[] { "init", "uncomplete" }, w.Raised);
        Assert.Equal(0f, w.Controller.GetProgress);

        w.A.Complete();
        world.Step(2);
        // One of two conditions gives (1 + 0) / 2 = 0.5. The set as a whole is still incomplete,
        // so progress moves without an event.
        Assert.Equal(new[] { "init", "uncomplete" }, w.Raised);
        Assert.Equal(0.5f, w.Controller.GetProgress);
        Assert.False(w.Controller.IsComplete);

        w.B.Complete();
        world.Step(3);
        Assert.Equal(new[] { "init", "uncomplete", "complete" }, w.Raised);
        Assert.Equal(1f, w.Controller.GetProgress);
        Assert.True(w.Controller.IsComplete);

        // Keeps checking after completion: losing one condition flips back once.
        w.B.IsComplete = false;
        world.Step(3);
        Assert.Equal(new[] { "init", "uncomplete", "complete", "uncomplete" }, w.Raised);
        // The flip zeroes it; later checks show the mean again.
        Assert.Equal(0.5f, w.Controller.GetProgress);
        Assert.False(w.Controller.IsComplete);
    }

    [Fact]
    public void Without_check_uncomplete_a_completed_set_stays_complete()
    {
        using var world = new TestWorld();
        var w = Build(world);
        // Both conditions complete before the first step, so the first check already finds a full
        // set and "complete" follows "init" directly.
        w.A.Complete();
        w.B.Complete();
        world.Step(2);
        Assert.Equal(new[] { "init", "complete" }, w.Raised);
        w.A.IsComplete = false;
        world.Step(3);
        Assert.Equal(new[] { "init", "complete" }, w.Raised);
        Assert.True(w.Controller.IsComplete);
        // With A lost the mean would be 0.5. Progress staying at 1 shows that a completed
        // controller without CheckUncomplete no longer follows its conditions.
        Assert.Equal(1f, w.Controller.GetProgress);
    }

    [Fact]
    public void Check_on_awake_initialises_and_checks_at_creation_and_ignores_the_controller_itself()
    {
        using var world = new TestWorld();
        ConditionsController controller = null!;
        var raised = new List<string>();
        world.Runtime.Batch(() =>
        {
            var obj = new SceneObject("Self");
            controller = new ConditionsController { CheckOnAwake = true };
            // The controller's own object is the sole entry. Counted as a condition it would have
            // nothing to complete it; left out, the set has nothing to wait for and counts as
            // complete.
            controller.Conditions.Add(obj);
            controller.OnComplete.AddListener(() => raised.Add("complete"));
            obj.AddComponent(controller);
        });
        // No step has run yet, so initialising and checking both happened while the component was
        // being created. The list lacks "init" because no listener for it is added here.
        Assert.True(controller.IsInited);
        Assert.True(controller.IsComplete);
        Assert.Equal(new[] { "complete" }, raised);
        world.Step(3);
        Assert.Equal(new[] { "complete" }, raised);
    }

    [Fact]
    public void The_reader_answers_the_mean_progress_and_whether_all_are_complete()
    {
        using var world = new TestWorld();
        var obj = new SceneObject("Conditions");
        var a = obj.AddComponent<SimpleCondition>();
        var b = obj.AddComponent<SimpleCondition>();
        var c = new SceneObject("More").AddComponent<SimpleCondition>();
        // The first object carries two conditions and is listed twice. The expected 1/3 means
        // three distinct conditions with one complete; counting the repeated object again would
        // give 2/5.
        var reader = new SceneObject("Reader").AddComponent(new ConditionsReader { Targets = new[] { obj, c.SceneObject, obj } });
        a.Complete();
        Assert.False(reader.IsComplete(out float progress));
        Assert.Equal(1f / 3f, progress, 5);
        b.Complete();
        c.Complete();
        Assert.True(reader.IsComplete(out progress));
        Assert.Equal(1f, progress);

        // A reader without targets answers complete with progress 1, so callers need no special
        // case for an empty set.
        var empty = new SceneObject("Empty Reader").AddComponent(new ConditionsReader());
        Assert.True(empty.IsComplete(out progress));
        Assert.Equal(1f, progress);
    }

    [Fact]
    public void A_simple_condition_raises_its_event_only_on_the_first_completion()
    {
        using var world = new TestWorld();
        var a = new SceneObject("A").AddComponent<SimpleCondition>();
        int raised = 0;
        // Counts the event, not the calls: the second Complete leaves the condition complete but
        // must not raise it again.
        a.CompliteEvent.AddListener(() => raised++);
        a.Complete();
        a.Complete();
        Assert.Equal(1, raised);
        Assert.Equal(1f, a.GetProgress);
    }
}

/// <summary>
/// Covers three lookups: items by key, event slots by index, and sprites by an index that is
/// clamped instead of rejected.
/// </summary>
public class AnimationEventRoutingTests
{
    [Fact]
    public void Every_reader_item_with_the_key_fires_in_order_and_only_while_the_reader_is_enabled()
    {
        using var world = new TestWorld();
        var listener = new SceneObject("Animated").AddComponent<AnimatorEventsListener>();
        var fired = new List<string>();
        var reader = new AnimatorEventsReader { Listener = listener };
        // "open" appears twice to show that both matches fire in list order, and "Open" shows that
        // case matters. The tag tells which item fired, since the listener receives just the key.
        foreach (var (key, tag) in new[] { ("open", "1"), ("Open", "2"), ("open", "3"), ("start", "4") })
        {
            var item = new AnimatorEventsReader.Item { Key = key };
            item.Event.AddListener(k => fired.Add(tag + ":" + k));
            reader.Items.Add(item);
        }
        new SceneObject("Reader").AddComponent(reader);

        listener.Call("open");
        Assert.Equal(new[] { "1:open", "3:open" }, fired);
        // A call made while the reader is disabled is dropped, not queued: after enabling it
        // again, one new call adds one "4:start", not two.
        reader.Enabled = false;
        listener.Call("start");
        Assert.Equal(new[] { "1:open", "3:open" }, fired);
        reader.Enabled = true;
        listener.Call("start");
        Assert.Equal(new[] { "1:open", "3:open", "4:start" }, fired);
    }

    [Theory]
    [InlineData(0, "a")]
    [InlineData(1, "")]
    [InlineData(2, "c")]
    [InlineData(3, "")]
    [InlineData(-1, "")]
    public void An_animation_event_index_raises_its_slot_when_it_holds_one(int index, string expected)
    {
        using var world = new TestWorld();
        string fired = "";
        var a = new EventList();
        a.AddListener(() => fired += "a");
        var c = new EventList();
        c.AddListener(() => fired += "c");
        // Slot 1 is null, 3 lies past the end and -1 before the start. In these cases no listener
        // runs and no exception may escape.
        var events = new SceneObject("Clip").AddComponent(new AnimationEvents { OnAnimationEvent = new EventList?[] { a, null, c } });
        events.InvokeAnimationEvent(index);
        Assert.Equal(expected, fired);
    }

    /// <summary>
    /// Indexes are pulled to the nearest end: with three sprites -3 becomes 0 and 99 becomes 2.
    /// </summary>
    [Theory]
    [InlineData(-3, "first")]
    [InlineData(0, "first")]
    [InlineData(1, "middle")]
    [InlineData(99, "last")]
    public void The_sprite_list_clamps_its_index(int index, string expected)
    {
        var list = new SpritesListSO { Sprites = new[] { "first", "middle", "last" } };
        Assert.Equal(expected, list.GetSafe(index));
        // With no sprites there is no end to clamp to, so the answer is null, both for a new list
        // and for one whose array is null.
        Assert.Null(new SpritesListSO().GetSafe(index));
        Assert.Null(new SpritesListSO { Sprites = null! }.GetSafe(index));
    }
}
