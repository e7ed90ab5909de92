/*
 * Checks that tutorial steps run one at a time, remember their completion in PreferenceStore, and
 * release the shared active flag when they end or are destroyed. Step builds a TutorialObject with
 * hidden content; the tests drive it through TryActivate, Complete and DeleteKey, and read the
 * static state of TutorialsHandler. The last two tests cover CompletedLevelChecker, which compares
 * the stored PlayedLevels with its own count when its object is switched on.
 */
using Engine.Core;
using Engine.Data;

namespace Game.Tests.Meta;

public sealed class TutorialTests : IDisposable
{
    /// <summary>
    /// The Guid keeps test runs from sharing a folder. Only the saving test opens a store here, so
    /// Dispose has to check that the folder exists.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tutorial-tests-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Content starts switched off, so finding it active later proves that the step itself turned
    /// it on.
    /// </summary>
    private static (TutorialObject Step, SceneObject Content) Step(string id, bool useKey = true)
    {
        var obj = new SceneObject("Tutorial " + id);
        var content = new SceneObject("Content", obj.Transform);
        content.SetActive(false);
        var step = obj.AddComponent(new TutorialObject { ID = id, UseKey = useKey, Content = content, HideContentAfterComplete = true });
        return (step, content);
    }

    [Fact]
    public void Only_one_step_runs_at_a_time_and_a_refused_one_leaves_its_content_alone()
    {
        using var world = new TestWorld();
        new SceneObject("Handler").AddComponent(new TutorialsHandler());
        var (first, firstContent) = Step("A");
        var (second, secondContent) = Step("B");
        int activations = 0;
        TutorialsHandler.Instance!.ActivateEvent.AddListener(() => activations++);

        Assert.True(first.TryActivate());
        Assert.False(second.TryActivate());
        Assert.Equal((true, false, 1), (firstContent.ActiveSelf, secondContent.ActiveSelf, activations));
        Assert.Same(first.SceneObject, TutorialsHandler.ActiveTutorialObject);

        // A step that is not running cannot hand the flag back for the one that is.
        second.Complete();
        Assert.True(TutorialsHandler.IsActive);

        first.Complete();
        Assert.False(TutorialsHandler.IsActive);
        Assert.False(firstContent.ActiveSelf);
        // A different step can start now, which shows that completing the first released the flag.
        var (third, _) = Step("C");
        Assert.True(third.TryActivate());
    }

    [Fact]
    public void A_completed_step_switches_its_content_off_and_runs_again_only_after_DeleteKey()
    {
        using var world = new TestWorld();
        var (step, content) = Step("Cases");
        // Switched on by hand, so the refused activation has to turn it off. A step refused
        // because another one is running leaves its content as it was.
        content.SetActive(true);
        PreferenceStore.SetInt("Tutorial_Cases", 1);

        Assert.False(step.TryActivate());
        Assert.False(content.ActiveSelf);

        step.DeleteKey();
        Assert.True(step.TryActivate());
        Assert.True(content.ActiveSelf);
    }

    [Fact]
    public void Completing_saves_Tutorial_ID_as_1_and_flushes_the_store()
    {
        using var world = new TestWorld();
        PreferenceStore.Open(_folder);
        var (step, _) = Step("FirstRace");
        step.TryActivate();
        step.Complete();

        // Opens the folder through a second store object, so the value must have reached the disk
        // and not just the memory of the first store.
        var reopened = PreferenceStoreFile.Open(_folder);
        Assert.Equal(1, reopened.GetInt("Tutorial_FirstRace", 0));

        // Without a key nothing is remembered, so the same step may run again straight after
        // completing.
        var (loose, _) = Step("Loose", useKey: false);
        loose.TryActivate();
        loose.Complete();
        Assert.False(PreferenceStore.HasKey("Tutorial_Loose"));
        Assert.True(loose.TryActivate());
    }

    [Fact]
    public void The_handler_going_or_the_running_step_going_frees_the_flag()
    {
        using var world = new TestWorld();
        var handler = new SceneObject("Handler");
        handler.AddComponent(new TutorialsHandler());
        var (first, _) = Step("A");
        first.TryActivate();
        // Immediate destruction frees the flag without a frame in between, even though step A was
        // never completed.
        EngineObject.DestroyImmediate(handler);
        Assert.False(TutorialsHandler.IsActive);

        var (second, _) = Step("B");
        second.TryActivate();
        EngineObject.DestroyImmediate(second.SceneObject);
        Assert.False(TutorialsHandler.IsActive);
    }

    [Theory]
    [InlineData(3, 4, false)]
    [InlineData(3, 2, false)]
    [InlineData(3, 3, true)]
    [InlineData(0, 0, true)]
    public void The_level_check_is_equality(int count, int played, bool complete)
    {
        using var world = new TestWorld();
        PreferenceStore.SetInt("PlayedLevels", played);
        var obj = new SceneObject("Checker");
        // The object stays off while the listeners are attached. Switching it on runs the check,
        // so listeners added after that would miss the event.
        obj.SetActive(false);
        var checker = obj.AddComponent(new CompletedLevelChecker { LevelPlayedCount = count });
        int done = 0, notDone = 0;
        checker.OnLevelCompleted.AddListener(() => done++);
        checker.OnLevelUncompleted.AddListener(() => notDone++);
        obj.SetActive(true);

        Assert.Equal((complete, complete ? 1 : 0, complete ? 0 : 1), (checker.IsComplete, done, notDone));
        // Progress is all or nothing: 2 played out of 3 still reads 0, and so does 4.
        Assert.Equal(complete ? 1f : 0f, checker.GetProgress);
    }

    [Fact]
    public void Without_a_level_to_check_nothing_is_raised()
    {
        using var world = new TestWorld();
        var obj = new SceneObject("Checker");
        obj.SetActive(false);
        // LevelPlayedCount is left unset here, which is not the same as the explicit 0 in the rows
        // above: that one completes, this one raises neither event.
        var checker = obj.AddComponent(new CompletedLevelChecker());
        int raised = 0;
        checker.OnLevelCompleted.AddListener(() => raised++);
        checker.OnLevelUncompleted.AddListener(() => raised++);
        obj.SetActive(true);
        Assert.Equal((0, false), (raised, checker.IsComplete));
    }
}
