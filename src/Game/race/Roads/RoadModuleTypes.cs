using Engine.Core;
using Engine.Data;

/// <summary>The kinds of road piece a level can be chained from.</summary>
public enum RoadModuleType
{
    Twoline_simple = 0,
    TwolineToDown = 1,
    TwolineFromDown = 2,
    ThreeLine_Simple = 3,
    ThreeLineToTwo = 4,
    ThreeLineToDown = 5,
    TwolineToThree = 6,
    CustomSurface = 7,
    CustomSurfaceToDown = 8,
    CustomSurfaceFromDown = 9,
}

/// <summary>One road piece kind: its template and the kinds that may follow it.</summary>
public class RoadModuleTypeDefinition : DataAsset
{
    public RoadModuleType type;
    public RoadModuleType[] allowedNextTypes = Array.Empty<RoadModuleType>();
    public SceneObject? modulePrefab;
}

/// <summary>Which side of the road a spawned group may be offset to.</summary>
public enum AllowedOffsetDirection
{
    Any = 0,
    PositiveOnly = 1,
    NegativeOnly = 2,
}

/// <summary>A group of objects to place along a spline, with where and how often it fits.</summary>
public class SplineGroupDefinition : DataAsset
{
    public SceneObject? groupPrefab;
    public float minDistanceAfter = 3f;
    public float maxDistanceAfter = 6f;
    public float length = 3f;
    /// <summary>Degrees.</summary>
    public float maxAllowedCurveAngle = 15f;
    /// <summary>Degrees.</summary>
    public float minRequiredCurveAngle;
    /// <summary>Degrees.</summary>
    public float maxAllowedSlopeAngle = 10f;
    public AllowedOffsetDirection allowedOffsetDirection = AllowedOffsetDirection.Any;
    public bool placeAtCenter;
    public int repeatCount = 1;
    public float spacingBetweenRepeats = 1f;
    public bool alignRootOnly;
}

/// <summary>The designers' spawner of groups along splines; in the program it is only its settings.</summary>
public class SplineGroupSpawner : Component
{
    /// <summary>Lanes and spacings in force on a stretch of road.</summary>
    public class SpawnSettings
    {
        /// <summary>Lane offsets, metres from the centre line.</summary>
        public float[] LateralOffsets = Array.Empty<float>();
        public float PrimaryMinSpacing;
        public float PrimaryMaxSpacing;
        public float SecondaryMinSpacing;
        public float SecondaryMaxSpacing;
        public float ReactiveMinSpacing;
        public float ReactiveMaxSpacing;
        public float MaxForwardScanDistance;

        public SpawnSettings Copy()
        {
            var copy = (SpawnSettings)MemberwiseClone();
            copy.LateralOffsets = (float[])(LateralOffsets ?? Array.Empty<float>()).Clone();
            return copy;
        }
    }
}

/// <summary>The designers' level layout tool; in the program it is only a component.</summary>
public class LevelGenerator : Component
{
}

/// <summary>The designers' tool that lines objects up along a spline; in the program it is only a component.</summary>
public class AlignToSplineTool : Component
{
}
