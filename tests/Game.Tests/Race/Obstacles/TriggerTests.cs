/*
 * Checks the volumes a racer or object can be inside of: triggers that fire under different repeat
 * rules, road changes that narrow or widen a racer's sideways range, and a cleaner that destroys
 * what lies in its box. The trigger tests do not simulate contact; small subclasses expose the
 * protected entry method, and colliders are passed to it in a fixed order. Road changes are
 * applied through a static call, while the cleaner test does need world steps around its cleanup.
 */
using System.Numerics;
using Data.Roads;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Physics;

namespace Game.Tests.Race.Obstacles;

public class TriggerTests
{
    /// <summary>
    /// Records what reaches OnAction, so a test can compare that hook with the public event.
    /// </summary>
    private sealed class RacerTrigger : TriggerAbstract<KinematicSkater>
    {
        public readonly List<string> Actions = new();

        public void Enter(Collider c) => OnTriggerEntered(c);

        protected override void OnAction(KinematicSkater component) => Actions.Add(component.SceneObject.Name);
    }

    private sealed class PlayerGate : PlayerTrigger
    {
        public void Enter(Collider c) => OnTriggerEntered(c);
    }

    private static Collider Racer(string name, string tag = "Bot")
    {
        var obj = new SceneObject(name) { Tag = tag };
        var c = (Collider)obj.AddComponent(new CapsuleCollider());
        obj.AddComponent(new KinematicSkater());
        return c;
    }

    // Entries: A, B, A, (re-arm), A, B, and a collider without a racer.
    [Theory]
    [InlineData(TriggerAbstract<KinematicSkater>.TriggerTypes.Single, "A|A")]
    [InlineData(TriggerAbstract<KinematicSkater>.TriggerTypes.SinglePerSkater, "A,B|A,B")]
    [InlineData(TriggerAbstract<KinematicSkater>.TriggerTypes.Multiple, "A,B,A|A,B")]
    public void TriggerModesFireOncePerTriggerOncePerRacerOrEveryTimeUntilReArmed(TriggerAbstract<KinematicSkater>.TriggerTypes mode, string expected)
    {
        // In Single mode the first A fires and B and the second A are ignored until the reset,
        // giving "A|A". SinglePerSkater drops only the repeated A, and Multiple drops nothing. The
        // stone has no racer component and must pass without firing in all three modes.
        using var world = new TestWorld();
        var trigger = (RacerTrigger)new SceneObject("Trigger").AddComponent(new RacerTrigger { TriggerType = mode });
        var fired = new List<string>();
        trigger.TriggerEvent.AddListener(s => fired.Add(s.SceneObject.Name));
        var a = Racer("A");
        var b = Racer("B");
        var stranger = (Collider)new SceneObject("Stone").AddComponent(new BoxCollider());

        foreach (var c in new[] { a, b, a, stranger }) trigger.Enter(c);
        fired.Add("|");
        trigger.ResetTrigger();
        foreach (var c in new[] { a, b, stranger }) trigger.Enter(c);

        // Joining puts commas around the marker as well, so "A", "|", "A" becomes "A,|,A" and is
        // then reduced to "A|A".
        Assert.Equal(expected, string.Join(",", fired).Replace(",|,", "|"));
        Assert.Equal(fired.Where(f => f != "|"), trigger.Actions);
    }

    /// <summary>
    /// Four entries, three of them by the player, give 1 when single and 3 when not; one more after
    /// the reset gives 2 and 4. The bot also carries a racer component but has another tag, so
    /// being a racer is not enough.
    /// </summary>
    [Theory]
    [InlineData(true, 1, 2)]
    [InlineData(false, 3, 4)]
    public void APlayerTriggerFiresForThePlayerOnlyAndOnceUnlessNotSingle(bool single, int beforeReset, int total)
    {
        using var world = new TestWorld();
        var gate = (PlayerGate)new SceneObject("Gate").AddComponent(new PlayerGate { Single = single });
        int fired = 0;
        gate.TriggerEvent.AddListener(() => fired++);
        var player = Racer("Player", "Player");
        var bot = Racer("Bot");
        foreach (var c in new[] { player, bot, player, player }) gate.Enter(c);
        Assert.Equal(beforeReset, fired);
        gate.ResetTrigger();
        gate.Enter(player);
        Assert.Equal(total, fired);
    }

    [Theory]
    [InlineData(0f, 2f, 3f, 0f)] // range 0: the centre line
    [InlineData(2f, 1f, 1.5f, 1.5f)] // already inside: kept
    [InlineData(2f, 1f, 3f, 2f)] // inside now but steering out: pulled in
    [InlineData(2f, -3f, -3f, -2f)] // outside: slides back
    [InlineData(5f, 3f, 3.5f, 3.5f)] // widened: kept
    public void ARoadChangeSetsTheRangeAndPullsATargetOutsideItBackIn(float range, float current, float target, float expectedTarget)
    {
        using var world = new TestWorld();
        var skater = new SceneObject("Racer").AddComponent(new KinematicSkater
        {
            HorizontalOffsetRange = 3.5f,
            CurrentHorizontalOffset = current,
            TargetHorizontalOffset = target,
        });
        var racer = (KinematicSkater)skater;
        // No step follows, so the new range and the pulled-in target must both be in place when
        // the call returns.
        RoadChangeTrigger.Apply(racer, new RoadChangerDataSO { HorizontalOffsetRange = range });
        Assert.Equal(range, racer.HorizontalOffsetRange);
        Assert.Equal(expectedTarget, racer.TargetHorizontalOffset);
    }

    [Fact]
    public void ARoadChangeGivesBotsItsLanesAndAnEmptyLaneListLeavesThemTheirs()
    {
        using var world = new TestWorld();
        var obj = new SceneObject("Bot");
        var racer = (KinematicSkater)obj.AddComponent(new KinematicSkater { HorizontalOffsetRange = 3.5f });
        var bot = (ChampionBotAI)obj.AddComponent(new ChampionBotAI());
        var wide = new RoadChangerDataSO { HorizontalOffsetRange = 5f };
        wide.SpawnSettings.LateralOffsets = new[] { -3f, 0f, 3f };
        RoadChangeTrigger.Apply(racer, wide);
        Assert.Equal(new[] { -3f, 0f, 3f }, bot.LaneOffsets);

        // Neither a fresh SpawnSettings nor a null one may clear the bot's lanes, yet the range
        // still has to change to 2.
        RoadChangeTrigger.Apply(racer, new RoadChangerDataSO { HorizontalOffsetRange = 2f });
        RoadChangeTrigger.Apply(racer, new RoadChangerDataSO { HorizontalOffsetRange = 2f, SpawnSettings = null! });
        Assert.Equal(new[] { -3f, 0f, 3f }, bot.LaneOffsets);
        Assert.Equal(2f, racer.HorizontalOffsetRange);
    }

    [Fact]
    public void TheCleanerDestroysOnlyWhatLiesInsideItsOwnTurnedBoxAndCountsThat()
    {
        using var world = new TestWorld();
        var cleanerObj = new SceneObject("Cleaner");
        // A 10 x 2 box turned 45°: its world bounds reach corners the box itself does not.
        cleanerObj.Transform.Rotation = Engine.Maths.Quat.Euler(0f, 45f, 0f);
        cleanerObj.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(10f, 2f, 2f) });
        var cleaner = (CleaningTrigger)cleanerObj.AddComponent(new CleaningTrigger());
        // Two colliders on one object make sure the cleaner counts objects: the single tree must
        // give 1, not 2.
        SceneObject Thing(string name, Vector3 at, string tag = "Untagged")
        {
            var obj = new SceneObject(name) { Tag = tag };
            obj.Transform.Position = at;
            obj.AddComponent(new SphereCollider { Radius = 0.2f });
            obj.AddComponent(new BoxCollider { Size = new Vector3(0.3f, 0.3f, 0.3f) });
            return obj;
        }
        // The turned box has its long axis through (1, 0, -1). The tree lies 2.83 m along it,
        // within the half length of 5. The lamp lies 4.24 m across it, far beyond the half width
        // of 1, though the world bounds reach 4.24 on X and Z and so contain it. The sign is
        // inside too, and only its tag keeps it.
        var inside = Thing("Tree", new Vector3(2f, 0f, -2f));
        var corner = Thing("Lamp", new Vector3(3f, 0f, 3f)); // inside the bounds, outside the box
        var kept = Thing("Sign", new Vector3(-2f, 0f, 2f), "IgnoreCleaner");
        world.Step();

        Assert.Equal(1, cleaner.Cleanup());
        world.Step();
        // The variable still holds a reference; it is the object's own == that treats a destroyed
        // object as null, so Assert.Null would not do here.
        Assert.True(inside == null);
        Assert.False(corner == null);
        Assert.False(kept == null);
        // The cleaner's own collider fills the box it clears, so it must leave itself out.
        Assert.False(cleanerObj == null);
        Assert.Contains("Cleaned up 1 objects.", world.Messages(LogLevel.Info));
    }

    [Fact]
    public void ACleanerWithoutAColliderWarnsAndCleansNothing()
    {
        using var world = new TestWorld();
        var cleaner = (CleaningTrigger)new SceneObject("Cleaner").AddComponent(new CleaningTrigger());
        Assert.Equal(0, cleaner.Cleanup());
        Assert.Contains("No trigger collider found!", world.Messages(LogLevel.Warning));
    }
}
