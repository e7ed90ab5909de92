using System.Collections;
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

    protected override void OnTriggerEntered(Collider other)
    {
        if (other == null || other.SceneObject.Tag != PlayerTag) return;
        _isPlayerNear = true;
        if (_blinking == null) _blinking = StartRoutine(Blink());
    }

    protected override void OnTriggerExited(Collider other)
    {
        if (other == null || other.SceneObject.Tag != PlayerTag) return;
        _isPlayerNear = false;
        StopRoutine(_blinking);
        _blinking = null;
        SetLights(true);
    }

    private IEnumerator Blink()
    {
        while (_isPlayerNear)
        {
            SetLights(true);
            yield return new WaitSeconds(GameRandom.Range(0.85f * _blinkInterval, 1.25f * _blinkInterval));
            SetLights(false);
            yield return new WaitSeconds(GameRandom.Range(0.85f * _blinkInterval, 1.25f * _blinkInterval));
        }
        _blinking = null;
        SetLights(true);
    }

    private void SetLights(bool on)
    {
        if (_carLights != null) _carLights.SetActive(on);
    }
}
