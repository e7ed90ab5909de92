using Engine.Core;
using Engine.Rendering;

namespace Desktop.Rendering;

/// <summary>
/// One step of drawing a frame. Passes run in ascending <see cref="Order"/>: the clear and the 3D world first,
/// then 2D overlays. Add a pass by listing it in <see cref="DrawPasses.Create"/>.
/// </summary>
public interface IDrawPass : IDisposable
{
    int Order { get; }
    void Draw(FrameContext frame);
}

/// <summary>What every pass of the frame shares; one instance, refreshed each frame.</summary>
public sealed class FrameContext
{
    public FrameContext(RenderResources resources) => Resources = resources;

    public RenderResources Resources { get; }
    public Runtime Runtime { get; internal set; } = null!;
    /// <summary>The camera the world is drawn from; null when no camera is enabled.</summary>
    public Camera? Camera { get; internal set; }
    public int Width { get; internal set; }
    public int Height { get; internal set; }
    /// <summary>The framebuffer the world passes draw into: 0 for the screen, else a kept target's.</summary>
    public uint Framebuffer { get; internal set; }
    /// <summary>Whether <see cref="Framebuffer"/> is multisampled (a copy from it must then be resolved at full size first).</summary>
    public bool Multisampled { get; internal set; }
}

/// <summary>Standard pass orders, with room between them.</summary>
public static class DrawOrder
{
    public const int Sky = 0;
    public const int World = 100;
    public const int Particles = 200;
    public const int Overlay = 1000;
}
