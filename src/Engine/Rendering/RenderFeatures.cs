using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// A full-screen effect's settings: the name of the effect the host draws and its float properties.
/// Shared by reference, so a change shows wherever the material is used.
/// </summary>
public sealed class EffectMaterial
{
    private static readonly Dictionary<string, int> s_ids = new(StringComparer.Ordinal);
    private readonly Dictionary<int, float> _floats = new();

    public EffectMaterial(string shader) => Shader = shader ?? "";

    /// <summary>Which effect the host draws with this material (for example "SpeedLines").</summary>
    public string Shader { get; }

    /// <summary>The id of a property name, the same for the whole run.</summary>
    public static int PropertyToID(string name)
    {
        lock (s_ids)
        {
            if (!s_ids.TryGetValue(name, out int id)) s_ids[name] = id = s_ids.Count + 1;
            return id;
        }
    }

    public void SetFloat(int id, float value) => _floats[id] = value;
    public void SetFloat(string name, float value) => SetFloat(PropertyToID(name), value);
    public float GetFloat(int id) => _floats.TryGetValue(id, out float v) ? v : 0f;
    public float GetFloat(string name) => GetFloat(PropertyToID(name));
    public bool HasFloat(string name) => _floats.ContainsKey(PropertyToID(name));
}

public enum FilterMode { Point, Bilinear }
public enum WrapMode { Repeat, Clamp }

/// <summary>What a temporary render texture must be; textures of equal descriptors are interchangeable.</summary>
public readonly record struct RenderTextureDescriptor(
    int Width, int Height, int DepthBits = 24, int Slices = 1, bool Srgb = true,
    FilterMode Filter = FilterMode.Point, WrapMode Wrap = WrapMode.Repeat);

/// <summary>
/// Temporary render textures kept for reuse: one given back is handed out again to the next request with the
/// same descriptor, so a pass that asks every frame makes its texture once.
/// </summary>
public static class RenderTexturePool
{
    private sealed class State
    {
        public readonly Dictionary<RenderTextureDescriptor, Stack<RenderTexture>> Free = new();
        public readonly Dictionary<RenderTexture, RenderTextureDescriptor> Lent = new();
        public int Created;
    }

    private static State Pool
    {
        get
        {
            var list = Runtime.Current.Registry<State>();
            if (list.Count == 0) list.Add(new State());
            return list[0];
        }
    }

    /// <summary>Textures this run's pool has made (not counting ones reused).</summary>
    public static int CreatedCount => Pool.Created;

    public static RenderTexture GetTemporary(RenderTextureDescriptor descriptor, string name = "")
    {
        var pool = Pool;
        RenderTexture? texture = null;
        if (pool.Free.TryGetValue(descriptor, out var free))
            while (free.Count > 0 && texture is null)
            {
                var candidate = free.Pop();
                if (!candidate.IsReleased) texture = candidate;
            }
        if (texture is null)
        {
            texture = new RenderTexture(Math.Max(1, descriptor.Width), Math.Max(1, descriptor.Height), descriptor.DepthBits);
            pool.Created++;
        }
        texture.Name = name;
        pool.Lent[texture] = descriptor;
        return texture;
    }

    /// <summary>Gives a texture back for reuse; one not lent by the pool is left alone.</summary>
    public static void ReleaseTemporary(RenderTexture? texture)
    {
        if (texture is null) return;
        var pool = Pool;
        if (!pool.Lent.Remove(texture, out var descriptor) || texture.IsReleased) return;
        if (!pool.Free.TryGetValue(descriptor, out var free)) pool.Free[descriptor] = free = new Stack<RenderTexture>();
        free.Push(texture);
    }
}

/// <summary>A picture a command reads or writes: the camera's colour, a texture, or a target known by name.</summary>
public readonly record struct RenderTargetId(RenderTexture? Texture, string? Name, bool IsCameraColor)
{
    public static RenderTargetId CameraColor => new(null, null, true);
    public static RenderTargetId Named(string name) => new(null, name, false);
    public static implicit operator RenderTargetId(RenderTexture texture) => new(texture, null, false);
}

public enum RenderCommandKind { SetGlobalTexture, Blit }

public readonly record struct RenderCommand(RenderCommandKind Kind, RenderTargetId Source, RenderTargetId Destination, EffectMaterial? Material, string? GlobalName);

/// <summary>Drawing commands a pass records; the host carries them out when the buffer is executed.</summary>
public sealed class CommandBuffer
{
    private readonly List<RenderCommand> _commands = new();

    public CommandBuffer(string name = "") => Name = name;

    public string Name { get; }
    public IReadOnlyList<RenderCommand> Commands => _commands;

    public void SetGlobalTexture(string name, RenderTargetId target) =>
        _commands.Add(new RenderCommand(RenderCommandKind.SetGlobalTexture, target, default, null, name));

    /// <summary>Copies source into destination, through the material's effect when there is one.</summary>
    public void Blit(RenderTargetId source, RenderTargetId destination, EffectMaterial? material = null) =>
        _commands.Add(new RenderCommand(RenderCommandKind.Blit, source, destination, material, null));

    public void Clear() => _commands.Clear();
}

public enum RenderPassEvent { AfterRenderingOpaques = 300, AfterRenderingTransparents = 500, BeforeRenderingOverlays = 900 }

/// <summary>What a pass runs against: the camera being drawn, its target and the host's executor.</summary>
public sealed class RenderContext
{
    private Action<CommandBuffer> _execute;

    public RenderContext(Camera camera, RenderTextureDescriptor cameraTarget, Action<CommandBuffer> execute)
    {
        Camera = camera;
        CameraTarget = cameraTarget;
        _execute = execute;
    }

    public Camera Camera { get; private set; }
    public RenderTextureDescriptor CameraTarget { get; private set; }

    public void ExecuteCommandBuffer(CommandBuffer buffer) => _execute(buffer);

    internal void Reset(Camera camera, RenderTextureDescriptor cameraTarget, Action<CommandBuffer> execute)
    {
        Camera = camera;
        CameraTarget = cameraTarget;
        _execute = execute;
    }
}

/// <summary>One step of screen drawing queued by a feature for a camera.</summary>
public abstract class RenderPass
{
    public RenderPassEvent RenderPassEvent = RenderPassEvent.AfterRenderingTransparents;

    /// <summary>Before executing, with the camera target's description.</summary>
    public virtual void Configure(RenderTextureDescriptor cameraTarget) { }

    public abstract void Execute(RenderContext context);

    /// <summary>After the camera is drawn.</summary>
    public virtual void OnCameraCleanup() { }
}

/// <summary>The camera being drawn, to which features queue their passes.</summary>
public sealed class PassQueue
{
    private readonly List<RenderPass> _passes = new();

    public PassQueue(Camera camera) => Camera = camera;

    public Camera Camera { get; private set; }
    public RenderTargetId CameraColorTarget => RenderTargetId.CameraColor;
    public IReadOnlyList<RenderPass> Passes => _passes;

    public void EnqueuePass(RenderPass pass)
    {
        if (pass != null) _passes.Add(pass);
    }

    internal void Reset(Camera camera)
    {
        Camera = camera;
        _passes.Clear();
    }

    /// <summary>By event, stable, so passes of one event keep the order they were queued in.</summary>
    internal void SortByEvent()
    {
        for (int i = 1; i < _passes.Count; i++)
        {
            var pass = _passes[i];
            int j = i - 1;
            while (j >= 0 && (int)_passes[j].RenderPassEvent > (int)pass.RenderPassEvent)
            {
                _passes[j + 1] = _passes[j];
                j--;
            }
            _passes[j + 1] = pass;
        }
    }
}

/// <summary>A piece of the render pipeline that adds passes for the cameras it is drawn with.</summary>
public abstract class RendererFeature
{
    public bool IsActive = true;
    private bool _created;

    public abstract void Create();
    public abstract void AddRenderPasses(PassQueue queue);
    public virtual void SetupRenderPasses(PassQueue queue) { }

    internal void EnsureCreated()
    {
        if (_created) return;
        _created = true;
        Create();
    }
}

/// <summary>The renderer features of a scene; enabled ones run for each camera drawn to the screen.</summary>
public class RendererFeatures : Component
{
    public List<RendererFeature> Features = new();

    public static IReadOnlyList<RendererFeatures> AllEnabled => Runtime.Current.Registry<RendererFeatures>();

    protected override void OnEnabled() => Runtime.Current.Registry<RendererFeatures>().Add(this);
    protected override void OnDisabled() => Runtime.Current.Unregister<RendererFeatures>(this);
}

/// <summary>Runs the enabled features' passes for one camera: queue, set up, configure, execute, clean up.</summary>
public static class RenderPipeline
{
    // One queue and context reused frame after frame; drawing is on the main thread only.
    private static PassQueue? s_queue;
    private static RenderContext? s_context;

    public static void RenderFeatures(Camera camera, RenderTextureDescriptor cameraTarget, Action<CommandBuffer> execute)
    {
        var lists = RendererFeatures.AllEnabled;
        if (lists.Count == 0) return;
        var queue = s_queue ??= new PassQueue(camera);
        queue.Reset(camera);
        for (int i = 0; i < lists.Count; i++)
        {
            if (!lists[i].IsActiveAndEnabled) continue;
            var features = lists[i].Features;
            for (int k = 0; k < features.Count; k++)
            {
                var feature = features[k];
                if (feature is null || !feature.IsActive) continue;
                feature.EnsureCreated();
                feature.AddRenderPasses(queue);
                feature.SetupRenderPasses(queue);
            }
        }
        var passes = queue.Passes;
        if (passes.Count == 0) return;
        queue.SortByEvent();
        var context = s_context ??= new RenderContext(camera, cameraTarget, execute);
        context.Reset(camera, cameraTarget, execute);
        for (int i = 0; i < passes.Count; i++)
        {
            passes[i].Configure(cameraTarget);
            passes[i].Execute(context);
        }
        for (int i = 0; i < passes.Count; i++) passes[i].OnCameraCleanup();
        queue.Reset(camera);
    }
}
