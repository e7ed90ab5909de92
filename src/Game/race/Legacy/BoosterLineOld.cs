/*
 * Adds boost to racers while their position lies within a world-space box. The first frame gathers
 * the SinuoSkater list and turns the renderer's shape into that box through WorldBounds. Later
 * frames only test positions against it, and do nothing if no renderer was given.
 */
using System.Numerics;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Maths;
using Engine.Rendering;

/// <summary>The older boost strip: every older racer inside the strip's box gains boost speed each frame.</summary>
public class BoosterLineOld : Component
{
    public float AdditionalSpeed = 2f;
    public MeshRenderer? ForBounds;
    public List<SinuoSkater> _skaters = new();
    public Bounds boosterBounds;

    private bool _ready;

    protected override void OnFirstFrame()
    {
        _skaters = SceneObject.FindAll<SinuoSkater>();
        if (ForBounds == null)
        {
            Log.Error($"BoosterLineOld \"{SceneObject.Name}\": no renderer for its bounds; it boosts nobody.");
            return;
        }
        // Taken once, so moving the renderer afterwards leaves the boosted zone where it was.
        boosterBounds = WorldBounds(ForBounds);
        _ready = true;
    }

    protected override void OnFrame()
    {
        if (!_ready) return;
        foreach (var skater in _skaters)
        {
            if (skater == null || !boosterBounds.Contains(skater.Transform.Position)) continue;
            // Scaled by frame time: at 2, a 0.02 s frame adds 0.04, so the gain depends on time
            // spent inside, not on frame rate.
            skater.AddBoostSpeed(AdditionalSpeed * Time.DeltaTime);
            Log.Info("AddingBoost");
        }
    }

    /// <summary>The renderer's shape as an axis-aligned box in the world.</summary>
    public static Bounds WorldBounds(MeshRenderer renderer)
    {
        Vector3 min, max;
        if (renderer.Mesh is { } mesh) (min, max) = mesh.Bounds;
        else
        {
            min = renderer.ShapeCenter - renderer.ShapeSize * 0.5f;
            max = renderer.ShapeCenter + renderer.ShapeSize * 0.5f;
        }
        var m = renderer.Transform.LocalToWorld;
        // Inverted infinities let the first corner replace both limits.
        var lo = new Vector3(float.PositiveInfinity);
        var hi = new Vector3(float.NegativeInfinity);
        for (int i = 0; i < 8; i++)
        {
            // The bits of i pick the corner: 5 gives max X, min Y, max Z. Rotation can make any
            // corner the extreme.
            var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            var world = Vector3.Transform(corner, m);
            lo = Vector3.Min(lo, world);
            hi = Vector3.Max(hi, world);
        }
        return Bounds.FromMinMax(lo, hi);
    }
}
