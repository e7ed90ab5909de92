/*
 * Builds the two finish cutscenes in code and connects their buttons, animation events and
 * screens. AddTo picks a builder by the level's reward box kind and stores the result on the
 * level. Each builder makes a rig that stays switched off, with its camera shots and animators,
 * and a separate cutscene object and canvas. When the cutscene's StartEvent fires,
 * CutsceneStage.Begin moves the rig to the player and switches it on. Animation clips find their
 * targets by object name, so the names given in the body builders must match the paths in the
 * clips.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Cameras;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Maths;
using Engine.Rendering;
using Engine.Rigs;
using Engine.UI;
using Data.Items;
using GameRewards;
using Lumo.UISystem;
using static ResultsUi;
using Image = Engine.UI.Image;

/// <summary>
/// The reward-box finish cutscenes of the levels that have one: the helicopter that drops the level's case and
/// the van with the surprise box. Each is a rig beside the road, its own camera shots and its screens.
/// </summary>
public static class FinishCutscenes
{
    /// <summary>
    /// This and Van are compared exactly, including case, with the RewardBox of the level's entry.
    /// </summary>
    public const string Heli = "Heli";
    public const string Van = "Van";
    public const string CanvasName = "Cutscene Screens";
    public const int SortOrder = 40;
    /// <summary>
    /// The base priority of the cutscene cameras; the van's later shots add 1 and 2 to it.
    /// </summary>
    public const int ShotPriority = 1000;

    /// <summary>The level's cutscene as its level list entry names it; none (and a warning for an unknown kind) otherwise.</summary>
    public static Cutscene_Base? AddTo(LevelManager level, LevelInfoSO? info)
    {
        // A missing entry and an entry without a reward box both become the empty string, which
        // gives no cutscene and no warning. Any other kind therefore proves that info is not null,
        // which the later info! relies on.
        string kind = info?.RewardBox ?? "";
        Cutscene_Base? cutscene = kind switch
        {
            "" => null,
            Heli => BuildHeli(info!),
            Van => BuildVan(),
            _ => null,
        };
        if (cutscene == null && kind.Length > 0) Log.Warning($"FinishCutscenes: unknown reward box \"{kind}\" for \"{info!.SceneName}\"; the level has none.");
        // Assigned even when it is null, so a level without a cutscene loses one set earlier.
        level.FinishCutscene = cutscene;
        // The cutscene's screens take the screen as the results would: the banner goes with its start.
        if (cutscene != null && level.BannerController is { } banner) cutscene.StartEvent.AddPersistent(banner, b => b.HideBanner());
        return cutscene;
    }

    /// <summary>The case of a level by its id, from the items database when it runs, else from the catalogue.</summary>
    public static LootboxDataSO? FindCase(string id)
    {
        // The running database wins over the catalogue, which is loaded only when the id is not
        // found here.
        if (ItemsDatabase.TryGetByKey<LootboxDataSO>(id, out var known)) return known;
        try
        {
            // The first case with the id is taken if several share it, and null comes back without
            // a warning if none has it; only a failed load is logged here. The caller must deal
            // with null in both situations.
            return CatalogueAssets.LoadAllItems().items.OfType<LootboxDataSO>().FirstOrDefault(c => c.Id == id);
        }
        catch (Exception e)
        {
            Log.Warning($"FinishCutscenes: no case \"{id}\": {e.Message}");
            return null;
        }
    }

    // The helicopter.

    private static Cutscene_RewardHeli BuildHeli(LevelInfoSO info)
    {
        // The cutscene is built even without a case: the box then takes the default green, the
        // screen says CASE, and Reward stays null.
        var reward = FindCase(info.RewardCase);
        if (reward == null) Log.Warning($"FinishCutscenes: \"{info.SceneName}\" names no known case (\"{info.RewardCase}\"); its box gives nothing.");

        // What stands in the world hangs under this root, so one switch shows or hides it all. The
        // cutscene object and its canvas are made outside it and are not affected when the root is
        // switched off.
        var root = new SceneObject("Reward Heli");
        var stage = root.Add(new CutsceneStage { Forward = 1.4f });
        var heli = new SceneObject("Heli", root.Transform);
        HeliBody(heli.Transform);
        var box = new SceneObject("Case", root.Transform);
        var content = CaseBox(box.Transform, CaseColor(reward), out _);

        var player = SkaterRigBuilder.Build(SkaterColors.Player, root.Transform, "Player", withAnimator: true, withRagdoll: false);
        // Cancels the stage's Forward of 1.4, so this model stands exactly where the racer stopped
        // and the case lands 1.4 m in front of it. Keep the two numbers equal and opposite.
        player.Animator!.SceneObject.Transform.LocalPosition = new Vector3(0f, 0f, -1.4f);
        player.Animator.Controller = HeliPlayerController();
        // The animator sits on the root because the clips name their targets from there, as in
        // "Heli/Rotor" and "Case/Lid".
        var heliAnimator = root.Add(new Animator { Controller = HeliController() });
        var rig = root.Add(new RewardBoxHeli
        {
            HeliAnimator = heliAnimator,
            PlayerAnitamor = player.Animator,
            PlayerModel = player.Animator.SceneObject,
            ContentRoot = content,
        });
        // The take and open poses of the player model end in events that the rig counts as its own.
        var listener = player.Animator.SceneObject.Add(new AnimatorEventsListener());
        // The listener passes on each event key it hears; only the ready-to-open key is of use to
        // the rig, and other keys are ignored.
        listener.Event.AddPersistent(rig, (r, key) =>
        {
            if (key == Cutscene_RewardTruck.ReadyToOpenKey) r.OnReadyToOpen();
        });
        rig.StartPrepareToOpen.AddPersistent(stage, s => s.HideRacer());

        var shot = Shot(root.Transform, "Drop Shot", new Vector3(-3f, 2.6f, -12f), new Vector3(0f, 2.6f, 1f), 62f);
        // Begin switches on the shots in this list. The van leaves its list empty and hands its
        // shots to the cutscene object instead.
        stage.Shots.Add(shot);

        var screens = Screens("Helicopter", out var controller);
        var cutscene = new SceneObject("Heli Cutscene").Add(new Cutscene_RewardHeli { RewardBoxHeli = rig, Reward = reward });
        cutscene.StartEvent.AddPersistent(stage, s => s.Begin());
        cutscene.TakeScreen = TakeScreen(screens, "SUPPLY DROP!", reward != null ? reward.Name.ToUpperInvariant() : "CASE", out var take, out var skip, video: true);
        var video = take.SceneObject.Add(new RewardedVideoController { Placement = "HeliRewardBox" });
        video.ControlledButton = take.SceneObject;
        // Placed in the same panel and at the same position as the take button, with the same
        // anchor and size, so one can stand in for the other without a jump.
        video.ADLoaderView = Waiting(take.Transform.Parent!, ((RectTransform)take.Transform).AnchoredPosition);
        // The take button gives nothing by itself. It asks for the video, and the reward is taken
        // when the video reports completion; the skip button goes straight to the cutscene.
        take.Click.AddPersistent(video, v => v.Show());
        video.EndVideoComplete.AddPersistent(cutscene, c => c.TakeReward());
        skip.Click.AddPersistent(cutscene, c => c.SkipReward());
        cutscene.RewardedController = video;
        cutscene.WaitScreen = View(screens, "Wait");
        // A child of the wait screen, so it can be seen only while that screen is showing.
        cutscene.SlotsFullNotice = Notice(cutscene.WaitScreen.Transform, "ALL CASE SLOTS ARE FULL\nTHE CASE WAS NOT KEPT");
        cutscene.RewardScreen = RewardScreen(screens, out var list, out var claim);
        claim.Click.AddPersistent(cutscene, c => c.Claim());
        cutscene.RewardsBlock = list;
        cutscene.RewardItemViewTemplate = CaseStorageTemplate.RewardCell();
        _ = controller;
        // Switched off last, once all is connected. Begin switches it on again after it has placed
        // it.
        root.SetActive(false);
        return cutscene;
    }

    private static void HeliBody(Transform heli)
    {
        var paint = Color.FromHex("#F2B705");
        var dark = Color.FromHex("#2A2F3A");
        Part(heli, "Body", PrimitiveShape.Sphere, new Vector3(0f, 0f, 0.2f), new Vector3(2.3f, 2f, 4f), paint);
        Part(heli, "Glass", PrimitiveShape.Sphere, new Vector3(0f, 0.25f, 1.5f), new Vector3(1.7f, 1.3f, 1.5f), Color.FromHex("#3D6FA8"));
        Part(heli, "Stripe", PrimitiveShape.Box, new Vector3(0f, -0.2f, 0.2f), new Vector3(2.32f, 0.28f, 2.6f), Color.FromHex("#D8453B"));
        Part(heli, "Tail", PrimitiveShape.Box, new Vector3(0f, 0.35f, -3.2f), new Vector3(0.4f, 0.45f, 3.6f), paint);
        Part(heli, "Fin", PrimitiveShape.Box, new Vector3(0f, 1f, -4.9f), new Vector3(0.12f, 1.3f, 0.8f), Color.FromHex("#D8453B"));
        Part(heli, "Mast", PrimitiveShape.Cylinder, new Vector3(0f, 1.15f, 0.2f), new Vector3(0.25f, 0.4f, 0.25f), dark);
        // Runs for -1 and 1 only, mirroring the skid and its strut across the middle.
        for (int side = -1; side <= 1; side += 2)
        {
            Part(heli, "Skid", PrimitiveShape.Box, new Vector3(0.9f * side, -1.25f, 0.2f), new Vector3(0.12f, 0.12f, 3.4f), dark);
            Part(heli, "Strut", PrimitiveShape.Box, new Vector3(0.75f * side, -0.95f, 0.2f), new Vector3(0.08f, 0.6f, 0.1f), dark);
        }
        // An empty pivot above the mast carries both blades, so the clips turn the pair with a
        // single track. It must keep this name and this parent.
        var rotor = new SceneObject("Rotor", heli).Transform;
        rotor.LocalPosition = new Vector3(0f, 1.4f, 0.2f);
        Part(rotor, "Blade", PrimitiveShape.Box, Vector3.Zero, new Vector3(8.5f, 0.06f, 0.36f), dark);
        Part(rotor, "Blade", PrimitiveShape.Box, Vector3.Zero, new Vector3(0.36f, 0.06f, 8.5f), dark);
        // A rope the case hangs from until it drops.
        Part(heli, "Rope", PrimitiveShape.Box, new Vector3(0f, -1.5f, 0.2f), new Vector3(0.05f, 0.9f, 0.05f), dark);
    }

    /// <summary>
    /// A missing case counts as rarity 0. That and any value other than 1, 2 or 3 fall to green.
    /// </summary>
    private static Color CaseColor(LootboxDataSO? reward) => (int)(reward?.RarityType ?? 0) switch
    {
        1 => Color.FromHex("#3A8DFF"),
        2 => Color.FromHex("#A64DFF"),
        3 => Color.FromHex("#FF4D6D"),
        _ => Color.FromHex("#3DBE62"),
    };

    /// <summary>A chest with a hinged lid ("Lid") and a glowing content anchor, 1 m wide, standing on its origin.</summary>
    private static Transform CaseBox(Transform parent, Color color, out Transform lid)
    {
        var gold = Color.FromHex("#FFC93C");
        // The body is 0.6 high with its centre at 0.3, so its underside is at the origin. The band
        // and rim are slightly larger than the body so that their faces stand out from it instead
        // of lying in the same plane.
        Part(parent, "Body", PrimitiveShape.Box, new Vector3(0f, 0.3f, 0f), new Vector3(1f, 0.6f, 0.7f), color);
        Part(parent, "Band", PrimitiveShape.Box, new Vector3(0f, 0.3f, 0f), new Vector3(0.16f, 0.62f, 0.72f), gold);
        Part(parent, "Rim", PrimitiveShape.Box, new Vector3(0f, 0.58f, 0f), new Vector3(1.03f, 0.06f, 0.73f), gold);
        lid = new SceneObject("Lid", parent).Transform;
        // The pivot is on the upper back edge of the body, and the lid's parts are set 0.35
        // forward to cover the box again. Turning this object about X by a negative angle
        // therefore lifts the front edge and folds the lid backwards.
        lid.LocalPosition = new Vector3(0f, 0.6f, -0.35f);
        Part(lid, "Top", PrimitiveShape.Box, new Vector3(0f, 0.1f, 0.35f), new Vector3(1.02f, 0.2f, 0.72f), Darker(color, 0.9f));
        Part(lid, "Clasp", PrimitiveShape.Box, new Vector3(0f, 0f, 0.72f), new Vector3(0.2f, 0.22f, 0.06f), gold);
        var content = new SceneObject("Content", parent).Transform;
        content.LocalPosition = new Vector3(0f, 0.75f, 0f);
        var glow = Part(content, "Glow", PrimitiveShape.Sphere, Vector3.Zero, new Vector3(0.7f, 0.5f, 0.5f), Color.FromHex("#FFF3B0"));
        // Left out of the lighting and the shadows so that it looks like a light source and not a
        // solid ball.
        glow.Unlit = true;
        glow.CastShadows = false;
        return content;
    }

    private static AnimationController HeliController()
    {
        // Positions are relative to the rig's root. The case follows the helicopter at the hang
        // offset until it is let go, then comes down to the root's origin.
        var hover = new Vector3(0f, 7f, 3f);
        var far = new Vector3(-30f, 32f, 70f);
        var ground = Vector3.Zero;
        var hang = new Vector3(0f, -2.2f, 0f);

        var idle = Spun(new AnimationClip("Heli Idle", 1f, loop: true)).Move("Heli", 0f, far).Move("Case", 0f, far + hang);
        var drop = Spun(new AnimationClip("Heli Drop", 3.4f));
        // Eleven keys over two seconds trace a slowing approach, because Spun turns the clip's own
        // easing off. At t = 0.5, one second in, k is 0.75, so the helicopter has already covered
        // three quarters of the way.
        for (int i = 0; i <= 10; i++)
        {
            float t = i / 10f;
            float k = 1f - (1f - t) * (1f - t);
            drop.Move("Heli", 2f * t, Vector3.Lerp(far, hover, k));
            drop.Move("Case", 2f * t, Vector3.Lerp(far, hover, k) + hang);
        }
        // Holds the helicopter still from 2 s to the end while the case falls.
        drop.Move("Heli", 3.4f, hover);
        // The case hangs for another 0.2 s, then falls from 2.2 s to 3 s. Squaring t makes it
        // speed up: halfway, at 2.6 s, it has moved only a quarter of the way from (0, 4.8, 3) to
        // the origin.
        for (int i = 0; i <= 6; i++)
        {
            float t = i / 6f;
            drop.Move("Case", 2.2f + 0.8f * t, Vector3.Lerp(hover + hang, ground, t * t));
        }
        drop.Move("Case", 3.4f, ground);
        // Event times follow the keys above: arrival at 2 s, release at 2.2 s, landing at 3 s.
        // Move them together. The names are those of methods on RewardBoxHeli, which sits on the
        // same object as the animator.
        drop.AddEvent(0f, nameof(RewardBoxHeli.OnStartFly));
        drop.AddEvent(1f, nameof(RewardBoxHeli.OnTrackCase));
        drop.AddEvent(2f, nameof(RewardBoxHeli.OnEndFly));
        drop.AddEvent(2.2f, nameof(RewardBoxHeli.OnStartDrop));
        drop.AddEvent(3f, nameof(RewardBoxHeli.OnEndDrop));

        // The helicopter bobs by 0.25 m, and its first and last keys are equal so the loop has no
        // seam.
        var dropped = Spun(new AnimationClip("Heli Dropped", 2f, loop: true))
            .Move("Heli", 0f, hover).Move("Heli", 1f, hover + new Vector3(0f, 0.25f, 0f)).Move("Heli", 2f, hover)
            .Move("Case", 0f, ground).Rotate("Case/Lid", 0f, Quaternion.Identity);
        // The lid lifts a little, swings past its resting angle to -115 degrees and settles at
        // -110, the angle the Opened clip then holds.
        var open = Spun(new AnimationClip("Heli Open", 1f)).Move("Heli", 0f, hover).Move("Case", 0f, ground)
            .Rotate("Case/Lid", 0f, Quaternion.Identity).Rotate("Case/Lid", 0.15f, Quat.Euler(-15f, 0f, 0f)).Rotate("Case/Lid", 0.6f, Quat.Euler(-115f, 0f, 0f))
            .Rotate("Case/Lid", 1f, Quat.Euler(-110f, 0f, 0f));
        open.AddEvent(0.15f, nameof(RewardBoxHeli.OnStartOpen));
        open.AddEvent(0.9f, nameof(RewardBoxHeli.OnEndOpen));
        var opened = Spun(new AnimationClip("Heli Opened", 2f, loop: true)).Move("Heli", 0f, hover).Move("Case", 0f, ground)
            .Rotate("Case/Lid", 0f, Quat.Euler(-110f, 0f, 0f));

        // Only the drop and the opening wait for a trigger; the states after them are entered when
        // the clip before has played to its end.
        var controller = new AnimationController("Reward Heli").AddTrigger("Drop").AddTrigger("Open");
        var layer = controller.AddLayer("Base");
        var sIdle = layer.AddState("Idle", idle);
        var sDrop = layer.AddState("Drop", drop);
        var sDropped = layer.AddState("IdleDropped", dropped);
        var sOpen = layer.AddState("Open", open);
        var sOpened = layer.AddState("Opened", opened);
        layer.DefaultState = sIdle;
        // Transitions take no time, so nothing blends. The start of the drop repeats the idle
        // positions, and the resting states begin from the positions where the drop and the
        // opening end.
        sIdle.AddTransition(sDrop).When("Drop").Over(0f);
        sDrop.AddTransition(sDropped).AtExitTime(1f).Over(0f);
        sDropped.AddTransition(sOpen).When("Open").Over(0f);
        sOpen.AddTransition(sOpened).AtExitTime(1f).Over(0f);
        return controller;
    }

    // The rotor turns through every heli clip: a quarter turn a key keeps the short way round the right way.
    private static AnimationClip Spun(AnimationClip clip)
    {
        // Without easing the rotor keeps an even speed between keys. This holds for the whole
        // clip, which is why the movements added to it later bring their own curves.
        clip.Ease = false;
        // One key about every 0.05 s, and at least two steps for a very short clip. At 1800
        // degrees a second each step is then at most 90 degrees for the clips built here.
        int keys = Math.Max(2, (int)MathF.Ceiling(clip.Length / 0.05f));
        for (int i = 0; i <= keys; i++)
        {
            float t = clip.Length * i / keys;
            // One turn takes 0.2 s. The clips last 1, 2 or 3.4 s, all whole numbers of turns, so
            // the rotor ends where it began and neither loops nor state changes show a jump. Keep
            // new lengths to multiples of 0.2.
            clip.Rotate("Heli/Rotor", t, Quat.Euler(0f, t * 1800f % 360f, 0f));
        }
        return clip;
    }

    /// <summary>
    /// There are no transitions or triggers, so the model leaves Idle only when other code plays
    /// Take or Open by name.
    /// </summary>
    private static AnimationController HeliPlayerController()
    {
        var controller = new AnimationController("Heli Player");
        var layer = controller.AddLayer("Base");
        layer.DefaultState = layer.AddState("Idle", SkaterClips.Get(SkaterClips.Idle));
        layer.AddState("Take", SkaterClips.Get(SkaterClips.TakeRewardBox));
        layer.AddState("Open", SkaterClips.Get(SkaterClips.OpenRewardBox));
        return controller;
    }

    // The van.

    private static Cutscene_RewardTruck BuildVan()
    {
        var root = new SceneObject("Reward Van");
        // The rig's origin is the racer's own position here. This rig has no player model, so the
        // racer itself needs the take and open poses.
        var stage = root.Add(new CutsceneStage { Forward = 0f, GiveCutscenePoses = true });
        var body = new SceneObject("Body", root.Transform);
        // The hull is 5 m long, so its back end is at 3.6 - 2.5 = 1.1 m ahead of the racer, where
        // the box stands too. Move the box and the shots along with this offset.
        body.Transform.LocalPosition = new Vector3(0f, 0f, 3.6f);
        VanBody(body.Transform);
        var van = root.Add(new Animator { Controller = DoorsController() });

        var box = new SceneObject("Box", root.Transform);
        box.Transform.LocalPosition = new Vector3(0f, 0.55f, 1.1f);
        box.Transform.LocalScale = new Vector3(0.6f);
        var content = CaseBox(box.Transform, Color.FromHex("#FF7A1A"), out _);
        // The box has its own animator, so its clips name the lid simply as "Lid", while the doors
        // are named from the root as "Body/DoorLeft".
        var boxAnimator = box.Add(new Animator { Controller = BoxController() });

        var doors = Shot(root.Transform, "Doors Shot", new Vector3(-5.5f, 2.6f, -6.5f), new Vector3(0f, 1.4f, 2.4f), 55f);
        var wait = Shot(root.Transform, "Wait Shot", new Vector3(3.4f, 2.1f, -3.8f), new Vector3(0f, 1.1f, 0.8f), 50f);
        var opened = Shot(root.Transform, "Opened Shot", new Vector3(2f, 1.9f, -2.4f), new Vector3(0f, 0.9f, 1.1f), 48f);
        // Doors, wait and opened get rising priorities, so a later shot outranks an earlier one
        // that is still switched on.
        wait.GetComponent<VirtualCamera>()!.Priority = ShotPriority + 1;
        opened.GetComponent<VirtualCamera>()!.Priority = ShotPriority + 2;

        var screens = Screens("Van", out _);
        var cutscene = new SceneObject("Van Cutscene").Add(new Cutscene_RewardTruck
        {
            Van = van,
            RewardBox = boxAnimator,
            BoxContent = content.SceneObject,
            CameraDoors = doors,
            CameraWait = wait,
            CameraOpened = opened,
            Rewards = VanRewards(),
        });
        cutscene.StartEvent.AddPersistent(stage, s => s.Begin());
        cutscene.TakeScreen = TakeScreen(screens, "SURPRISE BOX!", "WHAT'S INSIDE?", out var take, out var skip, video: false);
        // No video here: the button takes the reward at once.
        take.Click.AddPersistent(cutscene, c => c.TakeReward());
        skip.Click.AddPersistent(cutscene, c => c.SkipReward());
        cutscene.WaitScreen = View(screens, "Wait");
        cutscene.RewardScreen = RewardScreen(screens, out var list, out var claim);
        claim.Click.AddPersistent(cutscene, c => c.ClaimReward());
        cutscene.RewardsBlock = list;
        cutscene.RewardItemViewTemplate = CaseStorageTemplate.RewardCell();
        root.SetActive(false);
        return cutscene;
    }

    /// <summary>
    /// A fixed reward of two entries, described in place through ReferenceCustom and not looked up
    /// by id. A new array is made on each call.
    /// </summary>
    private static RewardItem[] VanRewards() => new[]
    {
        new RewardItem { ReferenceCustom = new RewardData { Name = "Money", ItemType = ItemTypes.Currency, CurrencyType = PriceItem.CurrencyType.MONEY, Icon = Sprites.Coin }, Count = 250, Purpose = "suprisebox" },
        new RewardItem { ReferenceCustom = new RewardData { Name = "Diamonds", ItemType = ItemTypes.Currency, CurrencyType = PriceItem.CurrencyType.DIAMONDS, Icon = Sprites.Diamond }, Count = 3, Purpose = "suprisebox" },
    };

    private static void VanBody(Transform van)
    {
        var paint = Color.FromHex("#F4F1EA");
        var accent = Color.FromHex("#2F7BEB");
        var dark = Color.FromHex("#23262E");
        Part(van, "Hull", PrimitiveShape.Box, new Vector3(0f, 1.45f, 0f), new Vector3(2.1f, 2.1f, 5f), paint);
        Part(van, "Stripe", PrimitiveShape.Box, new Vector3(0f, 1.2f, 0f), new Vector3(2.12f, 0.35f, 5.02f), accent);
        Part(van, "Cab Glass", PrimitiveShape.Box, new Vector3(0f, 1.9f, 2.35f), new Vector3(1.9f, 0.7f, 0.4f), Color.FromHex("#3D6FA8"));
        Part(van, "Cargo", PrimitiveShape.Box, new Vector3(0f, 1.4f, -2.45f), new Vector3(1.9f, 1.8f, 0.12f), Color.FromHex("#3A3F4B"));
        Part(van, "Floor", PrimitiveShape.Box, new Vector3(0f, 0.42f, -1.6f), new Vector3(1.9f, 0.08f, 1.8f), dark);
        // Wheels at the four corners. The cylinder is turned 90 degrees so that its axis runs
        // across the van; its centre height of 0.38 is half its 0.76 diameter, so it just touches
        // the ground.
        foreach (var (x, z) in new[] { (-1f, 1.6f), (1f, 1.6f), (-1f, -1.6f), (1f, -1.6f) })
            Part(van, "Wheel", PrimitiveShape.Cylinder, new Vector3(x, 0.38f, z), new Vector3(0.76f, 0.3f, 0.76f), dark).SceneObject.Transform.LocalRotation = Quat.Euler(0f, 0f, 90f);
        for (int side = -1; side <= 1; side += 2)
        {
            var hinge = new SceneObject(side < 0 ? "DoorLeft" : "DoorRight", van).Transform;
            // The hinge is at the outer edge, and the door is set inwards by half its width of
            // 1.02, so the two closed doors meet in the middle and turn about their outer edges.
            hinge.LocalPosition = new Vector3(1.02f * side, 0f, -2.52f);
            Part(hinge, "Door", PrimitiveShape.Box, new Vector3(-0.51f * side, 1.45f, 0f), new Vector3(1.02f, 2.05f, 0.06f), paint);
            Part(hinge, "Handle", PrimitiveShape.Box, new Vector3(-0.9f * side, 1.3f, -0.05f), new Vector3(0.06f, 0.25f, 0.05f), dark);
        }
    }

    private static AnimationController DoorsController()
    {
        var closed = new AnimationClip("Doors Closed", 1f, loop: true)
            .Rotate("Body/DoorLeft", 0f, Quaternion.Identity).Rotate("Body/DoorRight", 0f, Quaternion.Identity);
        // The angles are opposite because the hinges are on opposite sides: both doors swing out
        // behind the van, and 105 degrees takes them past straight back, clear of the opening.
        var open = new AnimationClip("Doors Open", 0.8f)
            .Rotate("Body/DoorLeft", 0f, Quaternion.Identity).Rotate("Body/DoorLeft", 0.8f, Quat.Euler(0f, 105f, 0f))
            .Rotate("Body/DoorRight", 0f, Quaternion.Identity).Rotate("Body/DoorRight", 0.8f, Quat.Euler(0f, -105f, 0f));
        var controller = new AnimationController("Van Doors");
        var layer = controller.AddLayer("Base");
        // Neither state has a transition, so the doors stay closed until Open is played by name.
        // The same is true of the box below.
        layer.DefaultState = layer.AddState("Closed", closed);
        layer.AddState("Open", open);
        return controller;
    }

    private static AnimationController BoxController()
    {
        var closed = new AnimationClip("Box Closed", 1f, loop: true).Rotate("Lid", 0f, Quaternion.Identity);
        // The lid passes its resting angle at 0.5 s and falls back 5 degrees by the end, as the
        // helicopter's case does.
        var open = new AnimationClip("Box Open", 0.7f).Rotate("Lid", 0f, Quaternion.Identity).Rotate("Lid", 0.5f, Quat.Euler(-115f, 0f, 0f)).Rotate("Lid", 0.7f, Quat.Euler(-110f, 0f, 0f));
        var controller = new AnimationController("Surprise Box");
        var layer = controller.AddLayer("Base");
        layer.DefaultState = layer.AddState("Closed", closed);
        layer.AddState("Open", open);
        return controller;
    }

    /// <summary>What the player's own skater needs for the van: a cutscene layer with the take and open poses.</summary>
    public static AnimationController SkaterCutsceneController()
    {
        var controller = new AnimationController("Skater Cutscene");
        var baseLayer = controller.AddLayer("Base");
        baseLayer.DefaultState = baseLayer.AddState("Idle", SkaterClips.Get(SkaterClips.Idle));
        // The poses are on this layer only, under the clips' own names. Begin looks for the layer
        // by the same constant, so a skater that already has this controller is not given another.
        var layer = controller.AddLayer(Cutscene_RewardTruck.CutsceneLayerName);
        layer.DefaultState = layer.AddState("Idle", SkaterClips.Get(SkaterClips.Idle));
        layer.AddState(SkaterClips.TakeRewardBox, SkaterClips.Get(SkaterClips.TakeRewardBox));
        layer.AddState(SkaterClips.OpenRewardBox, SkaterClips.Get(SkaterClips.OpenRewardBox));
        return controller;
    }

    // Shared parts.

    private static SceneObject Shot(Transform parent, string name, Vector3 position, Vector3 focus, float fov)
    {
        var obj = new SceneObject(name, parent);
        // Position and focus are relative to the rig, so the framing stays the same wherever Begin
        // places it.
        obj.Transform.LocalPosition = position;
        var target = new SceneObject("Focus", parent).Transform;
        target.LocalPosition = focus;
        obj.Add(new VirtualCamera { Priority = ShotPriority, LookAt = target, FieldOfView = fov, Aim = new AimComposer { HorizontalDamping = 0.4f, VerticalDamping = 0.4f } });
        // A shot is built switched off and is seen only when both it and the rig's root are on.
        obj.SetActive(false);
        return obj;
    }

    private static MeshRenderer Part(Transform parent, string name, PrimitiveShape shape, Vector3 localPosition, Vector3 size, Color color)
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.LocalPosition = localPosition;
        // The size goes to the shape and not to the transform's scale, so objects placed under a
        // part are not stretched by it.
        return obj.Add(new MeshRenderer { Shape = shape, ShapeSize = size, Color = color });
    }

    private static RectTransform Screens(string name, out UIScreenController controller)
    {
        var canvas = RectTransform.Create(CanvasName + " " + name);
        canvas.SceneObject.Add(new Canvas { SortOrder = SortOrder });
        var screens = RectTransform.Create("Screens", canvas);
        screens.Stretch();
        // The views made under this canvas start switched off, so there is no active one to look
        // for at the start.
        controller = screens.SceneObject.Add(new UIScreenController { FindActiveViewOnStart = false });
        return screens;
    }

    private static UIScreenView View(RectTransform parent, string name)
    {
        var view = FadingView(name, parent, 0.2f);
        // Hidden until it is shown. Callers go on adding children to it while it is off.
        view.SceneObject.SetActive(false);
        return view;
    }

    private static UIScreenView TakeScreen(RectTransform parent, string title, string subtitle, out Button take, out Button skip, bool video)
    {
        var view = View(parent, "Take");
        var panel = Panel("Panel", view.Transform, new Vector2(0.5f, 0f), new Vector2(0f, 360f), new Vector2(900f, 540f), PanelFace);
        var titleRt = Placed("Title", panel, new Vector2(0.5f, 1f), new Vector2(0f, -80f), new Vector2(860f, 110f));
        var titleText = Label(titleRt, title, 84f);
        titleText.Color = Color.FromHex("#FFC93C");
        var subRt = Placed("Subtitle", panel, new Vector2(0.5f, 1f), new Vector2(0f, -170f), new Vector2(860f, 70f));
        Label(subRt, subtitle, 46f).Color = Color.FromHex("#B8C6F0");
        // Made without words because the label is added by hand below: with a video it has to
        // leave 110 units on the left for the icon.
        take = Button("Take", panel, new Vector2(0.5f, 0f), new Vector2(0f, 250f), new Vector2(660f, 150f), Green, "", 0f);
        var takeLabel = Label(take.Transform, video ? "OPEN NOW" : "OPEN IT", 62f);
        if (video)
        {
            takeLabel.Rect.Stretch(110f, 0f, 0f, 0f);
            var icon = Placed("Icon", take.Transform, new Vector2(0f, 0.5f), new Vector2(120f, 0f), new Vector2(100f, 100f));
            Picture(icon, Sprites.Video, Color.White);
        }
        skip = Button("Skip", panel, new Vector2(0.5f, 0f), new Vector2(0f, 90f), new Vector2(420f, 100f), Darker(Blue, 0.8f), video ? "LATER" : "NO, THANKS", 46f);
        return view;
    }

    /// <summary>Stands where the video button goes while no video is ready.</summary>
    private static SceneObject Waiting(Transform parent, Vector2 position)
    {
        var rt = Placed("Video Loading", parent, new Vector2(0.5f, 0f), position, new Vector2(660f, 150f));
        Picture(rt, Sprites.Rounded, Color.Black.WithAlpha(0.25f), ImageKind.Sliced);
        var label = Label(rt, "VIDEO LOADING...", 48f);
        label.Color = Color.FromHex("#B8C6F0");
        return rt.SceneObject;
    }

    private static SceneObject Notice(Transform parent, string words)
    {
        var panel = Panel("Slots Full", parent, new Vector2(0.5f, 0.5f), new Vector2(0f, -200f), new Vector2(900f, 260f), Color.FromHex("#8A2D3B"));
        var label = Label(panel, words, 52f);
        label.Wrap = true;
        // Built hidden; whoever holds the returned object switches it on.
        panel.SceneObject.SetActive(false);
        return panel.SceneObject;
    }

    private static UIScreenView RewardScreen(RectTransform parent, out RewardsBlockView block, out Button claim)
    {
        var view = View(parent, "Reward");
        var dim = Rect("Dim", view.Transform);
        dim.Stretch();
        // Created before the panel so that it lies behind it, and it takes touches so that taps
        // beside the panel go no further.
        Picture(dim, Sprites.Solid, Color.Black.WithAlpha(0.45f)).TouchTarget = true;
        var panel = Panel("Panel", view.Transform, new Vector2(0.5f, 0f), new Vector2(0f, 480f), new Vector2(940f, 700f), PanelFace);
        var titleRt = Placed("Title", panel, new Vector2(0.5f, 1f), new Vector2(0f, -80f), new Vector2(860f, 110f));
        Label(titleRt, "YOU GOT", 80f).Color = Color.FromHex("#FFC93C");
        var listRt = Placed("Rewards", panel, new Vector2(0.5f, 0.5f), new Vector2(0f, 20f), new Vector2(880f, 280f));
        var scroll = listRt.SceneObject.Add(new ScrollView { Vertical = false, Viewport = listRt });
        // Cuts off the cells that reach beyond the list while it scrolls sideways.
        listRt.SceneObject.Add(new RectMask());
        var cells = Rect("Cells", listRt);
        // Full height, but both side anchors are in the middle and the width is zero. The size
        // fitter below sets the width from the cells, so a short row stays centred and a long one
        // grows evenly to both sides.
        cells.Set(new Vector2(0.5f, 0f), new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        cells.SceneObject.Add(new HorizontalLayoutGroup { Spacing = 20f, ChildAlignment = TextAnchor.MiddleCenter, Padding = new Padding(10f) });
        cells.SceneObject.Add(new ContentSizeFitter { HorizontalFit = FitMode.PreferredSize });
        scroll.Content = cells;
        block = listRt.SceneObject.Add(new RewardsBlockView { ContentRoot = cells, ScrollView = scroll });
        claim = Button("Claim", panel, new Vector2(0.5f, 0f), new Vector2(0f, 110f), new Vector2(560f, 140f), Green, "CLAIM", 64f);
        return view;
    }
}

/// <summary>
/// Puts a cutscene rig in front of the stopped player when the cutscene starts and switches its first shot on.
/// The helicopter's rig stands its own player model where the racer stopped and hides the racer when it shows.
/// </summary>
public sealed class CutsceneStage : Component
{
    /// <summary>Metres ahead of the player's racer at which the rig's origin stands.</summary>
    public float Forward;
    /// <summary>Give the player's skater the take and open poses when its animator lacks them.</summary>
    public bool GiveCutscenePoses;
    /// <summary>
    /// Switched on by Begin after the rig itself; may be empty.
    /// </summary>
    public List<SceneObject> Shots = new();

    /// <summary>
    /// Kept by Begin for HideRacer. It is null before the first Begin and when there is no level or
    /// player.
    /// </summary>
    private Player? _player;

    public void Begin()
    {
        _player = LevelManager.Instance != null ? LevelManager.Instance.GetPlayer : null;
        if (_player != null)
        {
            var racer = _player.Transform;
            // The racer's heading is flattened to the ground so that the rig stands upright on a
            // slope: a heading of (0, -0.6, 0.8) becomes (0, 0, 1).
            var forward = Vector3.Transform(Vector3.UnitZ, racer.Rotation);
            forward.Y = 0f;
            // A racer pointing straight up or down leaves almost no length to normalise, which
            // would give invalid numbers, so world Z is used instead.
            forward = forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : Vector3.UnitZ;
            Transform.Position = racer.Position + forward * Forward;
            Transform.Rotation = Quat.LookRotation(forward, Vector3.UnitY);
            // The skater's controller is replaced as a whole, and only when it has none or lacks
            // the cutscene layer; a controller with the layer is kept.
            if (GiveCutscenePoses && _player.Animation != null && _player.Animation.GetAnimator is { } animator
                && (animator.Controller == null || animator.GetLayerIndex(Cutscene_RewardTruck.CutsceneLayerName) < 0))
                animator.Controller = FinishCutscenes.SkaterCutsceneController();
        }
        // Comes after the placing, so the rig does not appear at its old spot first. It also runs
        // without a player, and the rig then shows where it already stands.
        SceneObject.SetActive(true);
        foreach (var shot in Shots) shot.SetActive(true);
    }

    public void HideRacer()
    {
        // Hides the object that carries the racer's animation, not the player object itself.
        // Without a player this is skipped, but the signature is still hidden.
        if (_player != null && _player.Animation != null) _player.Animation.SceneObject.SetActive(false);
        if (SceneObject.FindFirst<SignatureController>() is { } tag) tag.Hide();
    }
}
