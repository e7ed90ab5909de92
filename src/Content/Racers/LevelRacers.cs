using System.Numerics;
using Engine.Cameras;
using Engine.Core;
using Engine.Physics;
using Engine.Splines;

/// <summary>
/// The racers of a level from its start grid: the player's racer with its camera targets, kick trigger and camera
/// rig, and the bots with their drivers. Given to <see cref="LevelBuilder.Build"/> as its racer factory.
/// </summary>
public static class LevelRacers
{
    // The race camera frames this point on the racer; the fall camera watches the other.
    public static readonly Vector3 CameraTargetOffset = new(0f, 0.9f, 0f);
    public static readonly Vector3 CameraFallTargetOffset = new(0f, 0.6f, 0f);
    public static readonly Vector3 FinishLookOffset = new(0f, 1.1f, 0f);
    public static readonly Vector3 KickTriggerSize = new(1.6f, 1.6f, 2.2f);
    public static readonly Vector3 CoinsPointOffset = new(0f, 1.2f, 0.2f);

    public static SceneObject? Make(Spline road, GridSlot slot)
    {
        var start = slot.Start;
        int botIndex = Math.Max(0, slot.Index - 1);
        var spec = start.IsPlayer
            ? RacerSpec.Player(start.StartDistance, start.LateralOffset) with { MaxSpeed = start.MaxSpeed, Accelerating = start.Accelerating, Braking = start.Braking }
            : RacerSpec.Bot(botIndex, start.StartDistance, start.LateralOffset) with
            {
                Name = string.IsNullOrEmpty(start.Name) ? "Bot " + (botIndex + 1) : start.Name,
                MaxSpeed = start.MaxSpeed,
                Accelerating = start.Accelerating,
                Braking = start.Braking,
            };
        var skater = RacerTemplate.Build(spec, road);
        var root = skater.SceneObject;
        // Its own root object: it must not lean or roll with the skater.
        BlobShadows.Add(root.Transform, 0.6f, Layers.MaskOf(LevelBuilder.EnsureRoadLayer()));
        if (start.IsPlayer) AddPlayer(skater);
        else
        {
            BotSetup.AddDriver(skater, start.MaxStartDelay);
            SoundSetup.AddRacerSounds(skater, isPlayer: false);
        }
        return root;
    }

    /// <summary>The coin picker with the point collected coins fly to, and the slipstream watch.</summary>
    private static void AddPickupsAndTricks(SceneObject root, Player player)
    {
        var coinsPoint = new SceneObject("CoinsPoint", root.Transform);
        coinsPoint.Transform.LocalPosition = CoinsPointOffset;
        root.AddComponent(new CoinsPicker { _coinsPoint = coinsPoint.Transform, _coinLayer = Layers.MaskOf(BotSetup.BonusLayer) });
        root.AddComponent(new SlipstreamTest { GetPlayer = player });
    }

    private static void AddPlayer(KinematicSkater skater)
    {
        var root = skater.SceneObject;
        var target = new SceneObject("CameraTarget", root.Transform);
        target.Transform.LocalPosition = CameraTargetOffset;
        var fallTarget = new SceneObject("CameraFallTarget", root.Transform);
        fallTarget.Transform.LocalPosition = CameraFallTargetOffset;
        var finishLook = new SceneObject("FinishCameraLookTarget", root.Transform);
        finishLook.Transform.LocalPosition = FinishLookOffset;
        var kickTrigger = (BoxCollider)root.AddComponent(new BoxCollider { IsTrigger = true, Size = KickTriggerSize, Center = new Vector3(0f, 0.9f, 0.3f) });
        // Switched with the racer's other colliders, so a fallen or finished player kicks no one.
        if (skater.GetCollisionModule != null) skater.GetCollisionModule.GetTriggerCollider = kickTrigger;

        var (rotator, fx) = SkaterSetup.AddPlayerExtras(skater, skater.SkaterAnimation!);
        var player = root.AddComponent(new Player
        {
            Rotator = rotator,
            Movement = skater,
            Animation = skater.SkaterAnimation,
            Sounds = SoundSetup.AddRacerSounds(skater, isPlayer: true),
            FX = fx,
            CameraTarget = target,
            CameraLookTarget = skater.CameraLookAt,
            CameraFallTarget = fallTarget,
            FinishCameraLookTarget = finishLook,
        });
        AddPickupsAndTricks(root, player);
        RaceCameraRig.Build(player, skater);
    }
}
