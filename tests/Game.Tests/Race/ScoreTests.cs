/*
 * Runs the scoring of jumps and kick combos, their popups and the slipstream frame by frame in a
 * test world, and checks points, mission progress and popup reuse. ScoreFixture builds the player
 * without a road: Fly and Land set the ground flag and step the world, kicks enter through the
 * player's KickEvent, and slipstream popups are driven straight through the popup manager. A
 * trick's points reach the score manager when the trick ends, so the tests step past that end
 * before they read the total. SlipstreamTests has its own Pack, which places racers at chosen
 * distances and counts the stream's start and end events.
 */
using Engine.Core;
using Engine.UI;

namespace Game.Tests.Race;

/// <summary>The player as a racer without a road (its ground flag set by hand), its hub, the profile's missions and the scores.</summary>
internal sealed class ScoreFixture : IDisposable
{
    public ScoreFixture()
    {
        World = new TestWorld();
        Profile = new ProfileWorld(World, TestMissions.Group(3, "Jump", "Kick", "Finish"));
        Skater = LoneSkater.Make();
        Player = (Player)Skater.SceneObject.AddComponent(new Player { Movement = Skater });
        new SceneObject("Hub").AddComponent<LevelManager>();
        var scores = new SceneObject("Scores");
        Manager = scores.AddComponent<ScoreManager>();
        Jump = scores.AddComponent<JumpScore>();
        Kick = scores.AddComponent<KickScore>();
        var place = RectTransform.Create("Popups");
        Ui = (ScoreUIManager)place.SceneObject.AddComponent(new ScoreUIManager
        {
            PlaceForScorePopup = place,
            ScoreEventPrefabs = new[] { Mapping("Jump"), Mapping("Kick"), Mapping("slipstream") },
        });
        // Two frames, because the popup manager copies nothing in the first and makes its first
        // spare popups in the second.
        World.Step(2);
    }

    public TestWorld World { get; }
    public ProfileWorld Profile { get; }
    public KinematicSkater Skater { get; }
    public Player Player { get; }
    public ScoreManager Manager { get; }
    public JumpScore Jump { get; }
    public KickScore Kick { get; }
    public ScoreUIManager Ui { get; }

    /// <summary>
    /// First throws when no active mission has the key, so a missing mission fails the test instead
    /// of reading as no progress.
    /// </summary>
    public int Progress(string key) => Profile.Manager.DailyMissions.ActiveMissions!.First(m => m.Key == key).CurrentProgress;

    /// <summary>
    /// The popup, its label, its fader and both emojis refer to objects inside the template, so a
    /// copy has to point these references at its own children. Both emojis start inactive. The
    /// thresholds rise from 0 to 100, and the last one reached decides: 150 passes both and shows
    /// only "High".
    /// </summary>
    public static ScoreUIManager.EventPrefabMapping Mapping(string name)
    {
        var template = SceneObject.CreateTemplate(name + " Popup", new RectTransform());
        var text = new SceneObject("Text", template.Transform);
        var label = (Text)text.AddComponent(new Text());
        var low = new SceneObject("Low", template.Transform);
        var high = new SceneObject("High", template.Transform);
        low.SetActive(false);
        high.SetActive(false);
        template.AddComponent(new CanvasGroup());
        var fader = template.AddComponent<CanvasGroupFader>();
        template.AddComponent(new ScorePopup
        {
            scoreText = label,
            Fader = fader,
            emojiConfigs = new[]
            {
                new ScorePopup.EmojiConfig { scoreThreshold = 0, emojiObject = low },
                new ScorePopup.EmojiConfig { scoreThreshold = 100, emojiObject = high },
            },
        });
        return new ScoreUIManager.EventPrefabMapping { eventName = name, scorePopupPrefab = template };
    }

    /// <summary>
    /// Leaves the flag off on return, so calls in a row make one flight: Fly(31) and then Fly(29)
    /// is 60 frames in the air.
    /// </summary>
    public void Fly(int frames)
    {
        Skater.IsGrounded = false;
        World.Step(frames);
    }

    /// <summary>
    /// The flag alone ends nothing; the one frame after it lets the scoring notice the landing and
    /// pay out.
    /// </summary>
    public void Land()
    {
        Skater.IsGrounded = true;
        World.Step(1);
    }

    public void Dispose() => World.Dispose();
}

public sealed class ScoreTests
{
    [Fact]
    public void A_flight_shorter_than_half_a_second_scores_nothing_shows_nothing_and_counts_nothing()
    {
        using var f = new ScoreFixture();
        // At 60 frames a second this is about 0.47 s, just short of the half second.
        f.Fly(28);
        f.Land();
        Assert.Equal(0, f.Manager.totalScore);
        Assert.Null(f.Ui.currentEventPopup);
        Assert.Equal(0, f.Progress("Jump"));
    }

    [Fact]
    public void A_longer_flight_scores_a_hundred_a_second_from_take_off_and_one_jump_step()
    {
        using var f = new ScoreFixture();
        // About 0.52 s, the first few frames past the half second, when the popup must already be
        // up.
        f.Fly(31);
        var popup = f.Ui.PopupOf("Jump");
        Assert.NotNull(popup);
        f.Fly(29); // a second in the air, and the crossing frame counted twice
        f.Land();
        // 60 frames at 100 points a second give 100, and the crossing frame counted twice adds 100
        // / 60, so about 102 after rounding. The range leaves room for one frame more or less.
        Assert.InRange(f.Manager.totalScore, 100, 103);
        Assert.Equal(1, f.Progress("Jump"));
        Assert.True(popup!.IsFadingOut);
        Assert.Contains(f.World.Messages(Engine.Diagnostics.LogLevel.Info), m => m == $"Jump: +{f.Manager.totalScore} points!");
    }

    [Fact]
    public void A_fall_in_the_air_ends_the_flight_without_a_score_or_a_jump_step()
    {
        using var f = new ScoreFixture();
        // About 0.83 s, long enough to score, so a total of 0 can only come from the fall.
        f.Fly(50);
        f.Skater.IsFall = true;
        f.World.Step(3);
        // The fall is over before the landing, which must not bring the ended flight back to life.
        f.Skater.IsFall = false;
        f.Land();
        Assert.Equal(0, f.Manager.totalScore);
        Assert.Equal(0, f.Progress("Jump"));
    }

    [Fact]
    public void Three_kicks_in_a_combo_score_six_hundred_and_one_kick_step_and_a_late_fourth_starts_over()
    {
        using var f = new ScoreFixture();
        // Each kick is worth 200. The 60 frames between them keep the combo open, so the points
        // add up to 600.
        for (int i = 0; i < 3; i++)
        {
            f.Player.KickEvent.Invoke(Player.KickForward);
            f.World.Step(60);
        }
        Assert.Equal(600, f.Kick.Points);
        // Now 91 frames after the last kick: the combo has closed, and only then do its points
        // reach the total and the mission gain its single step.
        f.World.Step(31);
        Assert.Equal((600, 1), (f.Manager.totalScore, f.Progress("Kick")));
        Assert.Contains(f.World.Messages(Engine.Diagnostics.LogLevel.Info), m => m == "Kick ended! Total Points: 600");
        // A kick after the close opens a new combo, so the points read 200 and not 800.
        f.Player.KickEvent.Invoke(Player.KickLeft);
        Assert.Equal(200, f.Kick.Points);
    }

    [Fact]
    public void Jumps_kick_combos_and_slipstreams_again_and_again_reuse_their_popups_and_allocate_nothing_once_warm()
    {
        using var f = new ScoreFixture();
        // Captured messages would take memory of their own and spoil the count below.
        f.World.StopLogCapture();
        var place = f.Ui.PlaceForScorePopup!;
        // Called directly and never turned into a delegate, so capturing f puts no closure on the
        // heap. The remainders vary the flight from 40 to 46 frames and the combo from one to
        // three kicks; the 11 warm rounds already run through all these lengths.
        void Round(int i)
        {
            f.Fly(40 + i % 7);
            f.Land();
            for (int k = 0; k < 1 + i % 3; k++)
            {
                f.Player.KickEvent.Invoke(Player.KickForward);
                f.World.Step(20);
            }
            f.Ui.StartEventUI("slipstream");
            for (int k = 0; k < 30; k++)
            {
                // Integer division: the points shown go 0, 1, 2, changing every ten frames, and
                // the finish below shows 3.
                f.Ui.UpdateEventUI("slipstream", k / 10);
                f.World.Step();
            }
            f.Ui.FinishEventUI("slipstream", 3);
            // By the end the last kick is 110 frames old, so its combo has closed and none runs on
            // into the next round.
            f.World.Step(60);
        }
        // Warm: every popup kind up as often as it gets at once, and the day's missions done (a mission completing is news of its own).
        for (int i = 0; i < 11; i++) Round(i);
        int popups = place.Children.Count;
        int total = f.Manager.totalScore;

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 11; i < 23; i++) Round(i);
        // Read before the assertions, which may allocate themselves.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(popups, place.Children.Count);
        // Each of the 12 measured rounds has at least one kick worth 200 and a jump on top, so the
        // total must grow by more than 2400. This proves that the rounds without allocations
        // really scored.
        Assert.True(f.Manager.totalScore > total + 12 * 200, $"{f.Manager.totalScore}");
    }

    [Fact]
    public void The_spare_popups_are_made_over_the_frames_after_the_first_and_a_trick_meanwhile_shows_one_of_them()
    {
        using var world = new TestWorld();
        var place = RectTransform.Create("Popups");
        var ui = (ScoreUIManager)place.SceneObject.AddComponent(new ScoreUIManager
        {
            PlaceForScorePopup = place,
            ScoreEventPrefabs = new[] { ScoreFixture.Mapping("Jump"), ScoreFixture.Mapping("Kick") },
        });
        world.Step();
        // The first frame (a level's wake) copies nothing.
        Assert.Empty(place.Children);
        world.Step();
        // One spare for each of the two mappings so far; the rest follow in later frames.
        Assert.Equal(2, place.Children.Count);
        ui.StartEventUI("Kick");
        var kick = ui.currentEventPopup!;
        // Still two: the kick took the spare that was there instead of making a copy.
        Assert.Equal(2, place.Children.Count);
        world.Step(10);
        // Six popups for each mapping, the shown one included, and none beyond that however the
        // frames go on.
        Assert.Equal(2 * 6, place.Children.Count);
        Assert.Equal(1, place.Children.Count(c => c.SceneObject.ActiveSelf));
        ui.FinishEventUI("Kick", 10);
        world.Step(200);
        // The one that was up is the one shown again.
        ui.StartEventUI("Kick");
        Assert.Same(kick, ui.currentEventPopup);
        Assert.Equal(2 * 6, place.Children.Count);
    }

    [Fact]
    public void A_popup_shown_again_stands_in_the_slot_a_new_copy_would_and_is_drawn_over_the_fading_ones()
    {
        using var f = new ScoreFixture();
        f.Ui.StartEventUI("Kick");
        var kick = f.Ui.currentEventPopup!;
        f.Ui.StartEventUI("Jump");
        var jump = f.Ui.currentEventPopup!;
        var kickAt = ((RectTransform)kick.Transform).AnchoredPosition;
        var jumpAt = ((RectTransform)jump.Transform).AnchoredPosition;
        Assert.True(jumpAt.Y < kickAt.Y);
        // The kick fades while the jump stays up; its next popup takes the first slot again, over the fading one.
        f.Ui.FinishEventUI("Kick", 200);
        // The kick's popup must still be fading here. Were it already put away, the next kick
        // could show it again and the NotSame check below would fail.
        f.World.Step(20);
        f.Ui.UpdateEventUI("Jump", 10);
        f.Ui.StartEventUI("Kick");
        var second = f.Ui.currentEventPopup!;
        Assert.NotSame(kick, second);
        Assert.Equal(kickAt, ((RectTransform)second.Transform).AnchoredPosition);
        f.Ui.FinishEventUI("Kick", 200);
        f.Ui.FinishEventUI("Jump", 10);
        f.World.Step(200);
        Assert.False(kick.SceneObject.ActiveSelf || jump.SceneObject.ActiveSelf || second.SceneObject.ActiveSelf);
        // All put away: the next kick shows one of them again in the first slot, last among its siblings.
        f.Ui.StartEventUI("Kick");
        var again = f.Ui.currentEventPopup!;
        // Both old kick popups are free by now, and the test does not fix which one comes back.
        Assert.True(ReferenceEquals(again, kick) || ReferenceEquals(again, second));
        Assert.Equal(kickAt, ((RectTransform)again.Transform).AnchoredPosition);
        // Later siblings are drawn over earlier ones, so a reused popup has to move to the end of
        // the list.
        Assert.Equal(again.Transform.Parent!.Children.Count - 1, again.Transform.GetSiblingIndex());
    }

    /// <summary>
    /// An exact half goes to the even neighbour: 2.5 gives 2 but 3.5 gives 4. The value 51.6667 is
    /// what 31 frames earn at 100 points a second.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(51.6667f, 52)]
    [InlineData(0.49f, 0)]
    public void Points_round_to_the_nearest_with_halves_to_even(float value, int points) =>
        Assert.Equal(points, ScorePoints.Round(value));

    [Fact]
    public void A_kick_combo_ending_during_a_jump_leaves_the_jumps_popup_alone()
    {
        using var f = new ScoreFixture();
        f.Player.KickEvent.Invoke(Player.KickForward);
        var kick = f.Ui.PopupOf("Kick")!;
        // Past the half second, so the jump's popup is up, while the kick combo is still open.
        f.Fly(40);
        var jump = f.Ui.PopupOf("Jump")!;
        Assert.NotSame(kick, jump);
        Assert.Same(jump, f.Ui.currentEventPopup);
        f.Fly(60); // the combo ends in the air
        // Only the combo has paid out; the jump's points wait for the landing.
        Assert.Equal(200, f.Manager.totalScore);
        Assert.False(jump.IsFadingOut);
        Assert.Same(jump, f.Ui.PopupOf("Jump"));
        f.Land();
        Assert.True(jump.IsFadingOut);
        // The combo's 200 plus about 167 for 100 frames in the air.
        Assert.True(f.Manager.totalScore > 300);
    }

    [Fact]
    public void A_popup_shows_the_emoji_of_the_last_threshold_reached_and_fades_by_itself_when_left_alone()
    {
        using var f = new ScoreFixture();
        f.Ui.StartEventUI("slipstream");
        var popup = f.Ui.currentEventPopup!;
        var low = popup.emojiConfigs[0].emojiObject!;
        var high = popup.emojiConfigs[1].emojiObject!;
        Assert.True(low.ActiveSelf);
        popup.SetText(150);
        Assert.Equal((false, true, "150"), (low.ActiveSelf, high.ActiveSelf, popup.scoreText!.Value));
        // A popup made from the template switches its own emojis, never the template's.
        Assert.Same(popup.Transform, high.Transform.Parent);
        var template = f.Ui.ScoreEventPrefabs[2].scorePopupPrefab!.GetComponent<ScorePopup>()!;
        Assert.All(template.emojiConfigs, c => Assert.False(c.emojiObject!.ActiveSelf));
        // Without further updates the popup stays up for 25 frames and is fading by the 35th.
        f.World.Step(25);
        Assert.False(popup.IsFadingOut);
        f.World.Step(10);
        Assert.True(popup.IsFadingOut);
        f.World.Step(185);
        // Put away once faded, not destroyed: the next slipstream shows the same popup, as a new copy would start.
        Assert.True(popup != null && !popup.SceneObject.ActiveSelf);
        f.Ui.StartEventUI("slipstream");
        Assert.Same(popup, f.Ui.currentEventPopup);
        Assert.Equal((true, false, false, "0", 1f), (popup.SceneObject.ActiveSelf, popup.IsFadingOut, high.ActiveSelf, popup.scoreText!.Value,
            popup.GetComponent<CanvasGroup>()!.Alpha));
        Assert.True(low.ActiveSelf);
        // A name without a mapping must neither throw nor show a popup.
        f.Ui.StartEventUI("nothing mapped");
        Assert.Null(f.Ui.PopupOf("nothing mapped"));
    }
}

public sealed class SlipstreamTests
{
    /// <summary>
    /// Stands the player at 100 m and each other racer at an offset from there: Ahead along the
    /// road, negative for behind, and Side across it.
    /// </summary>
    private sealed class Pack : IDisposable
    {
        public Pack(params (float Ahead, float Side)[] others)
        {
            World = new TestWorld();
            Skater = LoneSkater.Make();
            Skater.CurrentSplineDistance = 100f;
            var player = (Player)Skater.SceneObject.AddComponent(new Player { Movement = Skater });
            foreach (var (ahead, side) in others)
            {
                var bot = LoneSkater.Make(ControllerType.Bot);
                bot.CurrentSplineDistance = 100f + ahead;
                bot.CurrentHorizontalOffset = side;
                Bots.Add(bot);
            }
            new SceneObject("Race").AddComponent<RaceController>();
            Stream = (SlipstreamTest)Skater.SceneObject.AddComponent(new SlipstreamTest { GetPlayer = player });
            Stream.StartEvent.AddListener(() => Starts++);
            Stream.EndEvent.AddListener(() => Ends++);
        }

        public TestWorld World { get; }
        public KinematicSkater Skater { get; }
        public List<KinematicSkater> Bots { get; } = new();
        public SlipstreamTest Stream { get; }
        public int Starts { get; private set; }
        public int Ends { get; private set; }

        public void Dispose() => World.Dispose();
    }

    /// <summary>
    /// The far limit of 10 m still counts, while 10.5 m does not. Too close (0.5 m), too far to the
    /// side (2.5 m) and behind all fail. The check is asked directly and then confirmed by the
    /// component's own state after a frame.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f, false)]
    [InlineData(5f, 1.5f, true)]
    [InlineData(5f, 2.5f, false)]
    [InlineData(10f, 0f, true)]
    [InlineData(10.5f, 0f, false)]
    [InlineData(-3f, 0f, false)]
    public void The_window(float ahead, float side, bool counts)
    {
        using var pack = new Pack((ahead, side));
        Assert.Equal(counts, pack.Stream.SlipstreamValidate(pack.Bots[0]));
        pack.World.Step(1);
        Assert.Equal(counts, pack.Stream.IsActive);
    }

    [Fact]
    public void The_nearer_racer_is_followed_the_boost_climbs_to_one_in_ten_frames_and_the_stream_ends_shortly_after_the_target_leaves()
    {
        // The nearer racer stands second in the list and off to the side, so neither list order
        // nor the smaller side offset can explain the choice.
        using var pack = new Pack((8f, 0f), (4f, 1f));
        pack.World.Step(1);
        Assert.Same(pack.Bots[1], pack.Stream.Target);
        Assert.Equal(1, pack.Starts);
        pack.World.Step(9);
        // The first frame has no decay to cancel yet, so it may end one step above.
        Assert.InRange(pack.Skater.CurrentBoostSpeed, 0.9f, 1.2f);
        pack.World.Step(20);
        Assert.InRange(pack.Skater.CurrentBoostSpeed, 0.8f, 1.2f);

        // Both racers must leave the window, one 30 m ahead and the other 3 m to the side; the one
        // at 8 m would otherwise still qualify as a target.
        pack.Bots[1].CurrentSplineDistance = 130f;
        pack.Bots[0].CurrentHorizontalOffset = 3f;
        pack.World.Step(1);
        float boost = pack.Skater.CurrentBoostSpeed;
        pack.World.Step(1);
        // Two frames without a target: the boost already falls, but the stream itself lasts a
        // little longer and ends within the next six frames.
        Assert.True(pack.Skater.CurrentBoostSpeed < boost, "the boost is still fed");
        Assert.True(pack.Stream.IsActive);
        pack.World.Step(6);
        Assert.False(pack.Stream.IsActive);
        Assert.Equal(1, pack.Ends);
    }
}
