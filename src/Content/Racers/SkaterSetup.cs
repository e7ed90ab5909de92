/*
 * Builds the animated skater in stages, because the skater and the racer need each other. Build
 * makes the rig, ragdoll, board and animation driver before the racer component exists, since the
 * racer takes the driver as a field. Attach then links the driver back to the finished racer.
 * AddPlayerExtras comes last and only for the player, as it reads the racer's model and the parts
 * Build stored on the driver. The particle effects all go through Emitter, which leaves them
 * stopped until something plays them.
 */
using System.Numerics;
using Engine.Audio;
using Engine.Core;
using Engine.Maths;
using Engine.Particles;
using Engine.Physics;
using Engine.Rigs;

/// <summary>
/// The animated skater of a racer: the rig under the racer's model with the skater controller, its animation
/// driver, feet IK, vertical bob and turn flags, ragdoll, and the board's tilt, throwback, burst and drift smoke;
/// for the player also the air spin, the floor effects under the wheels, the board trail, the outfit, the charm and the equipped board.
/// </summary>
public static class SkaterSetup
{
    public const string RigName = "Skater";
    /// <summary>
    /// SkaterFX picks floor effects by these tags, so floor objects must carry exactly the same
    /// strings.
    /// </summary>
    public const string AsphaltTag = "AsphaltFloor";
    public const string WaterTag = "WaterFloor";
    public const string GroundTag = "GroundFloor";
    public const float BoardMass = 4f;
    public const float TiltSplineFactor = 1f;
    public const float TiltInputFactor = 2f;

    /// <summary>Builds the skater under the racer's model; the racer's fields are set once the racer exists.</summary>
    public static SkaterAnimation Build(SkaterColors colors, Transform model)
    {
        // The rig supplies the bones, ragdoll bodies, board and foot targets; the rest of the
        // method adds components and hands these parts to them.
        var rig = SkaterRigBuilder.Build(colors, model, RigName);
        var obj = rig.SceneObject;
        // The null-forgiving mark checks nothing at run time: a rig without an animator would fail
        // on the next line.
        var animator = rig.Animator!;
        animator.Controller = SkaterController.Shared;

        // The ragdoll and its activator are given the same set of bodies, so both act on the same
        // limbs.
        var ragdoll = obj.AddComponent(new Ragdoll { Bodies = rig.RagdollBodies, Animator = animator });
        var activator = obj.AddComponent(new RagdollActivator { _ragdollParts = rig.RagdollBodies, _ragdoll = ragdoll });

        var board = rig.Board;
        // Kinematic from the start, so physics does not move the board while it is ridden.
        // SkateboardThrowback receives both this body and the collider.
        var body = board.SceneObject.AddComponent(new PhysicsBody { IsKinematic = true, Mass = BoardMass, LinearDamping = 0.2f, AngularDamping = 0.5f, Bounciness = 0.3f, Friction = 0.6f });
        // Starts disabled, so the ridden board collides with nothing. The box spans 0.025 to 0.115
        // in height and 0.4 to either end of the board's origin.
        var collider = board.SceneObject.AddComponent(new BoxCollider { Center = new Vector3(0f, 0.07f, 0f), Size = new Vector3(0.24f, 0.09f, 0.8f), Enabled = false });
        var throwback = board.SceneObject.AddComponent(new SkateboardThrowback { _rb = body, _collider = collider });
        // Both arguments are evaluated first, so the burst emitter (a child of the board) and the
        // audio source (on the board itself) exist before SkateboardFX is added.
        board.SceneObject.AddComponent(new SkateboardFX { _effect = BoostBurst(board), _audioSource = BurstSound(board) });

        var drift = DriftSmoke(board);
        // Movement is still unset here; Attach fills it in once the racer exists. The layer
        // numbers and win animation count come from SkaterController, the same class that supplies
        // the animator's controller, so they stay in step with it.
        var animation = obj.AddComponent(new SkaterAnimation
        {
            GetAnimator = animator,
            SkateRoot = board,
            DriftParticles = drift,
            LeftHand = rig.Bone(SkaterRig.LeftHand),
            RightHand = rig.Bone(SkaterRig.RightHand),
            Hips = rig.Bone(SkaterRig.Hips),
            Skateboard = throwback,
            _ragdollActivator = activator,
            _winAnimCount = SkaterController.WinAnimCount,
            CutsceneLayer = SkaterController.CutsceneLayer,
            ActionsLayer = SkaterController.ActionsLayer,
            TiltSplineFactor = TiltSplineFactor,
            TiltInputFactor = TiltInputFactor,
        });
        obj.AddComponent(new IKFeetPlacement
        {
            _animator = animator,
            _leftFoot = rig.Bone(SkaterRig.LeftFoot),
            _rightFoot = rig.Bone(SkaterRig.RightFoot),
            _defaultFootAngle = 0f,
        });
        // Sits on the tilt node below the board, not on the board itself. The foot targets are
        // under that node too, so the feet follow the deck as it leans.
        rig.BoardTilt.SceneObject.AddComponent(new SkateboardTilt
        {
            _skaterAnimation = animation,
            _leftFootTarget = rig.LeftFootTarget,
            _rightFootTarget = rig.RightFootTarget,
        });
        obj.AddComponent<YAxisMovementSmoothed>();
        return animation;
    }

    /// <summary>Fills in what needs the racer: the driver's racer, and the turn flags against its heading.</summary>
    public static void Attach(SkaterAnimation animation, KinematicSkater skater)
    {
        // Closes the loop between the two: the racer already holds this driver, and the driver now
        // gets the racer.
        animation.Movement = skater;
        var animator = animation.GetAnimator;
        // Added here and not in Build because it needs the racer's transform.
        animation.SceneObject.AddComponent(new YawDifference { object1 = skater.Transform, object2 = skater.Transform, animator = animator });
    }

    /// <summary>The player's extras: the air spin, the floor effects, the board trail and the charm.</summary>
    public static (RotateGroup360 Rotator, SkaterFX FX) AddPlayerExtras(KinematicSkater skater, SkaterAnimation animation)
    {
        // Needs a racer that is fully built: Model, SkateRoot and Hips are taken as present
        // without a check.
        var root = skater.SceneObject;
        var model = skater.Model!.Transform;
        // The pivot is 0.9 above the model's origin, near the middle of the 1.7 tall capsule. It
        // is created as a sibling of the skater, which is passed to the rotator as the object to
        // turn.
        var pivot = new SceneObject("SpinPivot", model);
        pivot.Transform.LocalPosition = new Vector3(0f, 0.9f, 0f);
        // The ray check uses the racer's root, which is above the spinning skater in the hierarchy
        // and so does not turn with it.
        var rotator = pivot.AddComponent(new RotateGroup360
        {
            objectsToRotate = new List<Transform> { animation.Transform },
            raycastChekerPos = root.Transform,
        });

        // Parented to the root and not the model, so neither the model's ground alignment nor the
        // air spin swings the effects. The 180 degree yaw points the node's forward axis behind
        // the racer.
        var wheels = new SceneObject("FloorEffects", root.Transform).Transform;
        wheels.LocalPosition = new Vector3(0f, 0.04f, -0.25f);
        wheels.LocalRotation = Quat.Euler(-20f, 180f, 0f);
        // WaterTag is passed twice, as the water tag and as the splash's floor tag; the two must
        // stay the same.
        var fx = root.AddComponent(new SkaterFX
        {
            _skater = skater,
            _waterTag = WaterTag,
            _floorEffects = new[]
            {
                new FloorEffects { FloorTag = AsphaltTag, Effect = Sparks(wheels) },
                new FloorEffects { FloorTag = WaterTag, Effect = Splash(wheels) },
                new FloorEffects { FloorTag = GroundTag, Effect = Dust(wheels) },
            },
        });
        var board = animation.SkateRoot!;
        fx.SetSkateboardFX(board.SceneObject.GetComponent<SkateboardFX>());

        // Hung from the tilt node, so the trail leans with the deck. The node is found by name, so
        // the rig must keep it under the board with that name.
        var tail = new SceneObject("Trail", board.Find(SkaterRig.BoardTiltName)!);
        tail.Transform.LocalPosition = new Vector3(0f, 0.06f, -0.3f);
        // Narrows to nothing and fades out over its 0.45 s life. At the player's flat speed of 20
        // m/s that makes a trail of about 9 m.
        tail.AddComponent(new TrailRenderer
        {
            Time = 0.45f,
            StartWidth = 0.22f,
            EndWidth = 0f,
            Additive = true,
            ColorGradient = new Gradient(
                new[] { new GradientColorKey(Color.FromHex("#FFD23F"), 0f), new GradientColorKey(Color.FromHex("#FF5A1F"), 1f) },
                new[] { new GradientAlphaKey(0.9f, 0f), new GradientAlphaKey(0f, 1f) }),
        });
        // Takes the rotator as well as the racer, which is why the spin pivot is built before the
        // trail.
        tail.AddComponent(new TrailOpacityController { Skater = skater, Rotator = rotator, FadeSpeed = 3f });

        // The charm point must exist before dressing, because Dress takes it as an argument.
        var charmPoint = AddCharm(animation);
        // The player wears the equipped outfit and rides the equipped board, in the menu and in the race.
        var rig = animation.SceneObject.GetComponent<SkaterRig>()!;
        SkaterOutfits.Dress(rig, charmPoint);
        // Registration comes before AddBoard, so the models are in place when the equipped board
        // is added.
        ItemPreviews.RegisterModels();
        SkaterOutfits.AddBoard(rig, fx);
        return (rotator, fx);
    }

    /// <summary>The charm point on the hips; the outfit's charm variants hang there.</summary>
    private static CharmPoint AddCharm(SkaterAnimation animation)
    {
        var hips = animation.Hips!;
        // Two nested objects: CharmPoint keeps a fixed offset from the hips, while Place carries
        // the jiggle. Movement applied to Place therefore leaves the anchor where it is.
        var point = new SceneObject("CharmPoint", hips);
        point.Transform.LocalPosition = new Vector3(0.16f, -0.02f, 0.05f);
        var place = new SceneObject("Place", point.Transform);
        var jiggle = place.AddComponent(new JiggleBone());
        place.AddComponent(new JiggleCharmActivator { _jiggle = jiggle });
        return point.AddComponent(new CharmPoint { Place = place.Transform, GetJoint = jiggle });
    }

    /// <summary>
    /// Takes an emitter already filled in, places it on a new child object and returns it.
    /// PlayOnStart is overwritten here, so a value set by the caller has no effect.
    /// </summary>
    private static ParticleEmitter Emitter(Transform parent, string name, Vector3 localPosition, Quaternion localRotation, ParticleEmitter settings)
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.LocalPosition = localPosition;
        obj.Transform.LocalRotation = localRotation;
        settings.PlayOnStart = false;
        return obj.AddComponent(settings);
    }

    /// <summary>
    /// Has no rotation of its own, so it fires along the wheels node's aim. World space leaves the
    /// sparks behind as the racer moves on. At 28 per second and at most 0.3 s of life, about 8 are
    /// alive at once, far below the cap of 60.
    /// </summary>
    private static ParticleEmitter Sparks(Transform at) => Emitter(at, "Sparks", Vector3.Zero, Quaternion.Identity, new ParticleEmitter
    {
        RateOverTime = 28f, StartLifetime = new Engine.Particles.FloatRange(0.12f, 0.3f), StartSpeed = new Engine.Particles.FloatRange(2.5f, 5f), StartSize = new Engine.Particles.FloatRange(0.03f, 0.06f),
        StartColor = new ColorRange(Color.FromHex("#FFE27A"), Color.FromHex("#FF9A2E")), GravityModifier = 1.2f, MaxParticles = 60,
        SimulationSpace = SimulationSpace.World, Shape = new ShapeSettings { Shape = EmitterShape.Cone, Radius = 0.08f, Angle = 25f },
        RenderMode = ParticleRenderMode.Stretched, VelocityStretch = 0.03f, Additive = true, Seed = 31,
        ColorOverLifetime = Gradient.Between(new Color(1f, 1f, 1f, 1f), new Color(1f, 0.6f, 0.2f, 0f)),
    });

    /// <summary>
    /// Pitched a further 40 degrees from the wheels node. At most about 20 drops are alive (40 per
    /// second for 0.5 s), against a cap of 80.
    /// </summary>
    private static ParticleEmitter Splash(Transform at) => Emitter(at, "Splash", Vector3.Zero, Quat.Euler(-40f, 0f, 0f), new ParticleEmitter
    {
        RateOverTime = 40f, StartLifetime = new Engine.Particles.FloatRange(0.3f, 0.5f), StartSpeed = new Engine.Particles.FloatRange(2f, 3.5f), StartSize = new Engine.Particles.FloatRange(0.08f, 0.16f),
        StartColor = new ColorRange(Color.FromHex("#DDF3FF"), Color.FromHex("#7FC8F8")), GravityModifier = 1f, MaxParticles = 80,
        SimulationSpace = SimulationSpace.World, Shape = new ShapeSettings { Shape = EmitterShape.Cone, Radius = 0.15f, Angle = 35f }, Seed = 32,
        ColorOverLifetime = Gradient.Between(new Color(1f, 1f, 1f, 0.9f), new Color(1f, 1f, 1f, 0f)),
    });

    /// <summary>
    /// The slightly negative gravity lets the dust drift upward instead of settling.
    /// </summary>
    private static ParticleEmitter Dust(Transform at) => Emitter(at, "Dust", Vector3.Zero, Quat.Euler(-30f, 0f, 0f), new ParticleEmitter
    {
        RateOverTime = 22f, StartLifetime = new Engine.Particles.FloatRange(0.5f, 0.9f), StartSpeed = new Engine.Particles.FloatRange(0.6f, 1.4f), StartSize = new Engine.Particles.FloatRange(0.18f, 0.32f),
        StartColor = new ColorRange(Color.FromHex("#C8A87A"), Color.FromHex("#A98B5F")), GravityModifier = -0.05f, MaxParticles = 60,
        SimulationSpace = SimulationSpace.World, Shape = new ShapeSettings { Shape = EmitterShape.Cone, Radius = 0.2f, Angle = 40f }, Seed = 33,
        ColorOverLifetime = Gradient.Between(new Color(1f, 1f, 1f, 0.6f), new Color(1f, 1f, 1f, 0f)),
    });

    /// <summary>
    /// Belongs to the board, so unlike the floor effects it is built for bots too. At most about 27
    /// puffs are alive (30 per second for 0.9 s).
    /// </summary>
    private static ParticleEmitter DriftSmoke(Transform board) => Emitter(board, "DriftSmoke", new Vector3(0f, 0.05f, -0.2f), Quat.Euler(-10f, 180f, 0f), new ParticleEmitter
    {
        RateOverTime = 30f, StartLifetime = new Engine.Particles.FloatRange(0.5f, 0.9f), StartSpeed = new Engine.Particles.FloatRange(0.5f, 1.2f), StartSize = new Engine.Particles.FloatRange(0.25f, 0.45f),
        StartColor = new ColorRange(Color.FromHex("#F4F4F4"), Color.FromHex("#D8D8D8")), GravityModifier = -0.1f, MaxParticles = 80,
        SimulationSpace = SimulationSpace.World, Shape = new ShapeSettings { Shape = EmitterShape.Cone, Radius = 0.15f, Angle = 30f }, Seed = 34,
        ColorOverLifetime = Gradient.Between(new Color(1f, 1f, 1f, 0.7f), new Color(1f, 1f, 1f, 0f)),
    });

    /// <summary>
    /// Faces backward from near the tail: z is -0.32, and the board's box ends at -0.4. The narrow
    /// 12 degree cone keeps it a jet.
    /// </summary>
    private static ParticleEmitter BoostBurst(Transform board) => Emitter(board, "BoostBurst", new Vector3(0f, 0.08f, -0.32f), Quat.Euler(0f, 180f, 0f), new ParticleEmitter
    {
        RateOverTime = 60f, StartLifetime = new Engine.Particles.FloatRange(0.15f, 0.3f), StartSpeed = new Engine.Particles.FloatRange(3f, 5f), StartSize = new Engine.Particles.FloatRange(0.1f, 0.2f),
        StartColor = new ColorRange(Color.FromHex("#7FE3FF"), Color.FromHex("#2E86DE")), MaxParticles = 80,
        SimulationSpace = SimulationSpace.World, Shape = new ShapeSettings { Shape = EmitterShape.Cone, Radius = 0.06f, Angle = 12f }, Additive = true, Seed = 35,
        ColorOverLifetime = Gradient.Between(new Color(1f, 1f, 1f, 1f), new Color(1f, 1f, 1f, 0f)),
    });

    /// <summary>
    /// If the clip is not found the source is still created, with a null clip, so SkateboardFX gets
    /// an AudioSource either way.
    /// </summary>
    private static AudioSource BurstSound(Transform board) =>
        board.SceneObject.AddComponent(new AudioSource { Clip = AudioClips.TryGet("booster", out var clip) ? clip : null, Volume = 0.6f, SpatialBlend = 1f });
}
