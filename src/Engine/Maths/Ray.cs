/*
 * Pairs a start point with a direction scaled to unit length once, at construction, so GetPoint
 * can treat its argument as a plain length.
 */
using System.Numerics;

namespace Engine.Maths;

/// <summary>Half-line from Origin along Direction (normalised; zero if given a zero direction).</summary>
public readonly struct Ray : IEquatable<Ray>
{
    public Vector3 Origin { get; }
    public Vector3 Direction { get; }

    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        // A direction shorter than 1e-5 is stored as zero, and GetPoint then returns Origin for
        // any finite distance.
        Direction = Vec.Normalize(direction);
    }

    public Vector3 GetPoint(float distance) => Origin + Direction * distance;

    /// <summary>
    /// Exact comparison after normalising: from one origin, directions (0, 0, 2) and (0, 0, 5) give
    /// equal rays.
    /// </summary>
    public bool Equals(Ray other) => Origin == other.Origin && Direction == other.Direction;
    public override bool Equals(object? obj) => obj is Ray r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(Origin, Direction);
    public static bool operator ==(Ray a, Ray b) => a.Equals(b);
    public static bool operator !=(Ray a, Ray b) => !a.Equals(b);
    public override string ToString() => $"Ray(origin {Origin}, direction {Direction})";
}
