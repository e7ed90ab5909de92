using Engine.Core;

namespace Engine.Particles;

/// <summary>Simulates every enabled emitter and trail once a frame in the effects slot, after the cameras.</summary>
internal sealed class EffectsSystem : IFrameSystem
{
    private readonly Runtime _runtime;

    // Copies of the lists walked each frame: an effect may start or stop others while it runs.
    private readonly List<ParticleEmitter> _emitters = new(BusyRoom);
    private readonly List<TrailRenderer> _trails = new();
    // The enabled emitters that are playing or hold particles: most of a level's (a burst on every coin) stand idle,
    // so the frame walks only these. An emitter joins when it plays, emits or is enabled busy, and leaves once idle.
    // Room for a race's bursts (a magnet sweeps a coin line, every coin bursting at once), so none grows mid-race.
    private readonly List<ParticleEmitter> _busy = new(BusyRoom);
    private const int BusyRoom = 256;

    public EffectsSystem(Runtime runtime) => _runtime = runtime;

    internal void NoteBusy(ParticleEmitter e)
    {
        if (e.InBusyList) return;
        e.InBusyList = true;
        _busy.Add(e);
    }

    public void Run(FrameSlot slot)
    {
        var runtime = _runtime;
        float dt = runtime.Clock.FrameTime;
        _emitters.Clear();
        _emitters.AddRange(_busy);
        foreach (var e in _emitters)
            if (!e.Idle && e.IsActiveAndEnabled) e.Simulate(dt);
        _emitters.Clear();
        for (int i = _busy.Count - 1; i >= 0; i--)
        {
            var e = _busy[i];
            if (!e.Idle && e.Registered) continue;
            e.InBusyList = false;
            _busy.RemoveAt(i);
        }
        float now = (float)runtime.Clock.TimeSinceStartDouble;
        _trails.Clear();
        _trails.AddRange(runtime.Registry<TrailRenderer>());
        foreach (var t in _trails)
            if (t.IsActiveAndEnabled) t.UpdateTrail(now);
        _trails.Clear();
    }
}
