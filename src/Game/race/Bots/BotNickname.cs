using System.Numerics;
using Engine.Core;
using Engine.Data;
using Engine.Diagnostics;
using Engine.Maths;
using Engine.Rendering;
using Engine.UI;

/// <summary>Whose name a nickname is: an ordinary player's or one of the developers'.</summary>
public enum NicknameType
{
    Default = 0,
    Dev = 1,
}

/// <summary>One name a bot can carry.</summary>
public struct PlayerNickname
{
    public PlayerNickname(string nickname, NicknameType type)
    {
        Nickname = nickname;
        Type = type;
    }

    public string Nickname;
    public NicknameType Type;
}

/// <summary>The level's list of bot nicknames.</summary>
public class NickNamesManager : Component
{
    private static NickNamesManager? s_instance;

    /// <summary>The newest level's list; a destroyed one counts as absent.</summary>
    public static NickNamesManager? Instance => s_instance != null ? s_instance : null;

    public List<PlayerNickname> Nicknames = new();

    protected override void OnCreated() => s_instance = this;

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }

    /// <summary>A random entry, drawn with replacement; an empty name when the list is empty.</summary>
    public PlayerNickname GetRandomNick()
    {
        if (Nicknames.Count == 0)
        {
            Log.Warning("NickNamesManager: the nickname list is empty.");
            return new PlayerNickname("", NicknameType.Default);
        }
        return Nicknames[GameRandom.Range(0, Nicknames.Count)];
    }

    public void SaveToJson()
    {
    }
}

/// <summary>A bot's name over its head: faces the camera and fades in as the camera comes near.</summary>
public class BotNickname : Component
{
    [SerializeField] internal float _minDistance = 10f;
    [SerializeField] internal float _maxDistance = 15f;
    public Text? NickText;
    [SerializeField] internal CanvasGroup? _canvasGroup;
    private Camera? _mainCamera;
    public Color DefaultColor0 = Color.White;
    public Color DevColor1 = Color.FromHex("#FFD23F");

    public PlayerNickname Nick { get; private set; }

    protected override void OnFirstFrame()
    {
        _mainCamera = Camera.Main;
        var canvas = GetComponent<Canvas>();
        if (canvas != null && _mainCamera != null) canvas.WorldCamera = _mainCamera;
        if (_canvasGroup == null) _canvasGroup = GetComponent<CanvasGroup>();
        var names = NickNamesManager.Instance;
        if (names == null)
        {
            Log.Warning("BotNickname: no nickname list in the level.");
            return;
        }
        Nick = names.GetRandomNick();
        if (NickText == null) return;
        NickText.Value = Nick.Nickname;
        NickText.Color = Nick.Type == NicknameType.Dev ? DevColor1 : DefaultColor0;
    }

    protected override void OnFrame()
    {
        if (_mainCamera == null) _mainCamera = Camera.Main;
        if (_mainCamera == null) return;
        Vector3 from = _mainCamera.Transform.Position;
        Vector3 look = Transform.Position - from;
        if (_canvasGroup != null) _canvasGroup.Alpha = AlphaAt(look.Length(), _minDistance, _maxDistance);
        if (look.LengthSquared() > 1e-8f) Transform.Rotation = Quat.LookRotation(look, Vec.Up);
    }

    /// <summary>Fully shown within the near distance, hidden beyond the far one, linear between; hidden when both are equal.</summary>
    public static float AlphaAt(float distance, float near, float far) =>
        near == far ? 0f : Mathx.Clamp01((distance - far) / (near - far));
}
