using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Physics;

/// <summary>
/// The player's racer: the references the level needs (motor, animation, camera targets), kicks bots it catches up
/// with, and starts the air spin when the skater stays in the air.
/// </summary>
public class Player : Component
{
    public const int KickForward = 0;
    public const int KickRight = 1;
    public const int KickLeft = -1;
    public const int KickBehind = 2;

    public KinematicSkater Movement = null!;
    public SkaterAnimation? Animation;
    public SoundsModule? Sounds;
    public SkaterFX? FX;
    public SceneObject? CameraTarget;
    public SceneObject? CameraLookTarget;
    public SceneObject? CameraFallTarget;
    public SceneObject? FinishCameraLookTarget;
    public EventList<float> PunchEvent = new();
    public RotateGroup360? Rotator;
    public float timetostart = 0.05f;
    public float KickDistance = 2f;
    public float KickDelay = 0.2f;
    public int KickForwardAngleRange = 40;
    public EventList<int> KickEvent = new();
    internal bool _kickAction;

    private const float SpinCountdown = 0.05f;

    public bool IsKicking => _kickAction;

    /// <summary>
    /// Kick direction for the signed angle h from the direction to the bot to the player's forward (a bot on the
    /// right gives a negative angle): 0 forward, 1 right, −1 left, 2 behind.
    /// </summary>
    public static int KickDirection(float h, int forwardAngleRange = 40)
    {
        float half = forwardAngleRange * 0.5f;
        if (h >= -half && h <= half) return KickForward;
        if (h > -120f && h < -half) return KickRight;
        if (h > half && h < 120f) return KickLeft;
        return KickBehind;
    }

    /// <summary>The signed angle, degrees, about the player's up from the direction to a point to its forward.</summary>
    public float AngleTo(Vector3 point)
    {
        Vector3 up = Transform.Up, forward = Transform.Forward, right = Transform.Right;
        Vector3 to = point - Transform.Position;
        to -= up * Vector3.Dot(to, up);
        if (to.LengthSquared() < 1e-10f) return 0f;
        return -MathF.Atan2(Vector3.Dot(to, right), Vector3.Dot(to, forward)) * (180f / MathF.PI);
    }

    protected override void OnTriggerEntered(Collider other)
    {
        if (other == null || other.SceneObject.Tag != "Bot" || _kickAction || Movement == null) return;
        if (other.SceneObject.GetComponent<ChampionBotAI>() == null) return;
        var bot = other.SceneObject.GetComponent<KinematicSkater>();
        if (bot == null || !(bot.CurrentSplineDistance > Movement.CurrentSplineDistance)) return;
        StartKick(bot, other);
    }

    /// <summary>Starts a kick at a bot; false when one is in progress or the bot is not ahead on the road.</summary>
    public bool TryKick(KinematicSkater bot, Collider botCollider)
    {
        if (_kickAction || bot == null || Movement == null || !(bot.CurrentSplineDistance > Movement.CurrentSplineDistance)) return false;
        StartKick(bot, botCollider);
        return true;
    }

    // The player kicks many times a race: the kick is a kept routine body.
    // Two, so a kick that starts in the frame the last one ended (its routine still listed) takes a kept routine too.
    private readonly RoutinePool<KickRun> _kicks = new(2);

    private void StartKick(KinematicSkater bot, Collider botCollider)
    {
        var run = _kicks.Free();
        run.Player = this;
        run.Bot = bot;
        run.BotCollider = botCollider;
        _kicks.Start(this, run);
    }

    /// <summary>
    /// The kick's animation at once; to the side, a short wait and the bot still within reach; then the bot falls,
    /// unless it fell or finished meanwhile.
    /// </summary>
    private sealed class KickRun : RoutineBody
    {
        private readonly WaitSeconds _wait = new(0f);
        public Player Player = null!;
        public KinematicSkater Bot = null!;
        public Collider BotCollider = null!;
        private float _h;
        private int _direction;

        protected override bool Step()
        {
            var p = Player;
            if (Stage == 0)
            {
                p._kickAction = true;
                _h = p.AngleTo(BotCollider.Transform.Position);
                _direction = KickDirection(_h, p.KickForwardAngleRange);
                if (p.Animation != null) p.Animation.Kick(_direction);
                if (_direction == KickRight || _direction == KickLeft)
                {
                    Stage = 1;
                    Current = _wait.For(p.KickDelay);
                    return true;
                }
            }
            else if (Stage == 1)
            {
                float distance = Vector3.Distance(p.Transform.Position, BotCollider.Transform.Position);
                if (distance > p.KickDistance)
                {
                    Log.Info(CultureInfo.InvariantCulture, $"Kick Cancel by distance: {distance}of{p.KickDistance}");
                    p._kickAction = false;
                    return false;
                }
            }
            p.Land(Bot, _h, _direction);
            return false;
        }
    }

    private void Land(KinematicSkater bot, float h, int direction)
    {
        // The bot may have fallen or finished meanwhile: a kick never lands on it then.
        if (bot == null || bot.IsFall || bot.IsFinished)
        {
            _kickAction = false;
            return;
        }
        Log.Info(CultureInfo.InvariantCulture, $"Kick: {bot.SceneObject.Name} angle={h} dir={direction}");
        var initiator = Movement!.GetCollisionModule != null ? Movement.GetCollisionModule.GetInitiatorCollider : null;
        bot.Fall(new KinematicSkater.FallInfo("kick", initiator));
        KickEvent.Invoke(direction);
        _kickAction = false;
    }

    protected override void OnDisabled() => _kickAction = false;

    protected override void OnFrame()
    {
        if (Rotator == null || Movement == null || Movement.IsGrounded || Rotator.isgrounded) return;
        if (Rotator.isRotating || Rotator.isResetting)
        {
            timetostart = SpinCountdown;
            return;
        }
        timetostart -= Time.DeltaTime;
        if (timetostart < 0f)
        {
            Rotator.StartRotation();
            timetostart = SpinCountdown;
        }
    }
}
