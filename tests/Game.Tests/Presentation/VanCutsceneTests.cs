/*
 * Tests the reward cutscenes: the van with its surprise box, the CutsceneTimeline that plays
 * tracks, and the BoxInteraction that runs on such a timeline. VanScene and the nested Scene build
 * the objects, and the tests then play the part of the clock, the animation events, the buttons
 * and the video. The van's waits follow VanScene.Clock, which moves only when a test sets it,
 * while the timeline advances with the world's frames. Throughout, the tests check that contents
 * are applied at most once and that each cutscene reaches its end whether the reward is taken or
 * not.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.UI;
using Game.Tests.Meta;
using Game.Tests.UI;
using GameRewards;
using Lumo.UISystem;

namespace Game.Tests.Presentation;

/// <summary>The van's cutscene with the player's skater, its screens and a settable clock; the test raises the animation events.</summary>
internal sealed class VanScene
{
    /// <summary>
    /// The cutscene reads this through a delegate on each call, so a new value is seen at once.
    /// Stepping the world does not change it.
    /// </summary>
    public float Clock;

    public VanScene(TestWorld world, params RewardItem[] rewards)
    {
        World = world;
        Profile = new ProfileWorld(world);
        world.Runtime.Batch(() =>
        {
            var racer = new SceneObject("Racer");
            var model = new SceneObject("Model", racer.Transform);
            var controller = new AnimationController("Skater");
            var baseLayer = controller.AddLayer("Base");
            baseLayer.DefaultState = baseLayer.AddState("Ride", new AnimationClip("Ride", 1f, loop: true));
            // Added second, so it is layer 1, the index the tests pass to State for the reward box
            // animations; Ride on layer 0 is separate.
            var cutscene = controller.AddLayer("Cutscene");
            cutscene.DefaultState = cutscene.AddState("Empty", new AnimationClip("Empty"));
            cutscene.AddState("TakeRewardBox", new AnimationClip("Take", 2f));
            cutscene.AddState("OpenRewardBox", new AnimationClip("Open", 2f));
            PlayerAnimator = (Animator)model.AddComponent(new Animator { Controller = controller });
            var animation = (SkaterAnimation)racer.AddComponent(new SkaterAnimation { GetAnimator = PlayerAnimator });
            racer.AddComponent(new Player { Animation = animation });
            Level = new SceneObject("Level").AddComponent<LevelManager>();
            var tagObject = new SceneObject("Tag");
            Tag = tagObject.AddComponent<SignatureController>();

            // The order of these views is relied on below: index 0 is Take, 1 is Wait and 2 is
            // Reward.
            var screens = Screens.Controller(world, root => new[] { Screens.View(root, "Take"), Screens.View(root, "Wait"), Screens.View(root, "Reward") }, findActive: false);
            var views = screens.GetComponentsInChildren<UIScreenView>(includeInactive: true);
            var vanController = new AnimationController("Van");
            var vanLayer = vanController.AddLayer("Base");
            vanLayer.DefaultState = vanLayer.AddState("Closed", new AnimationClip("Closed"));
            vanLayer.AddState("Open", new AnimationClip("Open"));
            var van = new SceneObject("Van");
            // Placed away from the origin and turned, so the later check that the skater's model
            // was moved to the van cannot pass by accident.
            van.Transform.Position = new Vector3(3f, 0f, 40f);
            van.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
            Van = (Animator)van.AddComponent(new Animator { Controller = vanController });
            // Shares the van's controller, since it needs the same Closed and Open states; each
            // has its own Animator, so the tests can ask them separately.
            Box = (Animator)new SceneObject("Box").AddComponent(new Animator { Controller = vanController });
            var list = RectTransform.Create("Cells", views[2].Transform);
            // The template has no parent and is inactive, so it is not among the children of the
            // list and Cells counts only what the cutscene adds.
            var template = RectTransform.Create("Cell").SceneObject.AddComponent<RewardItemView>();
            template.SceneObject.SetActive(false);
            // The three cameras start inactive, so an active one shows that its shot has been
            // reached. BoxContent starts active.
            Cutscene = (Cutscene_RewardTruck)new SceneObject("Cutscene").AddComponent(new Cutscene_RewardTruck
            {
                Van = Van,
                RewardBox = Box,
                BoxContent = new SceneObject("Content"),
                CameraDoors = Inactive("Doors"),
                CameraWait = Inactive("Wait"),
                CameraOpened = Inactive("Opened"),
                TakeScreen = views[0],
                WaitScreen = views[1],
                RewardScreen = views[2],
                RewardsBlock = (RewardsBlockView)list.SceneObject.AddComponent(new RewardsBlockView { ContentRoot = list }),
                RewardItemViewTemplate = template,
                Rewards = rewards,
                Clock = () => Clock,
            });
        });
        // Counted rather than flagged, so a test can tell one end from two.
        Cutscene.EndEvent.AddListener(() => Ends++);
    }

    private static SceneObject Inactive(string name)
    {
        var obj = new SceneObject(name);
        obj.SetActive(false);
        return obj;
    }

    public TestWorld World { get; }
    public ProfileWorld Profile { get; }
    public LevelManager Level { get; private set; } = null!;
    public SignatureController Tag { get; private set; } = null!;
    public Animator PlayerAnimator { get; private set; } = null!;
    public Animator Van { get; private set; } = null!;
    public Animator Box { get; private set; } = null!;
    public Cutscene_RewardTruck Cutscene { get; private set; } = null!;
    public int Ends { get; private set; }
    public int Cells => Cutscene.RewardsBlock!.ContentRoot!.Children.Count;

    /// <summary>
    /// Jumps the clock and runs one frame. Calling it again with the same time gives the cutscene
    /// another frame without letting any time pass.
    /// </summary>
    public void At(float seconds)
    {
        Clock = seconds;
        World.Step();
    }

    /// <summary>Frames of 0.05 s up to <paramref name="seconds"/> on the cutscene's clock.</summary>
    public void Until(float seconds)
    {
        while (Clock < seconds - 1e-5f) At(MathF.Min(seconds, Clock + 0.05f));
        // One extra frame at the final time lets code that was waiting for exactly this moment
        // run, and lets the animators catch up with it.
        World.Step();
    }

    /// <summary>Plays to the take screen: 4 s of shots and some, then the skater's ready event.</summary>
    public void ToChoice()
    {
        Cutscene.Play();
        // The van opens at 1 s, the wait shot comes at 2 s and the skater at 4 s, so 4.5 s is
        // safely past the last of them before the ready event is raised.
        Until(4.5f);
        Event(Cutscene_RewardTruck.ReadyToOpenKey);
        World.Step(2);
        Assert.True(Showing(Cutscene.TakeScreen!));
    }

    public string State(Animator animator, int layer = 0) => animator.GetCurrentStateInfo(layer).Name;

    /// <summary>
    /// Asks the view's root which view is active, so it is true for at most one view of a root at a
    /// time.
    /// </summary>
    public bool Showing(UIScreenView view) => view.Root!.ActiveView == view;

    /// <summary>
    /// VanScene adds no listener itself, so one must already be on the model's object when this is
    /// called; otherwise the call throws.
    /// </summary>
    public void Event(string key) => PlayerAnimator.GetComponent<AnimatorEventsListener>()!.Call(key);
}

public class VanCutsceneTests
{
    private static RewardItem Money(int amount) => CasesWorld.Reward("Money", ItemTypes.Currency, count: amount);

    [Fact]
    public void The_van_opens_after_one_second_the_skater_comes_two_seconds_after_the_wait_shot_and_the_choice_waits_its_event()
    {
        using var world = new TestWorld();
        var s = new VanScene(world, Money(50));
        s.Cutscene.Play();
        // The first frame at time zero gives the waits their starting point; without it they would
        // count from a later clock value.
        s.At(0f);
        Assert.False(s.Tag.SceneObject.ActiveSelf);
        Assert.True(s.Cutscene.CameraDoors!.ActiveSelf);
        s.At(0.95f);
        Assert.Equal("Closed", s.State(s.Van));
        s.At(1f);
        // The same time once more: one frame ends the wait, and the next lets the animator show
        // the state it was told to enter.
        s.At(1f);
        Assert.Equal("Open", s.State(s.Van));
        s.At(1.95f);
        Assert.False(s.Cutscene.CameraWait!.ActiveSelf);
        s.At(2f);
        Assert.True(s.Cutscene.CameraWait.ActiveSelf);
        s.At(3.95f);
        // Just before 4 s the model must still hang under the racer, so the null parent below is
        // known to come from the step at 4 s.
        Assert.NotNull(s.PlayerAnimator.Transform.Parent);
        s.At(4f);
        s.At(4f);
        var model = s.PlayerAnimator.Transform;
        // The model is taken out of the racer and placed at the van, leaving the racer object
        // itself where it was.
        Assert.Null(model.Parent);
        Assert.Equal(new Vector3(1.107f), model.LocalScale);
        Assert.True(Vector3.Distance(s.Van.Transform.Position, model.Position) < 1e-4f);
        Assert.Equal("TakeRewardBox", s.State(s.PlayerAnimator, 1));

        // Six more seconds change nothing, because the choice waits for the skater's event and not
        // for the clock.
        s.At(10f);
        Assert.False(s.Showing(s.Cutscene.TakeScreen!));
        s.Event(Cutscene_RewardTruck.ReadyToOpenKey);
        s.At(10f);
        s.At(10f);
        Assert.True(s.Showing(s.Cutscene.TakeScreen!));
    }

    [Fact]
    public void Taking_applies_the_fixed_contents_once_as_the_surprise_box_opens_and_waits_for_the_open_end()
    {
        using var world = new TestWorld();
        // The second reward names an item that does not exist. It must not break the payout, and
        // it still counts as dropped and gets its own cell.
        var s = new VanScene(world, Money(50), CasesWorld.Reward("Ghost", ItemTypes.Item, key: "no_such_item"));
        int money = s.Profile.User.Money;
        s.ToChoice();
        s.Cutscene.TakeReward();
        // The first choice is final: neither a second take nor a skip after it may pay again or
        // undo the reward.
        s.Cutscene.TakeReward();
        s.Cutscene.SkipReward();
        Assert.Equal("suprisebox", Cutscene_RewardTruck.Placement);
        // The money arrives at the moment of choosing, before any box animation, so the reward
        // does not depend on the rest of the cutscene.
        Assert.Equal(money + 50, s.Profile.User.Money);
        Assert.True(s.Level.IsRewarded);
        Assert.Equal(2, s.Cutscene.DroppedRewards.Count);

        float chosen = s.Clock;
        // The box opens after a short delay: not yet at 0.15 s after the choice, but surely by 0.3
        // s.
        s.Until(chosen + 0.15f);
        Assert.NotEqual("OpenRewardBox", s.State(s.PlayerAnimator, 1));
        s.Until(chosen + 0.3f);
        Assert.Equal("OpenRewardBox", s.State(s.PlayerAnimator, 1));
        Assert.Equal("Open", s.State(s.Box));
        Assert.True(s.Cutscene.BoxContent!.ActiveSelf);
        // Four seconds are twice the length of the opening clip, and the last shot still has not
        // come, since only the open-end event brings it.
        s.Until(chosen + 4f);
        Assert.False(s.Cutscene.CameraOpened!.ActiveSelf);
        Assert.False(s.Showing(s.Cutscene.RewardScreen!));
        s.Event(Cutscene_RewardTruck.OpenEndKey);
        s.World.Step();
        float opened = s.Clock;
        Assert.True(s.Cutscene.CameraOpened.ActiveSelf);
        Assert.True(s.Showing(s.Cutscene.RewardScreen!));
        // The reward screen appears first and its cells half a second later, so the list must
        // still be empty at 0.45 s.
        s.Until(opened + 0.45f);
        Assert.Equal(0, s.Cells);
        s.Until(opened + 0.5f);
        Assert.Equal(2, s.Cells);
        // Claiming only closes the cutscene: it ends once and the balance stays at the amount paid
        // when the box was taken.
        s.Cutscene.ClaimReward();
        s.World.Step(2);
        Assert.Equal(1, s.Ends);
        Assert.Equal(money + 50, s.Profile.User.Money);
    }

    [Fact]
    public void Skipping_gives_nothing_and_ends_right_after_the_open_delay()
    {
        using var world = new TestWorld();
        var s = new VanScene(world, Money(50));
        int money = s.Profile.User.Money;
        bool rewardShown = false;
        // Listening to the event catches the screen even if it were shown and hidden again between
        // two checks.
        s.Cutscene.RewardScreen!.ShowingEvent.AddListener(() => rewardShown = true);
        s.ToChoice();
        s.Cutscene.SkipReward();
        // The reverse of the taking test: after a skip, a take must be ignored and give nothing.
        s.Cutscene.TakeReward();
        float chosen = s.Clock;
        s.Until(chosen + 0.15f);
        Assert.Equal(0, s.Ends);
        // A skip shares the short delay after the choice, then goes directly to the end without
        // waiting for the open-end event.
        s.Until(chosen + 0.25f);
        Assert.Equal(1, s.Ends);
        Assert.False(rewardShown);
        Assert.False(s.Level.IsRewarded);
        Assert.Equal(money, s.Profile.User.Money);
        Assert.Empty(s.Cutscene.DroppedRewards);
    }
}

public class CutsceneTimelineTests
{
    [Fact]
    public void Tracks_act_at_their_times_a_signal_that_pauses_holds_the_time_and_resume_goes_on_to_the_end()
    {
        using var world = new TestWorld();
        var log = new List<string>();
        CutsceneTimeline timeline = null!;
        SceneObject shown = null!;
        Animator animator = null!;
        world.Runtime.Batch(() =>
        {
            shown = new SceneObject("Shown");
            var controller = new AnimationController("Box");
            var layer = controller.AddLayer("Base");
            layer.DefaultState = layer.AddState("Idle", new AnimationClip("Idle"));
            layer.AddState("Open", new AnimationClip("Open"));
            animator = (Animator)new SceneObject("Box").AddComponent(new Animator { Controller = controller });
            timeline = new SceneObject("Timeline").AddComponent<CutsceneTimeline>();
        });
        var start = new SignalTrack { Start = 0f };
        start.Signal.AddListener(() => log.Add("start"));
        var choose = new SignalTrack { Start = 0.5f };
        // Pauses the timeline from inside its own signal, while the tracks are being worked
        // through; the late track, only 0.02 s further on, must not slip out behind it.
        choose.Signal.AddListener(() => { log.Add($"choose {timeline.Time:0.00}"); timeline.Pause(); });
        var late = new SignalTrack { Start = 0.52f };
        late.Signal.AddListener(() => log.Add("late"));
        // The latest end among these tracks is 0.2 + 0.6 = 0.8 s, from the activation track, and
        // the run is expected to stop there.
        timeline.Tracks.AddRange(new TimelineTrack[]
        {
            start, choose, late,
            new ActivationTrack { Target = shown, Start = 0.2f, Length = 0.6f },
            new AnimationTrack { Animator = animator, State = "Open", Start = 0.7f },
        });
        timeline.Stopped.AddListener(() => log.Add("stopped"));

        timeline.Play();
        // A track starting at zero acts inside Play itself, before any frame has run.
        Assert.Equal(new[] { "start" }, log);
        // The target was created active, so Play must have switched it off to wait for its start
        // at 0.2 s.
        Assert.False(shown.ActiveSelf);
        world.Step(15);
        Assert.True(shown.ActiveSelf);
        // Far more frames than are needed to reach 0.5 s; the surplus shows that a paused timeline
        // does not creep on.
        world.Step(30);
        Assert.True(timeline.IsPaused);
        Assert.Equal(0.5f, timeline.Time, 3);
        Assert.Equal(new[] { "start", "choose 0.50" }, log);
        Assert.DoesNotContain("late", log);

        timeline.Resume();
        // Enough frames to pass 0.52 s but not 0.7 s, so the late signal has fired while the
        // animator is still idle.
        world.Step(10);
        Assert.Contains("late", log);
        Assert.Equal("Idle", animator.GetCurrentStateInfo(0).Name);
        world.Step(10);
        Assert.Equal("Open", animator.GetCurrentStateInfo(0).Name);
        Assert.False(shown.ActiveSelf);
        // The stop comes after every signal, and by then the activation track has also switched
        // its target off again.
        Assert.Equal("stopped", log[^1]);
        Assert.False(timeline.IsPlaying);
    }
}

public class BoxInteractionTests
{
    /// <summary>
    /// A BoxInteraction with its buttons, faders and video controller, on a timeline that calls
    /// ChoosingAction at 0.1 s and OpenBox at 0.3 s.
    /// </summary>
    private sealed class Scene
    {
        public Scene(TestWorld world)
        {
            Profile = new ProfileWorld(world);
            world.Runtime.Batch(() =>
            {
                Level = new SceneObject("Level").AddComponent<LevelManager>();
                Ui = new SceneObject("GameUI").AddComponent<GameUI>();
                Timeline = new SceneObject("Timeline").AddComponent<CutsceneTimeline>();
                Video = new SceneObject("Video").AddComponent<RewardedVideoController>();
                Box = (BoxInteraction)new SceneObject("Box").AddComponent(new BoxInteraction
                {
                    _rewardedVideo = Video,
                    _timelineDirector = Timeline,
                    _choosingActionFader = Fader("Choice"),
                    _rewardsFader = Fader("Rewards"),
                    _openBoxButton = new SceneObject("Open").AddComponent<Button>(),
                    _refusalButton = new SceneObject("Refuse").AddComponent<Button>(),
                    _continueButton = new SceneObject("Continue").AddComponent<Button>(),
                    _rewards = new[] { CasesWorld.Reward("Money", ItemTypes.Currency, count: 70) },
                });
            });
            // The signals are connected after the batch, because Box and Timeline are assigned
            // inside it and are null before.
            var choose = new SignalTrack { Start = 0.1f };
            choose.Signal.AddListener(Box.ChoosingAction);
            var open = new SignalTrack { Start = 0.3f };
            open.Signal.AddListener(Box.OpenBox);
            // The last track has no listener. It only stretches the timeline to 1 s, so that it
            // does not end as soon as the box has opened.
            Timeline.Tracks.AddRange(new TimelineTrack[] { choose, open, new SignalTrack { Start = 1f } });
        }

        private static CanvasGroupFader Fader(string name)
        {
            var obj = RectTransform.Create(name).SceneObject;
            // Added before the fader, so the group is already there when the fader joins the
            // object.
            obj.AddComponent<CanvasGroup>();
            return obj.AddComponent<CanvasGroupFader>();
        }

        public ProfileWorld Profile { get; }
        public LevelManager Level { get; private set; } = null!;
        public GameUI Ui { get; private set; } = null!;
        public CutsceneTimeline Timeline { get; private set; } = null!;
        public RewardedVideoController Video { get; private set; } = null!;
        public BoxInteraction Box { get; private set; } = null!;
    }

    [Fact]
    public void A_paid_video_applies_the_contents_once_marks_the_level_rewarded_and_the_continue_shows_the_results()
    {
        using var world = new TestWorld();
        var s = new Scene(world);
        int money = s.Profile.User.Money;
        s.Box.ShowCutscene();
        // Takes the timeline past 0.1 s, where the choosing signal pauses it and waits for the
        // player.
        world.Step(12);
        Assert.True(s.Timeline.IsPaused);
        s.Box.ChoosingAction(); // a second signal adds no second set of listeners

        // No video yet: the choice stays up and the timeline waits.
        s.Box._openBoxButton!.Click.Invoke();
        Assert.True(s.Timeline.IsPaused);
        Assert.True(s.Box._choosingActionFader!.SceneObject.ActiveSelf);

        s.Video.SetAvailabilityForTests(true);
        // Two clicks and then two ends of the video must pay a single 70; a doubled listener or a
        // repeated callback would show up as 140 or more.
        s.Box._openBoxButton.Click.Invoke();
        s.Box._openBoxButton.Click.Invoke();
        s.Video.EndForTests(rewarded: true);
        s.Video.EndForTests(rewarded: true);
        Assert.True(s.Box.IsRewarded);
        Assert.True(s.Level.IsRewarded);
        Assert.Equal(money + 70, s.Profile.User.Money);
        Assert.True(s.Timeline.IsPlaying);
        // The results must wait for the continue button, since the box has yet to open and show
        // its contents.
        Assert.False(s.Ui.FinalScreenShown);

        // The resumed timeline now passes 0.3 s, where OpenBox brings up the rewards.
        world.Step(20);
        Assert.True(s.Box._rewardsFader!.SceneObject.ActiveSelf);
        s.Box._continueButton!.Click.Invoke();
        Assert.True(s.Ui.FinalScreenShown);
        // The continue button only leads to the results; a balance above 70 more than the start
        // would mean the contents were applied again.
        Assert.Equal(money + 70, s.Profile.User.Money);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_refusal_or_a_failed_video_goes_to_the_results_with_nothing_given(bool refuse)
    {
        using var world = new TestWorld();
        var s = new Scene(world);
        int money = s.Profile.User.Money;
        s.Box.ShowCutscene();
        world.Step(12);
        if (refuse) s.Box._refusalButton!.Click.Invoke();
        else
        {
            // Without an available video the open button does nothing, as the test above shows, so
            // this row would never reach the failed ending.
            s.Video.SetAvailabilityForTests(true);
            s.Box._openBoxButton!.Click.Invoke();
            s.Video.EndForTests(rewarded: false);
        }
        // No frame is stepped in between: both the refusal and the failed video show the results
        // at once, without playing the rest of the timeline.
        Assert.True(s.Ui.FinalScreenShown);
        Assert.False(s.Box.IsRewarded);
        Assert.False(s.Level.IsRewarded);
        Assert.Equal(money, s.Profile.User.Money);
    }
}
