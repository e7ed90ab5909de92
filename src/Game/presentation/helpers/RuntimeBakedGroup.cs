using System.Numerics;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Maths;
using Engine.Physics;
using Engine.Rendering;

/// <summary>
/// Merges its list of static renderers into one mesh under a child "baked_" + its name, then hides or removes the
/// sources. Everything is checked and combined before any source is touched, so a failed bake changes nothing.
/// Entries must share the first entry's material (texture, lighting, blending); their colours go into the mesh.
/// </summary>
public class RuntimeBakedGroup : Component
{
    public enum ActionWithTypes { Object = 0, Renderer = 1 }

    public List<MeshRenderer?> BakeList = new();
    public bool ShadowCast = true;
    public bool ShadowReceive = true;
    public bool LightmapData;
    public bool AddCollider;
    public bool DeleteSources;
    public ActionWithTypes SourcesAs;

    public bool IsBaked { get; private set; }
    /// <summary>How many sources the last bake merged.</summary>
    public int BakedCount { get; private set; }
    /// <summary>The renderer of the merged mesh, once baked.</summary>
    public MeshRenderer? BakedRenderer { get; private set; }

    public void Bake()
    {
        if (BakeList.Count == 0) return;
        MeshRenderer? first = null;
        foreach (var entry in BakeList)
            if (entry != null) { first = entry; break; }
        if (first == null) return;

        bool failed = false;
        var parts = new List<MeshPart>();
        var sources = new List<MeshRenderer>();
        foreach (var entry in BakeList)
        {
            if (entry == null) continue;
            var mesh = UnitMesh(entry);
            if (mesh is null || !mesh.IsReadable)
            {
                Log.Error("Cannot Read: " + entry.SceneObject.Name);
                failed = true;
                continue;
            }
            if (!SameMaterial(entry, first))
            {
                Log.Error($"RuntimeBakedGroup {SceneObject.Name}: {entry.SceneObject.Name} has a material of its own; it is left out.");
                continue;
            }
            parts.Add(new MeshPart(mesh, ShapeMatrix(entry) * entry.Transform.LocalToWorld, entry.Color));
            sources.Add(entry);
        }
        if (failed)
        {
            Log.Error($"RuntimeBakedGroup {SceneObject.Name}: not baked; its sources are left as they were.");
            return;
        }
        if (parts.Count == 0) return;

        var combined = MeshCombiner.Combine(parts);
        // Without a collider nothing reads the merged mesh again: a window may keep it on the GPU alone.
        combined.DrawOnly = !AddCollider;
        var baked = new SceneObject("baked_" + SceneObject.Name);
        baked.Layer = SceneObject.Layer;
        baked.Transform.SetParent(Transform, keepWorldPose: true);
        baked.Transform.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        if (AddCollider) baked.AddComponent(new MeshCollider { Mesh = combined });
        BakedRenderer = baked.AddComponent(new MeshRenderer
        {
            Shape = PrimitiveShape.Custom,
            Mesh = combined,
            // The vertex colours carry each source's colour and alpha.
            Color = Color.White,
            Texture = first.Texture,
            Unlit = first.Unlit,
            Blended = first.Blended,
            CastShadows = ShadowCast,
        });
        foreach (var source in sources) Retire(source);
        BakedCount = sources.Count;
        IsBaked = true;
    }

    /// <summary>Drops the entries that no longer exist.</summary>
    public void RemoveMissings()
    {
        var kept = new List<MeshRenderer?>();
        for (int i = 0; i < BakeList.Count; i++)
        {
            if (BakeList[i] == null)
            {
                Log.Warning(string.Format("Missing in BakeList {0} - index = {1}", SceneObject.Name, i));
                continue;
            }
            kept.Add(BakeList[i]);
        }
        BakeList = kept;
    }

    private void Retire(MeshRenderer source)
    {
        if (DeleteSources)
        {
            if (SourcesAs == ActionWithTypes.Object) Destroy(source.SceneObject);
            else Destroy(source);
        }
        else
        {
            if (SourcesAs == ActionWithTypes.Object) source.SceneObject.SetActive(false);
            else source.Enabled = false;
        }
    }

    /// <summary>The mesh a renderer draws before its shape's size and centre; null for shapes that have none.</summary>
    public static Mesh? UnitMesh(MeshRenderer r) => r.Shape == PrimitiveShape.Custom ? r.Mesh : PrimitiveMeshes.For(r.Shape);

    /// <summary>From the unit mesh to the renderer's object, as the renderer draws it.</summary>
    public static Matrix4x4 ShapeMatrix(MeshRenderer r) => r.Shape switch
    {
        PrimitiveShape.Custom => Matrix4x4.CreateTranslation(r.ShapeCenter),
        PrimitiveShape.Plane => Matrix4x4.CreateScale(r.ShapeSize.X, 1f, r.ShapeSize.Z) * Matrix4x4.CreateTranslation(r.ShapeCenter),
        _ => Matrix4x4.CreateScale(r.ShapeSize) * Matrix4x4.CreateTranslation(r.ShapeCenter),
    };

    /// <summary>Whether two renderers can share one merged mesh.</summary>
    public static bool SameMaterial(MeshRenderer a, MeshRenderer b) =>
        a.Texture == b.Texture && a.Unlit == b.Unlit && a.Blended == b.Blended && (a.Color.A < 0.999f) == (b.Color.A < 0.999f);
}
