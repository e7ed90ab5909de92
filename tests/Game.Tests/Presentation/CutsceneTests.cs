/*
 * Plays a reward cutscene with a helicopter box from its drop to its end, and checks what the
 * player receives on each path: taking the case, skipping it, or skipping with no slot free.
 * HeliScene builds the scene, hands every part to the cutscene and counts its start and end
 * events. The tests then drive it by hand: PlayToChoice fires the box's drop and ready events, a
 * test calls TakeReward or SkipReward, and Claim closes the reward screen. Step moves the scene's
 * own Clock before each world frame, so a test decides how much time the cutscene sees pass.
 */
using System.Numerics;
using Data.Items;
using Data.Skateboard;
using Engine.Animation;
using Engine.Core;
using Engine.UI;
using Game.Tests.Meta;
using Game.Tests.UI;
using GameRewards;
using Lumo.UISystem;

namespace Game.Tests.Presentation;

/// <summary>The helicopter's cutscene over case slots, with its screens; the tests call the animation events themselves.</summary>
internal sealed class HeliScene : IDisposable
{
    /// <summary>
    /// Time in seconds as the cutscene reads it through its Clock delegate. It starts at zero and
    /// Step raises it, so frames can run while this time stands still.
    /// </summary>
    public float Clock;

    public HeliScene(TestWorld world, LootboxDataSO? reward = null, int slots = 3)
    {
        World = world;
        Cases = new CasesWorld(world, slots);
        Level = new SceneObject("Level").AddComponent<LevelManager>();
        // Box and Cutscene are assigned inside this lambda and are null until it has run; the
        // listeners added after the batch count on that.
        world.Runtime.Batch(() =>
        {
            var controller = Screens.Controller(world, root => new[]
            {
                Screens.View(root, "Take"), Screens.View(root, "Wait"), Screens.View(root, "Reward"),
            }, findActive: false);
            // The index gives each view its role further down: 0 take, 1 wait, 2 reward, in the
            // order the views are created above. Inactive ones are included, so a hidden screen
            // cannot shift the others.
            var views = controller.GetComponentsInChildren<UIScreenView>(includeInactive: true);
            var rig = new SceneObject("Heli");
            var content = new SceneObject("Content", rig.Transform);
            Box = (RewardBoxHeli)rig.AddComponent(new RewardBoxHeli { ContentRoot = content.Transform, PlayerModel = new SceneObject("Player", rig.Transform) });
            var list = RectTransform.Create("Cells", views[2].Transform);
            // The template is made outside the list and switched off, so Cells, which counts the
            // children of the list, does not count it.
            var template = RectTransform.Create("Cell").SceneObject.AddComponent<RewardItemView>();
            template.SceneObject.SetActive(false);
            Cutscene = (Cutscene_RewardHeli)new SceneObject("Cutscene").AddComponent(new Cutscene_RewardHeli
            {
                RewardBoxHeli = Box,
                RewardedController = (RewardedVideoController)new SceneObject("Video").AddComponent(new RewardedVideoController { Placement = "heli" }),
                TakeScreen = views[0],
                WaitScreen = views[1],
                RewardScreen = views[2],
                RewardsBlock = (RewardsBlockView)list.SceneObject.AddComponent(new RewardsBlockView { ContentRoot = list }),
                RewardItemViewTemplate = template,
                Reward = reward ?? Cases.Offline,
                SlotsFullNotice = new SceneObject("Full"),
                Clock = () => Clock,
            });
        });
        Cutscene.StartEvent.AddListener(() => Starts++);
        Cutscene.EndEvent.AddListener(() => Ends++);
    }

    public TestWorld World { get; }
    public CasesWorld Cases { get; }
    public LevelManager Level { get; }
    public RewardBoxHeli Box { get; private set; } = null!;
    public Cutscene_RewardHeli Cutscene { get; private set; } = null!;
    public int Starts { get; private set; }
    public int Ends { get; private set; }
    public int Cells => Cutscene.RewardsBlock!.ContentRoot!.Children.Count;

    /// <summary>Plays to the choice: the drop and the take pose end through their animation events.</summary>
    public void PlayToChoice()
    {
        // A frame follows each animation event, which gives the cutscene time to react before the
        // next event comes.
        Cutscene.Play();
        Step();
        Box.OnEndDrop();
        Step();
        Box.OnReadyToOpen();
        Step();
        // Either sign will do: the screen is already visible, or its root names it as the active
        // view before it can be seen.
        Assert.True(Screens.Visible(Cutscene.TakeScreen!) || Cutscene.TakeScreen!.Root!.ActiveView == Cutscene.TakeScreen);
    }

    /// <summary>
    /// The clock moves before each frame, not once per call: Step(3, 0.15f) adds 0.45 s over three
    /// frames, and the default of zero runs frames without moving it.
    /// </summary>
    public void Step(int frames = 1, float seconds = 0f)
    {
        for (int i = 0; i < frames; i++)
        {
            Clock += seconds;
            World.Step();
        }
    }

    /// <summary>
    /// Only the CasesWorld is released here. The TestWorld belongs to the test, which declares it
    /// first and so disposes it after this scene.
    /// </summary>
    public void Dispose() => Cases.Dispose();
}

public class HeliCutsceneTests
{
    [Fact]
    public void Taking_opens_the_case_applies_its_drops_once_and_fills_the_cells_half_a_second_after_the_screen()
    {
        using var world = new TestWorld();
        using var s = new HeliScene(world);
        // Read before the take, so the checks hold whatever balance the profile starts with.
        int money = s.Cases.User.Money;
        s.PlayToChoice();

        // Only the first choice counts: the second take must not pay again, and the skip after it
        // must not put the case in a slot.
        s.Cutscene.TakeReward();
        s.Cutscene.TakeReward();
        s.Cutscene.SkipReward();
        Assert.True(s.Level.IsRewarded);
        Assert.Equal(money + 100, s.Cases.User.Money);
        Assert.False(s.Cases.Cases.IsAnyExists());
        // The money is already paid at this point, while the box's content stays hidden until
        // OnStartOpen.
        s.Step(3);
        Assert.True(s.Box.ContentRoot!.SceneObject.ActiveSelf == false);
        s.Box.OnStartOpen();
        Assert.True(s.Box.ContentRoot!.SceneObject.ActiveSelf);
        s.Box.OnEndOpen();
        // Three frames with the clock standing still do not end the wait after the opening; one
        // second on the clock does, and the reward screen becomes the active view.
        s.Step(3);
        Assert.Equal(0, s.Ends);
        s.Step(1, 1f);
        s.Step(3);
        Assert.Equal(s.Cutscene.RewardScreen, s.Cutscene.RewardScreen!.Root!.ActiveView);
        // Three frames of 0.15 s make 0.45 s, short of the half second, so the list is still
        // empty. Two more of 0.05 s make 0.55 s, and the one cell is there.
        s.Step(3, 0.15f);
        Assert.Equal(0, s.Cells);
        s.Step(2, 0.05f);
        s.Step();
        Assert.Equal(1, s.Cells);

        s.Cutscene.Claim();
        s.Step(3);
        Assert.Equal(1, s.Ends);
        Assert.False(s.Cutscene.IsPlaying);
        Assert.False(s.Cutscene.WaitScreen!.Transform.Parent!.SceneObject.ActiveSelf);
        // Claim only closes the cutscene; the drop was applied by the take and must not be added a
        // second time.
        Assert.Equal(money + 100, s.Cases.User.Money);
    }

    [Fact]
    public void A_take_that_drops_nothing_opens_the_box_stays_a_second_and_ends_without_a_reward_screen()
    {
        using var world = new TestWorld();
        // No drops are passed after the price, so opening this case yields nothing.
        var empty = CasesWorld.Case("case_empty", ItemRarityTypes.COMMON, 60, offline: true, price: 1);
        using var s = new HeliScene(world, empty);
        bool rewardShown = false;
        // Listening from before the start catches the screen even if it showed only for a moment
        // between two checks.
        s.Cutscene.RewardScreen!.ShowingEvent.AddListener(() => rewardShown = true);
        s.PlayToChoice();
        s.Cutscene.TakeReward();
        s.Step(2);
        s.Box.OnEndOpen();
        // Two frames of 0.4 s make 0.8 s after the opening, still inside the second. Two more make
        // 1.6 s, and the cutscene ends without a Claim.
        s.Step(2, 0.4f);
        Assert.Equal(0, s.Ends);
        s.Step(2, 0.4f);
        Assert.Equal(1, s.Ends);
        Assert.False(rewardShown);
        // A take that drops nothing still counts as rewarded, unlike a skip.
        Assert.True(s.Level.IsRewarded);
    }

    [Fact]
    public void Skipping_puts_the_case_in_a_free_slot_unlocking_and_lists_it_without_a_count()
    {
        using var world = new TestWorld();
        using var s = new HeliScene(world);
        s.PlayToChoice();
        // The first skip settles the choice: the second must not store another case, and the late
        // take must not open this one, which is why OpenState is 0 and the level stays unrewarded.
        s.Cutscene.SkipReward();
        s.Cutscene.SkipReward();
        s.Cutscene.TakeReward();
        Assert.False(s.Level.IsRewarded);
        Assert.Equal(0, s.Cutscene.OpenState);
        // A slot can be null or hold no item, and both kinds are left out before the stored cases
        // are counted.
        var stored = s.Cases.Cases.GetData.Where(slot => slot?.Item != null).Select(slot => slot!.Item!).ToList();
        Assert.Single(stored);
        Assert.Equal(CaseData.States.Unlocking, stored[0].State);
        var listed = Assert.Single(s.Cutscene.DroppedRewards);
        Assert.Equal(0, listed.Count);
        Assert.Equal("", listed.Purpose);

        // No opening event of the box is fired on this path; the half second before the cell
        // appears is the only time that has to pass.
        s.Step(2);
        s.Step(1, 0.5f);
        s.Step(2);
        Assert.Equal(1, s.Cells);
        s.Cutscene.Claim();
        s.Step(2);
        Assert.Equal(1, s.Ends);
    }

    [Fact]
    public void Skipping_with_every_slot_full_keeps_nothing_says_so_and_ends()
    {
        using var world = new TestWorld();
        using var s = new HeliScene(world, slots: 1);
        // Another case takes the only slot first, and the check on slot 0 below shows that it is
        // not replaced.
        s.Cases.Add(s.Cases.Online);
        s.PlayToChoice();
        s.Cutscene.SkipReward();
        s.Step(2);
        Assert.True(s.Cutscene.CaseLost);
        Assert.True(s.Cutscene.SlotsFullNotice!.ActiveSelf);
        Assert.Empty(s.Cutscene.DroppedRewards);
        Assert.Equal(CasesWorld.OnlineId, s.Cases.Cases.GetFromSlot(0)!.LootDataId);
        // Two frames of 1.1 s are enough for the notice to run out; the cutscene then ends by
        // itself, with no Claim.
        s.Step(2, 1.1f);
        Assert.Equal(1, s.Ends);
        Assert.False(s.Level.IsRewarded);
        Assert.Equal(0, s.Cells);
    }

    [Fact]
    public void Play_twice_starts_once_and_End_alone_raises_nothing()
    {
        using var world = new TestWorld();
        using var s = new HeliScene(world);
        // Before Play, both End and TakeReward must do nothing: no end event is raised, and
        // OpenState keeps -1 instead of the 0 that a skip sets.
        s.Cutscene.End();
        Assert.Equal(0, s.Ends);
        s.Cutscene.TakeReward();
        Assert.Equal(-1, s.Cutscene.OpenState);
        s.Cutscene.Play();
        s.Cutscene.Play();
        Assert.Equal(1, s.Starts);
        s.Step();
        // Both box events arrive without a frame between them, unlike in PlayToChoice, and the
        // choice must still be reached.
        s.Box.OnEndDrop();
        s.Box.OnReadyToOpen();
        s.Step(2);
        s.Cutscene.SkipReward();
        s.Step(2);
        // The clock has not moved yet, so this Claim comes before the cells are due. It must still
        // end the cutscene, and only once.
        s.Cutscene.Claim();
        s.Step(3, 0.5f);
        Assert.Equal(1, s.Ends);
        s.Cutscene.End();
        Assert.Equal(1, s.Ends);
    }

    [Fact]
    public void Only_the_first_skateboard_of_the_roll_is_previewed_in_the_box()
    {
        using var world = new TestWorld();
        var boardA = new SkateboardConfig { Id = "skate_first", Name = "First", PrefabPreview = "test_board" };
        var boardB = new SkateboardConfig { Id = "skate_second", Name = "Second", PrefabPreview = "test_board" };
        // Both boards share one preview name, so the ids collected here tell which of them had a
        // template built, and how often.
        var built = new List<string>();
        PreviewTemplates.Register("test_board", item =>
        {
            built.Add(item.Id);
            var template = SceneObject.CreateTemplate("Board " + item.Id);
            // A child object gives the layer check at the end something below the root to look at.
            new SceneObject("Deck", template.Transform);
            return template;
        });
        RewardItem Board(ItemSO item) => new() { ReferenceCustom = new RewardData { Name = item.Id, ItemType = ItemTypes.Item, ItemRef = item }, Count = 1 };
        var reward = CasesWorld.Case("case_boards", ItemRarityTypes.EPIC, 60, offline: true, price: 1,
            CasesWorld.Money(5), CasesWorld.Fixed(Board(boardA), 1), CasesWorld.Fixed(Board(boardB), 1));
        using var s = new HeliScene(world, reward);
        s.Cases.Profile.Catalogue.items.AddRange(new ItemSO[] { boardA, boardB });
        s.PlayToChoice();
        s.Cutscene.TakeReward();
        // The case lists money first and then two boards, so a single build for skate_first shows
        // that the preview follows the first skateboard, not the first entry and not each board.
        Assert.Equal(new[] { "skate_first" }, built);
        var preview = s.Cutscene.SkateInstance!;
        Assert.Same(s.Box.ContentRoot, preview.Transform.Parent);
        Assert.Equal(Vector3.Zero, preview.Transform.LocalPosition);
        // The whole preview is checked, inactive children included, so a deck left on another
        // layer would fail even if the root were right.
        int layer = Layers.NameToLayer("Default");
        Assert.All(preview.GetComponentsInChildren<Transform>(includeInactive: true), t => Assert.Equal(layer, t.SceneObject.Layer));
    }
}
