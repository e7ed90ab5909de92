using Engine.Core;
using static Engine.Tests.Core.TestRuntime;

namespace Engine.Tests.Core;

public class SceneTests
{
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

        var op = SceneManager.LoadScene("Level");
        Assert.False(op.IsDone);
        rt.Step(Frame);
        Assert.True(op.IsDone);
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
        for (int i = 0; i < 3; i++) rt.Step(Frame);
        Assert.True(after.IsDone);
        Assert.True(SceneManager.IsLoaded("Menu"));
    }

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
        Assert.Equal(4, shownOn);
        Assert.Equal(new[] { 0.27f, 0.54f, 0.9f, 1f }, progress.Select(p => MathF.Round(p, 2)));
        Assert.Equal(new[] { "Staged" }, rt.Scenes.Loaded.Select(s => s.Name));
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
        for (int i = 0; i < 6; i++) rt.Step(Frame);
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        op.AllowActivation = true;
        rt.Step(Frame);
        Assert.True(op.IsDone);
        Assert.Equal(new[] { "road", "racers" }, rt.Scenes.Loaded.Single().RootObjects.Select(o => o.Name));
    }

    [Fact]
    public void Unload_removes_only_that_scene()
    {
        var log = new List<string>();
        var rt = WithScenes(log);
        rt.Scenes.LoadNow("Level");
        rt.Scenes.LoadNow("Menu", LoadSceneMode.Additive);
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
        var op = SceneManager.LoadScene("Nowhere");
        rt.Step(Frame);
        Assert.True(op.IsDone);
        Assert.True(SceneManager.IsLoaded("Level"));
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
        Assert.Equal(2, SceneObject.FindAll<Recorder>().Count);
        Assert.Equal(3, SceneObject.FindAll<Recorder>(includeInactive: true).Count);
        Assert.Null(SceneObject.Find("hidden"));
    }
}
