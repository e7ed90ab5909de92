using Engine.Core;
using Engine.Diagnostics;
using Engine.Rendering;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>
/// Draws each frame through the ordered passes, and writes it to a PNG when asked. Cameras that draw into a
/// render texture go first, through the world passes (those below the overlays); the screen is then drawn
/// from the main camera, and the UI's raw images show those textures.
/// </summary>
public sealed class RaylibRenderer : IFrameRenderer, IDisposable
{
    private readonly RenderResources _resources;
    private readonly IDrawPass[] _passes;
    private readonly FrameContext _frame;
    private readonly FrameContext _targetFrame;
    private readonly Presentation.RenderTextureTargets _targets = new();
    private string? _capturePath;

    public RaylibRenderer()
    {
        _resources = new RenderResources();
        _passes = DrawPasses.Create(_resources);
        _frame = new FrameContext(_resources);
        _targetFrame = new FrameContext(_resources);
        foreach (var pass in _passes)
        {
            if (pass is Ui.UiDrawPass ui) ui.ResolveTexture = ResolveTexture;
            if (pass is ScreenEffectsPass effects) effects.Targets = _targets;
        }
        _drawIntoTarget = DrawIntoTarget;
    }

    private readonly Action<Camera, int, int> _drawIntoTarget;

    /// <summary>The world passes (below the overlays) from a camera that draws into a render texture.</summary>
    private void DrawIntoTarget(Camera camera, int width, int height)
    {
        _targetFrame.Camera = camera;
        _targetFrame.Width = width;
        _targetFrame.Height = height;
        for (int i = 0; i < _passes.Length; i++)
            if (_passes[i].Order < DrawOrder.Overlay) _passes[i].Draw(_targetFrame);
    }

    /// <summary>A camera's render texture for a raw image; textures of other kinds are not drawn.</summary>
    private Texture2D? ResolveTexture(Engine.UI.IUiTexture texture) =>
        texture is RenderTexture rt && _targets.TryGetTexture(rt.Id, out var gpu) ? gpu : null;

    /// <summary>Whether the last requested capture was written; null before any.</summary>
    public bool? CaptureResult { get; private set; }

    /// <summary>The next frame drawn is also written to <paramref name="path"/> as a PNG.</summary>
    public void CaptureNextFrame(string path) => _capturePath = path;

    /// <summary>Stopwatch ticks the last frame spent issuing draw calls (render textures included).</summary>
    public long DrawTicks { get; private set; }
    /// <summary>Stopwatch ticks the last frame spent finishing and presenting (the buffer swap and what the driver still owed).</summary>
    public long PresentTicks { get; private set; }

    /// <summary>Renderers the screen's world pass drew in the last frame.</summary>
    public int DrawnRenderers
    {
        get
        {
            for (int i = 0; i < _passes.Length; i++)
                if (_passes[i] is WorldPass world) return world.DrawnCount;
            return 0;
        }
    }

    /// <summary>Meshes the screen's world pass sent to the driver in the last frame.</summary>
    public int WorldDrawCalls
    {
        get
        {
            for (int i = 0; i < _passes.Length; i++)
                if (_passes[i] is WorldPass world) return world.DrawCalls;
            return 0;
        }
    }

    /// <summary>Whether the window was made with multisampling; the quality level then turns it on or off.</summary>
    public bool Multisampled { get; init; }
    private bool? _multisampling;

    public void Render(Runtime runtime)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        bool multisample = Multisampled && RenderQuality.Current.Multisamples > 0;
        if (Multisampled && multisample != _multisampling)
        {
            _multisampling = multisample;
            GlSwitches.SetMultisample(multisample);
        }
        _frame.Runtime = runtime;
        _frame.Camera = Camera.Main;
        _frame.Width = Raylib.GetScreenWidth();
        _frame.Height = Raylib.GetScreenHeight();
        _frame.Framebuffer = 0;
        _frame.Multisampled = _multisampling == true;

        _targetFrame.Runtime = runtime;
        _targets.RenderCameras(_drawIntoTarget);

        float scale = Math.Clamp(RenderQuality.Current.RenderScale, 0.25f, 1f);
        bool scaled = scale < 0.999f && EnsureScaledTarget(_frame.Width, _frame.Height, scale);
        if (scaled)
        {
            // The world at the tier's share of the screen, into a kept target; the overlays then at full size.
            int fullWidth = _frame.Width, fullHeight = _frame.Height;
            _frame.Width = _scaledTarget.Texture.Width;
            _frame.Height = _scaledTarget.Texture.Height;
            _frame.Framebuffer = _scaledTarget.Id;
            _frame.Multisampled = false;
            Raylib.BeginTextureMode(_scaledTarget);
            for (int i = 0; i < _passes.Length; i++)
                if (_passes[i].Order < DrawOrder.Overlay) _passes[i].Draw(_frame);
            Raylib.EndTextureMode();
            _frame.Width = fullWidth;
            _frame.Height = fullHeight;
            _frame.Framebuffer = 0;
            _frame.Multisampled = _multisampling == true;
        }
        Raylib.BeginDrawing();
        if (scaled)
        {
            var texture = _scaledTarget.Texture;
            // See-through draws leave the target's alpha under one; blended, the stretch would let the window's
            // stale back buffer show through. It replaces the screen instead.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            // Render targets are stored bottom row first: the source rectangle runs upward.
            Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, -texture.Height),
                new Rectangle(0, 0, _frame.Width, _frame.Height), System.Numerics.Vector2.Zero, 0f, Raylib_cs.Color.White);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
        for (int i = 0; i < _passes.Length; i++)
            if (!scaled || _passes[i].Order >= DrawOrder.Overlay) _passes[i].Draw(_frame);
        if (_capturePath is not null)
        {
            Rlgl.DrawRenderBatchActive();
            CaptureResult = WritePng(_capturePath);
            _capturePath = null;
        }
        long drawn = System.Diagnostics.Stopwatch.GetTimestamp();
        Raylib.EndDrawing();
        _resources.Meshes.EndFrame();
        long presented = System.Diagnostics.Stopwatch.GetTimestamp();
        DrawTicks = drawn - start;
        PresentTicks = presented - drawn;
    }

    private RenderTexture2D _scaledTarget;
    private bool _hasScaledTarget;

    /// <summary>Keeps the world's target at the scaled screen size; false when none can be made.</summary>
    private bool EnsureScaledTarget(int width, int height, float scale)
    {
        int w = Math.Max(1, (int)MathF.Round(width * scale)), h = Math.Max(1, (int)MathF.Round(height * scale));
        if (_hasScaledTarget && _scaledTarget.Texture.Width == w && _scaledTarget.Texture.Height == h) return true;
        if (_hasScaledTarget) Raylib.UnloadRenderTexture(_scaledTarget);
        _scaledTarget = Raylib.LoadRenderTexture(w, h);
        _hasScaledTarget = _scaledTarget.Id != 0;
        if (_hasScaledTarget) Raylib.SetTextureFilter(_scaledTarget.Texture, TextureFilter.Bilinear);
        return _hasScaledTarget;
    }

    /// <summary>Writes what is on screen now as a PNG, whatever the file name's extension. Read back before the
    /// buffers swap, so it is the frame just drawn.</summary>
    public static unsafe bool WritePng(string path)
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            int size = 0;
            byte* png;
            fixed (byte* fileType = ".png\0"u8) png = (byte*)Raylib.ExportImageToMemory(image, (sbyte*)fileType, &size);
            if (png == null || size <= 0)
            {
                Log.Error($"Could not encode the screenshot for {path}");
                return false;
            }
            try
            {
                string full = Path.GetFullPath(path);
                string? folder = Path.GetDirectoryName(full);
                if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
                File.WriteAllBytes(full, new ReadOnlySpan<byte>(png, size));
                Log.Info($"Screenshot written to {full} ({image.Width} x {image.Height})");
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Log.Error($"Could not write the screenshot {path}: {e.Message}");
                return false;
            }
            finally
            {
                Raylib.MemFree(png);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        foreach (var pass in _passes) pass.Dispose();
        if (_hasScaledTarget) Raylib.UnloadRenderTexture(_scaledTarget);
        _hasScaledTarget = false;
        _targets.Dispose();
        _resources.Dispose();
    }
}
