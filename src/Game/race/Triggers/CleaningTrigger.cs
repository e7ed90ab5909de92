using System.Numerics;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Physics;

/// <summary>Clears generated scenery out of its volume, for the road tools: everything on its layers inside it goes.</summary>
public class CleaningTrigger : Component
{
    public int _cleanupLayers = Layers.AllMask;
    public string _ignoreCleanerTag = "IgnoreCleaner";
    public Collider? _triggerCollider;

    protected override void OnEnabled() => _triggerCollider = GetComponent<Collider>();

    /// <summary>Destroys the objects found inside the trigger's own shape; gives how many it destroyed.</summary>
    public int Cleanup()
    {
        if (_triggerCollider == null) _triggerCollider = GetComponent<Collider>();
        if (_triggerCollider == null)
        {
            Log.Warning("No trigger collider found!");
            return 0;
        }
        var found = new List<Collider>();
        Overlap(_triggerCollider, found);
        var doomed = new HashSet<SceneObject>(ReferenceEqualityComparer.Instance);
        foreach (var c in found)
        {
            if (c == null || ReferenceEquals(c, _triggerCollider)) continue;
            var obj = c.SceneObject;
            // Never itself, nor anything it carries, nor what is marked to stay.
            if (obj.Transform.IsChildOf(Transform) || obj.Tag == _ignoreCleanerTag) continue;
            doomed.Add(obj);
        }
        foreach (var obj in doomed) EngineObject.Destroy(obj);
        Log.Info($"Cleaned up {doomed.Count} objects.");
        return doomed.Count;
    }

    // The collider's own shape, not its world bounds: a turned box's bounds reach well past its corners.
    private void Overlap(Collider collider, List<Collider> results)
    {
        var t = collider.Transform;
        Vector3 scale = t.LossyScale;
        switch (collider)
        {
            case BoxCollider box:
                PhysicsQuery.OverlapBox(t.Position + Vector3.Transform(box.Center * scale, t.Rotation),
                    Vector3.Abs(box.Size * scale) * 0.5f, t.Rotation, results, _cleanupLayers);
                break;
            case SphereCollider sphere:
                float s = MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
                PhysicsQuery.OverlapSphere(t.Position + Vector3.Transform(sphere.Center * scale, t.Rotation), sphere.Radius * s, results, _cleanupLayers);
                break;
            default:
                var bounds = collider.Bounds;
                PhysicsQuery.OverlapBox(bounds.Center, bounds.Extents, System.Numerics.Quaternion.Identity, results, _cleanupLayers);
                break;
        }
    }
}
