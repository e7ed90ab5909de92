using System.Numerics;

/// <summary>
/// One sample of the road table: where it lies along the road, the road's direction there, the signed bend
/// of the road ahead (positive to the right) and the steering point a few metres further on.
/// </summary>
public readonly record struct SplineData(
    float CurrentDistance,
    Vector3 CurrentTangent,
    float CurrentSlideAngle,
    Vector3 SkaterPosition,
    Vector3 ForwardMoverPosition,
    Vector3 ForwardMoverTangent);
