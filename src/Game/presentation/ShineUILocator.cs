using System.Collections;
using Engine.Core;
using Engine.Curves;

/// <summary>Sweeps a shine across a UI element in a loop while enabled; each enable starts the one loop over.</summary>
public class ShineUILocator : Component
{
    public UIShineEffect? ShineEffect;
    public Curve ShineCurve = Curve.Identity();
    public float ShineSpeed = 1f;
    public float DelayBetweenShine = 1.5f;
    public float DelayStart;

    private Routine? _loop;

    protected override void OnEnabled()
    {
        if (ShineEffect != null) ShineEffect.Location = 0f;
        // A routine outlives a disabled component: the loop of an earlier enable would run on beside this one.
        StopRoutine(_loop);
        _loop = StartRoutine(Loop());
    }

    private IEnumerator Loop()
    {
        yield return new WaitSeconds(DelayStart);
        while (true)
        {
            float t = 0f;
            while (t < 1f)
            {
                t += Time.DeltaTime * ShineSpeed;
                if (ShineEffect != null) ShineEffect.Location = ShineCurve.Evaluate(t);
                yield return null;
            }
            yield return new WaitSeconds(DelayBetweenShine);
        }
    }
}
