using Engine.Rendering;

/// <summary>
/// Blurs the picture along its motion after transparent geometry: the camera colour goes through the blur
/// material into a half-size texture and back.
/// </summary>
public sealed class MotionBlurRenderFeatureDithering : RendererFeature
{
    public const string MaterialShader = "MotionBlurDithering";

    [Serializable]
    public sealed class Settings
    {
        public EffectMaterial? motionBlurMaterial;
    }

    public Settings settings = new();
    public MotionBlurPass? motionBlurPass;

    public override void Create() =>
        motionBlurPass = new MotionBlurPass(settings.motionBlurMaterial) { RenderPassEvent = RenderPassEvent.AfterRenderingTransparents };

    public override void AddRenderPasses(PassQueue queue)
    {
        if (motionBlurPass != null) queue.EnqueuePass(motionBlurPass);
    }

    public override void SetupRenderPasses(PassQueue queue) => motionBlurPass?.Setup(queue.CameraColorTarget);

    public sealed class MotionBlurPass : RenderPass
    {
        public const string TemporaryTextureName = "_TemporaryMotionBlurTexture";
        public const string MotionTextureName = "_MotionTex";
        public const string MotionVectorsGlobal = "_CameraMotionVectorsTexture";

        public EffectMaterial? motionBlurMaterial;
        public RenderTexture? temporaryTexture;
        public RenderTargetId cameraColorTarget = RenderTargetId.CameraColor;

        private readonly CommandBuffer _buffer = new("MotionBlurPass");

        public MotionBlurPass(EffectMaterial? material) => motionBlurMaterial = material;

        public void Setup(RenderTargetId colorTarget) => cameraColorTarget = colorTarget;

        public override void Configure(RenderTextureDescriptor cameraTarget)
        {
            if (temporaryTexture != null && !temporaryTexture.IsReleased) return;
            temporaryTexture = RenderTexturePool.GetTemporary(HalfOf(cameraTarget), TemporaryTextureName);
        }

        /// <summary>Half the camera target's size (integer halves), 24-bit depth, sRGB colour, point filtering, repeat wrap.</summary>
        public static RenderTextureDescriptor HalfOf(RenderTextureDescriptor cameraTarget) => new(
            Math.Max(1, cameraTarget.Width / 2), Math.Max(1, cameraTarget.Height / 2), DepthBits: 24,
            Slices: Math.Max(1, cameraTarget.Slices), Srgb: true, Filter: FilterMode.Point, Wrap: WrapMode.Repeat);

        public override void Execute(RenderContext context)
        {
            if (motionBlurMaterial == null || temporaryTexture == null) return;
            _buffer.Clear();
            _buffer.SetGlobalTexture(MotionVectorsGlobal, RenderTargetId.Named(MotionTextureName));
            _buffer.Blit(cameraColorTarget, temporaryTexture, motionBlurMaterial);
            _buffer.Blit(temporaryTexture, cameraColorTarget);
            context.ExecuteCommandBuffer(_buffer);
            _buffer.Clear();
        }

        // Back to the pool rather than freed: the next frame's camera takes the same texture again instead of
        // making a new one every frame.
        public override void OnCameraCleanup()
        {
            RenderTexturePool.ReleaseTemporary(temporaryTexture);
            temporaryTexture = null;
        }
    }
}
