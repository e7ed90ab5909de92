/*
 * Checks the way from a load request to a loaded level: the load screen with its fade, its
 * progress bar, and the developer console that picks a level. Loader registers the scenes and
 * appends each loaded scene's name to a list, and the tests compare that list to see what was
 * loaded and in which order. Time moves only through world.Step, so the frame counts decide which
 * phase of a load is being looked at.
 */
using Engine.Core;
using Engine.Data;
using Engine.UI;

namespace Game.Tests.Results;

public sealed class LoadScreenTests
{
    /// <summary>
    /// The list fills through the SceneLoaded event, so it holds scenes in the order they finished.
    /// Both levels and the menu need a registered builder, since the loader asks for them by name.
    /// </summary>
    private static LevelLoader Loader(TestWorld world, List<string> loads)
    {
        foreach (var name in new[] { "Boot", "L1", "L2", LevelLoader.MenuSceneName })
            world.Runtime.Scenes.Register(name, _ => { });
        world.Runtime.Scenes.SceneLoaded += (scene, _) => loads.Add(scene.Name);
        var loader = new SceneObject("LevelLoader").AddComponent<LevelLoader>();
        loader._levels = new[] { new LevelInfoSO { SceneName = "L1" }, new LevelInfoSO { SceneName = "L2" } };
        return loader;
    }

    [Fact]
    public void A_second_load_does_nothing_and_the_level_loads_after_the_fade()
    {
        using var world = new TestWorld();
        var loads = new List<string>();
        Loader(world, loads);
        var screenObject = RectTransform.Create("Load Screen").SceneObject;
        screenObject.AddComponent<CanvasGroup>();
        var fader = screenObject.AddComponent<CanvasGroupFader>();
        // 0.25 s is 15 frames at 60 per second. The first check after 13 frames falls inside the
        // fade, and 6 more frames carry the test past it.
        fader.FadeTime = 0.25f;
        fader.InitShowedState = false;
        var screen = screenObject.AddComponent<LoadScreen>();
        screen.Fader = fader;
        // The screen starts switched off, so Load itself has to activate it, as the check after
        // the calls shows.
        screenObject.SetActive(false);
        int prepared = 0;
        screen.PrepareLoadEvent.AddListener(() => prepared++);

        screen.Load();
        screen.Load();
        Assert.True(screenObject.ActiveSelf);
        world.Step(13);
        Assert.Empty(loads);
        world.Step(6);
        // Repeats the request once the fade is over; it must still not prepare again or load a
        // second level.
        screen.Load();
        world.Step(10);

        Assert.Equal(1, prepared);
        Assert.Equal(new[] { "L1", LevelLoader.MenuSceneName }, loads);
    }

    [Fact]
    public void The_bar_follows_a_staged_level_build_and_the_level_shows_after_its_stages()
    {
        using var world = new TestWorld();
        var loads = new List<string>();
        Loader(world, loads);
        int stagesRun = 0;
        // Each step of this iterator builds one object and reports the share done: 0.25, 0.5, 0.75
        // and 1.
        IEnumerable<float> Stages()
        {
            for (int i = 1; i <= 4; i++)
            {
                new SceneObject("Stage " + i);
                stagesRun++;
                yield return i / 4f;
            }
        }
        // Replaces the empty L1 builder registered by Loader with the staged one.
        world.Runtime.Scenes.RegisterStaged("L1", _ => Stages());
        var screenObject = RectTransform.Create("Load Screen").SceneObject;
        var screen = screenObject.AddComponent<LoadScreen>();
        screen.ProgressView = screenObject.AddComponent<ProgressView>();

        screen.Load();
        var bar = new List<float>();
        // The limit of 30 frames makes a stalled load fail the checks below instead of looping
        // forever.
        for (int frame = 0; frame < 30 && !loads.Contains("L1"); frame++)
        {
            bar.Add(screen.ProgressView.RightValue);
            world.Step();
            // While the level is still being built its objects must stay out of reach of Find,
            // although the first stages have already run.
            if (!loads.Contains("L1")) Assert.True(SceneObject.Find("Stage 1") == null);
        }

        Assert.Equal(4, stagesRun);
        Assert.Equal(new[] { "L1" }, loads);
        // Equal to its own sorted copy means that the bar never moved backwards.
        Assert.Equal(bar.OrderBy(v => v), bar);
        // Past the fade the bar moves with every stage, not in one jump at the end.
        Assert.True(bar.Where(v => v > LoadScreen.FadeShare).Distinct().Count() >= 4, string.Join(", ", bar));
        Assert.NotNull(SceneObject.Find("Stage 4"));
    }

    [Fact]
    public void The_level_console_loads_the_chosen_level_without_moving_next_level()
    {
        using var world = new TestWorld();
        var loads = new List<string>();
        Loader(world, loads);
        // Starting from level 0 and choosing the second button makes a wrongly moved next level
        // visible.
        LevelLoader.CurrentLevelIndex = 0;
        var template = SceneObject.CreateTemplate("Button", new RectTransform());
        template.AddComponent<Button>();
        RectTransform.Create("Label", template.Transform).SceneObject.AddComponent<Text>();
        var container = RectTransform.Create("Buttons");
        var consoleObject = new SceneObject("Console");
        // The console stays inactive until its template and container are set, so that its
        // start-up finds both when it builds the buttons.
        consoleObject.SetActive(false);
        var console = consoleObject.AddComponent<LevelConsole>();
        console.ButtonTemplate = template;
        console._buttonsContainer = container;
        consoleObject.SetActive(true);
        world.Step();

        var buttons = container.SceneObject.GetComponentsInChildren<Button>();
        Assert.Equal(new[] { "L1", "L2" }, buttons.Select(b => b.SceneObject.GetComponentInChildren<Text>()!.Value));
        buttons[1].Click.Invoke();
        world.Step(3);

        // The chosen level loads with the menu after it, as in a normal load, while the saved next
        // level and the played count stay at 0.
        Assert.Equal(new[] { "L2", LevelLoader.MenuSceneName }, loads);
        Assert.Equal(0, PreferenceStore.GetInt(LevelLoader.NextLevelKey, 0));
        Assert.Equal(0, LevelLoader.PlayedLevelsCount);
    }
}
