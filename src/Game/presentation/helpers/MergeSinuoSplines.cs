/*
 * Rebuilds the target spline from the points of the listed splines, taken in list order.
 * MergeSplines does the work when called; the first frame only warns if no target is set.
 */
using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Splines;

/// <summary>Joins several road splines into one, collapsing points that nearly touch.</summary>
public class MergeSinuoSplines : Component
{
    public List<Spline?> splinesToMerge = new();
    public Spline? mergedSpline;
    public float mergeThreshold = 0.1f;

    protected override void OnFirstFrame()
    {
        if (mergedSpline == null) Log.Warning("Please assign a target spline to store the merged result.");
    }

    public void MergeSplines()
    {
        if (mergedSpline == null)
        {
            Log.Warning("Please assign a target spline to store the merged result.");
            return;
        }
        var toLocal = mergedSpline.Transform.WorldToLocal;
        var points = mergedSpline.Points;
        // Clearing first makes a repeated call rebuild the result instead of adding to it. The
        // sources are read afterwards, so the target must not be among them.
        points.Clear();
        Vector3? previous = null;
        foreach (var source in splinesToMerge)
        {
            if (source == null) continue;
            var toWorld = source.Transform.LocalToWorld;
            foreach (var local in source.Points.ToArray())
            {
                var p = Vector3.Transform(Vector3.Transform(local, toWorld), toLocal);
                // Distance is measured in the target's local space, and between neighbours within
                // one spline as well as at the joins.
                if (previous is { } prev && Vector3.Distance(prev, p) < mergeThreshold)
                {
                    // The midpoint replaces the last point and is what the next one is compared
                    // with. At threshold 0.1, points at 0, 0.06 and 0.12 give 0.03, then 0.075.
                    var mid = (prev + p) * 0.5f;
                    points[^1] = mid;
                    previous = mid;
                }
                else
                {
                    points.Add(p);
                    previous = p;
                }
            }
        }
        mergedSpline.Refresh();
        Log.Info("Splines merged with collapse threshold: " + mergeThreshold.ToString(CultureInfo.InvariantCulture));
    }
}
