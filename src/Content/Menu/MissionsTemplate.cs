/*
 * Assembles the daily missions screen in code and wires its components together. Build lays the
 * timer, the row list, the bonus row and the back button on the root from MenuScreenScaffold, then
 * gives the MissionsController references to them. RowTemplate makes the row the controller
 * receives as its template, while BonusRow makes the single bonus row directly on the screen. Each
 * method creates the visual parts first, then the component that refers to them, and the click
 * handlers last. From then on control runs through events: showing the screen calls
 * CreateMissions, and a tap on a row or on the bonus calls its ViewClick.
 */
using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Tweening;
using Engine.UI;
using Lumo.UISystem;
using static ResultsUi;
using Image = Engine.UI.Image;

/// <summary>What the missions builder made, for the menu, tools and tests.</summary>
public sealed record MissionsParts(UIScreenView View, MissionsController Controller, Button CloseButton, BonusView Bonus, Text Timer);

/// <summary>
/// The menu's missions screen: the countdown to the next draw, one row per mission of the day with its
/// progress bar and diamond reward, the bonus row, and the back button.
/// </summary>
public static class MissionsTemplate
{
    public const string ViewName = "Missions";
    public const string Title = "DAILY MISSIONS";
    /// <summary>
    /// One number feeds two places that must agree: the count the CountableBuffSetter adds and the
    /// reward amount the BonusView is given. The starting label in BonusRow spells it out as "x3",
    /// so change that text along with it.
    /// </summary>
    public const int BonusBoosters = 3;

    /// <summary>
    /// Shared by the list's width, the row template's size and preferred size, and the width of the
    /// bonus row. A change here moves them together, but the offsets inside a row are plain numbers
    /// measured against 960 by 230.
    /// </summary>
    public static readonly Vector2 RowSize = new(960f, 230f);
    private static readonly Color Gold = Color.FromHex("#FFC93C");
    private static readonly Color Night = Color.FromHex("#0C1233");
    private static readonly Color Track = Color.FromHex("#141B3C");
    private static readonly Color Cyan = Color.FromHex("#1FC7D4");

    /// <summary>
    /// The order of the steps matters because the controller takes its timer, list, bonus view and
    /// setter as ready objects in its initializer. All three screen-level components sit on the
    /// root object, next to each other.
    /// </summary>
    public static MissionsParts Build(Transform controllerRoot)
    {
        var (root, view, title, _) = MenuScreenScaffold.Build(ViewName, controllerRoot, Title, 820f, 76f,
            new Vector2(0.5f, 0.7f), 1400f, Color.FromHex("#7A3CFF").WithAlpha(0.3f));

        // The countdown to the next draw.
        var timerRt = Placed("Timer", root, new Vector2(0.5f, 1f), new Vector2(0f, -390f), new Vector2(620f, 84f));
        Picture(timerRt, Sprites.Rounded, Track.WithAlpha(0.9f), ImageKind.Sliced);
        var clock = Placed("Clock", timerRt, new Vector2(0f, 0.5f), new Vector2(52f, 0f), new Vector2(56f, 56f));
        Picture(clock, Sprites.Ring, Cyan);
        var hand = Placed("Hand", clock, new Vector2(0.5f, 0.5f), new Vector2(0f, 8f), new Vector2(8f, 22f));
        Picture(hand, Sprites.Solid, Cyan);
        var caption = Placed("Caption", timerRt, new Vector2(0f, 0.5f), new Vector2(250f, 0f), new Vector2(300f, 60f));
        Label(caption, "NEW IN", 40f).Color = Color.FromHex("#B8C6F0");
        var timeRt = Placed("Time", timerRt, new Vector2(1f, 0.5f), new Vector2(-150f, 0f), new Vector2(260f, 70f));
        var time = Label(timeRt, "00:00:00", 50f);
        time.Color = Gold;
        var timer = root.SceneObject.Add(new MissionTimer { _timerText = time });

        // The 420 is half of the 840 height, so with a centred pivot the top edge lies 480 below
        // the top of the screen, just under the timer plate. Three rows fit: 3 × 230 plus two gaps
        // of 34 is 758. A fourth would need 1022 and run past the list's lower edge.
        var list = Placed("Rows", root, new Vector2(0.5f, 1f), new Vector2(0f, -480f - 420f), new Vector2(RowSize.X, 840f));
        // The group only positions the rows. With child control and forced expansion off, each row
        // keeps the size set on its template instead of being stretched to share the 840 units.
        list.SceneObject.Add(new VerticalLayoutGroup { Spacing = 34f, ChildAlignment = TextAnchor.UpperCenter, ChildControlHeight = false, ChildControlWidth = false, ChildForceExpandHeight = false, ChildForceExpandWidth = false });

        var bonus = BonusRow(root);
        var setter = root.SceneObject.Add(new CountableBuffSetter { _buffType = BuffType.Booster, _countAdd = BonusBoosters });
        // RowTemplate runs once, inside this initializer, so the controller holds one template for
        // the missions of the day. The bonus view and the buff setter are passed separately, since
        // the bonus is not one of the list's rows.
        var controller = root.SceneObject.Add(new MissionsController
        {
            _missionViewTemplate = RowTemplate(),
            _missionsContainer = list,
            _missionTimer = timer,
            _bonusView = bonus,
            _buffSetter = setter,
        });
        // The rows are not made during Build. CreateMissions runs on every showing event, so it
        // has to cope with rows left from an earlier showing. The controller is passed as the
        // argument, which keeps the lambda free of captured variables.
        view.ShowingEvent.AddPersistent(controller, c => c.CreateMissions());

        var close = Button("Close", root, new Vector2(0.5f, 0f), new Vector2(0f, 150f), new Vector2(520f, 140f), Blue, "BACK", 64f);
        close.Click.AddPersistent(view, v => v.Hide(true));
        return new MissionsParts(view, controller, close, bonus, time);
    }

    /// <summary>One mission row: number, text, progress bar, the diamond reward, and the claim and done marks.</summary>
    private static MissionView RowTemplate()
    {
        // The template is given a RectTransform explicitly, and the cast on the next line depends
        // on that.
        var template = SceneObject.CreateTemplate("Mission Row", new RectTransform());
        var rt = (RectTransform)template.Transform;
        rt.Size = RowSize;
        template.Add(new LayoutElement { PreferredWidth = RowSize.X, PreferredHeight = RowSize.Y });
        var edge = Rect("Edge", rt);
        // The negative inset lets the darker edge stick out 12 units past the face on one side.
        // The face is added afterwards and covers the rest, which leaves a thick lip like that of
        // a raised button.
        edge.Stretch(0f, -12f, 0f, 0f);
        Picture(edge, Sprites.Rounded, Darker(PanelFace, 0.6f), ImageKind.Sliced);
        var faceRt = Rect("Face", rt);
        faceRt.Stretch();
        var face = Picture(faceRt, Sprites.Rounded, PanelFace, ImageKind.Sliced);
        face.TouchTarget = true;
        var sheen = Rect("Sheen", rt);
        // Anchored to the upper half of the row and hung from its top, then shrunk by 24 in width
        // and 10 in height. For a 960 by 230 row that gives a highlight of 936 by 105.
        sheen.Set(new Vector2(0f, 0.5f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(-24f, -10f));
        Picture(sheen, Sprites.Gradient, Color.White.WithAlpha(0.12f));

        var numberRt = Placed("Number", rt, new Vector2(0f, 0.5f), new Vector2(86f, 0f), new Vector2(110f, 110f));
        Picture(numberRt, Sprites.Circle, Blue);
        var number = Label(numberRt, "1", 60f);

        var textRt = Placed("Text", rt, new Vector2(0f, 1f), new Vector2(430f, -62f), new Vector2(520f, 70f));
        var text = Label(textRt, "", 46f, TextAnchor.MiddleLeft);

        var bar = Placed("Progress", rt, new Vector2(0f, 0f), new Vector2(430f, 66f), new Vector2(520f, 56f));
        Picture(bar, Sprites.Rounded, Track, ImageKind.Sliced);
        var fillRt = Rect("Fill", bar);
        // The inset of 6 on all sides leaves the track visible as a border, so a full bar measures
        // 508 by 44 inside the 520 by 56 track. The fill starts at zero and is changed through the
        // view's _progressImage.
        fillRt.Stretch(6f, 6f, 6f, 6f);
        var fill = Picture(fillRt, Sprites.Rounded, Green, ImageKind.SlicedFilled);
        fill.FillAmount = 0f;
        // Added after the fill, so the numbers are drawn over the green bar and stay readable as
        // it grows.
        var progress = Label(bar, "0/0", 38f);

        var reward = Placed("Reward", rt, new Vector2(1f, 0.5f), new Vector2(-140f, 0f), new Vector2(220f, 150f));
        var rewardFader = Fader(reward.SceneObject, shown: true, time: 0.5f);
        rewardFader.InteractiveControl = false;
        Picture(reward, Sprites.Rounded, Track.WithAlpha(0.85f), ImageKind.Sliced);
        var gem = Placed("Diamond", reward, new Vector2(0f, 0.5f), new Vector2(60f, 0f), new Vector2(78f, 78f));
        Picture(gem, Sprites.Diamond, Color.White);
        var amountRt = Placed("Amount", reward, new Vector2(1f, 0.5f), new Vector2(-62f, 0f), new Vector2(110f, 80f));
        var amount = Label(amountRt, "0", 58f);
        // The counter and the MissionView below both hold this same text, as _currencyText and
        // _rewardText. A change to how one of them writes the amount has to take the other into
        // account.
        var counter = amountRt.SceneObject.Add(new CurrencyCounter { _currencyText = amount, _duration = 0.3f });

        // The claim mark: the reward glows with a green ribbon while it waits for the tap.
        var available = Placed("Available", rt, new Vector2(1f, 0.5f), new Vector2(-140f, 0f), new Vector2(240f, 190f));
        // Starts hidden, unlike the reward's fader. Both are centred on the same point, and this
        // one is larger at 240 by 190 against 220 by 150, so it frames the reward when it fades
        // in.
        var availableFader = Fader(available.SceneObject, shown: false, time: 0.3f);
        availableFader.InteractiveControl = false;
        var halo = Placed("Halo", available, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300f, 300f));
        Picture(halo, Sprites.Glow, Gold.WithAlpha(0.55f));
        var ribbon = Placed("Claim", available, new Vector2(0.5f, 0f), new Vector2(0f, 0f), new Vector2(220f, 64f));
        Picture(ribbon, Sprites.Rounded, Green, ImageKind.Sliced);
        Label(ribbon, "CLAIM", 40f);
        // Swells to 1.08 and shrinks back, half a second each way; a loop count of -1 repeats it
        // without end.
        ribbon.TweenScale(1.08f, 0.5f).SetEase(Ease.InOutSine).SetLoops(-1, LoopMode.Yoyo);

        var received = Placed("Received", rt, new Vector2(1f, 0.5f), new Vector2(-140f, 0f), new Vector2(120f, 120f));
        Picture(received, Sprites.Circle, GreenDark);
        var check = Rect("Check", received);
        check.Stretch(22f, 22f, 22f, 22f);
        Picture(check, Sprites.Check, Color.White);
        // Handed to the view as a scene object rather than a fader, so this mark is switched on
        // and off instead of being faded. It starts off because a new row has nothing claimed yet.
        received.SceneObject.SetActive(false);

        var mark = MenuBadges.Mark(rt, Missions.NotificationsContainer, "", global: false, new Vector2(-14f, -14f));

        var row = template.Add(new MissionView
        {
            _missionText = text,
            _missionNumberText = number,
            _progressText = progress,
            _rewardText = amount,
            _rewardCounter = counter,
            _progressImage = fill,
            _availableImage = availableFader,
            _receivedImage = received.SceneObject,
            _rewardContainer = rewardFader,
            _notifications = mark,
        });
        var button = template.Add(new Button { TargetGraphic = face, PressedScale = 0.98f });
        button.Click.AddPersistent(row, r => r.ViewClick());
        template.Add(new ButtonClickSound { SoundName = SoundSetup.ClickSound });
        // The received mark and the badge were added after the claim mark and would be drawn over
        // it. Moving it last puts the halo and ribbon on top. At 300 units the halo is taller than
        // the 230 unit row, so it spills about 35 above and below.
        available.SetAsLastSibling();
        return row;
    }

    /// <summary>The bonus row: a wide bar that fills with the missions done, and three boosters to claim.</summary>
    private static BonusView BonusRow(RectTransform root)
    {
        var rt = Panel("Bonus", root, new Vector2(0.5f, 0f), new Vector2(0f, 420f), new Vector2(RowSize.X, 250f), Color.FromHex("#5B2CA8"), out var face);
        face.TouchTarget = true;
        var textRt = Placed("Text", rt, new Vector2(0f, 1f), new Vector2(460f, -80f), new Vector2(560f, 110f));
        var text = Label(textRt, BonusView.NotReceivedText, 38f, TextAnchor.MiddleLeft);
        text.Wrap = true;

        var bar = Placed("Progress", rt, new Vector2(0f, 0f), new Vector2(460f, 64f), new Vector2(560f, 56f));
        Picture(bar, Sprites.Rounded, Track, ImageKind.Sliced);
        var fillRt = Rect("Fill", bar);
        fillRt.Stretch(6f, 6f, 6f, 6f);
        var fill = Picture(fillRt, Sprites.Rounded, Gold, ImageKind.SlicedFilled);
        fill.FillAmount = 0f;

        var reward = Placed("Reward", rt, new Vector2(1f, 0.5f), new Vector2(-130f, 0f), new Vector2(210f, 180f));
        var rewardFader = Fader(reward.SceneObject, shown: true, time: 0.5f);
        rewardFader.InteractiveControl = false;
        Picture(reward, Sprites.Rounded, Track.WithAlpha(0.85f), ImageKind.Sliced);
        // Anchored at 0.62 of the plate's height rather than the middle to leave room for the
        // amount. On the 180 unit plate the icon's centre is about 112 from the bottom, and the
        // amount's centre is at 36.
        var bolt = Placed("Booster", reward, new Vector2(0.5f, 0.62f), Vector2.Zero, new Vector2(96f, 96f));
        Picture(bolt, Sprites.Arrow, Cyan);
        var amountRt = Placed("Amount", reward, new Vector2(0.5f, 0f), new Vector2(0f, 36f), new Vector2(190f, 60f));
        var amount = Label(amountRt, "x3", 46f);
        var counter = amountRt.SceneObject.Add(new CurrencyCounter { _currencyText = amount, _duration = 0.3f });

        var available = Placed("Available", rt, new Vector2(1f, 0.5f), new Vector2(-130f, 0f), new Vector2(240f, 220f));
        var availableFader = Fader(available.SceneObject, shown: false, time: 0.3f);
        availableFader.InteractiveControl = false;
        var halo = Placed("Halo", available, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(320f, 320f));
        Picture(halo, Sprites.Glow, Gold.WithAlpha(0.6f));
        var ribbon = Placed("Claim", available, new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(220f, 64f));
        Picture(ribbon, Sprites.Rounded, Green, ImageKind.Sliced);
        Label(ribbon, "CLAIM", 40f);

        var received = Placed("Received", rt, new Vector2(1f, 0.5f), new Vector2(-130f, 0f), new Vector2(130f, 130f));
        Picture(received, Sprites.Circle, GreenDark);
        var check = Rect("Check", received);
        check.Stretch(24f, 24f, 24f, 24f);
        Picture(check, Sprites.Check, Color.White);
        received.SceneObject.SetActive(false);

        var star = Placed("Star", rt, new Vector2(0f, 0.5f), new Vector2(96f, 0f), new Vector2(170f, 170f));
        Picture(star, Sprites.Glow, Gold.WithAlpha(0.5f));
        var starIcon = Placed("Icon", star, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(130f, 130f));
        Picture(starIcon, Sprites.Star, Gold);

        // There is just one bonus row, so its badge key can be fixed here. It comes from
        // MissionManager and must match the key under which the bonus notification is raised.
        var mark = MenuBadges.Mark(rt, Missions.NotificationsContainer, MissionManager.BonusNotifyKey, global: false, new Vector2(-14f, -14f));
        var bonus = rt.SceneObject.Add(new BonusView
        {
            _progressImage = fill,
            _availableImage = availableFader,
            _receivedImage = received.SceneObject,
            _rewardContainer = rewardFader,
            _mark = mark,
            _rewardCounter = counter,
            _text = text,
            _rewardAmount = BonusBoosters,
        });
        var button = rt.SceneObject.Add(new Button { TargetGraphic = face, PressedScale = 0.98f });
        button.Click.AddPersistent(bonus, b => b.ViewClick());
        // As in the mission row, this has to come after the received mark, the star and the badge
        // are added, or they would be drawn over the claim mark.
        available.SetAsLastSibling();
        return bonus;
    }
}
