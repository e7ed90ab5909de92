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

    /// <summary>Brings the GPU side in step with the engine's live textures.</summary>
    public void Sync()
    {
        var live = RenderTexture.Live;
        foreach (var id in _targets.Keys.ToArray())
        {
            var (source, target) = _targets[id];
            if (!source.IsReleased) continue;
            Raylib.UnloadRenderTexture(target);
            _targets.Remove(id);
        }
        foreach (var t in live)
            if (!_targets.ContainsKey(t.Id))
                _targets[t.Id] = (t, Raylib.LoadRenderTexture(t.Width, t.Height));
    }

    /// <summary>Draws every enabled camera that has a live target texture, through the host's world drawing (camera, width, height).</summary>
    public void RenderCameras(Action<EngineCamera, int, int> drawWorld)
    {
        if (_targets.Count == 0 && RenderTexture.Live.Count == 0) return;
        Sync();
        foreach (var camera in EngineCamera.AllEnabled.OrderBy(c => c.Depth).ToArray())
        {
            var texture = camera.TargetTexture;
            if (camera == null || texture is null || texture.IsReleased || !_targets.TryGetValue(texture.Id, out var entry)) continue;
            Raylib.BeginTextureMode(entry.Target);
            drawWorld(camera, texture.Width, texture.Height);
            Raylib.EndTextureMode();
        }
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
