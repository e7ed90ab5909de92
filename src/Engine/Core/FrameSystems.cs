namespace Engine.Core;

/// <summary>The places in the frame where engine systems run (see the top of Runtime.cs).</summary>
public enum FrameSlot
{
    Input,
    Physics,
    AfterPhysics,
    Animation,
    Tweens,
    Cameras,
    Effects,
    Audio,
    DrawnPoses,
}

/// <summary>An engine system that runs in one or more slots of the frame.</summary>
public interface IFrameSystem
{
    void Run(FrameSlot slot);
}

/// <summary>Something the host or an engine module steps once per physics step, after the components' own step.</summary>
public interface IPhysicsSimulation
{
    void Simulate(float step);
}

/// <summary>Draws a frame; the desktop host implements it, headless runs have none.</summary>
public interface IFrameRenderer
{
    void Render(Runtime runtime);
}
