using System.Globalization;
using Engine.Core;
using Engine.UI;

/// <summary>Ranks every older racer of the scene by how far along the road its follower is, each frame.</summary>
public class SkatersPositionManager : Component
{
    public List<SinuoSkater> Skaters = new();

    protected override void OnFirstFrame()
    {
        Skaters = SceneObject.FindAll<SinuoSkater>();
        Rank();
    }

    protected override void OnFrame() => Rank();

    /// <summary>Writes places 1, 2, 3 ... from the furthest along the road.</summary>
    public void Rank()
    {
        Skaters.RemoveAll(s => s == null);
        // A stable sort, so racers level on the road keep their order from frame to frame.
        var order = Skaters.OrderByDescending(s => s.DistanceOnSpline).ToList();
        Skaters.Clear();
        Skaters.AddRange(order);
        for (int i = 0; i < Skaters.Count; i++) Skaters[i].PositionInRace = i + 1;
    }
}

/// <summary>Shows an older racer's place with its English ordinal ("1st", "12th", "22nd").</summary>
public class RacePositionLabel : Component
{
    public SinuoSkater? TargetSkater;
    public Text? Label;

    protected override void OnFrame()
    {
        if (TargetSkater == null || Label == null) return;
        Label.Value = Ordinal(TargetSkater.PositionInRace);
    }

    public static string Ordinal(int position) => position.ToString(CultureInfo.InvariantCulture) + Suffix(position);

    public static string Suffix(int position)
    {
        int n = Math.Abs(position);
        if (n % 100 is 11 or 12 or 13) return "th";
        return (n % 10) switch
        {
            1 => "st",
            2 => "nd",
            3 => "rd",
            _ => "th",
        };
    }
}
