using Engine.Core;
using Engine.Diagnostics;

/// <summary>
/// The hub of one level: starts the race on the first touch, ends it when the player has finished, and moves on
/// to the next level from the results screen. Each of the three happens once per level.
/// </summary>
public class LevelManager : Component
{
    private static LevelManager? s_instance;

    /// <summary>The newest level's hub; a destroyed one counts as absent.</summary>
    public static LevelManager? Instance => s_instance != null ? s_instance : null;

    public string MenuSceneName = "Menu Ardeno";
    public LevelInfoSO? LevelInfo;
    public LoadScreen? Loader;
    public BannerController? BannerController;
    /// <summary>The reward box's cutscene; none on levels without a box.</summary>
    public Cutscene_Base? FinishCutscene;
    public EventList LevelStartEvent = new();
    public EventList LevelEndEvent = new();

    private Player? _player;
    private bool _started;
    private bool _ended;
    private bool _loadingNext;

    /// <summary>The player's racer, found at creation.</summary>
    public Player? GetPlayer
    {
        get
        {
            if (_player == null) _player = SceneObject.FindFirst<Player>();
            return _player != null ? _player : null;
        }
    }

    /// <summary>The player's finishing place, 1 = first; 0 before the finish.</summary>
    public int PlayerPosition { get; set; }

    /// <summary>Set by the finish cutscene when the player takes the box's reward.</summary>
    public bool IsRewarded { get; set; }

    public bool HasBox => FinishCutscene != null;
    public bool FinishImmediately => FinishCutscene != null && FinishCutscene.EarlyStart;
    public bool IsStarted => _started;
    public bool IsEnded => _ended;

    protected override void OnCreated()
    {
        s_instance = this;
        _player = SceneObject.FindFirst<Player>();
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }

    /// <summary>The first touch: the menu goes, the bots are released and the level's start listeners run.</summary>
    public void LevelStart()
    {
        if (_started) return;
        _started = true;
        if (LevelLoader.Instance is { } loader) loader.UnloadMenu();
        if (RaceController.Instance is { } race) race.SetCanMove(true);
        if (BannerController != null) BannerController.ShowBanner();
        LevelStartEvent.Invoke();
    }

    /// <summary>The player has finished: the place is recorded and the results (or the box's cutscene) follow.</summary>
    public void LevelEnd(int playerPosition)
    {
        // A second crossing or a second collider must not count the finish twice or show the results twice.
        if (_ended) return;
        _ended = true;
        UpdateMissionProgress(playerPosition);
        LevelEndEvent.Invoke();
        var ui = GameUI.Instance;
        if (FinishCutscene == null)
        {
            if (ui != null) ui.ShowFinalScreen();
            else Log.Warning("LevelManager: no race UI to show the results on.");
            return;
        }
        if (ui != null) ui.HideControlls();
        FinishCutscene.EndEvent.AddListener(() =>
        {
            if (GameUI.Instance is { } gameUi) gameUi.ShowFinalScreen();
        });
        FinishCutscene.Play();
    }

    public void UpdateMissionProgress(int playerPosition)
    {
        PlayerPosition = playerPosition;
        var missions = MissionManager.Instance;
        if (missions != null) missions.UpdateMissionProgress("Finish", 1);
        if (playerPosition != 1) return;
        if (missions != null) missions.UpdateMissionProgress("Win", 1);
        GlobalEvents.InvokePlayerWin();
    }

    /// <summary>The results screen's continue: the counters advance once, then the load screen takes over.</summary>
    public void LoadNextLevel()
    {
        // A double press or the auto-continue racing a press must not advance the counters twice.
        if (_loadingNext) return;
        _loadingNext = true;
        var loader = LevelLoader.Instance;
        if (loader == null)
        {
            Log.Warning("LevelManager: no level loader; the counters are not advanced.");
            return;
        }
        loader.IncreaseLevelData(PlayerPosition);
        if (Loader != null) Loader.Load();
        else loader.LoadCurrentLevel();
    }
}
