using System.Numerics;
using Engine.Core;
using Engine.Maths;

namespace Engine.Cameras;

/// <summary>The shape of one shake: a damped oscillation along the impulse velocity under an attack, hold and decay envelope.</summary>
[Serializable]
public sealed class ImpulseDefinition
{
    /// <summary>Channel bits; a listener hears impulses on channels in its mask.</summary>
    public int Channel = 1;
    public float Amplitude = 1f;
    /// <summary>Oscillations per second.</summary>
    public float Frequency = 9f;
    public float AttackTime = 0.02f;
    public float SustainTime = 0.08f;
    public float DecayTime = 0.5f;
    /// <summary>Full strength within this distance of the impulse; fading to nothing over the dissipation distance beyond it.</summary>
    public float ImpactRadius = 50f;
    public float DissipationDistance = 100f;

    public float Duration => MathF.Max(0f, AttackTime) + MathF.Max(0f, SustainTime) + MathF.Max(0f, DecayTime);

    /// <summary>Signal strength at a time since the start, oscillating in [-1, 1] times the envelope.</summary>
    public float Evaluate(float t)
    {
        if (t < 0f || t > Duration) return 0f;
        float envelope;
        if (t < AttackTime) envelope = t / AttackTime;
        else if (t < AttackTime + SustainTime) envelope = 1f;
        else envelope = DecayTime > 0f ? 1f - (t - AttackTime - SustainTime) / DecayTime : 0f;
        envelope = envelope * envelope * (3f - 2f * envelope);
        return Amplitude * envelope * MathF.Cos(2f * MathF.PI * Frequency * t);
    }

    public float DistanceFactor(float distance)
    {
        if (distance <= ImpactRadius) return 1f;
        if (DissipationDistance <= 0f) return 0f;
        return Mathx.Clamp01(1f - (distance - ImpactRadius) / DissipationDistance);
    }
}

/// <summary>The impulses of the running game, so listeners anywhere can hear them.</summary>
public static class CameraImpulses
{
    /// <summary>A shake running: its own copy of the definition, where it came from, when.</summary>
    internal sealed class Active
    {
        public readonly ImpulseDefinition Definition = new();
        public Vector3 Position, Velocity;
        public double StartTime;
    }

    // Shakes come at every landing: ended ones are kept for the next (per thread, as runtimes are).
    [ThreadStatic] private static Stack<Active>? t_spare;
    private const int Room = 16;
    // Made with the stack (the camera asks every frame), so a race's first landings make none.
    private const int MadeAhead = 4;

    private static Stack<Active> NewSpare()
    {
        var spare = new Stack<Active>(Room);
        for (int i = 0; i < MadeAhead; i++) spare.Push(new Active());
        return spare;
    }

    private static List<Active> List => Runtime.Current.Registry<Active>();

    public static int ActiveCount
    {
        get
        {
            Prune();
            return List.Count;
        }
    }

    public static void Generate(ImpulseDefinition definition, Vector3 position, Vector3 velocity)
    {
        if (definition.Duration <= 0f || velocity == Vector3.Zero) return;
        // The definition is copied so later edits of the source do not change a shake already running.
        var spare = t_spare ??= NewSpare();
        var active = spare.Count > 0 ? spare.Pop() : new Active();
        CopyInto(definition, active.Definition);
        active.Position = position;
        active.Velocity = velocity;
        active.StartTime = Runtime.Current.Clock.TimeSinceStartDouble;
        List.Add(active);
    }

    /// <summary>Sum of the displacements of every impulse on the given channels, as heard at a point.</summary>
    public static Vector3 Displacement(Vector3 listener, int channelMask, bool use2DDistance = false)
    {
        Prune();
        double now = Runtime.Current.Clock.TimeSinceStartDouble;
        var sum = Vector3.Zero;
        foreach (var a in List)
        {
            if ((a.Definition.Channel & channelMask) == 0) continue;
            var delta = listener - a.Position;
            if (use2DDistance) delta.Y = 0f;
            float signal = a.Definition.Evaluate((float)(now - a.StartTime));
            sum += a.Velocity * (signal * a.Definition.DistanceFactor(delta.Length()));
        }
        return sum;
    }

    private static void Prune()
    {
        double now = Runtime.Current.Clock.TimeSinceStartDouble;
        // In place: a lambda here would be made every frame.
        var list = List;
        if (list.Capacity < Room) list.Capacity = Room;
        var spare = t_spare ??= NewSpare();
        int kept = 0;
        for (int i = 0; i < list.Count; i++)
        {
            if (!(now - list[i].StartTime > list[i].Definition.Duration)) list[kept++] = list[i];
            else if (spare.Count < Room) spare.Push(list[i]);
        }
        if (kept < list.Count) list.RemoveRange(kept, list.Count - kept);
    }

    private static void CopyInto(ImpulseDefinition d, ImpulseDefinition to)
    {
        to.Channel = d.Channel; to.Amplitude = d.Amplitude; to.Frequency = d.Frequency;
        to.AttackTime = d.AttackTime; to.SustainTime = d.SustainTime; to.DecayTime = d.DecayTime;
        to.ImpactRadius = d.ImpactRadius; to.DissipationDistance = d.DissipationDistance;
    }
}

/// <summary>Emits camera shakes with its definition, from its own position.</summary>
public class ImpulseSource : Component
{
    public ImpulseDefinition Definition = new();
    /// <summary>Direction and strength used by the calls without a velocity.</summary>
    public Vector3 DefaultVelocity = new(0f, -0.25f, 0f);

    public void GenerateImpulse() => GenerateImpulseAt(Transform.Position, DefaultVelocity);
    public void GenerateImpulse(float force) => GenerateImpulseAt(Transform.Position, DefaultVelocity * force);
    public void GenerateImpulse(Vector3 velocity) => GenerateImpulseAt(Transform.Position, velocity);
    public void GenerateImpulseAt(Vector3 position, Vector3 velocity) => CameraImpulses.Generate(Definition, position, velocity);
}

/// <summary>Beside a virtual camera: adds the shakes it hears to the camera's position, with a little tilt.</summary>
public class ImpulseListener : Component
{
    public int ChannelMask = ~0;
    public float Gain = 1f;
    public bool Use2DDistance;
    /// <summary>Degrees of pitch and roll per metre of displacement.</summary>
    public float RotationGain = 4f;

    internal void Apply(ref CameraState state)
    {
        if (Gain == 0f) return;
        var d = CameraImpulses.Displacement(state.Position, ChannelMask, Use2DDistance) * Gain;
        if (d == Vector3.Zero) return;
        state.Position += d;
        var local = Vector3.Transform(d, Quaternion.Inverse(state.Rotation));
        state.Rotation *= Quat.Euler(-local.Y * RotationGain, 0f, local.X * RotationGain);
    }
}
