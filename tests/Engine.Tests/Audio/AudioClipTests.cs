/*
 * Checks how float samples become a clip's 16-bit values and how they read back, first one sample
 * at a time and then over a long random stereo clip and a synthesised tone.
 */
using Engine.Audio;

namespace Engine.Tests.Audio;

public class AudioClipTests
{
    /// <summary>
    /// The expected values follow clamp, scale by 32767, drop the fraction: 0.5 gives 16383.5 and
    /// so 16383, and -0.00004 gives -1.31 and so -1. Full negative is therefore -32767, not -32768.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 32767)]
    [InlineData(-1f, -32767)]
    [InlineData(1.7f, 32767)]
    [InlineData(-3f, -32767)]
    [InlineData(0.5f, 16383)]
    [InlineData(-0.5f, -16383)]
    [InlineData(0.00002f, 0)]
    [InlineData(-0.00004f, -1)]
    [InlineData(float.NaN, 0)]
    [InlineData(float.PositiveInfinity, 32767)]
    public void A_clip_keeps_each_sample_as_the_16_bit_value_the_device_is_given(float sample, short expected)
    {
        var clip = new AudioClip("one", new[] { sample });
        Assert.Equal(new[] { expected }, clip.Pcm);
    }

    [Fact]
    public void Synthesised_clips_keep_what_the_device_was_given_from_their_floats_and_read_back_within_a_step()
    {
        // The device plays 16-bit samples: keeping those, rather than the floats they were cut from, changes no sound.
        var floats = new float[4410];
        var random = new Random(3);
        // The range of ±1.2 makes some samples clip, and every seventh is shrunk to at most
        // 0.0012, where it spans just a few steps around zero.
        for (int i = 0; i < floats.Length; i++) floats[i] = (float)(random.NextDouble() * 2.4 - 1.2) * (i % 7 == 0 ? 0.001f : 1f);
        var clip = new AudioClip("stereo", floats, 22050, channels: 2);
        var device = floats.Select(v => (short)(Math.Clamp(v, -1f, 1f) * short.MaxValue)).ToArray();
        Assert.Equal(device, clip.Pcm);
        // 4410 floats in two channels are 2205 frames, which at 22050 a second last 0.1 s.
        Assert.Equal(2205, clip.FrameCount);
        Assert.Equal(0.1f, clip.Length, 5);
        var back = clip.ReadSamples();
        for (int i = 0; i < floats.Length; i++) Assert.InRange(Math.Clamp(floats[i], -1f, 1f) - back[i], -1f / 32767, 1f / 32767);

        var tone = ClipSynth.Tone("tone", 440f, 0.2f);
        Assert.Equal(tone.FrameCount, tone.Pcm.Length);
        Assert.Contains(tone.Pcm, v => v > 16000);
    }
}
