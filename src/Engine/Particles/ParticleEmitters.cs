using System.Numerics;
using Engine.Core;
using Engine.Maths;

namespace Engine.Particles;

/// <summary>A value picked uniformly between two ends for each new particle.</summary>
[Serializable]
public struct FloatRange
{
    public float Min;
    public float Max;

    public FloatRange(float min, float max)
    {
        Min = min;
        Max = max;
    }

    public static implicit operator FloatRange(float value) => new(value, value);
    public readonly float Pick(SeededRandom random) => Min == Max ? Min : random.Range(Min, Max);
}

/// <summary>A colour picked between two colours for each new particle.</summary>
[Serializable]
public struct ColorRange
{
    public Color A;
    public Color B;

    public ColorRange(Color a, Color b)
    {
        A = a;
        B = b;
    }

    public static implicit operator ColorRange(Color color) => new(color, color);
    public readonly Color Pick(SeededRandom random) => A == B ? A : Color.Lerp(A, B, random.Value);
}

public enum EmitterShape { Sphere, Box, Cone }

/// <summary>Where new particles start and which way they fly, in the emitter's own axes.</summary>
[Serializable]
public sealed class ShapeSettings
{
    public EmitterShape Shape = EmitterShape.Cone;
    /// <summary>Sphere radius, or the cone's base radius.</summary>
    public float Radius = 1f;
    /// <summary>Full size of the box.</summary>
    public Vector3 BoxSize = Vector3.One;
    /// <summary>Half-angle in degrees at the cone's rim.</summary>
    public float Angle = 25f;
}

/// <summary>A number of particles at once, at a time of the emitter's cycle, repeated cycles times.</summary>
[Serializable]
public struct Burst
{
    public float Time;
    public int Count;
    public int Cycles;
    public float Interval;

    public Burst(float time, int count, int cycles = 1, float interval = 0.01f)
    {
        Time = time;
        Count = count;
        Cycles = cycles;
        Interval = interval;
    }
}

public enum SimulationSpace { Local, World }
public enum ParticleRenderMode { Billboard, Stretched }

public struct Particle
{
    /// <summary>In the emitter's space (world, or local to the emitter's transform).</summary>
    public Vector3 Position;
    public Vector3 Velocity;
    public Color StartColor;
    public float StartSize;
    public float Lifetime;
    public float Age;

    public readonly float NormalizedAge => Lifetime > 0f ? Age / Lifetime : 1f;
}

/// <summary>
/// A particle system: emits by rate and bursts from a shape up to a maximum count, ages, moves and
/// colours its particles. Simulated by the engine once a frame after the late-frame callbacks (scaled
/// time); the host draws the live particles as camera-facing quads.
/// </summary>
public class ParticleEmitter : Component
{
    public float Duration = 5f;
    public bool Looping = true;
    public bool PlayOnStart = true;
    public FloatRange StartLifetime = 2f;
    public FloatRange StartSpeed = 3f;
    public FloatRange StartSize = 0.3f;
    public ColorRange StartColor = Color.White;
    /// <summary>Multiple of the world's gravity (9.81 m/s² down).</summary>
    public float GravityModifier;
    public int MaxParticles = 1000;
    public SimulationSpace SimulationSpace = SimulationSpace.Local;
    public float RateOverTime = 10f;
    public List<Burst> Bursts = new();
    public ShapeSettings Shape = new();
    /// <summary>Multiplies the start colour over each particle's life; none keeps the start colour.</summary>
    public Gradient? ColorOverLifetime;
    public ParticleRenderMode RenderMode = ParticleRenderMode.Billboard;
    /// <summary>Stretched mode: extra length along the motion, in seconds of travel.</summary>
    public float VelocityStretch;
    /// <summary>Add the colour on screen instead of blending it (glows, sparks).</summary>
    public bool Additive;
    public int Seed = 1;

    public const float Gravity = 9.81f;

    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private float _cycleTime;
    private float _rateCarry;
    private bool _playing;
    private bool _emitting;
    private bool _freshCycle;
    private SeededRandom _random = new(1);
    private bool _started;

    public static IReadOnlyList<ParticleEmitter> AllEnabled => Runtime.Current.Registry<ParticleEmitter>();

    public int ParticleCount => _count;
    /// <summary>Emitting now (played and not stopped or run out).</summary>
    public bool IsEmitting => _emitting;
    /// <summary>Played and not stopped, or still showing particles after a stop.</summary>
    public bool IsPlaying => _playing;
    public bool IsRunning => _emitting || _count > 0;
    /// <summary>The live particles, which may be read and changed in place (for instance to wrap them round the camera).</summary>
    public Span<Particle> Particles => _particles.AsSpan(0, _count);

    protected override void OnCreated()
    {
        _particles = Array.Empty<Particle>();
        _count = 0;
        _started = false;
        _random = new SeededRandom(Seed);
        Registered = InBusyList = false;
    }

    // On the enabled registry, and on the effects system's list of busy emitters.
    internal bool Registered, InBusyList;

    private void NoteBusy()
    {
        if (Registered && !InBusyList && !Idle) Runtime.Current.Effects.NoteBusy(this);
    }

    protected override void OnEnabled()
    {
        Runtime.Current.Registry<ParticleEmitter>().Add(this);
        Registered = true;
        NoteBusy();
        // The first play waits for the first frame, so fields set after adding the component count.
        if (_started && PlayOnStart) Play();
    }

    protected override void OnFirstFrame()
    {
        _started = true;
        // Room for as many as its rate and bursts keep alive, made now (while the scene starts) rather than by
        // doubling the first time it plays.
        EnsureRoom();
        if (PlayOnStart) Play();
    }

    /// <summary>Makes room now for as many particles as its rate and bursts keep alive (done on its first frame;
    /// again after changing them), so it does not grow while it plays.</summary>
    public void EnsureRoom()
    {
        int expected = ExpectedCount();
        if (_particles.Length < expected) Array.Resize(ref _particles, expected);
    }

    /// <summary>About the most particles its rate and bursts keep alive at once, up to its maximum.</summary>
    private int ExpectedCount()
    {
        float life = MathF.Max(0f, MathF.Max(StartLifetime.Min, StartLifetime.Max));
        double count = Math.Ceiling(Math.Max(0f, RateOverTime) * (double)life) + 1;
        long bursts = 0;
        foreach (var b in Bursts) bursts += (long)Math.Max(0, b.Count) * Math.Max(1, b.Cycles);
        float duration = MathF.Max(0.0001f, Duration);
        if (Looping) bursts *= (long)Math.Ceiling(life / duration) + 1;
        count += bursts;
        return (int)Math.Clamp(count, 0, Math.Max(0, MaxParticles));
    }

    protected override void OnDisabled()
    {
        Runtime.Current.Unregister<ParticleEmitter>(this);
        Registered = false;
        Stop(clear: true);
    }

    public void Play()
    {
        if (_emitting) return;
        _playing = true;
        _emitting = true;
        _cycleTime = 0f;
        _rateCarry = 0f;
        _freshCycle = true;
        NoteBusy();
    }

    /// <summary>Stops emitting; live particles play out unless cleared.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        _playing = false;
        if (clear) Clear();
    }

    public void Clear() => _count = 0;

    /// <summary>Clears and plays again from the start of the cycle.</summary>
    public void Restart()
    {
        Clear();
        _emitting = false;
        Play();
    }

    /// <summary>Emits particles at once, as far as the maximum count allows.</summary>
    public void Emit(int count)
    {
        int room = Math.Max(0, MaxParticles) - _count;
        count = Math.Min(count, room);
        if (count <= 0) return;
        if (_particles.Length < _count + count)
            Array.Resize(ref _particles, Math.Min(Math.Max(Math.Max(16, ExpectedCount()), Math.Max(_count + count, _particles.Length * 2)), Math.Max(1, MaxParticles)));
        for (int i = 0; i < count; i++) _particles[_count++] = NewParticle();
        NoteBusy();
    }

    private Particle NewParticle()
    {
        Vector3 position, direction;
        var r = _random;
        switch (Shape.Shape)
        {
            case EmitterShape.Sphere:
                position = r.InsideUnitSphere * Shape.Radius;
                direction = Vec.Normalize(position);
                if (direction == Vector3.Zero) direction = r.OnUnitSphere;
                break;
            case EmitterShape.Box:
                var s = Shape.BoxSize * 0.5f;
                position = new Vector3(r.Range(-s.X, s.X), r.Range(-s.Y, s.Y), r.Range(-s.Z, s.Z));
                direction = Vector3.UnitZ;
                break;
            default:
                // A disc in the xy plane; the farther from its centre, the more a particle leans out.
                var p = r.InsideUnitCircle;
                position = new Vector3(p.X, p.Y, 0f) * Shape.Radius;
                float lean = Shape.Angle * Mathx.Deg2Rad * p.Length();
                var outward = p.LengthSquared() > 1e-10f ? Vector2.Normalize(p) : Vector2.Zero;
                direction = new Vector3(outward.X * MathF.Sin(lean), outward.Y * MathF.Sin(lean), MathF.Cos(lean));
                break;
        }
        var velocity = direction * StartSpeed.Pick(r);
        if (SimulationSpace == SimulationSpace.World)
        {
            // Born where the emitter is drawn, so bursts leave a moving object where it is seen.
            var poses = Runtime.Current.DrawnPoses;
            position = poses.TransformPoint(Transform, position);
            velocity = Vector3.Transform(velocity, poses.Rotation(Transform));
        }
        return new Particle
        {
            Position = position,
            Velocity = velocity,
            StartColor = StartColor.Pick(r),
            StartSize = StartSize.Pick(r),
            Lifetime = MathF.Max(0.001f, StartLifetime.Pick(r)),
        };
    }

    /// <summary>Neither emitting nor holding particles: a step would change nothing (most emitters wait for a burst).</summary>
    internal bool Idle => !_emitting && !_playing && _count == 0;

    /// <summary>Advances emission and every particle by a time (the engine calls it each frame).</summary>
    public void Simulate(float deltaTime)
    {
        if (deltaTime <= 0f) return;
        AgeParticles(deltaTime);
        if (_emitting) RunEmission(deltaTime);
        if (!_emitting && _count == 0) _playing = false;
    }

    private void AgeParticles(float dt)
    {
        // Most emitters stand idle between bursts: no particles, nothing to age (and no world matrix to invert).
        if (_count == 0) return;
        var gravity = new Vector3(0f, -Gravity * GravityModifier, 0f);
        if (SimulationSpace == SimulationSpace.Local && gravity != Vector3.Zero) gravity = Transform.InverseTransformDirection(gravity);
        // The same sums in the same order, the array walked by reference without bounds checks (speed lines keep
        // a thousand particles alive).
        Vector3 fall = gravity * dt;
        int count = _count;
        ref var first = ref System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(_particles);
        for (int i = 0; i < count; i++)
        {
            ref var p = ref System.Runtime.CompilerServices.Unsafe.Add(ref first, i);
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                p = System.Runtime.CompilerServices.Unsafe.Add(ref first, --count);
                i--;
                continue;
            }
            p.Velocity += fall;
            p.Position += p.Velocity * dt;
        }
        _count = count;
    }

    private void RunEmission(float dt)
    {
        float from = _freshCycle ? -1e-6f : _cycleTime;
        _freshCycle = false;
        float to = _cycleTime + dt;
        float duration = MathF.Max(0.0001f, Duration);

        while (true)
        {
            float end = MathF.Min(to, duration);
            EmitBursts(from, end);
            _rateCarry += RateOverTime * MathF.Max(0f, end - MathF.Max(0f, from));
            int n = (int)(_rateCarry + 1e-4f); // float sums of whole seconds land a hair short
            _rateCarry -= n;
            Emit(n);
            if (to < duration)
            {
                _cycleTime = to;
                return;
            }
            if (!Looping)
            {
                _emitting = false;
                _cycleTime = duration;
                return;
            }
            // The cycle comes round: bursts at its start fire again.
            to -= duration;
            from = -1e-6f;
            _cycleTime = 0f;
        }
    }

    private void EmitBursts(float from, float to)
    {
        foreach (var b in Bursts)
            for (int k = 0; k < Math.Max(1, b.Cycles); k++)
            {
                float t = b.Time + k * b.Interval;
                if (t > from && t <= to) Emit(b.Count);
            }
    }

    /// <summary>Where a particle is in the world.</summary>
    public Vector3 WorldPosition(in Particle p) => SimulationSpace == SimulationSpace.World ? p.Position : Runtime.Current.DrawnPoses.TransformPoint(Transform, p.Position);

    public Vector3 WorldVelocity(in Particle p) => SimulationSpace == SimulationSpace.World ? p.Velocity : Transform.TransformDirection(p.Velocity);

    /// <summary>The particle's colour now: its start colour times the colour over its life.</summary>
    public Color CurrentColor(in Particle p)
    {
        if (ColorOverLifetime is null) return p.StartColor;
        var g = ColorOverLifetime.Evaluate(p.NormalizedAge);
        return new Color(p.StartColor.R * g.R, p.StartColor.G * g.G, p.StartColor.B * g.B, p.StartColor.A * g.A);
    }
}
