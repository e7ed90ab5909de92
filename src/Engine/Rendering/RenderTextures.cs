using Engine.Core;

namespace Engine.Rendering;

public enum RenderTextureFormat { RGBA32 }

/// <summary>
/// A picture a camera draws into, shown by a UI raw image. The engine holds only its description; the host
/// makes the GPU side on first use, remakes it when the size changes and frees it on release. UI code
/// refers to it by the object or by its <see cref="Id"/>.
/// </summary>
public sealed class RenderTexture : UI.IUiTexture
{
    private static int s_nextId;

    public RenderTexture(int width, int height, int depthBits = 24, RenderTextureFormat format = RenderTextureFormat.RGBA32)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"A render texture needs a positive size, not {width} x {height}.");
        Width = width;
        Height = height;
        DepthBits = Math.Max(0, depthBits);
        Format = format;
        Id = Interlocked.Increment(ref s_nextId);
        Registry.Add(this);
    }

    /// <summary>A handle unique in the run; the UI and the host look the texture up by it.</summary>
    public int Id { get; }
    public string Name { get; set; } = "";
    public int Width { get; }
    public int Height { get; }
    public int DepthBits { get; }
    public RenderTextureFormat Format { get; }
    public bool IsReleased { get; private set; }

    /// <summary>Textures not yet released, in creation order (the host keeps its GPU side in step with this).</summary>
    public static IReadOnlyList<RenderTexture> Live => Registry;

    private static List<RenderTexture> Registry => Runtime.Current.Registry<RenderTexture>();

    public static RenderTexture? Find(int id)
    {
        foreach (var t in Registry)
            if (t.Id == id) return t;
        return null;
    }

    /// <summary>Frees the texture; cameras still pointing at it stop drawing into it.</summary>
    public void Release()
    {
        if (IsReleased) return;
        IsReleased = true;
        Registry.Remove(this);
    }

    public override string ToString() => $"RenderTexture {Id} {Width}x{Height}{(IsReleased ? " (released)" : "")}";
}
