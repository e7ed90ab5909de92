using System.Globalization;
using System.Numerics;
using Engine.Splines;

/// <summary>
/// Measures a road: length, tightest turn, steepest slopes, bends each way, and how close distant parts of it
/// come to each other. Says whether it is drivable and whether it has what a level needs.
/// </summary>
public sealed class RoadSurvey
{
    public const float MinLength = 1300f;
    public const float MaxLength = 2900f;
    /// <summary>Tightest turn that reads as drivable at about 25 m/s on a road 4 m either side of the centre.</summary>
    public const float MinTurnRadius = 30f;
    public const float MaxDownhillDegrees = 21f;
    public const float MaxClimbDegrees = 13f;
    /// <summary>Parts of the road further apart along it than <see cref="ClearanceSpan"/> stay at least this far apart.</summary>
    public const float MinClearance = 35f;
    public const float ClearanceSpan = 100f;
    /// <summary>Slope above which the racers get their downhill bonus.</summary>
    public const float SlopeBonusDegrees = 9f;
    public const float MinSteepLength = 20f;
    public const float ClimbDegrees = 3f;
    public const float MinClimbLength = 20f;
    public const float MinBendDegrees = 25f;
    /// <summary>Window over which a bend's heading change is measured.</summary>
    public const float BendWindow = 80f;

    private const float Step = 1f;

    public float Length { get; private set; }
    public float MinRadius { get; private set; } = float.PositiveInfinity;
    public float MaxDownhill { get; private set; }
    public float MaxClimb { get; private set; }
    /// <summary>Metres of road steeper downhill than the slope-bonus threshold.</summary>
    public float SteepLength { get; private set; }
    /// <summary>Metres of road steeper downhill than 15 degrees.</summary>
    public float VerySteepLength { get; private set; }
    /// <summary>Metres of road climbing more than <see cref="ClimbDegrees"/>.</summary>
    public float ClimbLength { get; private set; }
    /// <summary>Largest heading change to the left and to the right within <see cref="BendWindow"/>, degrees.</summary>
    public float LeftBend { get; private set; }
    public float RightBend { get; private set; }
    public float MinGap { get; private set; } = float.PositiveInfinity;
    /// <summary>Height of the end below the start.</summary>
    public float Drop { get; private set; }

    public static RoadSurvey Of(IReadOnlyList<Vector3> points) => Of(new SplineCurve(points));

    public static RoadSurvey Of(SplineCurve curve)
    {
        var survey = new RoadSurvey { Length = curve.Length };
        int n = Math.Max(2, (int)MathF.Floor(curve.Length / Step) + 1);
        var position = new Vector3[n];
        var heading = new float[n];
        for (int i = 0; i < n; i++)
        {
            float s = MathF.Min(i * Step, curve.Length);
            position[i] = curve.PointAndTangentAtFast(s, out var t);
            heading[i] = MathF.Atan2(t.X, t.Z);
        }
        // Unwrapped, so differences along the road are plain subtractions.
        for (int i = 1; i < n; i++)
        {
            float d = heading[i] - heading[i - 1];
            while (d > MathF.PI) d -= 2f * MathF.PI;
            while (d < -MathF.PI) d += 2f * MathF.PI;
            heading[i] = heading[i - 1] + d;
        }

        const int radiusSpan = 5;
        for (int i = radiusSpan; i + radiusSpan < n; i++)
        {
            float turn = MathF.Abs(heading[i + radiusSpan] - heading[i - radiusSpan]);
            if (turn > 1e-5f) survey.MinRadius = MathF.Min(survey.MinRadius, 2f * radiusSpan * Step / turn);
        }

        const int slopeSpan = 2;
        for (int i = 0; i + slopeSpan < n; i++)
        {
            var a = position[i];
            var b = position[i + slopeSpan];
            float flat = MathF.Sqrt((b.X - a.X) * (b.X - a.X) + (b.Z - a.Z) * (b.Z - a.Z));
            float down = Degrees(MathF.Atan2(a.Y - b.Y, MathF.Max(flat, 1e-4f)));
            survey.MaxDownhill = MathF.Max(survey.MaxDownhill, down);
            survey.MaxClimb = MathF.Max(survey.MaxClimb, -down);
            if (down > SlopeBonusDegrees) survey.SteepLength += Step;
            if (down > 15f) survey.VerySteepLength += Step;
            if (-down > ClimbDegrees) survey.ClimbLength += Step;
        }

        int window = (int)(BendWindow / Step);
        for (int i = 0; i + window < n; i++)
        {
            float change = Degrees(heading[i + window] - heading[i]);
            // A positive turn about up goes from +z toward +x: to the right.
            survey.RightBend = MathF.Max(survey.RightBend, change);
            survey.LeftBend = MathF.Max(survey.LeftBend, -change);
        }

        int gapStride = 4;
        int span = (int)(ClearanceSpan / Step);
        for (int i = 0; i < n; i += gapStride)
        {
            for (int j = i + span; j < n; j += gapStride)
            {
                float dx = position[j].X - position[i].X, dz = position[j].Z - position[i].Z;
                survey.MinGap = MathF.Min(survey.MinGap, MathF.Sqrt(dx * dx + dz * dz));
            }
        }
        survey.Drop = position[0].Y - position[n - 1].Y;
        return survey;
    }

    /// <summary>Why the road cannot be raced; empty when it can.</summary>
    public List<string> DrivingProblems()
    {
        var problems = new List<string>();
        if (Length < MinLength || Length > MaxLength) problems.Add(F($"length {Length:0} m is outside {MinLength:0} to {MaxLength:0} m"));
        if (MinRadius < MinTurnRadius) problems.Add(F($"a turn of radius {MinRadius:0.0} m is tighter than {MinTurnRadius:0} m"));
        if (MaxDownhill > MaxDownhillDegrees) problems.Add(F($"a {MaxDownhill:0.0}° drop is steeper than {MaxDownhillDegrees:0}°"));
        if (MaxClimb > MaxClimbDegrees) problems.Add(F($"a {MaxClimb:0.0}° climb is steeper than {MaxClimbDegrees:0}°"));
        if (MinGap < MinClearance) problems.Add(F($"two parts of the road come within {MinGap:0.0} m of each other"));
        return problems;
    }

    /// <summary>What a level's road lacks: a drop for the slope bonus, a climb, a bend each way.</summary>
    public List<string> MissingFeatures()
    {
        var missing = new List<string>();
        if (SteepLength < MinSteepLength) missing.Add(F($"only {SteepLength:0} m steeper than {SlopeBonusDegrees:0}°"));
        if (ClimbLength < MinClimbLength) missing.Add(F($"only {ClimbLength:0} m of climbing"));
        if (LeftBend < MinBendDegrees) missing.Add(F($"no left bend of {MinBendDegrees:0}° (largest {LeftBend:0}°)"));
        if (RightBend < MinBendDegrees) missing.Add(F($"no right bend of {MinBendDegrees:0}° (largest {RightBend:0}°)"));
        return missing;
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"length {Length:0} m, drop {Drop:0} m, tightest turn {MinRadius:0} m, steepest drop {MaxDownhill:0.0}° ({SteepLength:0} m over {SlopeBonusDegrees:0}°, {VerySteepLength:0} m over 15°), steepest climb {MaxClimb:0.0}° ({ClimbLength:0} m), bends {LeftBend:0}° left and {RightBend:0}° right, closest pass {MinGap:0} m");

    private static float Degrees(float radians) => radians * (180f / MathF.PI);

    private static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
