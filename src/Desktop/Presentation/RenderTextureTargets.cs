using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Raylib_cs;
using EngineCamera = Engine.Rendering.Camera;

namespace Desktop.Presentation;

/// <summary>
/// Keeps a GPU render target for every live engine <see cref="RenderTexture"/> (made on first use, freed on
/// release), draws the cameras that target them, and hands the pictures to the UI's raw images by texture id.
/// The renderer calls <see cref="RenderCameras"/> before its screen pass with its own world drawing; the
/// screen pass is drawn from the main camera, which is never one with a target texture.
/// </summary>
public sealed class RenderTextureTargets : IDisposable
{
    private readonly Dictionary<int, (RenderTexture Source, RenderTexture2D Target)> _targets = new();
    // Kept between frames, so drawing the targets every frame makes no garbage.
    private readonly List<int> _released = new();
    private readonly List<EngineCamera> _cameras = new();

    /// <summary>Brings the GPU side in step with the engine's live textures.</summary>
    public void Sync()
    {
        var live = RenderTexture.Live;
        _released.Clear();
        foreach (var (id, entry) in _targets)
            if (entry.Source.IsReleased) _released.Add(id);
        foreach (int id in _released)
        {
            Raylib.UnloadRenderTexture(_targets[id].Target);
            _targets.Remove(id);
        }
        _released.Clear();
        for (int i = 0; i < live.Count; i++)
        {
            var t = live[i];
            if (!_targets.ContainsKey(t.Id))
                _targets[t.Id] = (t, Raylib.LoadRenderTexture(t.Width, t.Height));
        }
    }

    /// <summary>Draws every enabled camera that has a live target texture, through the host's world drawing (camera, width, height).</summary>
    public void RenderCameras(Action<EngineCamera, int, int> drawWorld)
    {
        if (_targets.Count == 0 && RenderTexture.Live.Count == 0) return;
        Sync();
        // By depth; cameras of equal depth keep their order.
        var enabled = EngineCamera.AllEnabled;
        _cameras.Clear();
        for (int i = 0; i < enabled.Count; i++)
        {
            var c = enabled[i];
            int at = _cameras.Count;
            while (at > 0 && _cameras[at - 1].Depth > c.Depth) at--;
            _cameras.Insert(at, c);
        }
        foreach (var camera in _cameras)
        {
            var texture = camera.TargetTexture;
            if (camera == null || texture is null || texture.IsReleased || !_targets.TryGetValue(texture.Id, out var entry)) continue;
            Raylib.BeginTextureMode(entry.Target);
            drawWorld(camera, texture.Width, texture.Height);
            Raylib.EndTextureMode();
        }
        _cameras.Clear();
    }

    /// <summary>The GPU target of a live texture, made now when it has none yet.</summary>
    public bool TryGetOrCreate(RenderTexture texture, out RenderTexture2D target)
    {
        target = default;
        if (texture is null || texture.IsReleased) return false;
        if (!_targets.TryGetValue(texture.Id, out var entry))
        {
            entry = (texture, Raylib.LoadRenderTexture(texture.Width, texture.Height));
            _targets[texture.Id] = entry;
        }
        target = entry.Target;
        return true;
    }

    public bool TryGetTexture(int id, out Texture2D texture)
    {
        if (_targets.TryGetValue(id, out var entry) && !entry.Source.IsReleased)
        {
            texture = entry.Target.Texture;
            return true;
        }
        texture = default;
        return false;
    }

    /// <summary>Draws a render texture into a screen rectangle (targets are stored upside down).</summary>
    public bool DrawRawImage(int id, Rectangle destination, Raylib_cs.Color tint)
    {
        if (!TryGetTexture(id, out var texture)) return false;
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, -texture.Height), destination, Vector2.Zero, 0f, tint);
        return true;
    }

    public void Dispose()
    {
        foreach (var (_, target) in _targets.Values) Raylib.UnloadRenderTexture(target);
        _targets.Clear();
    }
}
