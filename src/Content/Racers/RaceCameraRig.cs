/*
 * Assembles the player's camera rig under a single scene object and wires its parts together
 * through component fields. Build first makes the race and fall cameras and the shake source,
 * because the controller it returns takes all three as fields. The speed effects then reuse the
 * race camera, and one speed-lines material links the effect component to the renderer feature.
 * The racer has to be placed and its boost speed set beforehand, since its pose and MaxBoostSpeed
 * are read while the rig is built.
 */
using System.Numerics;
using Engine.Cameras;
using Engine.Core;
using Engine.Maths;
using Engine.Particles;
using Engine.Rendering;

/// <summary>
/// The player's camera rig: the race camera that frames the racer from behind, the fall camera, the landing
/// shake, the speed effects (lens, noise, full-screen speed lines, motion blur) and the streak field around the
/// camera. Built once per level beside the player's racer.
/// </summary>
public static class RaceCameraRig
{
    public const string RigName = "Race Camera Rig";
    public const string RaceCameraName = "Race Camera";
    public const string FallCameraName = "Fall Camera";
    public const string SpeedLinesName = "Speed Lines";

    /// <summary>
    /// Sets the race camera's starting position and its framing distance as well as the
    /// controller's low-speed value, so all three agree from the first frame.
    /// </summary>
    public const float LowSpeedDistance = 5.6f;
    public const float HighSpeedDistance = 5.8f;
    public const float BoostAddDistance = 1.2f;
    public const float LookHeight = 0.9f;

    public static CMCameraController Build(Player player, KinematicSkater skater)
    {
        // The rig stays at the top of the scene instead of hanging under the racer, so the racer's
        // transform does not carry the cameras along.
        var rig = new SceneObject(RigName);
        var root = skater.Transform;
        var heading = root.Rotation;

        var raceObject = new SceneObject(RaceCameraName, rig.Transform);
        // The offset is turned by the racer's heading, so the camera starts behind it whichever
        // way the road runs. With no rotation and the racer at (0, 0, 5), the camera starts at (0,
        // 2.6, -0.6).
        raceObject.Transform.SetPositionAndRotation(root.Position + Vector3.Transform(new Vector3(0f, 2.6f, -LowSpeedDistance), heading), heading);
        var race = raceObject.AddComponent(new VirtualCamera
        {
            Priority = CMCameraController.LivePriority,
            FieldOfView = 60f,
            Framing = new FramingFollow
            {
                ScreenX = 0.5f,
                ScreenY = 0.4f,
                CameraDistance = LowSpeedDistance,
                // Quick along the view, so the racer stays its size; softer across, so turns swing the view.
                Damping = new Vector3(0.45f, 0.35f, 0.2f),
            },
            Aim = new AimComposer { TrackedObjectOffset = new Vector3(0f, LookHeight, 0f), HorizontalDamping = 0.25f, VerticalDamping = 0.3f },
            Noise = new NoiseStage { PositionAmplitude = new Vector3(0.025f, 0.025f, 0f), RotationAmplitude = new Vector3(0.35f, 0.3f, 0.25f), Frequency = 0.9f },
        });
        // Of the two cameras only this one listens for impulses, so the landing shake does not
        // reach the fall camera.
        raceObject.AddComponent(new ImpulseListener { RotationGain = 3f });

        var fallObject = new SceneObject(FallCameraName, rig.Transform);
        // Starts where the race camera starts, not at its own follow offset, so both cameras share
        // one initial pose.
        fallObject.Transform.SetPositionAndRotation(raceObject.Transform.Position, heading);
        var fall = fallObject.AddComponent(new VirtualCamera
        {
            Priority = CMCameraController.IdlePriority,
            FieldOfView = 55f,
            // Up and back from the racer as it goes down, looking at it.
            Offset = new OffsetFollow { Offset = new Vector3(1.2f, 3.6f, -7.5f), Damping = new Vector3(0.9f, 0.9f, 0.9f) },
            Aim = new AimComposer { HorizontalDamping = 0.4f, VerticalDamping = 0.4f },
            Noise = new NoiseStage { AmplitudeGain = 0.6f, Frequency = 0.5f },
        });

        // Attack, sustain and decay add up to 0.53 s, most of it decay, and the default push is
        // straight down.
        var shake = rig.AddComponent(new ImpulseSource
        {
            Definition = new ImpulseDefinition { Amplitude = 1f, Frequency = 7f, AttackTime = 0.02f, SustainTime = 0.06f, DecayTime = 0.45f },
            DefaultVelocity = new Vector3(0f, -0.35f, 0f),
        });

        var controller = rig.AddComponent(new CMCameraController
        {
            GetPlayer = player,
            SplineCamera = race,
            FallingCamera = fall,
            JumpDownShake = shake,
            LowSpeedDistance = LowSpeedDistance,
            HighSpeedDistance = HighSpeedDistance,
            LowSpeedOffsetY = 0.6f,
            HighSpeedOffsetY = 0.4f,
            BoostAddDistance = BoostAddDistance,
            BoostMaxSpeed = skater.MaxBoostSpeed,
            _withOffsetY = true,
            _withRotationZ = true,
        });

        // One instance goes both to SpeedFullScreeenFX and to the full-screen feature below.
        // Giving each its own material would separate what the component is handed from what the
        // feature draws.
        var speedLinesMaterial = new EffectMaterial(ScreenEffectShaders.SpeedLines);
        var speedFx = rig.AddComponent(new SpeedFullScreeenFX { SourceMaterial = speedLinesMaterial });
        rig.AddComponent(new PlayerFX
        {
            GetPlayer = player,
            SpeedFX = speedFx,
            FollowOnSpline = race,
            FovDefault = 54f,
            FovForMaxSpeed = 59f,
            FovBoost = 7f,
            NoiseAmplitudeMin = 0.15f,
            NoiseAmplitudeMax = 1f,
            MoiseFrequencyMin = 0.4f,
            MoiseFrequencyMax = 1.6f,
        });
        // The braces after Features add to the list the component already holds; they do not
        // assign a new one. Motion blur gets a material of its own.
        rig.AddComponent(new RendererFeatures
        {
            Features =
            {
                new MotionBlurRenderFeatureDithering { settings = { motionBlurMaterial = new EffectMaterial(ScreenEffectShaders.MotionBlur) } },
                new FullScreenEffectFeature { Material = speedLinesMaterial },
            },
        });

        var lines = new SceneObject(SpeedLinesName, rig.Transform);
        // The emitter does not play by itself, and it is added before SpeedLines so that component
        // finds it already on the object.
        lines.AddComponent(new ParticleEmitter
        {
            PlayOnStart = false,
            StartLifetime = new Engine.Particles.FloatRange(0.6f, 1.2f),
            StartSize = new Engine.Particles.FloatRange(0.02f, 0.04f),
            SimulationSpace = SimulationSpace.World,
            Seed = 27,
        });
        lines.AddComponent(new SpeedLines());
        return controller;
    }
}

/// <summary>The names of the full-screen effects the host knows how to draw.</summary>
public static class ScreenEffectShaders
{
    public const string SpeedLines = "SpeedLines";
    /// <summary>
    /// Taken from the feature's own constant, so the shader name is defined in one place.
    /// </summary>
    public const string MotionBlur = MotionBlurRenderFeatureDithering.MaterialShader;
}
