using Engine.Core;
using Engine.Diagnostics;

namespace Engine.Animation;

/// <summary>Steps every enabled animator once a frame in the animation slot, after the routines.</summary>
internal sealed class AnimationSystem : IFrameSystem
{
    private readonly Runtime _runtime;
    // Room for every animator of a race, ragdolls' included, so the frame never grows it.
    private readonly List<Animator> _buffer = new(128);

    public AnimationSystem(Runtime runtime) => _runtime = runtime;

    public void Run(FrameSlot slot)
    {
        _buffer.Clear();
        _buffer.AddRange(_runtime.Registry<Animator>());
        foreach (var a in _buffer)
        {
            try { a.StepFromSystem(); }
            catch (Exception e) { Log.Error($"Animator on '{a.SceneObject?.Name}' failed: {e}"); }
        }
        _buffer.Clear();
    }
}
