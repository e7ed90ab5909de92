/*
 * Runs the camera colour through Material and back onto itself with one pass object, which Create
 * builds and AddRenderPasses queues. Nothing is queued before Create or without a material.
 */
using Engine.Rendering;

/// <summary>Draws one material's effect over the whole picture, before the overlays.</summary>
public sealed class FullScreenEffectFeature : RendererFeature
{
    public EffectMaterial? Material;
    public RenderPassEvent Event = RenderPassEvent.BeforeRenderingOverlays;

    private Pass? _pass;

    public override void Create() => _pass = new Pass(this);

    public override void AddRenderPasses(PassQueue queue)
    {
        if (_pass == null || Material == null) return;
        // Copied at each queueing, so a changed Event applies without calling Create again.
        _pass.RenderPassEvent = Event;
        queue.EnqueuePass(_pass);
    }

    private sealed class Pass : RenderPass
    {
        private readonly FullScreenEffectFeature _feature;
        private readonly CommandBuffer _buffer = new("FullScreenEffect");

        public Pass(FullScreenEffectFeature feature) => _feature = feature;

        public override void Execute(RenderContext context)
        {
            if (_feature.Material == null) return;
            // The same buffer serves every execution, so leftover commands would run again.
            _buffer.Clear();
            _buffer.Blit(RenderTargetId.CameraColor, RenderTargetId.CameraColor, _feature.Material);
            context.ExecuteCommandBuffer(_buffer);
            _buffer.Clear();
        }
    }
}
