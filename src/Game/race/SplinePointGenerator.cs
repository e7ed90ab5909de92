using System.Numerics;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Maths;
using Engine.Splines;

/// <summary>
/// Lays random road control points on the spline of its object: a walk that turns a little, steps ahead and
/// drops (or stays flat) at every point. The same seed always gives the same road.
/// </summary>
public class SplinePointGenerator : Component
{
    public int numberOfPoints = 50;
    public float segmentLength = 5f;
    public float segmentLengthVariation = 2f;
    /// <summary>Degrees either way per point.</summary>
    public float maxTurnAngle = 15f;
    /// <summary>Height change per point; negative goes down.</summary>
    public float descentRate = -1f;
    public float descentRateVariation = 0.5f;
    /// <summary>Added to every step along the same heading.</summary>
    public float curvatureRadius = 10f;
    public float curvatureVariation = 5f;
    /// <summary>Chance that a point keeps the height of the one before.</summary>
    public float flatZoneChance = 0.3f;
    /// <summary>Seed of the walk's random numbers.</summary>
    public int Seed;

    /// <summary>Replaces the control points of the spline on this object with a new walk.</summary>
    public void GenerateSplinePoints()
    {
        var spline = GetComponent<Spline>();
        if (spline == null)
        {
            Log.Error($"SplinePointGenerator: no spline on \"{SceneObject.Name}\"; nothing generated.");
            return;
        }
        spline.Points.Clear();
        spline.Points.AddRange(GeneratePoints());
        spline.Refresh();
    }

    /// <summary>The walk in the spline's own space, starting one step from the origin, heading +z.</summary>
    public List<Vector3> GeneratePoints()
    {
        var random = new SeededRandom(Seed);
        var points = new List<Vector3>(Math.Max(0, numberOfPoints));
        Vector3 position = Vector3.Zero;
        Vector3 heading = Vec.Forward;
        for (int i = 0; i < numberOfPoints; i++)
        {
            // The draw order is part of what a seed means: turn, length, flat test, drop, curvature.
            heading = Vector3.Transform(heading, Quat.AngleAxis(random.Range(-maxTurnAngle, maxTurnAngle), Vec.Up));
            float lengthVariation = random.Range(-segmentLengthVariation, segmentLengthVariation);
            float drop = random.Value < flatZoneChance ? 0f : descentRate + random.Range(-descentRateVariation, descentRateVariation);
            float curvature = random.Range(-curvatureVariation, curvatureVariation);

            Vector3 direction = Vec.Normalize(heading);
            position += direction * (segmentLength + lengthVariation);
            position += direction * (curvatureRadius + curvature);
            position.Y += drop;
            points.Add(position);
        }
        return points;
    }
}
