/*
 * Checks what an audio source tells its output device, using a headless backend that records calls
 * instead of playing them. Source puts the backend in place and makes a speaker. The tests then
 * play, change and stop it, and compare the recorded calls, the voices still playing and the
 * source's own state. Play and disabling reach the backend at once, while a changed pitch is sent
 * in a later step. The last test needs no backend: it reads synthesised samples back from the clip
 * registry.
 */
using System.Numerics;
using Engine.Audio;
using Engine.Core;
using static Engine.Tests.Core.TestRuntime;

namespace Engine.Tests.Audio;

public class AudioSourceTests
{
    /// <summary>
    /// The backend and the listener volume are static and shared between tests, so both are set
    /// here before any source plays. The source comes back not yet playing, with volume 0.8, which
    /// the expected volumes below build on.
    /// </summary>
    private static (Runtime, HeadlessAudioBackend, AudioSource) Source(AudioClip clip, bool loop = false)
    {
        var rt = Fresh();
        var backend = new HeadlessAudioBackend();
        AudioSystem.Backend = backend;
        AudioListener.Volume = 1f;
        var source = new AudioSource { Clip = clip, Loop = loop, Volume = 0.8f };
        new SceneObject("Speaker").AddComponent(source);
        return (rt, backend, source);
    }

    [Fact]
    public void Headless_source_records_play_pitch_change_and_stop()
    {
        var (rt, backend, source) = Source(ClipSynth.RollingLoop("rolling"), loop: true);
        source.Play();
        rt.Step(Frame);
        source.Pitch = 1.4f;
        rt.Step(Frame);
        rt.Step(Frame); // nothing changed: nothing sent
        source.Stop();

        // Three steps but one Update: the changed pitch is sent once, and a step without a change
        // adds no call.
        Assert.Equal(new[] { AudioCallKind.Start, AudioCallKind.Update, AudioCallKind.Stop }, backend.Calls.Select(c => c.Kind));
        var start = backend.Calls[0];
        Assert.Equal(("rolling", 0.8f, 1f, true), (start.Clip, start.Volume, start.Pitch, start.Loop));
        Assert.Equal(1.4f, backend.Calls[1].Pitch);
        // The stop must name the voice the start was given, or the device would end the wrong
        // sound.
        Assert.Equal(backend.Calls[0].Voice, backend.Calls[2].Voice);
        Assert.False(source.IsPlaying);
        Assert.Empty(backend.PlayingVoices);
    }

    [Fact]
    public void A_clip_played_once_ends_by_itself_after_its_length_scaled_by_pitch()
    {
        var clip = ClipSynth.Tone("beep", 440f, 0.2f);
        var (rt, backend, source) = Source(clip);
        source.Pitch = 2f;
        source.Play();
        for (int i = 0; i < 5; i++) rt.Step(Frame); // 0.083 s at double speed = 0.167 s of clip
        Assert.True(source.IsPlaying);
        // Seven frames at double speed cover 0.233 s of the 0.2 s clip. Six would cover exactly
        // 0.2 s, where rounding decides, so the test looks at five and seven.
        for (int i = 0; i < 2; i++) rt.Step(Frame);
        Assert.False(source.IsPlaying);
        Assert.Equal(AudioCallKind.Stop, backend.Calls[^1].Kind);
    }

    [Fact]
    public void One_shots_overlap_the_main_voice_and_disabling_the_source_stops_everything()
    {
        var (rt, backend, source) = Source(ClipSynth.WindLoop("wind"), loop: true);
        source.Play();
        var coin = ClipSynth.Notes("coin", new[] { 988f, 1319f }, 0.07f);
        source.PlayOneShot(coin, 0.5f);
        source.PlayOneShot(coin, 0.5f);
        rt.Step(Frame);
        Assert.Equal(3, backend.PlayingVoices.Count);
        // Call 0 starts the wind loop and call 1 the first coin, whose volume is the source's
        // times the shot's: 0.8 × 0.5 = 0.4.
        Assert.Equal(0.4f, backend.Calls[1].Volume, 4);
        Assert.Single(backend.PreparedClips, coin.Id); // prepared once
        source.Enabled = false;
        // Checked with no step in between: disabling must silence the loop and both coins right
        // away.
        Assert.Empty(backend.PlayingVoices);
        Assert.Equal(0, AudioSystem.VoiceCount);
    }

    [Fact]
    public void Resetting_the_output_restarts_loops_where_they_stand_and_drops_one_shots()
    {
        var (rt, backend, source) = Source(ClipSynth.WindLoop("wind"), loop: true);
        source.Play();
        // Set after Play has sent its start, so the restart below has to carry the present pitch
        // and not the one the loop began with.
        source.Pitch = 1.3f;
        source.PlayOneShot(ClipSynth.Tone("tap", 900f, 0.5f), 0.5f);
        rt.Step(Frame);
        int loopVoice = backend.Calls[0].Voice;
        // Forget the starts and uploads so far, so that what is compared below comes from the
        // reset alone.
        backend.Calls.Clear();
        backend.PreparedClips.Clear();

        AudioSystem.ResetOutput();

        // Two voices are stopped but one is started again, the loop under its old voice number;
        // the one-shot gets no new start.
        Assert.Equal(new[] { AudioCallKind.Stop, AudioCallKind.Start, AudioCallKind.Stop }, backend.Calls.Select(c => c.Kind));
        var restart = backend.Calls.Single(c => c.Kind == AudioCallKind.Start);
        Assert.Equal((loopVoice, "wind", 0.8f, 1.3f, true), (restart.Voice, restart.Clip, restart.Volume, restart.Pitch, restart.Loop));
        Assert.Single(backend.PreparedClips); // uploaded again
        Assert.Equal(new[] { loopVoice }, backend.PlayingVoices);
        Assert.True(source.IsPlaying);
        source.Stop();
        Assert.Empty(backend.PlayingVoices);
    }

    /// <summary>
    /// Half volume at 25.5 m fits a straight fade from 1 m to 50 m: 1 - 24.5 / 49 = 0.5. Pan goes
    /// by side and not by distance: half a metre to the right already gives 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 0f)]      // flat: distance does nothing
    [InlineData(1f, 0.5f, 1f, 1f)]    // inside the minimum distance: full volume
    [InlineData(1f, 25.5f, 0.5f, 1f)] // half way to the maximum, on the listener's right
    [InlineData(1f, -60f, 0f, -1f)]   // beyond the maximum, on the left
    public void Spatial_blend_fades_by_distance_and_pans_by_side(float blend, float x, float volume, float pan)
    {
        var (rt, backend, source) = Source(ClipSynth.Tone("t", 300f, 1f));
        source.Volume = 1f;
        source.SpatialBlend = blend;
        source.Transform.Position = new Vector3(x, 0f, 0f);
        // The listener stands unturned at the origin, so the speaker's x is both its distance and
        // its side. It must exist before Play, since the start call already carries volume and
        // pan.
        new SceneObject("Ears").AddComponent<AudioListener>();
        source.Play();
        var start = backend.Calls[0];
        Assert.Equal(volume, start.Volume, 3);
        Assert.Equal(pan, start.Pan, 3);
    }

    [Fact]
    public void Synthesised_clips_are_registered_by_name_and_loops_join_without_a_click()
    {
        foreach (var clip in new[] { ClipSynth.RollingLoop("synth_rolling"), ClipSynth.WindLoop("synth_wind") }) AudioClips.Register(clip);
        foreach (var loop in new[] { "synth_rolling", "synth_wind" })
        {
            Assert.True(AudioClips.TryGet(loop, out _), loop);
            var s = AudioClips.Get(loop)!.ReadSamples();
            float largestStep = 0f;
            for (int i = 1; i < s.Length; i++) largestStep = MathF.Max(largestStep, MathF.Abs(s[i] - s[i - 1]));
            // Looping plays the first sample right after the last. That jump may be no larger than
            // the largest one between neighbours inside the clip, so the seam is no sharper than
            // the sound itself.
            Assert.True(MathF.Abs(s[^1] - s[0]) <= largestStep, $"{loop} jumps from {s[^1]} to {s[0]}");
            Assert.All(s, v => Assert.InRange(v, -1f, 1f));
        }
        // An unknown name gives null and does not throw.
        Assert.Null(AudioClips.Get("no_such_clip"));
    }
}
