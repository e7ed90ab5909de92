using Engine.Core;

/// <summary>
/// The level's register of racers: collects them when the level is created, keeps the bots frozen until the
/// race starts and answers places by ordering the racers by their distance along the road.
/// </summary>
public class RaceController : Component
{
    private static RaceController? s_instance;

    /// <summary>The newest level's controller; a destroyed one counts as absent.</summary>
    public static RaceController? Instance => s_instance != null ? s_instance : null;

    /// <summary>The level's road table.</summary>
    public RaceData? RaceData;

    internal readonly List<KinematicSkater> _skaters = new();
    private bool _canMove;

    private static readonly Comparison<KinematicSkater> s_byDistance =
        static (a, b) => b.CurrentSplineDistance.CompareTo(a.CurrentSplineDistance);

    public Engine.Core.ListView<KinematicSkater> GetSkaters => new(_skaters);

    protected override void OnCreated()
    {
        s_instance = this;
        Collect();
        SetCanMove(false);
    }

    protected override void OnFirstFrame()
    {
        // Racers made after the controller in the same build are registered too, and frozen like the others.
        if (Collect()) SetCanMove(_canMove);
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }

    private bool Collect()
    {
        bool added = false;
        foreach (var skater in SceneObject.FindAll<KinematicSkater>())
        {
            if (_skaters.Contains(skater)) continue;
            var driver = skater.GetComponent<ChampionBotAI>();
            if (driver != null && !driver.IsRacer) continue;
            _skaters.Add(skater);
            added = true;
        }
        return added;
    }

    /// <summary>Releases (or holds) the bots; the player's racer is left as the scene set it.</summary>
    public void SetCanMove(bool canMove)
    {
        _canMove = canMove;
        foreach (var skater in _skaters)
        {
            if (skater == null || skater.ControllerType != ControllerType.Bot) continue;
            var driver = skater.GetComponent<ChampionBotAI>();
            if (canMove && driver != null) driver.StartMove();
            else skater.CanControll = canMove;
        }
    }

    /// <summary>1-based place of a racer by road distance, or −1 when it is not registered.</summary>
    public int GetSkaterPosition(KinematicSkater skater)
    {
        _skaters.Sort(s_byDistance);
        int index = _skaters.IndexOf(skater);
        return index < 0 ? -1 : index + 1;
    }

    /// <summary>The racer at a 1-based place, or none out of range.</summary>
    public KinematicSkater? GetSkaterFromPosition(int position)
    {
        if (position < 1 || position > _skaters.Count) return null;
        _skaters.Sort(s_byDistance);
        return _skaters[position - 1];
    }

    /// <summary>The register itself, sorted; later queries re-sort it in place.</summary>
    public List<KinematicSkater> GetSortedSkaters()
    {
        _skaters.Sort(s_byDistance);
        return _skaters;
    }
}
