using Engine.Core;

/// <summary>
/// The level's register of racers. So far only what the racers need: the single instance and the level's road table.
/// </summary>
public class RaceController : Component
{
    private static RaceController? s_instance;

    /// <summary>The newest level's controller; a destroyed one counts as absent.</summary>
    public static RaceController? Instance => s_instance != null ? s_instance : null;

    /// <summary>The level's road table.</summary>
    public RaceData? RaceData;

    protected override void OnCreated() => s_instance = this;
}
