using Engine.Core;
using Engine.Maths;
using Engine.Particles;

/// <summary>Shows the board trail while the racer boosts or spins in the air, and fades it out after.</summary>
public class TrailOpacityController : Component
{
    public KinematicSkater? Skater;
    public RotateGroup360? Rotator;
    /// <summary>Opacity per second.</summary>
    public float FadeSpeed = 3f;
    public float groundedCheckDelay;

    public TrailRenderer? trail;
    public float targetOpacity = 1f;
    public float currentOpacity;
    public Gradient? originalGradient;
    // The original's keys, taken once, and the faded alphas worked out from them.
    private GradientColorKey[] _colors = Array.Empty<GradientColorKey>();
    private GradientAlphaKey[] _alphas = Array.Empty<GradientAlphaKey>();
    private GradientAlphaKey[] _faded = Array.Empty<GradientAlphaKey>();
    private Gradient? _fadedGradient;

    protected override void OnFirstFrame()
    {
        trail = GetComponent<TrailRenderer>();
        if (trail == null || trail.ColorGradient == null) return;
        originalGradient = trail.ColorGradient;
        targetOpacity = 1f;
        _colors = originalGradient.ColorKeys;
        _alphas = originalGradient.AlphaKeys;
        _faded = originalGradient.AlphaKeys;
        currentOpacity = _alphas.Length > 0 ? _alphas[0].Alpha : 1f;
    }

    protected override void OnFrame()
    {
        if (trail == null || Skater == null || originalGradient == null) return;
        float wanted = Skater.CurrentBoostSpeed > 0f || (Rotator != null && Rotator.isRotating) ? 1f : 0f;
        if (wanted == targetOpacity && Mathx.Approximately(currentOpacity, targetOpacity)) return;
        targetOpacity = wanted;
        currentOpacity = Mathx.MoveTowards(currentOpacity, targetOpacity, FadeSpeed * Time.DeltaTime);
        for (int i = 0; i < _alphas.Length; i++)
        {
            _faded[i] = _alphas[i];
            _faded[i].Alpha = MathF.Min(_alphas[i].Alpha, currentOpacity);
        }
        // One faded gradient, its keys set again each frame of the fade.
        if (_fadedGradient == null) _fadedGradient = new Gradient(_colors, _faded);
        else _fadedGradient.SetKeys(_colors, _faded);
        trail.ColorGradient = _fadedGradient;
    }
}
