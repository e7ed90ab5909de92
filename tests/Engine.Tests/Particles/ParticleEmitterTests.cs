/*
 * Steps a fresh runtime by hand and checks how many particles an emitter holds, how they age, move
 * and take colour, and how a trail gains and loses points. The emitter tests go through a helper
 * that applies the settings before the component joins the scene. Expected counts come from adding
 * up the frame times and comparing them with lifetimes, cycle lengths and burst times, so changing
 * a frame time usually changes the numbers too. The last tests measure a trail's memory use and
 * evaluate a gradient directly.
 */
using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Particles;
using static Engine.Tests.Core.TestRuntime;

namespace Engine.Tests.Particles;

public class ParticleEmitterTests
{
    /// <summary>
    /// Runs setup before the component is added, so the emitter starts with its final settings. The
    /// 10 s lifetime outlasts the short tests, so particles are not lost to age unless setup
    /// shortens it.
    /// </summary>
    private static (Runtime, ParticleEmitter) Emitter(Action<ParticleEmitter> setup)
    {
        var rt = Fresh();
        var e = new ParticleEmitter { PlayOnStart = true, StartLifetime = 10f };
        setup(e);
        new SceneObject("Sparks").AddComponent(e);
        return (rt, e);
    }

    /// <summary>
    /// Each case runs 50 frames of 0.02 s, one second in all. At 1000 per second that is 20 a
    /// frame, so the cap of 50 is met in the third frame.
    /// </summary>
    [Theory]
    [InlineData(1000f, 0, 50)]   // a high rate fills up to the cap and stops there
    [InlineData(0f, 80, 50)]     // a burst larger than the cap is cut to it
    [InlineData(0f, 30, 30)]
    [InlineData(20f, 0, 20)]     // 20 per second for one second
    public void Emitter_never_holds_more_than_its_maximum(float rate, int burst, int expected)
    {
        var (rt, e) = Emitter(x =>
        {
            x.RateOverTime = rate;
            x.MaxParticles = 50;
            if (burst > 0) x.Bursts.Add(new Burst(0f, burst));
        });
        int most = 0;
        for (int i = 0; i < 50; i++)
        {
            rt.Step(0.02f);
            // Keeps the highest count seen, so going over the cap for a single frame is caught
            // even if the final count is right.
            most = Math.Max(most, e.ParticleCount);
        }
        Assert.Equal(expected, e.ParticleCount);
        Assert.True(most <= 50);
    }

    [Fact]
    public void An_emitter_that_went_idle_ages_again_once_played_emitted_or_enabled_holding_particles()
    {
        var (rt, e) = Emitter(x =>
        {
            x.PlayOnStart = false;
            x.Looping = false;
            x.Duration = 0.05f;
            x.RateOverTime = 0f;
            x.StartLifetime = 0.3f;
            x.Bursts.Add(new Burst(0f, 4));
        });
        // Longer than the whole 0.05 s cycle, yet the burst must not fire, because the emitter was
        // never told to play.
        rt.Step(0.1f);
        Assert.Equal(0, e.ParticleCount);

        // Emitted from outside while idle: aged on the next frame, and gone at the end of its life.
        e.Emit(3);
        rt.Step(0.1f);
        Assert.All(e.Particles.ToArray(), p => Assert.Equal(0.1f, p.Age, 5));
        // Brings the age to 0.35 s, past the 0.3 s lifetime.
        rt.Step(0.25f);
        Assert.Equal(0, e.ParticleCount);
        // One frame with nothing left to do, so that Play finds the emitter idle again.
        rt.Step(0.1f);

        // Played after idling: its burst fires on the next frame.
        e.Play();
        // The frame is longer than the cycle, but the burst at its start must still fire.
        rt.Step(0.1f);
        Assert.Equal(4, e.ParticleCount);
        rt.Step(0.35f);
        Assert.Equal(0, e.ParticleCount);
        Assert.False(e.IsPlaying);

        // Particles emitted while disabled wait; enabled, they age from the next frame.
        e.Enabled = false;
        e.Emit(2);
        rt.Step(0.1f);
        Assert.All(e.Particles.ToArray(), p => Assert.Equal(0f, p.Age));
        e.Enabled = true;
        rt.Step(0.1f);
        Assert.All(e.Particles.ToArray(), p => Assert.Equal(0.1f, p.Age, 5));
        Assert.Equal(2, e.ParticleCount);
    }

    [Fact]
    public void Stop_lets_particles_play_out_clear_removes_them_restart_begins_again()
    {
        var (rt, e) = Emitter(x =>
        {
            x.RateOverTime = 0f;
            x.StartLifetime = 0.5f;
            x.Bursts.Add(new Burst(0f, 10));
        });
        rt.Step(0.1f);
        Assert.Equal(10, e.ParticleCount);
        e.Stop();
        Assert.False(e.IsEmitting);
        rt.Step(0.2f);
        Assert.Equal(10, e.ParticleCount);
        // Half a second has now passed since the stop, the full lifetime, so the last particles
        // are gone.
        rt.Step(0.3f);
        Assert.Equal(0, e.ParticleCount);

        e.Restart();
        rt.Step(0.1f);
        Assert.Equal(10, e.ParticleCount); // the burst at the cycle's start fires again
        // Removes the particles but leaves the emitter running, unlike Stop, which ends emission
        // and keeps the particles.
        e.Clear();
        Assert.Equal(0, e.ParticleCount);
        Assert.True(e.IsEmitting);
    }

    [Fact]
    public void A_cycle_that_does_not_loop_stops_emitting_at_its_end_and_a_looping_one_repeats_its_bursts()
    {
        var (rt, once) = Emitter(x => { x.RateOverTime = 0f; x.Duration = 0.5f; x.Looping = false; x.Bursts.Add(new Burst(0f, 3)); });
        // Sets neither PlayOnStart nor Looping, so this also checks that an emitter plays and
        // loops by default.
        var loop = new ParticleEmitter { RateOverTime = 0f, Duration = 0.5f, StartLifetime = 10f };
        loop.Bursts.Add(new Burst(0f, 3));
        new SceneObject("Loop").AddComponent(loop);
        // 1.1 s in frames of 0.11 s, so the cycle starts at 0.5 and 1.0 fall inside frames and not
        // on their edges.
        for (int i = 0; i < 10; i++) rt.Step(0.11f);
        Assert.Equal(3, once.ParticleCount);
        Assert.False(once.IsEmitting);
        Assert.Equal(9, loop.ParticleCount); // cycles starting at 0, 0.5 and 1.0 s
    }

    [Fact]
    public void Particles_fall_with_gravity_and_take_the_colour_over_their_life()
    {
        var (rt, e) = Emitter(x =>
        {
            x.RateOverTime = 0f;
            x.StartSpeed = 0f;
            x.GravityModifier = 1f;
            x.SimulationSpace = SimulationSpace.World;
            // A radius of zero and no start speed leave gravity as the only thing that moves the
            // particle.
            x.Shape = new ShapeSettings { Shape = EmitterShape.Sphere, Radius = 0f };
            x.StartLifetime = 2f;
            x.StartColor = new Color(1f, 1f, 1f, 1f);
            x.ColorOverLifetime = Gradient.Between(new Color(1f, 0f, 0f, 1f), new Color(1f, 0f, 0f, 0f));
            x.Bursts.Add(new Burst(0f, 1));
        });
        rt.Step(0.02f);
        // One more second, half of the 2 s life, so alpha fading from 1 to 0 should stand near
        // 0.5. It is compared to one decimal because the first frame adds a little age.
        for (int i = 0; i < 50; i++) rt.Step(0.02f);
        var p = e.Particles[0];
        Assert.True(e.WorldPosition(p).Y < -4f);
        var c = e.CurrentColor(p);
        Assert.Equal(0f, c.G, 4);
        Assert.Equal(0.5f, c.A, 1);
    }

    [Fact]
    public void Trail_drops_points_as_it_moves_and_forgets_them_after_its_time()
    {
        var rt = Fresh();
        var trail = new TrailRenderer { Time = 0.5f, MinVertexDistance = 0.1f };
        var o = new SceneObject("Board");
        o.AddComponent(trail);
        // Each move of 0.2 m exceeds the 0.1 m spacing, so every frame adds a point. After ten
        // frames the oldest is about 0.45 s old, still within the 0.5 s limit.
        for (int i = 0; i < 10; i++)
        {
            o.Transform.Position += new Vector3(0f, 0f, 0.2f);
            rt.Step(0.05f);
        }
        Assert.Equal(10, trail.Points.Count);
        Assert.Equal(o.Transform.Position, trail.Points[^1].Position);
        for (int i = 0; i < 20; i++) rt.Step(0.05f);
        Assert.Single(trail.Points); // only the head is left once the object stands still
    }

    [Fact]
    public void A_moving_trail_keeps_a_point_a_frame_in_its_room_at_an_uncapped_frame_rate()
    {
        // A racer's trail, moving every frame, in a window drawing 200 frames a second.
        long Run()
        {
            var rt = Fresh();
            var trail = new TrailRenderer { Time = 0.45f, MinVertexDistance = 0.1f };
            var o = new SceneObject("Board");
            o.AddComponent(trail);
            o.Transform.Position += new Vector3(0f, 0f, 0.2f);
            rt.Step(0.005f);
            // Counting begins after the scene is built and one frame has run, so only the steady
            // frames are measured. The counter covers this thread alone.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 200; i++)
            {
                o.Transform.Position += new Vector3(0f, 0f, 0.2f);
                rt.Step(0.005f);
            }
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            // 0.45 s at 0.005 s a frame is 90 points, with some room for rounding and the head.
            // The 200 frames go well past that, so old points are dropped while new ones are
            // added.
            Assert.InRange(trail.Points.Count, 89, 92);
            return allocated;
        }

        // The first run compiles the frame's code.
        Run();
        Assert.Equal(0, Run());
    }

    /// <summary>
    /// The alpha keys are 1, 0.5 and 0 at times 0, 0.5 and 1. At 0.25, halfway between the first
    /// two, the result is 0.75, and at 2 the last key's 0 holds.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.25f, 0.75f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(2f, 0f)]
    public void Gradient_interpolates_alpha_keys_and_holds_past_the_ends(float t, float alpha)
    {
        var g = new Gradient(new[] { new GradientColorKey(Color.White, 0f) }, new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0.5f, 0.5f), new GradientAlphaKey(0f, 1f) });
        Assert.Equal(alpha, g.Evaluate(t).A, 4);
        // With a single colour key the colour is the same at every time, before and after the key.
        Assert.Equal(1f, g.Evaluate(t).R);
    }
}
