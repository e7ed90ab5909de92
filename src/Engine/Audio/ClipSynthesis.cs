/*
 * Synthesises mono clips at 44.1 kHz, computing one float sample at a time and handing the buffer
 * to a new AudioClip, which stores it as 16-bit. Tones, notes and bursts use Envelope to soften
 * both ends, while the two loops render extra samples past their length, which Loop blends into
 * the start. Tone multiplies by its volume directly; the other makers finish in Normalize, so
 * their volume is the peak the clip ends up with.
 */
using Engine.Maths;

namespace Engine.Audio;

public enum Waveform { Sine, Square, Triangle, Saw }

/// <summary>Makes sounds in code: tones, sweeps, noise bursts and seamless loops.</summary>
public static class ClipSynth
{
    public const int SampleRate = 44100;

    /// <summary>A tone (optionally sweeping to another pitch) with a short attack and release.</summary>
    public static AudioClip Tone(string name, float frequency, float seconds, float volume = 0.5f, Waveform wave = Waveform.Sine,
        float endFrequency = -1f, float attack = 0.005f, float release = 0.05f)
    {
        // Zero or a negative end pitch, the default included, means no sweep.
        if (endFrequency <= 0f) endFrequency = frequency;
        var s = new float[Frames(seconds)];
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / s.Length;
            float f = frequency + (endFrequency - frequency) * t;
            // Phase counts cycles and is summed step by step, so a changing frequency bends the
            // wave without jumps that would click.
            phase += f / SampleRate;
            s[i] = Shape(wave, phase) * volume * Envelope(i, s.Length, attack, release);
        }
        return new AudioClip(name, s, SampleRate);
    }

    /// <summary>Notes one after another (a chime).</summary>
    public static AudioClip Notes(string name, float[] frequencies, float noteSeconds, float volume = 0.4f)
    {
        int per = Frames(noteSeconds);
        // Notes start per samples apart, and the extra 0.15 s lets the last one ring out.
        var s = new float[per * frequencies.Length + Frames(0.15f)];
        for (int n = 0; n < frequencies.Length; n++)
        {
            double phase = 0;
            // Each note rings to the end of the buffer and is added under the later ones, losing
            // about 63% of its level every 0.12 s.
            int length = s.Length - n * per;
            for (int i = 0; i < length; i++)
            {
                phase += frequencies[n] / SampleRate;
                float decay = MathF.Exp(-i / (SampleRate * 0.12f));
                float v = (MathF.Sin((float)(phase * 2 * Math.PI)) + 0.3f * MathF.Sin((float)(phase * 4 * Math.PI))) * decay;
                s[n * per + i] += v * volume * Envelope(i, length, 0.002f, 0.02f);
            }
        }
        Normalize(s, volume);
        return new AudioClip(name, s, SampleRate);
    }

    /// <summary>A burst of noise; smoothing 0 is hiss, near 1 a low rumble. A thump adds a low tone that drops.</summary>
    public static AudioClip NoiseBurst(string name, float seconds, float volume = 0.5f, float smoothing = 0.5f, float thumpHz = 0f, int seed = 1)
    {
        var r = new SeededRandom(seed);
        var s = new float[Frames(seconds)];
        float low = 0f;
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / s.Length;
            // Low-pass filter: each sample moves part of the way to new noise, all of it at
            // smoothing 0. The 0.995 cap keeps that step above zero; at 1 the noise would stay
            // silent.
            low += (r.Range(-1f, 1f) - low) * (1f - Mathx.Clamp(smoothing, 0f, 0.995f));
            float v = low;
            if (thumpHz > 0f)
            {
                // The thump's pitch falls towards 40% of its start, for example from 100 Hz to 40
                // Hz.
                phase += thumpHz * (1f - 0.6f * t) / SampleRate;
                v += 0.8f * MathF.Sin((float)(phase * 2 * Math.PI)) * MathF.Exp(-t * 6f);
            }
            s[i] = v * MathF.Exp(-t * 3f) * Envelope(i, s.Length, 0.002f, 0.03f);
        }
        Normalize(s, volume);
        return new AudioClip(name, s, SampleRate);
    }

    /// <summary>Wheels on asphalt: a low rumble with a faint regular click, seamless when looped.</summary>
    public static AudioClip RollingLoop(string name, float seconds = 2f, float volume = 0.5f, int seed = 7)
    {
        var r = new SeededRandom(seed);
        int n = Frames(seconds), fade = Frames(0.2f);
        var s = new float[n + fade];
        float a = 0f, b = 0f;
        // A length that is a multiple of 0.25 s keeps the clicks even across the seam: 2 s is
        // 88200 samples, exactly 8 gaps of 11025.
        int clickEvery = Frames(0.25f);
        for (int i = 0; i < s.Length; i++)
        {
            a += (r.Range(-1f, 1f) - a) * 0.08f;
            b += (a - b) * 0.1f;
            float click = i % clickEvery < 200 ? r.Range(-1f, 1f) * 0.25f * (1f - (i % clickEvery) / 200f) : 0f;
            s[i] = b * 3f + click;
        }
        return Loop(name, s, n, fade, volume);
    }

    /// <summary>Air rushing past: band-limited noise swelling slowly, seamless when looped.</summary>
    public static AudioClip WindLoop(string name, float seconds = 3f, float volume = 0.5f, int seed = 11)
    {
        var r = new SeededRandom(seed);
        int n = Frames(seconds), fade = Frames(0.4f);
        var s = new float[n + fade];
        float low = 0f, lower = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            low += (r.Range(-1f, 1f) - low) * 0.25f;
            // Subtracting the slower follower from the faster one removes the deepest rumble and
            // leaves a middle band.
            lower += (low - lower) * 0.25f;
            // One full swell spans n samples, so the tail past n has the same level as the head it
            // is blended into.
            float swell = 0.7f + 0.3f * MathF.Sin(2f * MathF.PI * i / n);
            s[i] = (low - lower) * swell;
        }
        return Loop(name, s, n, fade, volume);
    }

    /// <summary>
    /// Never below one sample, so buffers are not empty even for zero or negative seconds.
    /// </summary>
    private static int Frames(float seconds) => Math.Max(1, (int)(seconds * SampleRate));

    private static float Shape(Waveform wave, double phase)
    {
        // Only the fraction of the cycle matters, so phase may grow without limit.
        float p = (float)(phase - Math.Floor(phase));
        return wave switch
        {
            Waveform.Square => p < 0.5f ? 0.7f : -0.7f,
            Waveform.Triangle => 4f * MathF.Abs(p - 0.5f) - 1f,
            Waveform.Saw => (2f * p - 1f) * 0.8f,
            _ => MathF.Sin(p * 2f * MathF.PI),
        };
    }

    /// <summary>
    /// Gain from 0 to 1 with linear ramps; where they overlap in a short sound, the lower wins. An
    /// attack of 0.005 s is 220.5 samples, so sample 0 is silent and sample 110 is near half.
    /// </summary>
    private static float Envelope(int i, int length, float attack, float release)
    {
        float a = attack * SampleRate, r = release * SampleRate;
        float e = 1f;
        if (a > 0f && i < a) e = i / a;
        if (r > 0f && length - i < r) e = MathF.Min(e, (length - i) / r);
        return e;
    }

    // The tail beyond n is faded into the head, so the end runs straight on into the start.
    private static AudioClip Loop(string name, float[] raw, int n, int fade, float volume)
    {
        var s = new float[n];
        Array.Copy(raw, s, n);
        for (int i = 0; i < fade; i++)
        {
            float t = (float)i / fade;
            // Sample 0 becomes raw[n], the natural successor of the last sample raw[n - 1]. This
            // needs n + fade raw samples and a fade no longer than n.
            s[i] = raw[i] * t + raw[n + i] * (1f - t);
        }
        Normalize(s, volume);
        return new AudioClip(name, s, SampleRate);
    }

    private static void Normalize(float[] s, float peak)
    {
        float max = 0f;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        // Near silence is left alone, as dividing by such a peak would blow up the gain.
        if (max < 1e-6f) return;
        float k = peak / max;
        for (int i = 0; i < s.Length; i++) s[i] *= k;
    }
}
