using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Maths;

/// <summary>
/// Lays a random road as child point objects "Point_0", "Point_1" ... in world space: a walk from the world origin
/// that turns a little and drops at every step. The same seed always gives the same points.
/// </summary>
public class RoadSplineGenerator : Component
{
    public int numberOfPoints = 50;
    public float segmentLength = 5f;
    public float segmentLengthVariation = 2f;
    /// <summary>Degrees either way per point.</summary>
    public float maxTurnAngle = 30f;
    /// <summary>Height change per point; negative goes down.</summary>
    public float descentRate = -1f;
    public float descentRateVariation = 0.5f;
    /// <summary>Seed of the walk's random numbers.</summary>
    public int Seed;

    /// <summary>Adds one child point object per generated point, named by its index.</summary>
    public List<SceneObject> GenerateSplinePoints()
    {
        var created = new List<SceneObject>();
        var points = GeneratePoints();
        for (int i = 0; i < points.Count; i++)
        {
            var point = new SceneObject(string.Format(CultureInfo.InvariantCulture, "Point_{0}", i), Transform);
            point.Transform.Position = points[i];
            created.Add(point);
        }
        return created;
    }

    /// <summary>The walk in world space, starting one step from the origin, heading +z.</summary>
    public List<Vector3> GeneratePoints()
    {
        var random = new SeededRandom(Seed);
        var points = new List<Vector3>(Math.Max(0, numberOfPoints));
        Vector3 position = Vector3.Zero;
        Vector3 heading = Vec.Forward;
        for (int i = 0; i < numberOfPoints; i++)
        {
            // The draw order is part of what a seed means: turn, length, drop.
            heading = Vector3.Transform(heading, Quat.AngleAxis(random.Range(-maxTurnAngle, maxTurnAngle), Vec.Up));
            float lengthVariation = random.Range(-segmentLengthVariation, segmentLengthVariation);
            float drop = descentRate + random.Range(-descentRateVariation, descentRateVariation);

            position += Vec.Normalize(heading) * (segmentLength + lengthVariation);
            position.Y += drop;
            points.Add(position);
        }
        return points;
    }
}
