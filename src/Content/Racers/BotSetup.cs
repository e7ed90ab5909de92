using System.Numerics;
using Data.BotsPresets;
using Engine.Core;
using Engine.Data;
using Engine.Maths;
using Engine.UI;

/// <summary>
/// What makes a racer a bot of a level: its driver with the scan layers and tuning, its name label, and the level's
/// bots manager and nickname list.
/// </summary>
public static class BotSetup
{
    public const string ObstacleLayerName = "Obstacle";
    public const string BonusLayerName = "Bonus";
    /// <summary>Indices the two layers get when nobody has named them yet.</summary>
    public const int DefaultObstacleLayer = 14;
    public const int DefaultBonusLayer = 15;

    public const string EasyBehaviours = "bots/EasyBehaviours";
    public const string HardBehaviours = "bots/HardBehaviours";
    public const string Nicknames = "bots/Nicknames";
    public const string HubName = "Bots";
    public const string NicknameName = "Nickname";

    /// <summary>Above this share of wins (after more than five levels) the hard presets are used.</summary>
    public const float ShareOfWins = 0.5f;
    /// <summary>Seconds between two scans of the road ahead.</summary>
    public const float CheckInterval = 0.25f;
    public static readonly Vector3 NicknameOffset = new(0f, 2.3f, 0f);

    public static readonly Color DefaultNickColor = Color.FromHex("#FFFFFF");
    public static readonly Color DevNickColor = Color.FromHex("#FFD23F");

    public static int ObstacleLayer => Layer(ObstacleLayerName, DefaultObstacleLayer);
    public static int BonusLayer => Layer(BonusLayerName, DefaultBonusLayer);

    private static int Layer(string name, int fallback)
    {
        int layer = Layers.NameToLayer(name);
        if (layer >= 0) return layer;
        Layers.Define(fallback, name);
        return fallback;
    }

    /// <summary>Makes the racer a bot: its driver and the label with its nickname.</summary>
    public static ChampionBotAI AddDriver(KinematicSkater skater, float maxStartDelay)
    {
        var root = skater.SceneObject;
        var bot = (ChampionBotAI)root.AddComponent(new ChampionBotAI
        {
            TargetSkater = skater,
            _maxStartDelay = MathF.Max(0f, maxStartDelay),
            _checkInterval = CheckInterval,
            _bonusLayer = Layers.MaskOf(BonusLayer),
            _obstacleLayer = Layers.MaskOf(ObstacleLayer),
            _skaterLayer = Layers.MaskOf(RacerTemplate.Layer),
            FallSound = SoundSetup.AddBotFallSound(root),
        });
        AddNickname(root.Transform);
        return bot;
    }

    /// <summary>A world-space label over the bot's head.</summary>
    public static BotNickname AddNickname(Transform bot)
    {
        var tag = RectTransform.Create(NicknameName, bot);
        tag.Size = new Vector2(360f, 90f);
        tag.LocalScale = new Vector3(0.006f, 0.006f, 0.006f);
        tag.LocalPosition = NicknameOffset;
        tag.SceneObject.AddComponent(new Canvas { Mode = CanvasMode.WorldSpace });
        var group = tag.SceneObject.AddComponent(new CanvasGroup { BlocksTouches = false, Interactable = false, Alpha = 0f });
        var text = RectTransform.Create("Name", tag);
        text.Stretch();
        var label = text.SceneObject.AddComponent(new Text { FontSize = 56f, Outline = true, Wrap = false, Color = DefaultNickColor });
        tag.SceneObject.AddComponent<NearLabelScale>();
        return tag.SceneObject.AddComponent(new BotNickname
        {
            NickText = label,
            _canvasGroup = group,
            DefaultColor0 = DefaultNickColor,
            DevColor1 = DevNickColor,
        });
    }

    /// <summary>The level's bots manager with the easy and hard presets, and its nickname list.</summary>
    public static SceneObject AddHub()
    {
        var hub = new SceneObject(HubName);
        hub.AddComponent(new NickNamesManager { Nicknames = Assets.Load<NicknameListSO>(Nicknames).Nicknames.ToList() });
        hub.AddComponent(new BotsManager
        {
            _shareOfWins = ShareOfWins,
            _easyBehaviours = Assets.Load<BotsPresetsSO>(EasyBehaviours),
            _hardBehaviours = Assets.Load<BotsPresetsSO>(HardBehaviours),
        });
        return hub;
    }
}

/// <summary>The nicknames the bots of a level are named from.</summary>
public class NicknameListSO : DataAsset
{
    public List<PlayerNickname> Nicknames = new();
}
