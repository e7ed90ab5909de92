/*
 * Covers the visible and felt effects around a skater: floor particles, haptic taps, board bursts,
 * the boost trail and hanging charms. The floor and haptic tests run a racer on a straight track
 * through FloorFixture, because the effect is picked from the ground the racer really stands on.
 * The others build only the few components they need in a TestWorld and step it by 0.02 s, so a
 * wait or a fade can be worked out from the number of steps. Haptics keeps its switch and its
 * record in static state shared between tests, so a test that changes them must put them back.
 */
using System.Numerics;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Maths;
using Engine.Particles;
using Game.Tests.Race;
using Vendors.Haptics;

namespace Game.Tests.Presentation;

// The haptics record is global: each test that reads it clears it first (tests here run one at a time).
public class SkaterEffectsTests
{
    /// <summary>
    /// Puts a racer with SkaterFX on a straight track whose ground carries the given tag, with one
    /// emitter for asphalt and one for water. Both emitters start silent, so an emitting one was
    /// started by the effects code.
    /// </summary>
    private sealed class FloorFixture : IDisposable
    {
        public FloorFixture(string roadTag, float lateral)
        {
            Track = RaceTrack.Straight(300f);
            // Only the mesh colliders that exist at this moment get the tag, so this has to come
            // after the track is built.
            SceneObject.FindAll<Engine.Physics.MeshCollider>().ForEach(c => c.SceneObject.Tag = roadTag);
            Racer = Track.Racer(distance: 20f, lateral: lateral);
            Asphalt = new SceneObject("Sparks").AddComponent(new ParticleEmitter { PlayOnStart = false });
            Water = new SceneObject("Splash").AddComponent(new ParticleEmitter { PlayOnStart = false });
            Player = Racer.SceneObject.AddComponent(new Player { Movement = Racer });
            FX = Racer.SceneObject.AddComponent(new SkaterFX
            {
                _floorEffects = new[]
                {
                    new FloorEffects { FloorTag = "AsphaltFloor", Effect = Asphalt },
                    new FloorEffects { FloorTag = "WaterFloor", Effect = Water },
                },
            });
            // Lets the racer settle on the ground and the effect be chosen, so that tests can read
            // Current straight after construction.
            Track.Steps(10);
        }

        public RaceTrack Track { get; }
        public KinematicSkater Racer { get; }
        public Player Player { get; }
        public ParticleEmitter Asphalt { get; }
        public ParticleEmitter Water { get; }
        public SkaterFX FX { get; }

        /// <summary>
        /// With only two emitters in the list, whatever is neither null nor the asphalt one must be
        /// water.
        /// </summary>
        public string Current => FX.CurrentFloorEffect == null ? "none" : FX.CurrentFloorEffect == Asphalt ? "asphalt" : "water";

        public void Dispose() => Track.Dispose();
    }

    /// <summary>
    /// Water works up to 0.5 from the centre on either side, limit included, and is off at 0.6.
    /// Asphalt has no such limit within these rows, and a tag that is not in the list gives no
    /// effect.
    /// </summary>
    [Theory]
    [InlineData("AsphaltFloor", 0f, "asphalt")]
    [InlineData("AsphaltFloor", 2f, "asphalt")]
    [InlineData("WaterFloor", 0.5f, "water")]
    [InlineData("WaterFloor", -0.5f, "water")]
    [InlineData("WaterFloor", 0.6f, "none")]
    [InlineData("Untagged", 0f, "none")]
    public void TheFloorEffectGoesByTheGroundTagAndWaterOnlyNearTheCentre(string tag, float lateral, string effect)
    {
        using var f = new FloorFixture(tag, lateral);
        Assert.Equal(effect, f.Current);
        Assert.Equal(effect == "asphalt", f.Asphalt.IsEmitting);
        Assert.Equal(effect == "water", f.Water.IsEmitting);
    }

    [Fact]
    public void LeavingTheGroundStopsTheFloorEffectAndLandingStartsItAgain()
    {
        using var f = new FloorFixture("AsphaltFloor", 0f);
        // The racer is held ungrounded for 0.3 s as well as lifted; otherwise the ground could be
        // found again before the three steps are over.
        f.Racer.Motor.ForceUnground(0.3f);
        f.Racer.Motor.SetPosition(f.Racer.Transform.Position + new Vector3(0f, 1.5f, 0f));
        f.Track.Steps(3);
        Assert.Equal(("none", false), (f.Current, f.Asphalt.IsEmitting));
        f.Track.Seconds(1.5f);
        Assert.Equal(("asphalt", true), (f.Current, f.Asphalt.IsEmitting));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void HapticsTapOnHitsKicksFallsAndCoinsOnlyWhileSwitchedOn(bool enabled)
    {
        using var f = new FloorFixture("AsphaltFloor", 0f);
        // Cleared after the fixture is built, so that nothing played during its settling steps is
        // counted.
        Haptics.ClearRecord();
        Haptics.HapticsEnabled = enabled;
        try
        {
            f.Racer.SubtractVelocity(2f);
            f.Player.KickEvent.Invoke(0);
            SkaterFX.PlayLightVibration();
            f.Racer.Fall(new KinematicSkater.FallInfo("test"));
            // In order: the lost speed, the kick and the direct call each give a light tap, and
            // the fall a medium one. Switched off, nothing is even recorded.
            var expected = enabled
                ? new HapticPreset?[] { HapticPreset.LightImpact, HapticPreset.LightImpact, HapticPreset.LightImpact, HapticPreset.MediumImpact }
                : Array.Empty<HapticPreset?>();
            Assert.Equal(expected, Haptics.Played.Select(p => p.Preset).ToArray());
        }
        finally
        {
            // The switch outlives this test, so it is restored even when an assertion fails; left
            // off, it would silence later haptics tests.
            Haptics.HapticsEnabled = true;
            Haptics.ClearRecord();
        }
    }

    [Fact]
    public void ALaterBoardBurstIsNotCutShortByTheEarlierOnesEnd()
    {
        using var world = new TestWorld();
        var board = new SceneObject("Board");
        var sparks = board.AddComponent(new ParticleEmitter { PlayOnStart = false });
        var fx = board.AddComponent(new SkateboardFX { _effect = sparks });
        var skater = new SceneObject("Player").AddComponent(new SkaterFX());
        skater.SetSkateboardFX(fx);

        skater.PlaySkateEffect(1f);
        for (int i = 0; i < 30; i++) world.Runtime.Step(0.02f);
        // The second burst starts at 0.6 s and so runs to 1.6 s. The check at 1.2 s lies after the
        // first burst's own end at 1.0 s, and the last check, at 1.7 s, lies after the second's.
        skater.PlaySkateEffect(1f);
        for (int i = 0; i < 30; i++) world.Runtime.Step(0.02f);
        Assert.True(sparks.IsEmitting, "the first burst's end stopped the second");
        for (int i = 0; i < 25; i++) world.Runtime.Step(0.02f);
        Assert.False(sparks.IsEmitting);
        Assert.Equal(2, world.Messages(LogLevel.Info).Count(m => m == "Playing Skateboard Effect"));
        // Two starts but a single stop: the first burst's pending end is dropped, not merely
        // ignored by the emitter.
        Assert.Equal(1, world.Messages(LogLevel.Info).Count(m => m == "Stopping Skateboard Effect"));
    }

    [Fact]
    public void WithoutABoardEffectABurstDoesNothing()
    {
        using var world = new TestWorld();
        var skater = new SceneObject("Player").AddComponent(new SkaterFX());
        skater.PlaySkateEffect(1f);
        world.Runtime.Step(0.02f);
        Assert.DoesNotContain("Playing Skateboard Effect", world.Messages(LogLevel.Info));
    }

    /// <summary>
    /// Either boost or spin alone is enough to hold the trail, so the boost is ended first while
    /// the spin still runs, and the fade may begin only when both are over.
    /// </summary>
    [Fact]
    public void TheTrailStaysWhileBoostOrSpinRunsThenFades()
    {
        using var world = new TestWorld();
        var skater = LoneSkater.Make();
        var rotator = new SceneObject("Spin").AddComponent(new RotateGroup360());
        var trail = new SceneObject("Trail").AddComponent(new TrailRenderer
        {
            ColorGradient = new Gradient(new[] { new GradientColorKey(Color.White, 0f) }, new[] { new GradientAlphaKey(0.8f, 0f), new GradientAlphaKey(0.2f, 1f) }),
        });
        var fade = trail.SceneObject.AddComponent(new TrailOpacityController { Skater = skater, Rotator = rotator, FadeSpeed = 2f });
        skater.CurrentBoostSpeed = 5f;
        rotator.isRotating = true;
        world.Runtime.Step(0.02f);
        Assert.Equal(0.8f, trail.ColorGradient.AlphaKeys[0].Alpha, 4);
        for (int i = 0; i < 10; i++) world.Runtime.Step(0.02f);
        Assert.Equal(0.8f, trail.ColorGradient.AlphaKeys[0].Alpha, 4);
        skater.CurrentBoostSpeed = 0f; // the boost ends during the spin
        for (int i = 0; i < 10; i++) world.Runtime.Step(0.02f);
        Assert.Equal(0.8f, trail.ColorGradient.AlphaKeys[0].Alpha, 4);

        rotator.isRotating = false;
        for (int i = 0; i < 10; i++) world.Runtime.Step(0.02f);
        // Opacity falls from 1 by FadeSpeed × time: 1 - 2 × 0.2 s = 0.6. It caps each alpha key
        // instead of scaling it, so the 0.8 key comes down to 0.6 while the 0.2 key is still below
        // the cap and keeps its value.
        Assert.Equal(0.6f, fade.currentOpacity, 2);
        Assert.Equal(0.6f, trail.ColorGradient.AlphaKeys[0].Alpha, 2);
        Assert.Equal(0.2f, trail.ColorGradient.AlphaKeys[1].Alpha, 4);
        // Another 0.6 s would take off 1.2, more than is left, so the opacity must stop at zero
        // and not go negative.
        for (int i = 0; i < 30; i++) world.Runtime.Step(0.02f);
        Assert.Equal(0f, trail.ColorGradient.AlphaKeys[1].Alpha);
    }

    [Fact]
    public void ACharmHangsByItsConnectPointAndTheJointTakesItsCentreOfMass()
    {
        using var world = new TestWorld();
        var point = new SceneObject("CharmPoint");
        point.Transform.Position = new Vector3(1f, 1f, 0f);
        var place = new SceneObject("Place", point.Transform);
        var joint = place.AddComponent(new JiggleBone());
        var charmPoint = point.AddComponent(new CharmPoint { Place = place.Transform, GetJoint = joint });
        var charm = new SceneObject("Charm");
        var connect = new SceneObject("Connect", charm.Transform);
        connect.Transform.LocalPosition = new Vector3(0f, 0.1f, 0f);
        var com = new SceneObject("COM", charm.Transform);
        com.Transform.LocalPosition = new Vector3(0f, -0.05f, 0f);
        charm.AddComponent(new CharmObject { ConnectPoint = connect.Transform, COM = com.Transform });

        // The charm is moved until its connect point meets the place, which puts its own origin
        // 0.1 below. The centre of mass is 0.05 lower still, so the joint, measuring from the
        // place, gets -0.15.
        charmPoint.AttachCharm(charm);

        Assert.True(point.ActiveSelf);
        Assert.Same(place.Transform, charm.Transform.Parent);
        Assert.True(Vector3.Distance(place.Transform.Position, connect.Transform.Position) < 1e-5f);
        Assert.True(Vector3.Distance(new Vector3(0f, -0.15f, 0f), joint.CenterOfMass) < 1e-5f);
    }

    [Fact]
    public void AttachingNoneHidesThePointAndACharmWithoutItsComponentIsLogged()
    {
        using var world = new TestWorld();
        var point = new SceneObject("CharmPoint");
        var charmPoint = point.AddComponent(new CharmPoint());
        charmPoint.AttachCharm(null);
        Assert.False(point.ActiveSelf);
        var plain = new SceneObject("Keyring");
        // Attaching any object shows the point again, even one without a CharmObject; that one is
        // only logged and stays unparented.
        charmPoint.AttachCharm(plain);
        Assert.True(point.ActiveSelf);
        Assert.Contains("CharmObject component not exist", world.Messages(LogLevel.Info));
        Assert.Null(plain.Transform.Parent);
    }
}
