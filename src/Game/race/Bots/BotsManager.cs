using Data.BotsPresets;
using Engine.Core;
using Engine.Data;
using Engine.Diagnostics;
using Engine.Maths;

/// <summary>
/// The level's hub of the bots: picks an easy or a hard preset when the level loads, and each time the player
/// passes the next point of the preset's race progress spreads the bots over holding ahead of the player, holding
/// behind and racing freely. It turns the bots' adaptive speed off while the player boosts and their front-adaptive
/// speed off near the finish, and repeats the last spread a second after a bot falls.
/// </summary>
public class BotsManager : Component
{
    /// <summary>From this share of the player's progress on, the part's distributions apply.</summary>
    public struct RaceChangePart
    {
        /// <summary>Fraction of the road the player must have passed, 0 to 1.</summary>
        public float RaceProgress;
        /// <summary>Front to back.</summary>
        public BotsDistribution[] BotsDistributions;
    }

    /// <summary>How many of the bots, counted from the front, get one movement state.</summary>
    public struct BotsDistribution
    {
        public int MinBotsCount;
        /// <summary>Inclusive.</summary>
        public int MaxBotsCount;
        public ChampionBotAI.MovementState BotMovementState;
    }

    public const float NoFinishDistance = 10000f;
    public const int MinPlayedForHard = 5;

    private static BotsManager? s_instance;

    /// <summary>The newest level's manager; a destroyed one counts as absent.</summary>
    public static BotsManager? Instance => s_instance != null ? s_instance : null;

    [SerializeField] internal float _shareOfWins;
    [SerializeField] internal BotsPresetsSO? _hardBehaviours;
    [SerializeField] internal BotsPresetsSO? _easyBehaviours;
    [SerializeField] internal BotsPresetSO? _botsPreset;
    [SerializeField] internal int _currentRaceChangeIndex;
    [SerializeField] internal float _offAdaptiveDistance = NoFinishDistance;
    private readonly List<ChampionBotAI> _bots = new();
    private readonly List<ChampionBotAI> _sorted = new();
    private KinematicSkater? _playerSkater;
    private bool _isBotsAdaptiveSpeed = true;

    private static readonly Comparison<ChampionBotAI> s_byDistance = static (a, b) =>
        Distance(b).CompareTo(Distance(a));

    public BotsPresetSO? Preset => _botsPreset;
    public IReadOnlyList<ChampionBotAI> Bots => _bots;
    public int CurrentRaceChangeIndex => _currentRaceChangeIndex;
    public float OffAdaptiveDistance => _offAdaptiveDistance;

    /// <summary>The player's share of the road passed, 0 before the start.</summary>
    public float PassingDistance
    {
        get
        {
            var player = _playerSkater;
            if (player == null || player.MovingSpline == null) return 0f;
            float length = player.MovingSpline.Length;
            return length > 0f ? player.CurrentSplineDistance / length : 0f;
        }
    }

    protected override void OnCreated()
    {
        s_instance = this;
        // Only this level's bots: the level before may still be loaded while this one is created.
        foreach (var bot in SceneObject.FindAll<ChampionBotAI>())
            if (bot.IsRacer && ReferenceEquals(bot.SceneObject.Scene, SceneObject.Scene) && !_bots.Contains(bot)) _bots.Add(bot);
        if (_botsPreset != null) return;
        var set = ChooseBehaviours(LevelLoader.VictoriesNumber, LevelLoader.PlayedLevelsCount);
        if (set == null || set.Presets.Length == 0)
        {
            Log.Warning("BotsManager: no bot presets to choose from; the bots race without redistribution.");
            return;
        }
        _botsPreset = set.Presets[GameRandom.Range(0, set.Presets.Length)];
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }

    /// <summary>The hard presets for a player who has played more than five levels and wins more than the set share.</summary>
    internal BotsPresetsSO? ChooseBehaviours(int victories, int played)
    {
        // No races yet is no share at all, not a division by zero.
        float share = played > 0 ? (float)victories / played : 0f;
        return share > _shareOfWins && played > MinPlayedForHard ? _hardBehaviours : _easyBehaviours;
    }

    protected override void OnFirstFrame()
    {
        var level = LevelManager.Instance;
        _playerSkater = level != null && level.GetPlayer is { } player ? player.Movement : null;
        var finish = SceneObject.FindFirst<FinishLane>();
        if (finish != null && _playerSkater != null && _playerSkater.MovingSpline != null)
        {
            float atFinish = _playerSkater.MovingSpline.GetNearestDistance(finish.Transform.Position);
            _offAdaptiveDistance = atFinish - (_botsPreset != null ? _botsPreset.DistanceToFinish : 0f);
        }
        else _offAdaptiveDistance = NoFinishDistance;
    }

    protected override void OnFrame()
    {
        var player = _playerSkater;
        if (player != null)
        {
            if (player.CurrentBoostSpeed > 0f && _isBotsAdaptiveSpeed) SetAdaptiveSpeed(false);
            else if (player.CurrentBoostSpeed <= 0f && !_isBotsAdaptiveSpeed) SetAdaptiveSpeed(true);
        }

        foreach (var bot in _bots)
        {
            if (bot == null || !bot.IsFrontAdaptiveSpeed) continue;
            if (Distance(bot) > _offAdaptiveDistance) bot.DisableFrontAdaptiveSpeed();
        }

        var parts = _botsPreset != null ? _botsPreset.ChangeParts : null;
        if (parts != null && _currentRaceChangeIndex < parts.Length && PassingDistance > parts[_currentRaceChangeIndex].RaceProgress)
        {
            ChangeBotsState(parts[_currentRaceChangeIndex].BotsDistributions);
            _currentRaceChangeIndex++;
        }
    }

    private void SetAdaptiveSpeed(bool on)
    {
        _isBotsAdaptiveSpeed = on;
        foreach (var bot in _bots)
            if (bot != null) bot.IsAdaptiveSpeed = on;
    }

    /// <summary>A second from now, the last applied spread again with new counts; nothing when none was applied yet.</summary>
    public void RepeatLastChange()
    {
        // Bots fall all race: a kept routine body each time (six, as a pile-up fells the grid within a second).
        _repeats.StartWaitThen(this, 1f, _repeatNow);
    }

    // Taken as the manager is made, so a process's first repeat (in its first race) makes no delegate.
    private readonly Action<BotsManager> _repeatNow = static m => m.RepeatNow();

    private readonly RoutinePool<WaitThenRun<BotsManager>> _repeats = new(6);

    private void RepeatNow()
    {
        int last = _currentRaceChangeIndex - 1;
        if (_botsPreset == null || last < 0 || last >= _botsPreset.ChangeParts.Length) return;
        ChangeBotsState(_botsPreset.ChangeParts[last].BotsDistributions);
    }

    /// <summary>Hands the states out front to back; bots past the last distribution keep theirs.</summary>
    public void ChangeBotsState(BotsDistribution[]? botsDistributions)
    {
        if (botsDistributions == null) return;
        var sorted = GetSortedBots();
        int next = 0;
        foreach (var distribution in botsDistributions)
        {
            int max = Math.Max(distribution.MinBotsCount, distribution.MaxBotsCount);
            int count = GameRandom.Range(distribution.MinBotsCount, max + 1);
            int end = Math.Min(next + Math.Max(0, count), sorted.Count);
            if (end <= next) continue;
            var state = distribution.BotMovementState;
            int n = end - next;
            int multiplier = state == ChampionBotAI.MovementState.StableFront && n > 1 ? n : 1;
            for (int i = next; i < end; i++)
            {
                sorted[i].SetStates(state, multiplier);
                multiplier += state == ChampionBotAI.MovementState.StableFront ? -1 : 1;
            }
            next = end;
        }
    }

    /// <summary>The live bots, the one furthest along the road first.</summary>
    public List<ChampionBotAI> GetSortedBots()
    {
        _sorted.Clear();
        foreach (var bot in _bots)
            if (bot != null) _sorted.Add(bot);
        _sorted.Sort(s_byDistance);
        return _sorted;
    }

    private static float Distance(ChampionBotAI bot) =>
        bot.TargetSkater != null ? bot.TargetSkater.CurrentSplineDistance : 0f;
}
