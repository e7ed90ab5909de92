/*
 * Checks the timed nitro and magnet buffs of a racer, the buttons that spend them and the view
 * that shows them. BuffsPresenter holds the running buffs and folds them into one PlayerStats,
 * which the tests read after pickups, expiries, resets, falls and finishes. Tests move time on by
 * stepping: TestWorld.Step runs at 60 steps a second for a lone racer, while the fixture's Track
 * runs at 50 and is used where a fall, a finish or a button is involved. Buttons take their counts
 * from PreferenceStore under the buff type's name, or from a count per level.
 */
using Engine.Core;
using Engine.Data;
using Engine.UI;

namespace Game.Tests.Race;

public sealed class BuffTests
{
    [Fact]
    public void The_last_nitro_wins_and_magnets_overlap_until_the_later_one_ends()
    {
        using var world = new TestWorld();
        var presenter = LoneSkater.Make().GetComponent<BuffsPresenter>()!;
        presenter.AddNitroBuff(5f, 10f);
        // The second nitro is weaker on purpose: a result of 6 rules out taking the stronger one
        // (10) or the sum (16).
        presenter.AddNitroBuff(5f, 6f);
        Assert.Equal(6f, presenter.GetCurrentStats().NitroSpeed);

        // The first magnet runs from 0 to 1.0 s and the second from 0.5 to 1.5 s. If the first
        // expiry simply cleared the flag, the check at 1.1 s would fail.
        presenter.AddMagnetBuff(1f);
        world.Step(30);
        presenter.AddMagnetBuff(1f);
        world.Step(36); // 1.1 s: the first has ended
        Assert.True(presenter.GetCurrentStats().IsMagnet);
        world.Step(30); // 1.6 s: so has the second
        Assert.False(presenter.GetCurrentStats().IsMagnet);
        // The magnets' expiries must leave the nitro alone; it lasts 5 s and is still running at
        // 1.6 s.
        Assert.Equal(6f, presenter.GetCurrentStats().NitroSpeed);
    }

    [Fact]
    public void A_new_racers_first_magnets_overlapping_and_running_out_allocate_nothing()
    {
        using var world = new TestWorld();
        world.StopLogCapture();
        // The three magnets start at 0, 0.33 and 0.67 s and end at 1.0, 1.33 and 1.17 s, so they
        // overlap and finish out of order. The run lasts 130 steps, about 2.2 s, which is long
        // enough for the last one to expire.
        void Pickups(BuffsPresenter presenter)
        {
            presenter.AddMagnetBuff(1f);
            world.Step(20);
            presenter.AddMagnetBuff(1f);
            world.Step(20);
            presenter.AddMagnetBuff(0.5f);
            world.Step(90);
        }
        // The code compiled on a first racer; a second one, set up, is measured.
        Pickups(LoneSkater.Make().GetComponent<BuffsPresenter>()!);
        var presenter = LoneSkater.Make().GetComponent<BuffsPresenter>()!;
        // The new racer gets a frame before the count starts, so its own setup is not charged to
        // the pickups.
        world.Step();

        // The counter covers the current thread only, and it must be read right around the call
        // because any allocation in between would count.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Pickups(presenter);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.False(presenter.GetCurrentStats().IsMagnet);
        // Expired buffs must leave the collection as well as the folded stats.
        Assert.Equal(0, presenter.Buffable.Count);
    }

    [Fact]
    public void A_refold_does_not_extend_a_buff_and_an_expiry_after_a_reset_only_refolds_what_is_left()
    {
        using var world = new TestWorld();
        var presenter = LoneSkater.Make().GetComponent<BuffsPresenter>()!;
        presenter.AddNitroBuff(1f, 10f);
        world.Step(30);
        presenter.AddMagnetBuff(3f); // re-folds the nitro
        // This brings the time to 63 steps, or 1.05 s, just past the nitro's one second. Had the
        // re-fold at 0.5 s restarted its timer, it would last until 1.5 s and this check would
        // fail.
        world.Step(33);
        Assert.Equal(0f, presenter.GetCurrentStats().NitroSpeed);
        Assert.True(presenter.GetCurrentStats().IsMagnet);

        presenter.AddNitroBuff(1f, 10f);
        // The reset empties the stats at once but leaves timers pending, both for this nitro and
        // for the earlier three-second magnet.
        presenter.ResetBuffs();
        Assert.Equal(new PlayerStats(0f, false), presenter.GetCurrentStats());
        presenter.AddMagnetBuff(5f);
        world.Step(66); // the reset nitro's timer runs out: it finds nothing to remove
        Assert.Equal(new PlayerStats(0f, true), presenter.GetCurrentStats());
        // One entry means that just the five-second magnet is left: the late expiry neither
        // removed it nor brought the nitro back.
        Assert.Equal(1, presenter.Buffable.Count);
    }

    [Fact]
    public void A_fall_or_the_finish_ends_every_buff()
    {
        using var fixture = new TrickFixture();
        fixture.Track.Steps(2);
        fixture.Presenter.AddNitroBuff(10f, 10f);
        fixture.Presenter.AddMagnetBuff(10f);
        fixture.Skater.Fall(new KinematicSkater.FallInfo("test", null));
        Assert.Equal(new PlayerStats(0f, false), fixture.Presenter.GetCurrentStats());
        // A new magnet is added after the fall so that the finish has a buff of its own to end.
        fixture.Presenter.AddMagnetBuff(10f);
        fixture.Skater.Finish();
        Assert.False(fixture.Presenter.GetCurrentStats().IsMagnet);
    }

    /// <summary>
    /// The situation in which the button is pressed. Ready and CountZero need no branch in the
    /// switch: the first is the plain case and the second comes from a saved count of 0.
    /// </summary>
    public enum Press { Ready, DuringNitro, CountZero, Fallen, Finished, MagnetDuringMagnet }

    /// <summary>
    /// A refused press costs nothing. During a nitro the count stays at 2 and the speed at the
    /// running 8 instead of the button's 10, whereas a magnet may be started over another, taking
    /// the count from 2 to 1.
    /// </summary>
    [Theory]
    [InlineData(Press.Ready, BuffType.Booster, 2, 1, 10f, false)]
    [InlineData(Press.DuringNitro, BuffType.Booster, 2, 2, 8f, false)]
    [InlineData(Press.CountZero, BuffType.Booster, 0, 0, 0f, false)]
    [InlineData(Press.Fallen, BuffType.Booster, 2, 2, 0f, false)]
    [InlineData(Press.Finished, BuffType.Magnet, 2, 2, 0f, false)]
    [InlineData(Press.MagnetDuringMagnet, BuffType.Magnet, 2, 1, 0f, true)]
    public void The_buff_button(Press press, BuffType type, int saved, int savedAfter, float nitroAfter, bool magnetAfter)
    {
        using var fixture = new TrickFixture();
        // For a count of 0 no key is written, so that row also covers a player who has never had
        // the buff.
        if (saved > 0) PreferenceStore.SetInt(type.ToString(), saved);
        var controller = (BuffController)new SceneObject("Button").AddComponent(new BuffController { _buffType = type, _duration = 5f, _buffPower = 10f });
        int applied = 0;
        controller.OnBuffApplied += _ => applied++;
        fixture.Track.Steps(2);
        switch (press)
        {
            case Press.DuringNitro: fixture.Presenter.AddNitroBuff(5f, 8f); break;
            case Press.Fallen: fixture.Skater.Fall(new KinematicSkater.FallInfo("test", null)); break;
            case Press.Finished: fixture.Skater.Finish(); break;
            case Press.MagnetDuringMagnet: fixture.Presenter.AddMagnetBuff(5f); break;
        }
        controller.ApplyBuff();
        Assert.Equal(savedAfter, PreferenceStore.GetInt(type.ToString()));
        Assert.Equal(nitroAfter, fixture.Presenter.GetCurrentStats().NitroSpeed);
        Assert.Equal(magnetAfter, fixture.Presenter.GetCurrentStats().IsMagnet);
        // The event and the count must agree: it is raised once when a buff is spent and not at
        // all when the press is refused.
        Assert.Equal(saved == savedAfter ? 0 : 1, applied);
        if (press == Press.MagnetDuringMagnet) Assert.Equal(2, fixture.Presenter.Buffable.Count);
    }

    [Fact]
    public void Spent_and_added_counts_persist_in_the_store_and_the_per_level_count_runs_out()
    {
        using var fixture = new TrickFixture();
        var setter = (CountableBuffSetter)new SceneObject("Reward").AddComponent(new CountableBuffSetter { _buffType = BuffType.Magnet });
        // The setter is given no amount here; one call on an empty count leaves 3 in the store.
        setter.AddBuffAmount();
        Assert.Equal(3, PreferenceStore.Current.GetInt("Magnet"));
        var saved = (BuffController)new SceneObject("Saved").AddComponent(new BuffController { _buffType = BuffType.Magnet, _duration = 1f });
        var perLevel = (BuffController)new SceneObject("Level").AddComponent(new BuffController { _buffType = BuffType.Booster, _duration = 1f, _buffPower = 5f, _withSavedCount = false, _countOnLevel = 1 });
        fixture.Track.Steps(2);
        saved.ApplyBuff();
        Assert.Equal(2, PreferenceStore.GetInt("Magnet"));
        perLevel.ApplyBuff();
        // The wait outlasts the one-second booster, so the second press fails because the level's
        // single use is gone and not because a nitro is still running.
        fixture.Track.Seconds(1.2f);
        perLevel.ApplyBuff();
        Assert.Equal((0, 0f), (perLevel.GetBuffCount(), fixture.Presenter.GetCurrentStats().NitroSpeed));
        // The per-level button must not touch the saved count of the same buff type.
        Assert.Equal(0, PreferenceStore.GetInt("Booster"));
    }

    [Fact]
    public void A_view_whose_first_frame_comes_after_its_controllers_is_still_reset_by_a_fall()
    {
        using var fixture = new TrickFixture();
        PreferenceStore.SetInt("Booster", 3);
        var controller = (BuffController)new SceneObject("Button").AddComponent(new BuffController { _buffType = BuffType.Booster, _duration = 5f, _buffPower = 10f });
        fixture.Track.Steps(2);
        // Made after the controller's first frame: it subscribes late.
        var fill = (Image)RectTransform.Create("Fill").SceneObject.AddComponent(new Image());
        var countObject = RectTransform.Create("Count");
        var count = (Text)countObject.SceneObject.AddComponent(new Text());
        var view = (BuffView)fill.SceneObject.AddComponent(new BuffView { _buffController = controller, _itemImage = fill, _countText = count });
        fixture.Track.Steps(2);
        Assert.Equal("3", count.Value);
        controller.ApplyBuff();
        fixture.Track.Steps(25); // half a second of a five-second fill
        // After 0.5 s of 5 s a tenth of the fill is gone, so about 0.9 is expected, with a margin
        // of 0.05 for frame timing.
        Assert.InRange(fill.FillAmount, 0.85f, 0.95f);
        Assert.Equal("2", count.Value);
        fixture.Skater.Fall(new KinematicSkater.FallInfo("test", null));
        Assert.Equal(0f, fill.FillAmount);
        // A few more steps show that the fill animation was stopped; one still running would
        // overwrite the zero on a later frame.
        fixture.Track.Steps(5);
        Assert.Equal(0f, fill.FillAmount);
        _ = view;
    }
}
