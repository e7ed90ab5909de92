using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Raylib_cs;
using EngineCamera = Engine.Rendering.Camera;

namespace Desktop.Rendering;

/// <summary>
/// Runs the scene's renderer features over the picture of the screen camera, after the world and before the
/// UI, and carries out their commands: a copy of the camera colour into a texture, a texture drawn back through
/// a material's effect, or an effect drawn straight over the picture. The effects known here are the speed-lines
/// overlay ("SpeedLines": "_enabled", "_Power") and the motion blur ("MotionBlurDithering"), a zoom blur whose
/// strength follows the camera's own travel.
/// </summary>
public sealed class ScreenEffectsPass : IDrawPass
{
    public const string SpeedLinesShader = "SpeedLines";
    public const string MotionBlurShader = "MotionBlurDithering";
    private const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Framebuffer = 0x8D40;

    private readonly Action<CommandBuffer> _execute;
    private FrameContext? _frame;
    private RenderTexture2D _resolve;
    private bool _hasResolve;
    private EffectMaterial? _captureMaterial;
    private bool _captured;
    private Vector3 _lastEye;
    private bool _hasEye;
    private float _cameraSpeed;
    private double _time;

    public ScreenEffectsPass() => _execute = Execute;

    /// <summary>The GPU side of engine render textures, made on first use; set by the renderer.</summary>
    public Presentation.RenderTextureTargets? Targets { get; set; }

    public int Order => DrawOrder.Overlay - 10;

    public void Draw(FrameContext frame)
    {
        var camera = frame.Camera;
        // Only the screen camera: previews into textures stay plain.
        if (camera is null || camera.TargetTexture is not null) return;
        TrackCamera(camera);
        if (RendererFeatures.AllEnabled.Count == 0) return;
        _frame = frame;
        Rlgl.DrawRenderBatchActive();
        RenderPipeline.RenderFeatures(camera, new RenderTextureDescriptor(frame.Width, frame.Height), _execute);
        _frame = null;
    }

    private void TrackCamera(EngineCamera camera)
    {
        float dt = Time.DeltaTime;
        _time += Time.UnscaledDeltaTime;
        var eye = camera.Transform.Position;
        if (_hasEye && dt > 1e-5f)
        {
            float speed = Vector3.Distance(eye, _lastEye) / dt;
            // A cut jumps the camera: not a speed to blur by.
            if (speed > 200f) speed = _cameraSpeed;
            _cameraSpeed += (speed - _cameraSpeed) * MathF.Min(1f, 8f * dt);
        }
        _lastEye = eye;
        _hasEye = true;
    }

    private void Execute(CommandBuffer buffer)
    {
        var frame = _frame;
        if (frame is null) return;
        var commands = buffer.Commands;
        for (int i = 0; i < commands.Count; i++)
        {
            var command = commands[i];
            if (command.Kind != RenderCommandKind.Blit) continue;
            var from = command.Source;
            var to = command.Destination;
            if (from.IsCameraColor && to.IsCameraColor)
            {
                if (command.Material is { Shader: SpeedLinesShader } lines) DrawSpeedLines(frame, lines);
            }
            else if (from.IsCameraColor && to.Texture is { } target)
            {
                _captureMaterial = command.Material;
                // The quality level may leave the blur out: then the picture is not copied either.
                _captured = RenderQuality.Current.MotionBlur && MotionStrength() > 0f && Capture(frame, target);
            }
            else if (from.Texture is { } source && to.IsCameraColor)
            {
                if (_captured && _captureMaterial is { Shader: MotionBlurShader }) DrawZoomBlur(frame, source, MotionStrength());
                _captured = false;
                _captureMaterial = null;
            }
        }
    }

    /// <summary>0 below 15 m/s of camera travel, rising to full at 40.</summary>
    private float MotionStrength() => Math.Clamp((_cameraSpeed - 15f) / 25f, 0f, 1f);

    /// <summary>
    /// The picture drawn so far into the target at its size, from the framebuffer the frame is being drawn into
    /// (the screen, or the world's scaled target). A multisampled one goes through a full-size copy first, which
    /// resolves it; the frame's framebuffer is bound again afterwards.
    /// </summary>
    private bool Capture(FrameContext frame, RenderTexture target)
    {
        if (Targets is null || !Targets.TryGetOrCreate(target, out var gpu)) return false;
        int w = frame.Width, h = frame.Height;
        uint source = frame.Framebuffer;
        Rlgl.DrawRenderBatchActive();
        bool ok;
        if (!frame.Multisampled)
        {
            Rlgl.BindFramebuffer(ReadFramebuffer, source);
            Rlgl.BindFramebuffer(DrawFramebuffer, gpu.Id);
            ok = GlSwitches.BlitColor(w, h, gpu.Texture.Width, gpu.Texture.Height, linear: true);
        }
        else
        {
            if (!_hasResolve || _resolve.Texture.Width != w || _resolve.Texture.Height != h)
            {
                if (_hasResolve) Raylib.UnloadRenderTexture(_resolve);
                _resolve = Raylib.LoadRenderTexture(w, h);
                _hasResolve = true;
            }
            Rlgl.BindFramebuffer(ReadFramebuffer, source);
            Rlgl.BindFramebuffer(DrawFramebuffer, _resolve.Id);
            ok = GlSwitches.BlitColor(w, h, w, h, linear: false);
            if (ok)
            {
                Rlgl.BindFramebuffer(ReadFramebuffer, _resolve.Id);
                Rlgl.BindFramebuffer(DrawFramebuffer, gpu.Id);
                ok = GlSwitches.BlitColor(w, h, gpu.Texture.Width, gpu.Texture.Height, linear: true);
            }
        }
        // Back to the frame's own framebuffer: the screen's 0 would send what follows (the blur, the speed lines)
        // past a scaled world's target, where the stretched picture then covers it.
        Rlgl.BindFramebuffer(Framebuffer, source);
        return ok;
    }

    /// <summary>The half-size picture laid back over itself a little larger, a few times: streaks grow toward the edges.</summary>
    private void DrawZoomBlur(FrameContext frame, RenderTexture source, float strength)
    {
        if (strength <= 0f || Targets is null || !Targets.TryGetTexture(source.Id, out var texture)) return;
        float w = frame.Width, h = frame.Height;
        var focus = new Vector2(w * 0.5f, h * 0.45f);
        var src = new Rectangle(0, 0, texture.Width, -texture.Height);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.BeginBlendMode(BlendMode.Alpha);
        for (int i = 1; i <= 3; i++)
        {
            float scale = 1f + 0.018f * i * strength;
            var dest = new Rectangle(focus.X - focus.X * scale, focus.Y - focus.Y * scale, w * scale, h * scale);
            byte alpha = (byte)Math.Clamp(255f * 0.22f * strength, 0f, 255f);
            Raylib.DrawTexturePro(texture, src, dest, Vector2.Zero, 0f, new Color(255, 255, 255, (int)alpha));
        }
        Raylib.EndBlendMode();
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>
    /// Thin white wedges from the screen's edges toward the centre of view, re-dealt many times a second; none
    /// while the power is low, the most and brightest at boost.
    /// </summary>
    private void DrawSpeedLines(FrameContext frame, EffectMaterial material)
    {
        if (material.GetFloat("_enabled") < 0.5f) return;
        float power = material.GetFloat("_Power");
        float strength = Math.Clamp((power - 0.7f) / 0.55f, 0f, 1.4f);
        if (strength <= 0f) return;
        float w = frame.Width, h = frame.Height;
        var focus = new Vector2(w * 0.5f, h * 0.45f);
        float reach = new Vector2(w, h).Length() * 0.55f;
        int count = (int)(28 + 40 * strength);
        int slot = (int)(_time * 14.0);
        Raylib.BeginBlendMode(BlendMode.Alpha);
        // Wedges point every way round the centre, so their winding on screen varies.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < count; i++)
        {
            uint hash = Hash((uint)i * 7919u + (uint)slot * 104729u);
            float angle = (hash & 0xFFFF) / 65535f * MathF.Tau;
            float inner = 0.5f + ((hash >> 16) & 0xFF) / 255f * 0.3f;
            float width = 2f + ((hash >> 24) & 0x0F) / 15f * 5f * MathF.Min(1f, strength);
            var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            var side = new Vector2(-dir.Y, dir.X);
            var tip = focus + dir * reach * inner;
            var baseCentre = focus + dir * reach * 1.1f;
            int alpha = (int)Math.Clamp(255f * (0.18f + 0.22f * MathF.Min(1f, strength)), 0f, 255f);
            var colour = new Color(255, 255, 255, alpha);
            Raylib.DrawTriangle(tip, baseCentre - side * width, baseCentre + side * width, colour);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndBlendMode();
    }

    private static uint Hash(uint x)
    {
        x ^= x >> 16;
        x *= 0x7FEB352Du;
        x ^= x >> 15;
        x *= 0x846CA68Bu;
        x ^= x >> 16;
        return x;
    }

    public void Dispose()
    {
        if (_hasResolve) Raylib.UnloadRenderTexture(_resolve);
        _hasResolve = false;
    }
}
