using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.UI;

/// <summary>
/// The race screen of a level on the 1080 × 1920 canvas: level label at the top centre, place at the top left,
/// speed at the top right, the touch area over the rest, the slow-speed hint low on the screen and the name tag
/// over the player's skater. The middle of the road stays clear.
/// </summary>
public static class RaceUiBuilder
{
    public const string RootName = "Race UI";
    public const float TopBarHeight = 300f;
    public static readonly Color VignetteDefault = new(0.05f, 0.1f, 0.25f, 0.18f);
    public static readonly Color VignetteBoost = new(1f, 0.42f, 0.08f, 0.6f);
    public const string HintText = "PRESS AND HOLD TO RIDE\nDRAG TO STEER";

    public static GameUI Build(Player? player, string playerName = "YOU")
    {
        GameUI ui = null!;
        Runtime.Current.Batch(() => ui = Fill(player, playerName));
        return ui;
    }

    private static GameUI Fill(Player? player, string playerName)
    {
        var root = RectTransform.Create(RootName);
        root.SceneObject.AddComponent(new Canvas { SortOrder = 10 });

        // Under everything else: the screen's edges warm up while the player boosts.
        var vignette = RectTransform.Create("Vignette", root);
        vignette.Stretch();
        var vignetteImage = vignette.SceneObject.AddComponent(new Image { Sprite = Sprites.Vignette, Color = VignetteDefault, TouchTarget = false });
        vignette.SceneObject.AddComponent(new DynamicVignette
        {
            Vignette = vignetteImage, DefaultColor = VignetteDefault, BoostColor = VignetteBoost, ColorChangeSpeed = 4f, GetPlayer = player,
        });

        var controls = RectTransform.Create("Controls", root);
        controls.Stretch();

        // The touch area: everything under the readouts.
        var touch = RectTransform.Create("Touch Area", controls);
        touch.Stretch(0f, 0f, 0f, TopBarHeight);
        touch.SceneObject.AddComponent(new Image { Color = new Color(0f, 0f, 0f, 0f) });
        var input = touch.SceneObject.AddComponent(new PlayerControllsUI());

        // Below the menu's currency counters, which lie over the top edge until the race starts.
        var level = Label(controls, "Level Text", "LEVEL 1", 64f, new Vector2(0.5f, 1f), new Vector2(0f, -200f), new Vector2(600f, 90f), TextAnchor.MiddleCenter);

        // Place and speed appear when the race starts.
        var readouts = RectTransform.Create("Readouts", controls);
        readouts.Stretch();
        readouts.SceneObject.AddComponent(new CanvasGroup { BlocksTouches = false, Interactable = false });
        var fader = readouts.SceneObject.AddComponent(new CanvasGroupFader { InitShowedState = false, GameObjectActiveControl = false });

        var place = Label(readouts, "Position Text", "1st", 130f, new Vector2(0f, 1f), new Vector2(50f, -40f), new Vector2(360f, 170f), TextAnchor.MiddleLeft);
        place.SceneObject.AddComponent(new PositionTextStyler { textMesh = place });
        Label(readouts, "Position Caption", "PLACE", 36f, new Vector2(0f, 1f), new Vector2(56f, -200f), new Vector2(300f, 50f), TextAnchor.MiddleLeft);

        var speed = Label(readouts, "Speed Text", "0", 110f, new Vector2(1f, 1f), new Vector2(-50f, -45f), new Vector2(320f, 150f), TextAnchor.MiddleRight);
        Label(readouts, "Speed Caption", "KM/H", 36f, new Vector2(1f, 1f), new Vector2(-54f, -200f), new Vector2(300f, 50f), TextAnchor.MiddleRight);

        // The hint sits low, under the skater, while the player is slow.
        var hint = RectTransform.Create("Slow Speed Hint", controls);
        hint.Place(new Vector2(0.5f, 0f), new Vector2(0f, 120f), new Vector2(900f, 180f));
        hint.SceneObject.AddComponent(new CanvasGroup { BlocksTouches = false, Interactable = false });
        hint.SceneObject.AddComponent(new CanvasGroupFader { GameObjectActiveControl = false, FadeTime = 0.2f });
        hint.SceneObject.AddComponent(new InputSliderFader { _speedForShow = 3f });
        var hintText = Label(hint, "Hint Text", HintText, 54f, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900f, 180f), TextAnchor.MiddleCenter);
        hintText.Rect.Stretch();

        // Buff buttons low on each side, trick popups above the road ahead.
        RaceTricksUi.BuffButtons(controls);
        RaceTricksUi.ScorePopups(root);
        RaceTricksUi.Scores();

        root.SceneObject.AddComponent(new HUD { _viewContainerFader = fader, SpeedText = speed, PositionText = place, LevelText = level });
        var gameUi = root.SceneObject.AddComponent(new GameUI { PlayerControllsUI = input, Controlls = controls.SceneObject });

        MenuTutorials.AddFirstRace(root, gameUi);
        if (player != null) NameTag(player, playerName);
        return gameUi;
    }

    private static Text Label(RectTransform parent, string name, string value, float size, Vector2 anchor, Vector2 position, Vector2 box, TextAnchor alignment)
    {
        var rt = RectTransform.Create(name, parent);
        rt.Place(anchor, position, box);
        return rt.SceneObject.AddComponent(new Text
        {
            Value = value,
            FontSize = size,
            Alignment = alignment,
            Wrap = false,
            Outline = true,
            OutlineWidth = 5f,
            Shadow = true,
        });
    }

    /// <summary>A small world-space label over the skater's head.</summary>
    private static void NameTag(Player player, string playerName)
    {
        var tag = RectTransform.Create("Signature");
        tag.Size = new Vector2(320f, 90f);
        tag.LocalScale = new Vector3(0.006f, 0.006f, 0.006f);
        tag.Position = player.Transform.Position + new Vector3(0f, 2.3f, 0f);
        tag.SceneObject.AddComponent(new Canvas { Mode = CanvasMode.WorldSpace });
        tag.SceneObject.AddComponent(new CanvasGroup { BlocksTouches = false, Interactable = false });
        tag.SceneObject.AddComponent(new SignatureController { _target = player.Transform });
        var text = RectTransform.Create("Name", tag);
        text.Stretch();
        text.SceneObject.AddComponent(new Text { Value = playerName, FontSize = 64f, Outline = true, Wrap = false, Color = Color.FromHex("#FFD23F") });
    }
}
