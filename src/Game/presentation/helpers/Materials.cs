using System.Numerics;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Maths;
using Engine.Rendering;

/// <summary>
/// A look a renderer can take on: colour, texture, lighting and integer switches (full-screen effects read those).
/// Renderers carry their look in their own fields; applying a material copies it there.
/// </summary>
public sealed class RendererMaterial
{
    public string Name = "";
    public Color Color = Color.White;
    public string Texture = "";
    public bool Unlit;
    public readonly Dictionary<string, int> IntProperties = new();

    public void SetInt(string name, int value) => IntProperties[name] = value;

    public int GetInt(string name) => IntProperties.TryGetValue(name, out int v) ? v : 0;

    public void ApplyTo(MeshRenderer renderer)
    {
        renderer.Color = Color;
        renderer.Texture = Texture;
        renderer.Unlit = Unlit;
    }
}

/// <summary>Switches an integer property of effect materials on with the component and off without it.</summary>
public class MaterialPropertyController : Component
{
    public const string HowToUse = "Add the effect materials; the property is 1 while this component is enabled, 0 while it is not.";

    public List<RendererMaterial?> materials = new();
    public string propertyName = "_enabled";
    public bool isEnabled = true;

    protected override void OnEnabled()
    {
        isEnabled = true;
        Apply(1);
    }

    protected override void OnDisabled()
    {
        isEnabled = false;
        Apply(0);
    }

    private void Apply(int value)
    {
        foreach (var m in materials) m?.SetInt(propertyName, value);
    }
}

/// <summary>Gives a renderer one of a set of materials, drawn at random, on its first frame.</summary>
public class RandomMaterialApplier : Component
{
    public RendererMaterial[] materials = Array.Empty<RendererMaterial>();
    public MeshRenderer? targetRenderer;

    protected override void OnFirstFrame()
    {
        if (materials.Length == 0 || targetRenderer == null) return;
        materials[GameRandom.Range(0, materials.Length)]?.ApplyTo(targetRenderer);
    }
}

/// <summary>As <see cref="RandomMaterialApplier"/>, with a list, and a warning when there is nothing to do.</summary>
public class RandomMaterialAssigner : Component
{
    public List<RendererMaterial> materials = new();
    public MeshRenderer? meshRenderer;

    protected override void OnFirstFrame()
    {
        if (meshRenderer == null)
        {
            Log.Warning($"RandomMaterialAssigner on {SceneObject.Name}: no renderer.");
            return;
        }
        if (materials.Count == 0)
        {
            Log.Warning($"RandomMaterialAssigner on {SceneObject.Name}: no materials.");
            return;
        }
        materials[GameRandom.Range(0, materials.Count)]?.ApplyTo(meshRenderer);
    }
}

/// <summary>Scrolls a renderer's texture at a steady speed (its own copy: other renderers keep theirs).</summary>
public class MaterialOffsetScroller : Component
{
    public MeshRenderer? Target;
    public Vector2 ScrollSpeed = new(0f, 0.5f);
    private Vector2 _offset;
    private bool _ready;

    protected override void OnFirstFrame()
    {
        if (Target == null)
        {
            Log.Error($"MaterialOffsetScroller on {SceneObject.Name}: no target renderer.");
            return;
        }
        _offset = Target.TextureOffset;
        _ready = true;
    }

    protected override void OnFrame()
    {
        if (!_ready || Target == null) return;
        _offset += ScrollSpeed * Time.DeltaTime;
        // Wrapped, so a long run keeps its precision.
        _offset = new Vector2(_offset.X - MathF.Floor(_offset.X), _offset.Y - MathF.Floor(_offset.Y));
        Target.TextureOffset = _offset;
    }
}
