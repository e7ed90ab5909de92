/*
 * Checks what happens when a second copy of a singleton component appears. A later StaticObject
 * removes its whole object with its children, while a later SystemAudio removes just its own
 * component. In both tests a frame is stepped before the checks, so that the removal has taken
 * effect. The first test also destroys the current instance and shows that a new one can take its
 * place.
 */
using Engine.Core;

namespace Game.Tests;

public class SingletonTests
{
    [Fact]
    public void A_later_static_object_destroys_itself_with_its_children_and_a_destroyed_one_counts_as_absent()
    {
        using var world = new TestWorld();
        var first = new SceneObject("First").AddComponent<StaticObject>();
        var later = new SceneObject("Later");
        var child = new SceneObject("Child", later.Transform);
        later.AddComponent<StaticObject>();
        world.Step();

        Assert.Same(first, StaticObject.Instance);
        // The variables still hold references; the engine's == treats a destroyed object as null,
        // which Assert.Null would not do.
        Assert.True(later == null && child == null);
        Assert.Same(world.Runtime.Scenes.Persistent, first.SceneObject.Scene);

        EngineObject.DestroyImmediate(first.SceneObject);
        var replacement = new SceneObject("Replacement").AddComponent<StaticObject>();
        world.Step();
        Assert.Same(replacement, StaticObject.Instance);
        Assert.True(replacement.IsAlive());
    }

    [Fact]
    public void The_first_system_audio_plays_one_shots_and_a_later_one_removes_only_itself()
    {
        using var world = new TestWorld();
        var backend = new Engine.Audio.HeadlessAudioBackend();
        // The audio backend is static and TestWorld does not reset it, so it is put back in the
        // finally block for the tests that follow.
        var previous = Engine.Audio.AudioSystem.Backend;
        Engine.Audio.AudioSystem.Backend = backend;
        try
        {
            Engine.Audio.AudioListener.Volume = 1f;
            var first = new SceneObject("First");
            first.AddComponent<Engine.Audio.AudioSource>();
            var audio = first.AddComponent<SystemAudio>();
            var later = new SceneObject("Later");
            later.AddComponent<Engine.Audio.AudioSource>();
            var second = later.AddComponent<SystemAudio>();
            world.Step();

            Assert.Same(audio, SystemAudio.Instance);
            Assert.True(second == null);
            // The object carrying the second SystemAudio stays alive, unlike the one carrying a
            // second StaticObject.
            Assert.True(later.IsAlive());

            SystemAudio.PlayOneShot(Engine.Audio.ClipSynth.RollingLoop("click"), 0.5f);
            SystemAudio.PlayOneShot(null, 1f);
            world.Step();

            // Exactly one start is expected from the two calls: a null clip must pass without an
            // error and without a sound.
            var start = Assert.Single(backend.Calls, c => c.Kind == Engine.Audio.AudioCallKind.Start);
            Assert.Equal("click", start.Clip);
        }
        finally
        {
            Engine.Audio.AudioSystem.Backend = previous;
        }
    }
}
