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

    protected override void OnFirstFrame()
    {
        trail = GetComponent<TrailRenderer>();
        if (trail == null || trail.ColorGradient == null) return;
        originalGradient = trail.ColorGradient;
        targetOpacity = 1f;
        var alphas = originalGradient.AlphaKeys;
        currentOpacity = alphas.Length > 0 ? alphas[0].Alpha : 1f;
    }

    protected override void OnFrame()
    {
        if (trail == null || Skater == null || originalGradient == null) return;
        float wanted = Skater.CurrentBoostSpeed > 0f || (Rotator != null && Rotator.isRotating) ? 1f : 0f;
        if (wanted == targetOpacity && Mathx.Approximately(currentOpacity, targetOpacity)) return;
        targetOpacity = wanted;
        currentOpacity = Mathx.MoveTowards(currentOpacity, targetOpacity, FadeSpeed * Time.DeltaTime);
        var alphas = originalGradient.AlphaKeys;
        for (int i = 0; i < alphas.Length; i++) alphas[i].Alpha = MathF.Min(alphas[i].Alpha, currentOpacity);
        trail.ColorGradient = new Gradient(originalGradient.ColorKeys, alphas);
    }
}
