/*
 * Exercises scene loading, staged building, unloading and object lookup by stepping a runtime and
 * reading a shared log. WithScenes registers three small scenes without loading them; a test loads
 * one at once with LoadNow, or requests loads through SceneManager and carries them out with Step.
 * Requested loads queue up, so a later one waits for an earlier one. The finder tests take the
 * listing from AllObjects as the reference for content and order, and the batch and staged tests
 * require callbacks in object order however the components were added.
 */
using Engine.Core;
using static Engine.Tests.Core.TestRuntime;

namespace Engine.Tests.Core;

public class SceneTests
{
    /// <summary>
    /// Each builder makes one recorder named after its scene in lower case, so "level:created" in
    /// the log means Level was built and woken. The builders run on load, not here.
    /// </summary>
    private static Runtime WithScenes(List<string> log)
    {
        var rt = new Runtime();
        rt.Scenes.Register("Boot", _ => Make("boot", log));
        rt.Scenes.Register("Level", _ => Make("level", log));
        rt.Scenes.Register("Menu", _ => Make("menu", log));
        return rt;
    }

    [Fact]
    public void Single_load_replaces_scenes_but_keeps_persistent_objects()
    {
        var log = new List<string>();
        var rt = WithScenes(log);
        rt.Scenes.LoadNow("Boot");
        var kept = Make("kept", log);
        kept.SceneObject.KeepAcrossLoads();
        var boot = SceneObject.Find("boot");

        // LoadScene only files the request; the swap happens in the next Step, so the old scene
        // stays up until then.
        var op = SceneManager.LoadScene("Level");
        Assert.False(op.IsDone);
        rt.Step(Frame);
        Assert.True(op.IsDone);
        // boot still holds a reference, so this relies on == treating a destroyed object as null;
        // Assert.Null would look at the reference alone.
        Assert.True(boot == null);
        Assert.True(kept != null);
        Assert.Equal(new[] { "Level" }, rt.Scenes.Loaded.Select(s => s.Name));
        Assert.Equal("Level", SceneManager.ActiveScene.Name);
        Assert.NotNull(SceneObject.Find("kept"));
    }

    [Fact]
    public void Single_and_additive_loads_requested_in_one_frame_complete_in_order_next_frame()
    {
        var log = new List<string>();
        var rt = WithScenes(log);
        rt.Scenes.LoadNow("Boot");
        SceneManager.LoadScene("Level");
        SceneManager.LoadScene("Menu", LoadSceneMode.Additive);
        log.Clear();
        rt.Step(Frame);
        Assert.Equal(new[] { "Level", "Menu" }, rt.Scenes.Loaded.Select(s => s.Name));
        Assert.Equal("Level", SceneManager.ActiveScene.Name);
        // The old scene is torn down before the new ones wake, and both of those wake before
        // either gets its first frame. Frame and late entries are filtered out as they say nothing
        // about load order.
        Assert.Equal(new[] { "boot:disabled", "boot:destroyed", "level:created", "level:enabled", "menu:created", "menu:enabled", "level:first", "menu:first" },
            log.Where(l => !l.EndsWith("frame") && !l.EndsWith("late")).ToArray());
    }

    [Fact]
    public void Async_load_reports_progress_and_waits_for_activation()
    {
        var log = new List<string>();
        var rt = WithScenes(log);
        rt.Scenes.LoadNow("Boot");
        var op = SceneManager.LoadSceneAsync("Level");
        // Held back, the load stops at 0.9 and also blocks the Menu load queued behind it.
        op.AllowActivation = false;
        var after = SceneManager.LoadSceneAsync("Menu", LoadSceneMode.Additive);
        for (int i = 0; i < 5; i++) rt.Step(Frame);
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.False(after.IsDone);

        op.AllowActivation = true;
        rt.Step(Frame);
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        // Menu's load can finish only now that the one ahead is done; three steps leave it room
        // without fixing the exact frame.
        for (int i = 0; i < 3; i++) rt.Step(Frame);
        Assert.True(after.IsDone);
        Assert.True(SceneManager.IsLoaded("Menu"));
    }

    /// <summary>
    /// The yielded numbers are the share of the build done so far. Code after a yield does not run
    /// until the next stage is asked for, which lets a load spread the stages over frames.
    /// </summary>
    private static IEnumerable<float> ThreeStages(List<string> log)
    {
        Make("road", log);
        yield return 0.3f;
        // A stage finds what the stages before it built, as a build at once would.
        Make("scenery", log, SceneObject.Find("road")!.Transform);
        yield return 0.6f;
        Make("racers", log);
        yield return 1f;
    }

    [Fact]
    public void Staged_load_builds_a_stage_a_frame_and_wakes_the_scene_after_the_last()
    {
        var log = new List<string>();
        var rt = WithScenes(log);
        rt.Scenes.RegisterStaged("Staged", _ => ThreeStages(log));
        rt.Scenes.LoadNow("Boot");
        var op = SceneManager.LoadSceneAsync("Staged");
        var after = SceneManager.LoadSceneAsync("Menu", LoadSceneMode.Additive);
        log.Clear();

        var progress = new List<float>();
        // -1 means not shown yet and keeps the loop going; the limit of 8 frames makes a load that
        // does not complete fail instead of hanging.
        int shownOn = -1;
        for (int frame = 1; frame <= 8 && shownOn < 0; frame++)
        {
            rt.Step(Frame);
            progress.Add(op.Progress);
            if (op.IsDone) shownOn = frame;
            else
            {
                // Half built: the old scene still up, nothing of the new one found or woken.
                Assert.Equal(new[] { "Boot" }, rt.Scenes.Loaded.Select(s => s.Name));
                Assert.Null(SceneObject.Find("road"));
                Assert.DoesNotContain(log, l => !l.StartsWith("boot"));
            }
        }
        // The frame after the last stage collects the build's young garbage, the next the rest; the scene wakes in
        // the one after.
        Assert.Equal(6, shownOn);
        // Building fills the first 0.9 of progress: 0.9 × 0.3 = 0.27, 0.9 × 0.6 = 0.54, 0.9 × 1 =
        // 0.9. It stands at 0.9 through the two collecting frames and reaches 1 on waking.
        // Rounding hides float noise.
        Assert.Equal(new[] { 0.27f, 0.54f, 0.9f, 0.9f, 0.9f, 1f }, progress.Select(p => MathF.Round(p, 2)));
        Assert.Equal(new[] { "Staged" }, rt.Scenes.Loaded.Select(s => s.Name));
        // scenery was parented to road, so it is not a root; its scene is checked on its own.
        Assert.Equal(new[] { "road", "racers" }, rt.Scenes.Loaded[0].RootObjects.Select(o => o.Name));
        Assert.Equal("Staged", SceneObject.Find("scenery")!.Scene!.Name);
        Assert.Equal(new[] { "boot:disabled", "boot:destroyed", "road:created", "road:enabled", "scenery:created", "scenery:enabled", "racers:created", "racers:enabled" },
            log.Where(l => !l.EndsWith("frame") && !l.EndsWith("late") && !l.EndsWith("first")).ToArray());

        for (int i = 0; i < 3; i++) rt.Step(Frame);
        Assert.True(after.IsDone);
        Assert.Equal(new[] { "Staged", "Menu" }, rt.Scenes.Loaded.Select(s => s.Name));
    }

    [Fact]
    public void Staged_scene_loaded_at_once_or_held_for_activation_builds_each_stage_once()
    {
        var log = new List<string>();
        var rt = WithScenes(log);
        rt.Scenes.RegisterStaged("Staged", _ => ThreeStages(log));
        var scene = rt.Scenes.LoadNow("Staged");
        Assert.Equal(new[] { "road", "racers" }, scene.RootObjects.Select(o => o.Name));
        Assert.Contains("racers:created", log);

        var op = SceneManager.LoadSceneAsync("Staged");
        op.AllowActivation = false;
        // Six steps are as many as the unheld load needs in the test above, so here only
        // AllowActivation holds it back.
        for (int i = 0; i < 6; i++) rt.Step(Frame);
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        op.AllowActivation = true;
        rt.Step(Frame);
        Assert.True(op.IsDone);
        // Single fails if the earlier copy of the scene is still loaded, and a stage run twice
        // would show as a repeated root.
        Assert.Equal(new[] { "road", "racers" }, rt.Scenes.Loaded.Single().RootObjects.Select(o => o.Name));
    }

    [Fact]
    public void Unload_removes_only_that_scene()
    {
        var log = new List<string>();
        var rt = WithScenes(log);
        rt.Scenes.LoadNow("Level");
        rt.Scenes.LoadNow("Menu", LoadSceneMode.Additive);
        // The unload is a request too, finished by the steps below.
        var op = SceneManager.UnloadSceneAsync("Menu");
        for (int i = 0; i < 3; i++) rt.Step(Frame);
        Assert.True(op.IsDone);
        Assert.False(SceneManager.IsLoaded("Menu"));
        Assert.True(SceneManager.IsLoaded("Level"));
        Assert.Contains("menu:destroyed", log);
    }

    [Fact]
    public void Loading_an_unknown_scene_logs_and_completes_without_change()
    {
        var log = new List<string>();
        var rt = WithScenes(log);
        rt.Scenes.LoadNow("Level");
        // With an unknown name the operation still ends, so a caller waiting on it is not stuck,
        // and the scene a single load would have replaced stays.
        var op = SceneManager.LoadScene("Nowhere");
        rt.Step(Frame);
        Assert.True(op.IsDone);
        Assert.True(SceneManager.IsLoaded("Level"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Finders_search_in_scene_then_hierarchy_order_as_every_object_is_listed(bool includeInactive)
    {
        var log = new List<string>();
        var rt = WithScenes(log);
        rt.Scenes.LoadNow("Level");
        rt.Scenes.LoadNow("Menu", LoadSceneMode.Additive);
        // New objects go to the active scene, Level, which was loaded first. Its tree becomes
        // level, then a with a1 (a1x, off with under off) and a2, then b; kept moves out to the
        // persistent objects.
        var a = Make("a", log);
        var a1 = Make("a1", log, a.Transform);
        Make("a1x", log, a1.Transform);
        var a2 = Make("a2", log, a.Transform).SceneObject;
        a2.AddComponent(new Recorder { Log = log });
        a2.AddComponent(new Marked());
        var off = Make("off", log, a1.Transform);
        Make("under off", log, off.Transform);
        // under off is not switched off itself but is inactive through its parent, so the finders
        // have to skip it as well.
        off.SceneObject.SetActive(false);
        Make("kept", log).SceneObject.KeepAcrossLoads();
        Make("b", log).SceneObject.AddComponent(new Marked());

        var listed = rt.Scenes.AllObjects(includeInactive).SelectMany(o => o.Components.ToArray().OfType<Recorder>()).ToList();
        // Level comes first, then Menu, then the persistent objects, although kept was made before
        // b. a2 is there twice because it carries two recorders.
        Assert.Equal(new[] { "level", "a", "a1", "a1x" }.Concat(includeInactive ? new[] { "off", "under off" } : Array.Empty<string>())
                .Concat(new[] { "a2", "a2", "b", "menu", "kept" }),
            listed.Select(r => r.SceneObject.Name));
        Assert.Equal(listed, SceneObject.FindAll<Recorder>(includeInactive));
        Assert.Same(listed[0], SceneObject.FindFirst<Recorder>(includeInactive));
        // The first of a kind found is the first in that order, wherever it sits.
        Assert.Equal("a2", SceneObject.FindFirst<Marked>(includeInactive)!.SceneObject.Name);
        Assert.Equal(new[] { "a2", "b" }, SceneObject.FindAll<Marked>(includeInactive).Select(m => m.SceneObject.Name));
    }

    private sealed class Marked : Component { }

    [Theory]
    [InlineData(3, 5)]
    [InlineData(7, 3000)]
    public void Components_added_out_of_order_in_one_batch_are_called_back_in_object_then_component_order(int seed, int objects)
    {
        // Added in runs (a stage adding to objects an earlier stage made), then in a shuffle: both wake sorted.
        var random = new Random(seed);
        var rt = new Runtime();
        var log = new List<string>();
        rt.Batch(() =>
        {
            // Five-digit names make text order equal creation order, so o00010 sorts after o00009.
            var made = Enumerable.Range(0, objects).Select(i => new SceneObject($"o{i:D5}")).ToList();
            var adds = made.SelectMany(o => Enumerable.Range(0, 1 + random.Next(3)).Select(k => (o, k))).ToList();
            int half = adds.Count / 2;
            // ToList fixes the shuffle, and the sort by k that follows is stable, so the objects
            // stay shuffled within each k while component 0 goes on before 1 and 2.
            var shuffled = adds.Skip(half).OrderBy(_ => random.Next()).ToList();
            // Components of one object still go on in their order, so each one's index is its place.
            shuffled = shuffled.OrderBy(a => a.k).ToList();
            foreach (var (o, k) in adds.Take(half).Concat(shuffled)) o.AddComponent(new Recorder { Log = log });
        });
        rt.Step(Frame);

        string[] Calls(string what) => log.Where(l => l.EndsWith(":" + what)).ToArray();
        var created = Calls("created");
        // Sorting the entries by name must change nothing, and the first and frame entries must
        // match the same sequence once the suffix is swapped.
        Assert.Equal(created.Order(StringComparer.Ordinal), created);
        Assert.Equal(created.Select(c => c.Replace("created", "first")), Calls("first"));
        Assert.Equal(created.Select(c => c.Replace("created", "frame")), Calls("frame"));
    }

    [Fact]
    public void Many_destroyed_objects_are_let_go_after_the_frame_even_when_most_of_the_scene_stays()
    {
        // A level's merged scenery destroys a few thousand of its shapes while ten times as many stay.
        var rt = new Runtime();
        rt.Scenes.Register("A", _ => new SceneObject("root"));
        rt.Scenes.LoadNow("A");
        var root = SceneObject.Find("root")!.Transform;
        for (int i = 0; i < 12_000; i++) new SceneObject("kept", root).AddComponent(new Other());
        var gone = Destroyed(root, 1_200);
        // The step gives the runtime its chance to drop its references to what was destroyed; the
        // collections after it can only free what nothing holds.
        rt.Step(0.02f);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.DoesNotContain(gone, w => w.IsAlive);
        Assert.Equal(12_000, SceneObject.FindAll<Other>().Count);
    }

    // Made and destroyed in a method of their own, so no local keeps them.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static List<WeakReference> Destroyed(Transform parent, int count)
    {
        var refs = new List<WeakReference>();
        for (int i = 0; i < count; i++)
        {
            var o = new SceneObject("gone", parent);
            // The weak reference follows the component, so one list or index in the runtime still
            // holding it keeps IsAlive true.
            refs.Add(new WeakReference(o.AddComponent(new Kind())));
            EngineObject.DestroyImmediate(o);
        }
        return refs;
    }

    /// <summary>
    /// SubKind derives from Kind, so a search for Kind must return both in one order, while Other
    /// must not appear in it.
    /// </summary>
    private class Kind : Component { }
    private sealed class SubKind : Kind { }
    private sealed class Other : Component { }

    [Theory]
    [InlineData(1, 30)]
    [InlineData(2, 400)]
    public void Finders_agree_with_the_listing_of_every_object_through_random_edits(int seed, int objects)
    {
        // Few of a kind are read from the index by type, many by walking the trees: both must give the listing's order.
        var random = new Random(seed);
        var rt = new Runtime();
        rt.Scenes.Register("A", _ => new SceneObject("a root"));
        rt.Scenes.Register("B", _ => new SceneObject("b root"));
        rt.Scenes.LoadNow("A");
        rt.Scenes.LoadNow("B", LoadSceneMode.Additive);
        var all = new List<SceneObject>();
        // Destroyed objects stay in all, so a pick may be one of them; a round that draws one as
        // its object is skipped.
        SceneObject Pick() => all[random.Next(all.Count)];

        // Rebuilds the expected result from the full listing and compares the finders with it,
        // with and without inactive objects. SequenceEqual also catches a wrong order, and when
        // names the edit after which they parted. With no match, both sides of Assert.Same are
        // null.
        void Check(string when)
        {
            foreach (bool includeInactive in new[] { false, true })
            {
                var listed = rt.Scenes.AllObjects(includeInactive).SelectMany(o => o.Components.ToArray()).Where(c => !c.IsDestroyed).ToList();
                Assert.True(listed.OfType<Kind>().SequenceEqual(SceneObject.FindAll<Kind>(includeInactive)), when);
                Assert.True(listed.OfType<SubKind>().SequenceEqual(SceneObject.FindAll<SubKind>(includeInactive)), when);
                Assert.Same(listed.OfType<Kind>().FirstOrDefault(), SceneObject.FindFirst<Kind>(includeInactive));
                Assert.Same(listed.OfType<Other>().FirstOrDefault(), SceneObject.FindFirst<Other>(includeInactive));
            }
        }

        for (int i = 0; i < objects; i++)
        {
            // The first object has nothing to hang from, so it is a root; after that about one in
            // four is. The count is tested first because Pick fails on an empty list.
            var o = all.Count == 0 || random.Next(4) == 0 ? new SceneObject($"o{i}") : new SceneObject($"o{i}", Pick().Transform);
            all.Add(o);
            switch (random.Next(3))
            {
                case 0: o.AddComponent(new Kind()); break;
                case 1: o.AddComponent(new SubKind()); break;
            }
            if (random.Next(3) == 0) o.AddComponent(new Other());
        }
        Check("built");

        for (int round = 0; round < 60; round++)
        {
            var o = Pick();
            if (o.IsDestroyed) continue;
            switch (random.Next(8))
            {
                case 0: o.SetActive(!o.ActiveSelf); break;
                case 1:
                    var parent = Pick();
                    bool below = false;
                    // Walks from the intended parent up to its root. Meeting o on the way, the
                    // parent itself included, means the move would make o its own ancestor, so it
                    // is skipped.
                    for (var t = parent.Transform; t is not null; t = t.Parent) below |= ReferenceEquals(t, o.Transform);
                    if (!below && !parent.IsDestroyed) o.Transform.SetParent(random.Next(4) == 0 ? null : parent.Transform);
                    break;
                case 2: o.Transform.SetSiblingIndex(random.Next(4)); break;
                case 3: EngineObject.DestroyImmediate(o); break;
                case 4: EngineObject.DestroyImmediate(o.GetComponent<Kind>()); break;
                case 5: o.AddComponent(new SubKind()); break;
                case 6: if (o.Transform.Parent is null) o.KeepAcrossLoads(); break;
                // The copy is not added to all, so it is not picked later, yet the listing and the
                // finders must agree on it.
                case 7: Templates.Instantiate(o, random.Next(2) == 0 ? null : Pick().Transform); break;
            }
            Check($"round {round}");
        }
        rt.Step(Frame);
        Check("after a frame");
    }

    [Fact]
    public void Walking_a_tree_reads_an_objects_children_when_it_goes_on_past_it()
    {
        var log = new List<string>();
        Fresh();
        var root = Make("root", log);
        var first = Make("first", log, root.Transform);
        Make("second", log, root.Transform);
        var seen = new List<string>();
        // The walk is lazy: the loop body runs between two of its steps, so the objects it adds
        // meet a walk in progress.
        foreach (var o in root.SceneObject.SelfAndDescendants())
        {
            seen.Add(o.Name);
            // Added under the object just given: walked. Added under one already passed: not.
            if (o.Name == "first") Make("new under first", log, first.Transform);
            if (o.Name == "second") Make("new under root", log, root.Transform);
        }
        // root's children had been read by the time second was given, so new under root is
        // missing; first's were read only after the body had added to them.
        Assert.Equal(new[] { "root", "first", "new under first", "second" }, seen);
    }

    [Fact]
    public void A_component_added_by_a_later_stage_to_an_earlier_stages_object_wakes_in_object_order_as_a_load_at_once()
    {
        static IEnumerable<float> Stages(List<string> log)
        {
            var road = Make("road", log);
            yield return 0.5f;
            Make("racers", log);
            // Added after the racers were made, but the road's object came first: its callbacks come before theirs.
            road.SceneObject.AddComponent(new Recorder { Log = log });
            yield return 1f;
        }

        var atOnce = new List<string>();
        var rt = new Runtime();
        rt.Scenes.RegisterStaged("Staged", _ => Stages(atOnce));
        rt.Scenes.LoadNow("Staged");
        rt.Step(Frame);
        var overFrames = new List<string>();
        // The same name is registered again with a builder that writes to the second list, so both
        // ways of loading can be held against one expected order.
        rt.Scenes.RegisterStaged("Staged", _ => Stages(overFrames));
        var op = rt.Scenes.LoadAsync("Staged");
        for (int i = 0; i < 6 && !op.IsDone; i++) rt.Step(Frame);
        Assert.True(op.IsDone);
        rt.Step(Frame);

        // road appears twice in a row because its object holds two recorders. Take keeps the first
        // nine entries and ignores what the logs gather later.
        var expected = new[] { "road:created", "road:enabled", "road:created", "road:enabled", "racers:created", "racers:enabled", "road:first", "road:first", "racers:first" };
        Assert.Equal(expected, atOnce.Where(l => !l.EndsWith("frame") && !l.EndsWith("late")).Take(expected.Length));
        Assert.Equal(expected, overFrames.Where(l => !l.EndsWith("frame") && !l.EndsWith("late")).Take(expected.Length));
    }

    [Fact]
    public void Finders_see_loaded_and_persistent_scenes_and_skip_inactive_unless_asked()
    {
        var log = new List<string>();
        var rt = WithScenes(log);
        rt.Scenes.LoadNow("Level");
        var hidden = Make("hidden", log);
        hidden.SceneObject.SetActive(false);
        var kept = Make("kept", log);
        kept.SceneObject.KeepAcrossLoads();
        // level and kept are active; hidden is the third, counted only on request.
        Assert.Equal(2, SceneObject.FindAll<Recorder>().Count);
        Assert.Equal(3, SceneObject.FindAll<Recorder>(includeInactive: true).Count);
        Assert.Null(SceneObject.Find("hidden"));
    }
}
