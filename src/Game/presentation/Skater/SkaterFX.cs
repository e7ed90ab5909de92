using Engine.Core;
using Engine.Particles;
using Vendors.Haptics;

/// <summary>What a floor of a given tag throws up under the wheels.</summary>
[Serializable]
public struct FloorEffects
{
    public string FloorTag;
    public ParticleEmitter? Effect;
}

/// <summary>
/// The player's racer in the hand and underfoot: the floor effect under the wheels by the tag of the ground it
/// rolls on, the board's burst when a buff fires, and haptic taps on hits, kicks, falls and coins.
/// </summary>
public class SkaterFX : Component
{
    public FloorEffects[] _floorEffects = Array.Empty<FloorEffects>();
    public string _waterTag = "WaterFloor";
    /// <summary>The water effect shows only this close to the centre line.</summary>
    public float _offsetRange = 0.5f;
    public KinematicSkater? _skater;
    public Player? _player;
    public SkateboardFX? _skateboardFX;

    private readonly Dictionary<string, ParticleEmitter> _floorEffectsMap = new();
    private ParticleEmitter? _currentFloorEffect;

    public ParticleEmitter? CurrentFloorEffect => _currentFloorEffect;

    /// <summary>A light tap, when haptics are on (every coin).</summary>
    public static void PlayLightVibration() => Haptics.PlayPreset(HapticPreset.LightImpact);

    protected override void OnFirstFrame()
    {
        // The vibration library's record of plays is made as it is first touched: here, not at the first coin.
        GC.KeepAlive(Haptics.Played);
        if (_skater == null) _skater = GetComponent<KinematicSkater>();
        if (_player == null) _player = GetComponent<Player>();
        _floorEffectsMap.Clear();
        foreach (var f in _floorEffects)
            if (f.FloorTag != null && f.Effect != null) _floorEffectsMap[f.FloorTag] = f.Effect;
        if (_skater != null)
        {
            _skater.OnSubtractVelocity += OnSubtractVelocity;
            _skater.FallEvent.AddListener(OnFall);
        }
        if (_player != null) _player.KickEvent.AddListener(OnKick);
    }

    protected override void OnFrame()
    {
        var motor = _skater != null ? _skater.Motor : null;
        if (_skater != null && motor != null && motor.IsStableOnGround)
        {
            string tag = motor.GroundCollider != null ? motor.GroundCollider.SceneObject.Tag : "";
            if (_floorEffectsMap.TryGetValue(tag, out var effect)
                && (tag != _waterTag || MathF.Abs(_skater.CurrentHorizontalOffset) <= _offsetRange))
            {
                Activate(effect);
                return;
            }
        }
        Deactivate();
    }

    public void PlaySkateEffect(float duration)
    {
        if (_skateboardFX != null) _skateboardFX.PlayEffect(duration);
    }

    public void SetSkateboardFX(SkateboardFX? skateboardFX) => _skateboardFX = skateboardFX;

    private void Activate(ParticleEmitter effect)
    {
        if (ReferenceEquals(effect, _currentFloorEffect)) return;
        if (_currentFloorEffect != null) _currentFloorEffect.Stop();
        _currentFloorEffect = effect;
        effect.Play();
    }

    private void Deactivate()
    {
        if (_currentFloorEffect == null) return;
        _currentFloorEffect.Stop();
        _currentFloorEffect = null;
    }

    private void OnSubtractVelocity() => Haptics.PlayPreset(HapticPreset.LightImpact);

    private void OnKick(int direction) => Haptics.PlayPreset(HapticPreset.LightImpact);

    private void OnFall() => Haptics.PlayPreset(HapticPreset.MediumImpact);
}
