/*
 * Turns the player's jumps, kicks and slipstreams into points. Each score component follows one
 * kind of trick, by polling the skater or listening to events, and sends its running points to the
 * popup of the same event name. When the trick ends, OnEventTriggered hands the component to
 * ScoreManager, which reads Points at that moment, and then closes the popup. Points must
 * therefore still hold the final value during that call, and resetting comes after it.
 */
using System.Globalization;
using Engine.Core;
using Engine.Diagnostics;

/// <summary>One kind of trick score the player can run up.</summary>
public interface IScoreEvent
{
    /// <summary>
    /// Also the key of the popup, matched exactly against the names in ScoreEventPrefabs; without a
    /// match no popup appears, but the points still count.
    /// </summary>
    string EventName { get; }
    int Points { get; }
    void OnEventStarted();
    void OnEventUpdated();
    void OnEventTriggered();
}

/// <summary>Rounding of trick points: to the nearest integer, halves to the even neighbour.</summary>
public static class ScorePoints
{
    /// <summary>
    /// 2.5 gives 2 and 3.5 gives 4.
    /// </summary>
    public static int Round(float value) => (int)MathF.Round(value, MidpointRounding.ToEven);

    internal static KinematicSkater? PlayerSkater()
    {
        var manager = LevelManager.Instance;
        var player = manager != null ? manager.GetPlayer : null;
        return player != null ? player.Movement : null;
    }

    internal static void Mission(string key)
    {
        var missions = MissionManager.Instance;
        if (missions != null) missions.UpdateMissionProgress(key, 1);
    }
}

/// <summary>A jump scores by its time in the air, counted from take-off once it has lasted the threshold.</summary>
public class JumpScore : Component, IScoreEvent
{
    public float PointsPerSecond = 100f;
    public float MinFlightThreshold = 0.5f;
    /// <summary>
    /// Stays true in the air until the flight reaches the threshold, so false means a jump is being
    /// scored, not merely that the skater has left the ground.
    /// </summary>
    internal bool wasGrounded = true;
    internal float flightTime;
    internal float timeAboveThreshold;

    public string EventName => "Jump";
    public int Points { get; private set; }

    protected override void OnFrame()
    {
        var skater = ScorePoints.PlayerSkater();
        if (skater == null) return;
        // A fall ends the flight: it never scores as a jump.
        if (skater.IsFall)
        {
            // The popup gets no finish call here; it fades by itself once no new points have
            // reached it for its idle time.
            Clear();
            return;
        }
        if (skater.IsGrounded)
        {
            // Uses the Points of the last frame in the air, since the landing frame adds no time.
            // Clear has to come second, or the jump would register 0.
            if (!wasGrounded && flightTime >= MinFlightThreshold) OnEventTriggered();
            Clear();
            return;
        }
        flightTime += Time.DeltaTime;
        if (flightTime < MinFlightThreshold) return;
        // Must run before this frame's time is added, because it overwrites timeAboveThreshold.
        if (wasGrounded) OnEventStarted();
        timeAboveThreshold += Time.DeltaTime;
        Points = ScorePoints.Round(timeAboveThreshold * PointsPerSecond);
        OnEventUpdated();
        wasGrounded = false;
    }

    private void Clear()
    {
        flightTime = 0f;
        timeAboveThreshold = 0f;
        wasGrounded = true;
        Points = 0;
    }

    public void OnEventStarted()
    {
        if (ScoreUIManager.Instance != null) ScoreUIManager.Instance.StartEventUI(EventName);
        // Starts at the threshold instead of 0, so the air time before it counts as well: 0.5 s at
        // 100 points per second is worth 50 at once.
        timeAboveThreshold = MinFlightThreshold;
    }

    public void OnEventUpdated()
    {
        if (ScoreUIManager.Instance != null) ScoreUIManager.Instance.UpdateEventUI(EventName, Points);
    }

    public void OnEventTriggered()
    {
        ScorePoints.Mission(EventName);
        if (ScoreManager.Instance != null) ScoreManager.Instance.RegisterScore(this);
        if (ScoreUIManager.Instance != null) ScoreUIManager.Instance.FinishEventUI(EventName, Points);
    }
}

/// <summary>A kick combo: each kick within the timeout of the last adds to it.</summary>
public class KickScore : Component, IScoreEvent
{
    public int PointsPerCollision = 200;
    public float CollisionTimeout = 1.5f;
    internal int collisionCount;
    internal bool eventStarted;
    internal float collisionTimer;
    /// <summary>
    /// Kept so that OnDestroyed removes the listener from the same player it was added to.
    /// </summary>
    private Player? _player;

    public string EventName => "Kick";
    public int Points { get; private set; }

    protected override void OnFirstFrame()
    {
        var manager = LevelManager.Instance;
        _player = manager != null ? manager.GetPlayer : null;
        if (_player != null) _player.KickEvent.AddListener(OnKick);
    }

    protected override void OnDestroyed()
    {
        if (_player != null) _player.KickEvent.RemoveListener(OnKick);
    }

    private void OnKick(int direction)
    {
        // Starting comes first because it opens the popup at 0; the update below then finds it and
        // shows the first kick's points.
        if (!eventStarted) OnEventStarted();
        collisionCount++;
        Points = PointsPerCollision * collisionCount;
        OnEventUpdated();
        // Each kick restarts the wait, so a combo has no total time limit: three kicks, each 1 s
        // after the last, make 600 points.
        collisionTimer = 0f;
    }

    protected override void OnFrame()
    {
        if (!eventStarted) return;
        collisionTimer += Time.DeltaTime;
        if (collisionTimer < CollisionTimeout) return;
        // Registers Points, so the resets must follow; clearing eventStarted lets the next kick
        // open a new combo.
        OnEventTriggered();
        eventStarted = false;
        collisionTimer = 0f;
        collisionCount = 0;
        Points = 0;
    }

    public void OnEventStarted()
    {
        eventStarted = true;
        Log.Info(CultureInfo.InvariantCulture, $"{EventName} started!");
        if (ScoreUIManager.Instance != null) ScoreUIManager.Instance.StartEventUI(EventName);
    }

    public void OnEventUpdated()
    {
        if (ScoreUIManager.Instance != null) ScoreUIManager.Instance.UpdateEventUI(EventName, Points);
    }

    public void OnEventTriggered()
    {
        ScorePoints.Mission(EventName);
        Log.Info(CultureInfo.InvariantCulture, $"{EventName} ended! Total Points: {Points}");
        if (ScoreManager.Instance != null) ScoreManager.Instance.RegisterScore(this);
        if (ScoreUIManager.Instance != null) ScoreUIManager.Instance.FinishEventUI(EventName, Points);
    }
}

/// <summary>A slipstream scores by its duration; no mission counts it.</summary>
public class SlipstreamScore : Component, IScoreEvent
{
    public int PointsPerSecond = 1;
    internal SlipstreamTest? _slipstreamController;
    internal bool _started;
    internal float _scoreTime;

    public string EventName => "slipstream";
    public int Points { get; private set; }

    protected override void OnFirstFrame()
    {
        var manager = LevelManager.Instance;
        var player = manager != null ? manager.GetPlayer : null;
        // A controller that is already set is kept; otherwise it is looked up on the player.
        // Without one the component stays idle.
        _slipstreamController ??= player != null ? player.GetComponent<SlipstreamTest>() : null;
        if (_slipstreamController == null) return;
        _slipstreamController.StartEvent.AddListener(OnEventStarted);
        _slipstreamController.EndEvent.AddListener(OnEventTriggered);
    }

    protected override void OnDestroyed()
    {
        if (_slipstreamController == null) return;
        _slipstreamController.StartEvent.RemoveListener(OnEventStarted);
        _slipstreamController.EndEvent.RemoveListener(OnEventTriggered);
    }

    protected override void OnFrame()
    {
        // IsActive stays true through the controller's short grace time, so that time scores too.
        // _started also requires that this component heard the start event.
        if (_slipstreamController == null || !_slipstreamController.IsActive || !_started) return;
        _scoreTime += Time.DeltaTime;
        // Recomputed from the whole duration, so rounding errors do not add up: 2.6 s at 1 point
        // per second shows 3.
        Points = ScorePoints.Round(_scoreTime * PointsPerSecond);
        OnEventUpdated();
    }

    public void OnEventStarted()
    {
        if (ScoreUIManager.Instance != null) ScoreUIManager.Instance.StartEventUI(EventName);
        _started = true;
        _scoreTime = 0f;
    }

    public void OnEventUpdated()
    {
        if (ScoreUIManager.Instance != null) ScoreUIManager.Instance.UpdateEventUI(EventName, Points);
    }

    public void OnEventTriggered()
    {
        if (ScoreManager.Instance != null) ScoreManager.Instance.RegisterScore(this);
        if (ScoreUIManager.Instance != null) ScoreUIManager.Instance.FinishEventUI(EventName, Points);
        _started = false;
    }
}

/// <summary>The race's trick total; it lasts for the race only.</summary>
public class ScoreManager : Component
{
    private static ScoreManager? s_instance;

    public static ScoreManager? Instance => s_instance != null ? s_instance : null;

    public int totalScore;

    protected override void OnCreated()
    {
        // The first manager created holds the place; a later one does not replace it while it
        // exists.
        if (Instance == null) s_instance = this;
    }

    protected override void OnDestroyed()
    {
        // Only the holder clears the field, so destroying a second manager leaves the first in
        // place.
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }

    public void RegisterScore(IScoreEvent scoreEvent)
    {
        // A manager that is not the current instance ignores scores, so its total stays unchanged.
        if (!ReferenceEquals(Instance, this)) return;
        totalScore += scoreEvent.Points;
        Log.Info(CultureInfo.InvariantCulture, $"{scoreEvent.EventName}: +{scoreEvent.Points} points!");
    }
}
