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
    private bool _painted;
    // What lies under a target only changes when the target moves (the ground stands still), so a target at rest
    // (a coin, a pickup) casts its ray once, and its shadow sleeps until the target moves (the target is the one
    // set when the shadow is made).
    private Transform? _rayFor;
    private int _rayVersion = int.MinValue;

    protected override void OnCreated()
    {
        if (_withRaycast && _target != null) WatchForWaking(_target);
    }

    protected override void OnFrame()
    {
        if (_target == null) return;
        float distance;
        if (_withRaycast)
        {
            if (ReferenceEquals(_rayFor, _target) && _rayVersion == _target.Version && _painted)
            {
                // Nothing to do until the target moves: the shadow leaves the frame's walk till then.
                SleepFramesUntilMoved(_target);
                return;
            }
            _rayFor = _target;
            _rayVersion = _target.Version;
            var from = _target.Position + Vec.Up * _startPosY;
            if (!PhysicsQuery.Raycast(from, Vec.Down, out var hit, _maxDistance, _layerMask))
            {
                SetAlpha(0f);
                return;
            }
            MoveTo(hit.Point);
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
            MoveTo(new Vector3(p.X, _floorPosY, p.Z));
        }
        SetAlpha(AlphaAt(distance, _maxDistance));
    }

    /// <summary>1 on the ground (or below it), fading to 0 at the most distance.</summary>
    public static float AlphaAt(float distance, float maxDistance) =>
        distance < 0f ? 1f : 1f - Mathx.Clamp01(maxDistance > 0f ? distance / maxDistance : 1f);

    // Placed in world space and left there: zeroing its local height as well would lift or sink the shadow to
    // its parent's height, off any road that is not at the parent's level.
    private void MoveTo(Vector3 point)
    {
        // Unchanged, it is not touched, so still shadows (over coins) keep their cached bounds.
        if (Vector3.DistanceSquared(Transform.Position, point) > 1e-8f) Transform.Position = point;
    }

    private void SetAlpha(float alpha)
    {
        if (alpha == Alpha && _painted) return;
        _painted = true;
        Alpha = alpha;
        foreach (var shadow in _shadows)
        {
            if (shadow == null) continue;
            shadow.Color = new Color(1f, 1f, 1f, alpha);
            // An invisible shadow costs no draw.
            shadow.Enabled = alpha > 0f;
        }
    }
}
