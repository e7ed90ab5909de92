using Engine.Core;

namespace Engine.Particles;

/// <summary>Simulates every enabled emitter and trail once a frame in the effects slot, after the cameras.</summary>
internal sealed class EffectsSystem : IFrameSystem
{
    private readonly Runtime _runtime;

    public EffectsSystem(Runtime runtime) => _runtime = runtime;

    public void Run(FrameSlot slot)
    {
        var runtime = _runtime;
        float dt = runtime.Clock.FrameTime;
        foreach (var e in runtime.Registry<ParticleEmitter>().ToArray())
            if (e.IsActiveAndEnabled) e.Simulate(dt);
        float now = (float)runtime.Clock.TimeSinceStartDouble;
        foreach (var t in runtime.Registry<TrailRenderer>().ToArray())
            if (t.IsActiveAndEnabled) t.UpdateTrail(now);
    }
}
