using System.Collections;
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
        StartRoutine(Kick(bot, other));
    }

    /// <summary>Starts a kick at a bot; false when one is in progress or the bot is not ahead on the road.</summary>
    public bool TryKick(KinematicSkater bot, Collider botCollider)
    {
        if (_kickAction || bot == null || Movement == null || !(bot.CurrentSplineDistance > Movement.CurrentSplineDistance)) return false;
        StartRoutine(Kick(bot, botCollider));
        return true;
    }

    private IEnumerator Kick(KinematicSkater bot, Collider botCollider)
    {
        _kickAction = true;
        float h = AngleTo(botCollider.Transform.Position);
        int direction = KickDirection(h, KickForwardAngleRange);
        if (Animation != null) Animation.Kick(direction);
        if (direction == KickRight || direction == KickLeft)
        {
            yield return new WaitSeconds(KickDelay);
            float distance = Vector3.Distance(Transform.Position, botCollider.Transform.Position);
            if (distance > KickDistance)
            {
                Log.Info("Kick Cancel by distance: " + distance.ToString(CultureInfo.InvariantCulture) + "of" + KickDistance.ToString(CultureInfo.InvariantCulture));
                _kickAction = false;
                yield break;
            }
        }
        // The bot may have fallen or finished meanwhile: a kick never lands on it then.
        if (bot == null || bot.IsFall || bot.IsFinished)
        {
            _kickAction = false;
            yield break;
        }
        Log.Info("Kick: " + bot.SceneObject.Name + " angle=" + h.ToString(CultureInfo.InvariantCulture) + " dir=" + direction);
        var initiator = Movement.GetCollisionModule != null ? Movement.GetCollisionModule.GetInitiatorCollider : null;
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
