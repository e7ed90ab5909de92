/*
 * Builds the race HUD's buff buttons and trick popups entirely in code, along with the scene
 * object that holds the trick scoring components. The race screen's builder calls the three entry
 * points once while it fills its canvas. Buttons and popups go under transforms the caller passes
 * in, while the scoring object is created without a parent. Each button ties a controller, a click
 * handler and a view together at build time. Popups are prepared as templates and handed to the
 * score manager along with their event names.
 */
using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.UI;

/// <summary>
/// The race HUD's buff buttons (stored boosters and magnets, low on each side, clear of the road's middle) and the
/// trick popups with their score emojis, above the road ahead.
/// </summary>
public static class RaceTricksUi
{
    public const string BoosterButtonName = "Booster Button";
    public const string MagnetButtonName = "Magnet Button";
    public const string ScoresName = "Scores";
    public const float ButtonSize = 190f;
    public const float ButtonsHeight = 370f;
    public const float BoosterDuration = 3f;
    /// <summary>The nitro's boost floor, m/s.</summary>
    public const float BoosterPower = 10f;
    public const float MagnetDuration = 8f;

    private static readonly Color Orange = Color.FromHex("#FF8A1F");
    private static readonly Color Red = Color.FromHex("#E8323C");
    private static readonly Color Dark = new(0.08f, 0.1f, 0.16f, 0.62f);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    /// <summary>
    /// Shared by the popups' place, each template and its panel, so the three agree. The offsets in
    /// Mapping are fixed numbers and don't follow it: the caption box spans x -290 to 50 and the
    /// emoji box 35 to 295, which only just fits the half-width of 300.
    /// </summary>
    public static readonly Vector2 PopupSize = new(600f, 150f);

    /// <summary>The two buff buttons under the given parent.</summary>
    public static (BuffController Booster, BuffController Magnet) BuffButtons(RectTransform parent)
    {
        // The horizontal offset grows with the button: 40 + 190 / 2 = 135 from the left corner,
        // mirrored as -135 from the right one.
        var booster = Button(parent, BoosterButtonName, BuffType.Booster, new Vector2(0f, 0f), new Vector2(40f + ButtonSize * 0.5f, ButtonsHeight), Orange, BoosterIcon);
        var magnet = Button(parent, MagnetButtonName, BuffType.Magnet, new Vector2(1f, 0f), new Vector2(-40f - ButtonSize * 0.5f, ButtonsHeight), Red, MagnetIcon);
        return (booster, magnet);
    }

    /// <summary>
    /// Layers are created from back to front: disc, ring, fill, icon, badge. The controller has to
    /// exist before the click handler and the view, because both take a reference to it.
    /// </summary>
    private static BuffController Button(RectTransform parent, string name, BuffType type, Vector2 anchor, Vector2 position, Color tint, Action<RectTransform> icon)
    {
        var rt = RectTransform.Create(name, parent);
        rt.Place(anchor, position, new Vector2(ButtonSize, ButtonSize));
        // Leaves TouchTarget unset, unlike the images laid over it, because this is the graphic
        // the Button below targets.
        var back = (Image)rt.SceneObject.AddComponent(new Image { Sprite = Sprites.Circle, Color = Dark });
        var ring = RectTransform.Create("Ring", rt);
        // Negative insets push the ring 6 units past the button on each side, making it 202 wide
        // for a 190 button.
        ring.Stretch(-6f, -6f, -6f, -6f);
        ring.SceneObject.AddComponent(new Image { Sprite = Sprites.Ring, Color = new Color(1f, 1f, 1f, 0.85f), TouchTarget = false });
        // The time left, as a radial fill over the ring.
        var fillRt = RectTransform.Create("Fill", rt);
        // Same insets as the ring, so the coloured fill covers it exactly.
        fillRt.Stretch(-6f, -6f, -6f, -6f);
        var fill = (Image)fillRt.SceneObject.AddComponent(new Image
        {
            Sprite = Sprites.Ring,
            Kind = ImageKind.Filled,
            FillMethod = FillMethod.Radial,
            FillOrigin = FillOrigins.RadialTop,
            FillAmount = 0f,
            Color = tint,
            TouchTarget = false,
        });
        var iconRt = RectTransform.Create("Icon", rt);
        // Insets of 40 leave a 110 by 110 area; the icon methods use fixed sizes chosen for it, so
        // changing ButtonSize alone doesn't scale the drawings.
        iconRt.Stretch(40f, 40f, 40f, 40f);
        icon(iconRt);

        var badge = RectTransform.Create("Count Badge", rt);
        badge.Place(new Vector2(1f, 1f), new Vector2(-22f, -22f), new Vector2(78f, 78f));
        badge.SceneObject.AddComponent(new Image { Sprite = Sprites.Circle, Color = tint, TouchTarget = false });
        var countRt = RectTransform.Create("Count", badge);
        countRt.Stretch();
        var count = (Text)countRt.SceneObject.AddComponent(new Text { Value = "0", FontSize = 46f, Outline = true, OutlineWidth = 3f, Wrap = false });

        // Only the booster is tested for, so a further BuffType would silently get the magnet's
        // values: 8 seconds, power 0 and no skate effect.
        var controller = (BuffController)rt.SceneObject.AddComponent(new BuffController
        {
            _buffType = type,
            _duration = type == BuffType.Booster ? BoosterDuration : MagnetDuration,
            _buffPower = type == BuffType.Booster ? BoosterPower : 0f,
            _withSavedCount = true,
            _withSkateEffect = type == BuffType.Booster,
        });
        var button = (Button)rt.SceneObject.AddComponent(new Button { TargetGraphic = back });
        // The controller is passed as an argument, so the static lambda captures nothing.
        button.Click.AddPersistent(controller, static c => c.ApplyBuff());
        // The view gets the fill and the count text, so these two must be the objects created
        // above, not copies.
        rt.SceneObject.AddComponent(new BuffView { _buffController = controller, _itemImage = fill, _countText = count, _increaseFillTime = 0.5f });
        return controller;
    }

    /// <summary>Two chevrons pointing up: speed.</summary>
    private static void BoosterIcon(RectTransform area)
    {
        for (int i = 0; i < 2; i++)
        {
            var chevron = RectTransform.Create("Chevron", area);
            // The lower chevron sits at y -26 and the upper at 18. The size applies before the
            // quarter turn, so the 100 side ends up vertical.
            chevron.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -26f + i * 44f), new Vector2(100f, 70f));
            chevron.LocalRotation = Quat.Euler(0f, 0f, 90f);
            chevron.SceneObject.AddComponent(new Image { Sprite = Sprites.Arrow, Color = i == 0 ? Color.FromHex("#FFD23F") : Orange, TouchTarget = false, PreserveAspect = true });
        }
    }

    /// <summary>A horseshoe magnet: a red bow and arms with white tips.</summary>
    private static void MagnetIcon(RectTransform area)
    {
        void Bar(string name, Vector2 at, Vector2 size, Color color)
        {
            var bar = RectTransform.Create(name, area);
            bar.Place(new Vector2(0.5f, 0.5f), at, size);
            bar.SceneObject.AddComponent(new Image { Sprite = Sprites.Rounded, Kind = ImageKind.Sliced, BorderScale = 0.4f, Color = color, TouchTarget = false });
        }
        // The pieces overlap to hide the seams. The bow covers y -55 to -21 and the arms -39 to
        // 47, with outer edges flush at x ±55. The tips cover 40 to 64 and come last so that white
        // lies over red.
        Bar("Bow", new Vector2(0f, -38f), new Vector2(110f, 34f), Red);
        Bar("Left Arm", new Vector2(-38f, 4f), new Vector2(34f, 86f), Red);
        Bar("Right Arm", new Vector2(38f, 4f), new Vector2(34f, 86f), Red);
        Bar("Left Tip", new Vector2(-38f, 52f), new Vector2(34f, 24f), Color.FromHex("#F2F4F7"));
        Bar("Right Tip", new Vector2(38f, 52f), new Vector2(34f, 24f), Color.FromHex("#F2F4F7"));
    }

    // Trick popups.

    /// <summary>The popups' place and their manager, one template per trick.</summary>
    public static ScoreUIManager ScorePopups(RectTransform root)
    {
        var place = RectTransform.Create("Score Popups", root);
        place.Place(new Vector2(0.5f, 1f), new Vector2(0f, -340f), PopupSize);
        // In each mapping the first string is stored unchanged as the event name, capitals
        // included, while the second is only the visible caption and part of the template's name.
        // Thresholds are listed in ascending order from 0, on a scale that differs per trick.
        var manager = (ScoreUIManager)place.SceneObject.AddComponent(new ScoreUIManager
        {
            PlaceForScorePopup = place,
            ScoreEventPrefabs = new[]
            {
                Mapping("Jump", "JUMP", Color.FromHex("#FFD23F"), (0, "NICE!"), (100, "GREAT!"), (200, "AWESOME!")),
                Mapping("Kick", "KICK", Color.FromHex("#FF5F5F"), (0, "BAM!"), (400, "COMBO!"), (800, "RAMPAGE!")),
                Mapping("slipstream", "SLIPSTREAM", Color.FromHex("#4DD2FF"), (0, "DRAFT!"), (3, "CLOSE!"), (6, "GLUED!")),
            },
        });
        return manager;
    }

    private static ScoreUIManager.EventPrefabMapping Mapping(string eventName, string caption, Color color, params (int Threshold, string Word)[] emojis)
    {
        // A RectTransform is supplied so the template can hold laid-out children; the cast on the
        // next line relies on it.
        var template = SceneObject.CreateTemplate(caption + " Popup", new RectTransform());
        var rt = (RectTransform)template.Transform;
        rt.Size = PopupSize;
        // The popups hang under the race screen's root, over the touch area, so the group must let
        // touches through or steering would be blocked there.
        var group = (CanvasGroup)template.AddComponent(new CanvasGroup { BlocksTouches = false, Interactable = false });
        var fader = (CanvasGroupFader)template.AddComponent(new CanvasGroupFader { Target = group, GameObjectActiveControl = false, FadeTime = 0.3f });

        // Everything is placed from the centre, so the popup reads the same whatever its parent's size.
        var pill = RectTransform.Create("Panel", rt);
        pill.Place(Centre, Vector2.Zero, PopupSize);
        pill.SceneObject.AddComponent(new Image { Sprite = Sprites.Rounded, Kind = ImageKind.Sliced, Color = new Color(0.06f, 0.08f, 0.14f, 0.55f), TouchTarget = false });
        var title = RectTransform.Create("Caption", rt);
        title.Place(Centre, new Vector2(-120f, 34f), new Vector2(340f, 60f));
        title.SceneObject.AddComponent(new Text { Value = caption, FontSize = 44f, Color = color, Outline = true, OutlineWidth = 4f, Wrap = false, ShrinkToFit = true });
        var score = RectTransform.Create("Score", rt);
        score.Place(Centre, new Vector2(-120f, -26f), new Vector2(340f, 80f));
        var scoreText = (Text)score.SceneObject.AddComponent(new Text { Value = "0", FontSize = 72f, Outline = true, OutlineWidth = 6f, Shadow = true, Wrap = false });

        // One entry per emoji, in the order given; with no emojis the array is empty and the popup
        // has just its caption and score.
        var configs = new ScorePopup.EmojiConfig[emojis.Length];
        for (int i = 0; i < emojis.Length; i++)
        {
            var emoji = RectTransform.Create("Emoji " + emojis[i].Word, rt);
            // Every emoji takes the same spot, so two active at once would cover each other.
            emoji.Place(Centre, new Vector2(165f, 0f), new Vector2(260f, 140f));
            // Later tiers look bigger: stars of 100, 116 and 132, with words at font size 38, 43
            // and 48.
            float star = 100f + 16f * i;
            var burst = RectTransform.Create("Burst", emoji);
            burst.Place(Centre, Vector2.Zero, new Vector2(star, star));
            burst.SceneObject.AddComponent(new Image { Sprite = Sprites.Star, Color = color, TouchTarget = false, PreserveAspect = true });
            var word = RectTransform.Create("Word", emoji);
            word.Place(Centre, Vector2.Zero, new Vector2(260f, 70f));
            word.SceneObject.AddComponent(new Text { Value = emojis[i].Word, FontSize = 38f + 5f * i, Outline = true, OutlineWidth = 5f, Wrap = false, ShrinkToFit = true, Color = Color.White });
            // Starts hidden; the object is handed to ScorePopup with its threshold through the
            // config below.
            emoji.SceneObject.SetActive(false);
            configs[i] = new ScorePopup.EmojiConfig { scoreThreshold = emojis[i].Threshold, emojiObject = emoji.SceneObject };
        }
        template.AddComponent(new ScorePopup { scoreText = scoreText, Fader = fader, emojiConfigs = configs });
        return new ScoreUIManager.EventPrefabMapping { eventName = eventName, scorePopupPrefab = template };
    }

    /// <summary>The race's trick scores and their total.</summary>
    public static void Scores()
    {
        // Every call creates another full set of scoring components, so call it once per race.
        var obj = new SceneObject(ScoresName);
        obj.AddComponent<ScoreManager>();
        obj.AddComponent<JumpScore>();
        obj.AddComponent<KickScore>();
        obj.AddComponent<SlipstreamScore>();
    }
}
