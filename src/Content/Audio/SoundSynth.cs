using Engine.Audio;

/// <summary>
/// The small synthesiser behind the game's clips: filtered noise, decaying partials and short envelopes, mixed
/// into one buffer and levelled so each clip peaks where it is meant to without touching full scale.
/// </summary>
internal sealed class SoundSynth
{
    public const int Rate = ClipSynth.SampleRate;

    private readonly float[] _s;
    private uint _noise;

    public SoundSynth(float seconds, int seed = 1)
    {
        _s = new float[Math.Max(1, (int)MathF.Round(seconds * Rate))];
        _noise = (uint)(seed * 2654435761u) | 1u;
    }

    public int Length => _s.Length;

    /// <summary>White noise in -1..1 (xorshift, so a seed always gives the same clip).</summary>
    public float Noise()
    {
        _noise ^= _noise << 13;
        _noise ^= _noise >> 17;
        _noise ^= _noise << 5;
        return (_noise & 0xFFFFFF) / 8388608f - 1f;
    }

    /// <summary>A partial from <paramref name="start"/> s gliding from f0 to f1 Hz, decaying with time constant tau.</summary>
    public SoundSynth Partial(float start, float f0, float f1, float gain, float tau, float glide = 0.1f, float attack = 0.002f, float vibratoHz = 0f, float vibratoDepth = 0f)
    {
        int from = (int)(start * Rate);
        double phase = 0;
        for (int i = from; i < _s.Length; i++)
        {
            float t = (float)(i - from) / Rate;
            float env = MathF.Exp(-t / tau) * MathF.Min(1f, t / MathF.Max(attack, 1e-4f));
            if (env < 1e-4f && t > attack) break;
            float f = f1 + (f0 - f1) * MathF.Exp(-t / MathF.Max(glide, 1e-4f));
            if (vibratoHz > 0f) f *= 1f + vibratoDepth * MathF.Sin(2f * MathF.PI * vibratoHz * t);
            phase += f / Rate;
            _s[i] += gain * env * MathF.Sin((float)(phase * 2 * Math.PI));
        }
        return this;
    }

    /// <summary>A warm brass-like note: harmonics falling off as 1/k², a soft attack and a decay.</summary>
    public SoundSynth Brass(float start, float f, float gain, float length, float tau = 0.6f)
    {
        int from = (int)(start * Rate), to = Math.Min(_s.Length, from + (int)(length * Rate));
        double phase = 0;
        for (int i = from; i < to; i++)
        {
            float t = (float)(i - from) / Rate;
            float env = MathF.Min(1f, t / 0.015f) * MathF.Exp(-t / tau) * MathF.Min(1f, (to - i) / (0.04f * Rate));
            // The tone brightens as it swells in, as a horn does.
            float bright = MathF.Min(1f, t / 0.06f);
            phase += f * (1f + 0.004f * MathF.Sin(2f * MathF.PI * 5.5f * t)) / Rate;
            float p = (float)(phase * 2 * Math.PI), v = 0f;
            for (int k = 1; k <= 6; k++) v += MathF.Sin(k * p) / (k * k) * (k == 1 ? 1f : bright);
            _s[i] += gain * env * v;
        }
        return this;
    }

    /// <summary>
    /// Noise through a band-pass whose centre moves from c0 to c1 Hz over the span, shaped by an envelope of the
    /// span's progress (0..1).
    /// </summary>
    public SoundSynth Band(float start, float length, float c0, float c1, float q, float gain, Func<float, float> envelope)
    {
        int from = (int)(start * Rate), to = Math.Min(_s.Length, from + (int)(length * Rate));
        float low = 0f, band = 0f;
        float damp = 1f / MathF.Max(q, 0.5f);
        for (int i = from; i < to; i++)
        {
            float p = (float)(i - from) / Math.Max(1, to - from);
            float c = c0 * MathF.Pow(c1 / c0, p);
            float k = 2f * MathF.Sin(MathF.PI * MathF.Min(c, Rate / 6f) / Rate);
            float high = Noise() - low - damp * band;
            band += k * high;
            low += k * band;
            _s[i] += gain * band * envelope(p);
        }
        return this;
    }

    /// <summary>Low-passed noise (a thud's body or a rumble), decaying with tau.</summary>
    public SoundSynth Rumble(float start, float cutoff, float gain, float tau)
    {
        int from = (int)(start * Rate);
        float a = 1f - MathF.Exp(-2f * MathF.PI * cutoff / Rate), y = 0f;
        for (int i = from; i < _s.Length; i++)
        {
            float t = (float)(i - from) / Rate;
            float env = MathF.Exp(-t / tau) * MathF.Min(1f, t / 0.002f);
            if (env < 1e-4f && t > 0.01f) break;
            y += a * (Noise() - y);
            _s[i] += gain * env * y * 4f;
        }
        return this;
    }

    /// <summary>Levels the mix to <paramref name="peak"/>, with a few milliseconds of fade at both ends so it never clicks.</summary>
    public AudioClip Finish(string name, float peak)
    {
        int edge = Math.Min(_s.Length / 4, Rate / 200);
        for (int i = 0; i < edge; i++)
        {
            float g = (float)i / edge;
            _s[i] *= g;
            _s[^(i + 1)] *= g;
        }
        float max = 0f;
        foreach (var v in _s) max = MathF.Max(max, MathF.Abs(v));
        if (max > 1e-6f)
        {
            float k = peak / max;
            for (int i = 0; i < _s.Length; i++) _s[i] *= k;
        }
        return new AudioClip(name, _s, Rate);
    }

    public static float Hump(float p) => MathF.Sin(MathF.PI * p);
    public static Func<float, float> Decay(float rate) => p => MathF.Exp(-p * rate);
    public static Func<float, float> Swell(float rise, float fall) => p => MathF.Min(1f, p / rise) * MathF.Min(1f, (1f - p) / fall);
}
