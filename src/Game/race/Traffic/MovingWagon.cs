using Engine.Core;

/// <summary>One wagon of a train: it follows its spline forward at a steady speed and reports where its back end is.</summary>
public class MovingWagon : MovingObject
{
    /// <summary>Distance along the spline of the wagon's end point.</summary>
    public float BackDistance;

    public Transform? WagonEndPoint => CurrentDistancePoint;

    protected override void OnFirstFrame() => Initialize();

    public override void MoveAlongSpline()
    {
        InitTransform();
        if (Spline != null && CurrentDistancePoint != null) BackDistance = Spline.GetNearestDistance(CurrentDistancePoint.Position);
        CurrentDistance += Time.DeltaTime * CurrentSpeed;
    }
}
