using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Physics;
using Engine.Rendering;

/// <summary>
/// A blob shadow under a target that fades as the target rises: found by a ray down to what lies beneath, or
/// measured from a floor height. The component sits on the shadow object; the shadow shapes are its renderers.
/// </summary>
public class ShadowChanger : Component
{
    public Transform? _target;
    public bool _withRaycast;
    public float _maxDistance = 2f;
    public List<MeshRenderer> _shadows = new();
    public float _floorPosY;
    public float _startPosY = 0.1f;
    /// <summary>What the ray may land on.</summary>
    public int _layerMask = Layers.AllMask;

    /// <summary>The alpha the shadow shapes were given last.</summary>
    public float Alpha { get; private set; }

    protected override void OnFrame()
    {
        if (_target == null) return;
        float distance;
        if (_withRaycast)
        {
            var from = _target.Position + Vec.Up * _startPosY;
            if (!PhysicsQuery.Raycast(from, Vec.Down, out var hit, _maxDistance, _layerMask))
            {
                SetAlpha(0f);
                return;
            }
            Transform.Position = hit.Point;
            FlattenLocalHeight();
            distance = hit.Distance;
        }
        else
        {
            distance = _target.LocalPosition.Y - _floorPosY;
            if (distance >= _maxDistance)
            {
                SetAlpha(0f);
                return;
            }
            var p = _target.Position;
            Transform.Position = new Vector3(p.X, _floorPosY, p.Z);
            FlattenLocalHeight();
        }
        SetAlpha(AlphaAt(distance, _maxDistance));
    }

    /// <summary>1 on the ground (or below it), fading to 0 at the most distance.</summary>
    public static float AlphaAt(float distance, float maxDistance) =>
        distance < 0f ? 1f : 1f - Mathx.Clamp01(maxDistance > 0f ? distance / maxDistance : 1f);

    // The shadow lies in its parent's floor plane. A root object keeps the height it was moved to: its local
    // height is its world height, and zeroing it would sink the shadow below any raised road.
    private void FlattenLocalHeight()
    {
        if (Transform.Parent == null) return;
        var local = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(local.X, 0f, local.Z);
    }

    private void SetAlpha(float alpha)
    {
        Alpha = alpha;
        foreach (var shadow in _shadows)
            if (shadow != null) shadow.Color = new Color(1f, 1f, 1f, alpha);
    }
}
