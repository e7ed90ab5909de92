using Engine.Core;

namespace Engine.Particles;

/// <summary>Simulates every enabled emitter and trail once a frame in the effects slot, after the cameras.</summary>
internal sealed class EffectsSystem : IFrameSystem
{
    private readonly Runtime _runtime;

    // Copies of the registries walked each frame: an effect may start or stop others while it runs.
    private readonly List<ParticleEmitter> _emitters = new();
    private readonly List<TrailRenderer> _trails = new();

    public EffectsSystem(Runtime runtime) => _runtime = runtime;

    public void Run(FrameSlot slot)
    {
        var runtime = _runtime;
        float dt = runtime.Clock.FrameTime;
        _emitters.Clear();
        _emitters.AddRange(runtime.Registry<ParticleEmitter>());
        foreach (var e in _emitters)
            if (!e.Idle && e.IsActiveAndEnabled) e.Simulate(dt);
        _emitters.Clear();
        float now = (float)runtime.Clock.TimeSinceStartDouble;
        _trails.Clear();
        _trails.AddRange(runtime.Registry<TrailRenderer>());
        foreach (var t in _trails)
            if (t.IsActiveAndEnabled) t.UpdateTrail(now);
        _trails.Clear();
    }
}
