using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Motor;
using Engine.Physics;
using Engine.Rigs;
using Engine.Splines;

/// <summary>
/// Builds one racer: the root with its capsule, character motor, <see cref="KinematicSkater"/>, buffs and contact
/// relay; the steering point with its lateral child; the visible skater; the cameras' look-at target.
/// </summary>
/// <remarks>
/// Hierarchy (the root is tagged "Player" or "Bot" and sits on the "Skater" layer):
/// <code>
/// root       CapsuleCollider, CharacterMotor, BuffsPresenter, CollisionModule, KinematicSkater
///   ForwardMover        (detached into world space when the racer is created)
///     HorizontalMover
///   Model    aligned to the ground by the motor
///     Skater   the skater rig with its controller, SkaterAnimation, IKFeetPlacement, Ragdoll, RagdollActivator
///       Board    SkateboardThrowback, SkateboardFX, drift smoke
///         Tilt     SkateboardTilt, the foot targets
///   CameraLookAt
/// </code>
/// </remarks>
public static class RacerTemplate
{
    public const string PlayerTag = "Player";
    public const string BotTag = "Bot";
    public const string LayerName = "Skater";
    /// <summary>Index the "Skater" layer gets when nobody has named it yet.</summary>
    public const int DefaultLayer = 9;

    // Speeds: on the flat the player runs 20 m/s, and up to 24 with the over-time bonus; bots stay around it.
    public const float PlayerMaxSpeed = 20f;
    public const float PlayerAccelerating = 6f;
    public const float PlayerBraking = 8f;
    public static readonly float[] BotMaxSpeeds = { 19.5f, 20.5f, 19f, 21f, 20f, 19.25f, 20.75f };
    public const float BotAccelerating = 5.5f;
    public const float BotBraking = 8f;

    /// <summary>On an 8 m road (half-width 4) this keeps the skater on the asphalt, clear of the kerbs.</summary>
    public const float DefaultOffsetRange = 3.5f;
    // Lateral smoothing: the player crosses the road in about a second, bots a little slower.
    public const float PlayerOffsetSmoothTime = 0.3f;
    public const float PlayerOffsetMaxSpeed = 10f;
    public const float BotOffsetSmoothTime = 0.45f;
    public const float BotOffsetMaxSpeed = 8f;

    public const float Gravity = -25f;
    public const float AirDrag = 0.2f;
    public const float BoostReduceRate = 5f;
    public const float ModelRotationSpeed = 10f;
    public const float SteeringLookAhead = 4.5f;
    public const float CameraLookAtOffset = 5f;

    public const float CapsuleRadius = 0.3f;
    public const float CapsuleHeight = 1.7f;
    public const float CameraLookAtHeight = 1.2f;

    private static readonly (string Shirt, string Pants, string Skin, string Board)[] s_botPalette =
    {
        ("#2E86DE", "#1F2A44", "#C68642", "#1B5FAF"), // blue
        ("#27AE60", "#2D3436", "#F1C27D", "#1E8449"), // green
        ("#8E44AD", "#22223B", "#E8B58F", "#6C3483"), // purple
        ("#E03A3A", "#2F2F2F", "#8D5524", "#A93226"), // red
        ("#16A6A6", "#263238", "#F1C27D", "#0E7C7B"), // teal
        ("#E84393", "#2C2C54", "#C68642", "#B83280"), // pink
        ("#F1C40F", "#34495E", "#E8B58F", "#B7950B"), // yellow
        ("#9BCB3B", "#3B3B3B", "#8D5524", "#6E9B20"), // lime
    };

    /// <summary>A bot's own colours; the palette repeats after eight bots.</summary>
    public static SkaterColors BotColors(int index)
    {
        var p = s_botPalette[((index % s_botPalette.Length) + s_botPalette.Length) % s_botPalette.Length];
        return new SkaterColors(Color.FromHex(p.Shirt), Color.FromHex(p.Pants), Color.FromHex(p.Skin), Color.FromHex(p.Board));
    }

    /// <summary>The layer racers are on, named "Skater" here if nobody has named it yet.</summary>
    public static int Layer
    {
        get
        {
            int layer = Layers.NameToLayer(LayerName);
            if (layer >= 0) return layer;
            Layers.Define(DefaultLayer, LayerName);
            return DefaultLayer;
        }
    }

    /// <summary>
    /// Builds the racer in the scene being built (or under parent), standing on the road at its start distance and
    /// lateral offset. Its creation callbacks run once every field is set.
    /// </summary>
    public static KinematicSkater Build(RacerSpec spec, Spline road, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(spec);
        if (road == null) throw new ArgumentNullException(nameof(road), "A racer needs a road.");
        KinematicSkater skater = null!;
        Runtime.Current.Batch(() => skater = Fill(new SceneObject(spec.Name, parent), spec, road));
        return skater;
    }

    /// <summary>The same racer as a template outside every scene; a clone of it is a live racer.</summary>
    public static KinematicSkater BuildTemplate(RacerSpec spec, Spline road)
    {
        ArgumentNullException.ThrowIfNull(spec);
        if (road == null) throw new ArgumentNullException(nameof(road), "A racer needs a road.");
        return Fill(SceneObject.CreateTemplate(spec.Name), spec, road);
    }

    private static KinematicSkater Fill(SceneObject root, RacerSpec spec, Spline road)
    {
        bool player = spec.ControllerType == ControllerType.Player;
        root.Tag = player ? PlayerTag : BotTag;
        root.Layer = Layer;

        Vector3 at = road.GetPointAndTangent(spec.StartDistance, out var tangent);
        // Upright, facing along the road seen from above, as the motor keeps it.
        Vector3 heading = new(tangent.X, 0f, tangent.Z);
        if (heading.LengthSquared() < 1e-8f) heading = Vec.Forward;
        Vector3 right = Vec.Normalize(Vector3.Cross(Vec.Up, heading));
        float lateral = Mathx.Clamp(spec.LateralOffset, -spec.HorizontalOffsetRange, spec.HorizontalOffsetRange);
        root.Transform.SetPositionAndRotation(at + right * lateral, Quat.LookRotation(heading, Vec.Up));

        var capsule = root.AddComponent(new CapsuleCollider
        {
            Radius = CapsuleRadius,
            Height = CapsuleHeight,
            Center = new Vector3(0f, CapsuleHeight * 0.5f, 0f),
        });
        var motor = root.AddComponent(new CharacterMotor { Capsule = capsule });
        root.AddComponent<BuffsPresenter>();
        var relay = root.AddComponent(new CollisionModule { GetInitiatorCollider = capsule });

        var forward = new SceneObject("ForwardMover", root.Transform);
        forward.Transform.LocalPosition = new Vector3(-lateral, 0f, SteeringLookAhead);
        var horizontal = new SceneObject("HorizontalMover", forward.Transform);
        horizontal.Transform.LocalPosition = new Vector3(lateral, 0f, 0f);

        var model = new SceneObject("Model", root.Transform);
        var animation = SkaterSetup.Build(spec.Colors, model.Transform);

        var lookAt = new SceneObject("CameraLookAt", root.Transform);
        lookAt.Transform.LocalPosition = new Vector3(0f, CameraLookAtHeight, CameraLookAtOffset);

        var skater = new KinematicSkater
        {
            ControllerType = spec.ControllerType,
            Motor = motor,
            GetCollisionModule = relay,
            SkaterAnimation = animation,
            MovingSpline = road,
            MaxSpeed = spec.MaxSpeed,
            Accelerating = spec.Accelerating,
            Braking = spec.Braking,
            AirDrag = AirDrag,
            Gravity = Gravity,
            // The player's racer takes input from the start; bots wait for the race controller.
            CanControll = player,
            ForwardMover = forward,
            ForwardMoverOffset = SteeringLookAhead,
            HorizontalMover = horizontal,
            CurrentHorizontalOffset = lateral,
            TargetHorizontalOffset = lateral,
            HorizontalOffsetRange = spec.HorizontalOffsetRange,
            CurrentHorizontalOffsetSmoothTime = player ? PlayerOffsetSmoothTime : BotOffsetSmoothTime,
            CurrentHorizontalOffsetMaxSpeed = player ? PlayerOffsetMaxSpeed : BotOffsetMaxSpeed,
            CameraLookAt = lookAt,
            CameraLookAtOffset = CameraLookAtOffset,
            Model = model,
            ModelRotationSpeed = ModelRotationSpeed,
            BoostReduceRate = BoostReduceRate,
            _restoreTime = spec.RestoreTime,
        };
        root.AddComponent(skater);
        SkaterSetup.Attach(animation, skater);
        return skater;
    }
}
