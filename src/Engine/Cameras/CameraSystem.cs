using Engine.Core;

namespace Engine.Cameras;

/// <summary>
/// Updates the enabled camera brains: those that follow the physics step after each step (in the
/// after-physics slot, with the fixed step), the others once a frame in the cameras slot, after the
/// late-frame callbacks, when every target has settled. Brains run in the order they were enabled.
/// </summary>
internal sealed class CameraSystem : IFrameSystem
{
    private readonly Runtime _runtime;
    private readonly List<CameraBrain> _buffer = new();

    public CameraSystem(Runtime runtime) => _runtime = runtime;

    public void Run(FrameSlot slot)
    {
        var wanted = slot == FrameSlot.AfterPhysics ? CameraUpdateMethod.AfterPhysicsStep : CameraUpdateMethod.AfterLateFrame;
        _buffer.Clear();
        _buffer.AddRange(_runtime.Registry<CameraBrain>());
        foreach (var brain in _buffer)
        {
            if (brain.UpdateMethod != wanted || !brain.IsActiveAndEnabled) continue;
            if (slot == FrameSlot.AfterPhysics) brain.ManualUpdate(_runtime.Clock.FixedStep);
            else brain.ManualUpdate();
        }
        _buffer.Clear();
    }
}
