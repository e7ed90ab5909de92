using System.Globalization;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Splines;

/// <summary>Writes a tracked object's world position every frame to a CSV file in the data folder, afresh each run.</summary>
public class SplineLogger : Component
{
    public const string Header = "Frame,X,Y,Z";

    public Engine.Core.Transform? objectToTrack;
    public string fileName = "SplinePositionsLog.csv";
    public string filePath = "";
    private bool _broken;

    protected override void OnFirstFrame()
    {
        try
        {
            // Only the name's last part, so a scene value cannot write outside the data folder.
            string name = Path.GetFileName(fileName ?? "");
            if (name.Length == 0) name = "SplinePositionsLog.csv";
            filePath = Path.Combine(Application.DataPath, name);
            Directory.CreateDirectory(Application.DataPath);
            if (File.Exists(filePath)) File.Delete(filePath);
            File.WriteAllText(filePath, Header + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _broken = true;
            Log.Error("SplineLogger: cannot write " + filePath + ": " + e.Message);
        }
    }

    protected override void OnFrame()
    {
        if (objectToTrack == null || _broken || filePath.Length == 0) return;
        var p = objectToTrack.Position;
        // The invariant culture: a comma decimal separator would split the columns.
        string line = string.Format(CultureInfo.InvariantCulture, "{0},{1},{2},{3}\n", Time.FrameCount, p.X, p.Y, p.Z);
        try
        {
            File.AppendAllText(filePath, line);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _broken = true;
            Log.Error("SplineLogger: cannot write " + filePath + ": " + e.Message);
        }
    }
}

/// <summary>Marks a point of a spline at a distance; drawn only by editor tools, so here it only answers where.</summary>
public class SplineAnchorGizmos : Component
{
    public Spline? Spline;
    public float SplineDistance;

    public const float Radius = 0.5f;

    public System.Numerics.Vector3? AnchorPoint => Spline != null ? Spline.GetPoint(SplineDistance) : null;
}
