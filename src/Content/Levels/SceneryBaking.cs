using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Engine.Splines;

/// <summary>
/// Sorts a level's static scenery into bake groups, one per stretch of road and material, each stretch under an
/// object at the stretch's far end that switches itself off once the player is well past it. A mesh baker on the
/// level then merges every group as the level is built, so a stretch costs a draw or two instead of hundreds.
/// Scenery with a collider (what cleaning triggers clear away) is left as it is.
/// </summary>
public static class SceneryBaking
{
    public const string RootName = "Baked Scenery";
    public const string StretchPrefix = "Stretch ";
    /// <summary>Road length whose scenery is merged together, m.</summary>
    public const float StretchLength = 80f;
    /// <summary>How far behind the player a stretch switches off, m.</summary>
    public const float DeactivateBehind = 30f;

    /// <summary>Groups of the scenery root whose items are static dressing.</summary>
    private static readonly HashSet<string> StaticGroups = new() { "Buildings", "Trees", "Lamp Posts", "Billboards", "Barriers", "Background Trees" };

    private readonly record struct MaterialKey(string Texture, bool Unlit, bool CastShadows);

    /// <summary>Makes the bake groups (not yet baked) and the stretch objects; returns the root holding them.</summary>
    public static SceneObject Prepare(SceneObject scenery, SceneObject content, Spline road, RoadSamples samples)
    {
        var root = new SceneObject(RootName);
        var stretches = new Dictionary<int, Dictionary<MaterialKey, RuntimeBakedGroup>>();
        var items = new List<MeshRenderer>();
        var holders = new Dictionary<int, Transform>();
        foreach (var group in StaticGroupsOf(scenery, content))
        {
            foreach (var item in group.Children)
            {
                if (item.SceneObject.GetComponentInChildren<Collider>(true) != null) continue;
                items.Clear();
                Collect(item, items);
                if (items.Count == 0) continue;
                samples.NearestFlat(item.Position, out int nearest);
                int stretch = (int)MathF.Floor(nearest * samples.Step / StretchLength);
                if (!stretches.TryGetValue(stretch, out var byMaterial)) stretches[stretch] = byMaterial = new();
                foreach (var r in items)
                {
                    var key = new MaterialKey(r.Texture, r.Unlit, r.CastShadows);
                    if (!byMaterial.TryGetValue(key, out var bake))
                    {
                        if (!holders.TryGetValue(stretch, out var holder)) holders[stretch] = holder = StretchObject(root.Transform, road, stretch);
                        var obj = new SceneObject(holder.Name + (key.Unlit ? " Glow" : " Lit") + (key.CastShadows ? "" : " Flat") + (key.Texture.Length > 0 ? " " + key.Texture : ""), holder);
                        bake = obj.AddComponent(new RuntimeBakedGroup
                        {
                            ShadowCast = key.CastShadows,
                            SourcesAs = RuntimeBakedGroup.ActionWithTypes.Object,
                        });
                        byMaterial[key] = bake;
                    }
                    bake.BakeList.Add(r);
                }
            }
        }
        return root;
    }

    private static IEnumerable<Transform> StaticGroupsOf(SceneObject scenery, SceneObject content)
    {
        foreach (var group in scenery.Transform.Children)
            if (StaticGroups.Contains(group.Name)) yield return group;
        // The boards along narrowed stretches stand still too.
        foreach (var part in content.Transform.Children)
            foreach (var group in part.Children)
                if (group.Name == "Roadworks") yield return group;
    }

    /// <summary>Renderers merged between two steps of a staged build.</summary>
    private const int MergedPerStep = 700;

    /// <summary>
    /// Adds the level's baker and merges its groups a few at a time, each step yielding the share done: the groups the
    /// baker would bake, in its order. The last groups are left to the caller's step after it. Done while the level is
    /// still being built: its objects are not switched on yet, so hiding a source costs nothing (switching thousands
    /// off later would cost seconds).
    /// </summary>
    public static IEnumerable<float> BakeInSteps(SceneObject root)
    {
        root.AddComponent(new RuntimeMeshBaker());
        var groups = SceneObject.FindAll<RuntimeBakedGroup>(includeInactive: true);
        int sinceStep = 0;
        for (int i = 0; i < groups.Count; i++)
        {
            if (groups[i].IsBaked) continue;
            sinceStep += groups[i].BakeList.Count;
            groups[i].Bake();
            if (sinceStep >= MergedPerStep && i + 1 < groups.Count)
            {
                sinceStep = 0;
                yield return (float)(i + 1) / groups.Count;
            }
        }
        foreach (float _ in ReleaseSources(groups)) yield return 1f;
    }

    /// <summary>Items let go between two steps of a staged build (some 15 µs each).</summary>
    private const int ReleasedPerStep = 500;

    /// <summary>
    /// Destroys what the merged groups hid: the shapes they merged, and the items left with nothing else. Nothing
    /// reads those again (they carry no collider nor any other component and stay switched off), and on a long
    /// level they are some 14,000 objects the race would keep for nothing. What still holds anything is kept.
    /// </summary>
    private static IEnumerable<float> ReleaseSources(List<RuntimeBakedGroup> groups)
    {
        var spent = new HashSet<Transform>();
        var items = new List<Transform>();
        var seen = new HashSet<Transform>();
        foreach (var group in groups)
        {
            if (!group.IsBaked) continue;
            foreach (var r in group.BakeList)
            {
                if (r == null || r.SceneObject.ActiveSelf || !Bare(r.SceneObject, spent: null)) continue;
                spent.Add(r.Transform);
                if (r.Transform.Parent is { } item && seen.Add(item)) items.Add(item);
            }
            // The list would keep the destroyed shapes alive.
            group.BakeList = new();
        }
        for (int n = 0; n < items.Count; n++)
        {
            if (n > 0 && n % ReleasedPerStep == 0) yield return (float)n / items.Count;
            var item = items[n];
            if (!spent.Contains(item) && Bare(item.SceneObject, spent))
            {
                EngineObject.DestroyImmediate(item.SceneObject);
                continue;
            }
            for (int i = item.ChildCount - 1; i >= 0; i--)
            {
                var part = item.GetChild(i);
                if (spent.Contains(part)) EngineObject.DestroyImmediate(part.SceneObject);
            }
        }
    }

    /// <summary>
    /// A merged shape with no children and no component but renderers (<paramref name="spent"/> null), or an item
    /// with no component at all whose children are all merged shapes.
    /// </summary>
    private static bool Bare(SceneObject obj, HashSet<Transform>? spent)
    {
        foreach (var c in obj.Components)
            if (c is not MeshRenderer || spent is not null) return false;
        if (spent is null) return obj.Transform.ChildCount == 0;
        foreach (var child in obj.Transform.Children)
            if (!spent.Contains(child)) return false;
        return true;
    }

    // Renderers that can be merged: opaque primitive shapes and meshes; capsules and see-through things stay apart.
    private static void Collect(Transform t, List<MeshRenderer> into)
    {
        foreach (var r in t.SceneObject.GetComponents<MeshRenderer>())
            if (r.Enabled && !r.Blended && r.Color.A >= 0.999f && RuntimeBakedGroup.UnitMesh(r) is not null) into.Add(r);
        foreach (var child in t.Children) Collect(child, into);
    }

    private static Transform StretchObject(Transform root, Spline road, int stretch)
    {
        var obj = new SceneObject(StretchPrefix + stretch, root);
        // At the stretch's far end on the road: that is the road distance the deactivator measures from.
        float end = Math.Clamp((stretch + 1) * StretchLength, 0f, road.Length);
        obj.Transform.Position = road.GetPoint(end);
        obj.AddComponent(new ObjectDeactivator { _distance = DeactivateBehind, _checkOnStart = true });
        return obj.Transform;
    }
}
