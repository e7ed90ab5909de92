using Data.Roads;
using Engine.Core;
using Engine.Physics;

/// <summary>Narrows or widens the road for every racer that passes, and gives the bots the new lanes.</summary>
public class RoadChangeTrigger : Component
{
    public RoadChangerDataSO? RoadChangerData;

    protected override void OnTriggerEntered(Collider other)
    {
        if (other == null || RoadChangerData == null) return;
        var skater = other.SceneObject.GetComponent<KinematicSkater>();
        if (skater == null) return;
        Apply(skater, RoadChangerData);
    }

    /// <summary>
    /// The racer's range becomes the asset's; a target offset outside it is pulled in, so the racer slides back onto
    /// the narrower road. A bot takes the asset's lanes unless the asset has none.
    /// </summary>
    public static void Apply(KinematicSkater skater, RoadChangerDataSO data)
    {
        // Clamps the target whenever it lies outside, not only when the current offset does: a racer still inside
        // but steering out would otherwise be carried off the narrowed road.
        skater.ChangeHorizontalOffsetRange(data.HorizontalOffsetRange);
        var lanes = data.SpawnSettings?.LateralOffsets;
        if (lanes == null || lanes.Length == 0) return;
        var bot = skater.SceneObject.GetComponent<ChampionBotAI>();
        if (bot != null) bot.ChangeLaneOffsets(lanes);
    }
}
