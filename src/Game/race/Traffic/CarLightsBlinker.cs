using Engine.Core;
using Engine.Maths;
using Engine.Physics;

/// <summary>Hazard lights that blink while the player is near the car, and stay on once the player has gone.</summary>
public class CarLightsBlinker : Component
{
    public const string PlayerTag = "Player";

    public SceneObject? _carLights;
    public float _blinkInterval = 0.5f;
    public bool _isPlayerNear;

    private Routine? _blinking;
    // Cars pass the player all race: the blinking is a kept body with its own wait.
    private readonly RoutinePool<BlinkRun> _blinks = new();

    protected override void OnTriggerEntered(Collider other)
    {
        if (other == null || other.SceneObject.Tag != PlayerTag) return;
        _isPlayerNear = true;
        if (_blinking == null)
        {
            var run = _blinks.Free();
            run.Owner = this;
            _blinking = _blinks.Start(this, run);
        }
    }

    protected override void OnTriggerExited(Collider other)
    {
        if (other == null || other.SceneObject.Tag != PlayerTag) return;
        _isPlayerNear = false;
        StopRoutine(_blinking);
        _blinking = null;
        SetLights(true);
    }

    /// <summary>On, a wait, off, a wait, while the player is near; then on for good.</summary>
    public sealed class BlinkRun : RoutineBody
    {
        internal CarLightsBlinker Owner = null!;
        private readonly WaitSeconds _wait = new(0f);

        protected override bool Step()
        {
            var o = Owner;
            if (Stage == 1)
            {
                o.SetLights(false);
                Stage = 0;
                Current = _wait.For(o.BlinkWait());
                return true;
            }
            if (!o._isPlayerNear)
            {
                o._blinking = null;
                o.SetLights(true);
                return false;
            }
            o.SetLights(true);
            Stage = 1;
            Current = _wait.For(o.BlinkWait());
            return true;
        }
    }

    private float BlinkWait() => GameRandom.Range(0.85f * _blinkInterval, 1.25f * _blinkInterval);

    private void SetLights(bool on)
    {
        if (_carLights != null) _carLights.SetActive(on);
    }
}
