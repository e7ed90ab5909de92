/*
 * Checks what the player sees at speed: the camera's response to speed, throttle, boost, falls and
 * drifts, then the lens, speed lines, vignette, culling distances, motion blur and streak field.
 * The camera tests go through FakeRig, whose Run steps the controller and then the world once per
 * frame, so smoothing and drift tweens advance together. The effect tests build small scenes of
 * their own, some of them calling a component's Step directly with a chosen speed and frame time.
 */
using System.Numerics;
using Engine.Cameras;
using Engine.Core;
using Engine.Maths;
using Engine.Particles;
using Engine.Rendering;
using Engine.UI;

namespace Game.Tests.Presentation;

/// <summary>The race camera's maths against a rig of two virtual cameras and no racer.</summary>
public class RaceCameraTests
{
    /// <summary>
    /// The rig and the expected distances share these, so changing one moves both. The throttle
    /// distances 0.9 and 1.5 are literals in the tests and do not follow.
    /// </summary>
    private const float Low = 5f, High = 8f, BoostAdd = 2f, BoostMax = 30f;

    /// <summary>
    /// Compares by distance with a small tolerance, since exact equality would fail on float
    /// rounding.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    private sealed class FakeRig : IDisposable
    {
        public readonly TestWorld World = new();
        public readonly CameraBrain Brain;
        public readonly VirtualCamera Race;
        public readonly VirtualCamera Fall;
        public readonly CMCameraController Controller;

        public FakeRig()
        {
            var main = new SceneObject("Main Camera");
            main.AddComponent<Camera>();
            // With a cut there is no blend between cameras, so one frame after a change of
            // priority the brain already reports the new one.
            Brain = main.AddComponent(new CameraBrain { DefaultBlend = CameraBlend.Cut });
            Race = new SceneObject("Race").AddComponent(new VirtualCamera
            {
                Priority = 10,
                Framing = new FramingFollow { ScreenX = 0.5f, ScreenY = 0.4f, CameraDistance = Low },
                Aim = new AimComposer { TrackedObjectOffset = new Vector3(0.25f, 0.9f, 0f) },
            });
            // Below the race camera's 10, so the race camera is live until a fall exchanges the
            // two priorities.
            Fall = new SceneObject("Fall").AddComponent(new VirtualCamera { Priority = 5 });
            Controller = new SceneObject("Rig").AddComponent(new CMCameraController
            {
                SplineCamera = Race,
                FallingCamera = Fall,
                LowSpeedDistance = Low,
                HighSpeedDistance = High,
                LowSpeedOffsetY = 1f,
                HighSpeedOffsetY = 0.5f,
                BoostAddDistance = BoostAdd,
                BoostMaxSpeed = BoostMax,
                _withOffsetY = true,
                _withRotationZ = true,
            });
            // Bind comes after both cameras are assigned. The framing and aim values set above are
            // the ones that a finished drift has to restore.
            Controller.Bind();
        }

        /// <summary>
        /// Time is rounded to whole frames, so less than half a frame runs none. The controller
        /// steps first, and the world's frame then runs with the values it has written.
        /// </summary>
        public void Run(float seconds, CameraRigInput input)
        {
            int frames = (int)MathF.Round(seconds / TestWorld.Frame);
            for (int i = 0; i < frames; i++)
            {
                Controller.Step(input, TestWorld.Frame);
                World.Step();
            }
        }

        public void Dispose() => World.Dispose();
    }

    /// <summary>
    /// Speed 30 of 40 is three quarters, which gives the full 8. Full throttle adds 0.9 at
    /// standstill but 1.5 at full speed, and a boost of 15 out of 30 adds half of 2. Together, 30
    /// with full throttle and that boost gives 8 + 1.5 + 1 = 10.5.
    /// </summary>
    [Theory]
    // speed, max speed, throttle, boost -> target distance
    [InlineData(0f, 40f, 0f, 0f, Low)]
    [InlineData(0f, 40f, 1f, 0f, Low + 0.9f)]
    [InlineData(15f, 40f, 0f, 0f, (Low + High) / 2f)] // half of three quarters of the top speed
    [InlineData(30f, 40f, 0f, 0f, High)]
    [InlineData(39f, 40f, 1f, 0f, High + 1.5f)] // past three quarters: no farther
    [InlineData(30f, 40f, 1f, 15f, High + 1.5f + BoostAdd / 2f)]
    [InlineData(30f, 40f, 0f, 60f, High + BoostAdd)] // boost beyond full counts as full
    [InlineData(10f, 0f, 0f, 0f, Low)] // no top speed: the standstill distance
    public void The_target_distance_grows_with_speed_throttle_and_boost(float speed, float max, float throttle, float boost, float expected)
    {
        using var rig = new FakeRig();
        // The speed first becomes a factor from 0 to 1: 39 of 40 is past the limit of 30 and stays
        // at 1, and a top speed of zero gives 0 instead of a division by zero.
        float s = CMCameraController.SpeedFactor(speed, max);
        Assert.Equal(expected, rig.Controller.TargetDistance(s, throttle, boost), 3);
    }

    [Fact]
    public void At_standstill_the_throttle_pulls_the_camera_back_by_0_9_m_over_about_a_second()
    {
        using var rig = new FakeRig();
        var idle = new CameraRigInput(0f, 0f, 40f, 0f, 0f, 3f);
        // A second without throttle settles the distance at 5 and the offset at its low-speed
        // value of 1, so any later change comes from the throttle alone.
        rig.Run(1f, idle);
        Assert.Equal(Low, rig.Race.Framing!.CameraDistance, 3);
        Assert.Equal(1f, rig.Race.Framing.TrackedObjectOffset.Y, 3);

        var throttle = idle with { Accelerate = 1f };
        // Half a second in, the distance must be partway, between 5.2 and 5.6, so a camera that
        // jumped straight to 5.9 would fail here.
        rig.Run(0.5f, throttle);
        Assert.InRange(rig.Race.Framing.CameraDistance, Low + 0.2f, Low + 0.6f);
        rig.Run(1.5f, throttle);
        Assert.Equal(Low + 0.9f, rig.Race.Framing.CameraDistance, 2);
        Assert.Equal(1f, rig.Controller.inputFactor, 3);
    }

    /// <summary>
    /// The result has the opposite sign to the racer's offset and reaches the limit of 0.35 at the
    /// edge of the range. A range of zero gives 0 rather than dividing by it.
    /// </summary>
    [Theory]
    [InlineData(3f, 3f, -0.35f)] // right edge: framed to the left
    [InlineData(-3f, 3f, 0.35f)]
    [InlineData(0f, 3f, 0f)]
    [InlineData(1.5f, 0f, 0f)] // a road with no width to move in
    public void The_tracked_x_offsets_the_racer_toward_the_road_centre(float offset, float range, float expected)
    {
        Assert.Equal(expected, CMCameraController.TrackedOffsetX(offset, range, 0.35f), 4);
    }

    [Fact]
    public void The_look_at_point_shifts_to_the_roads_right_with_the_racers_offset()
    {
        // The shift is the offset times 0.8, so an offset of 2 moves the point by 1.6, from x = 10
        // to 11.6. The tangents of length 4 and 1 shift it by the same amount: only their
        // direction counts.
        var road = new Vector3(10f, 2f, 50f);
        // Heading along +z, the road's right is +x.
        var right = CMCameraController.LookAtPoint(road, new Vector3(0f, 0f, 4f), 2f, 0.8f);
        Near(new Vector3(11.6f, 2f, 50f), right);
        var left = CMCameraController.LookAtPoint(road, new Vector3(0f, 0f, 1f), -2f, 0.8f);
        Near(new Vector3(8.4f, 2f, 50f), left);
        // Heading along +x, the right is -z.
        Near(new Vector3(10f, 2f, 48.4f), CMCameraController.LookAtPoint(road, new Vector3(1f, 0f, 0f), 2f, 0.8f));
        // No tangent: the road point itself.
        Near(road, CMCameraController.LookAtPoint(road, new Vector3(0f, 0f, 1e-6f), 2f, 0.8f));
    }

    [Fact]
    public void A_fall_puts_the_fall_camera_live_and_a_restore_gives_the_view_back()
    {
        using var rig = new FakeRig();
        // The brain picks its camera during a frame, so one has to run before the live camera is
        // read, here and after each change.
        rig.World.Step();
        Assert.Same(rig.Race, rig.Brain.ActiveVirtualCamera);

        rig.Controller.OnFall();
        rig.World.Step();
        // The fall exchanges the priorities 10 and 5 and leaves both cameras in place; the brain
        // follows whichever is higher, and the restore exchanges them back.
        Assert.Equal((5, 10), (rig.Race.Priority, rig.Fall.Priority));
        Assert.Same(rig.Fall, rig.Brain.ActiveVirtualCamera);

        rig.Controller.OnRestore();
        rig.World.Step();
        Assert.Equal((10, 5), (rig.Race.Priority, rig.Fall.Priority));
        Assert.Same(rig.Race, rig.Brain.ActiveVirtualCamera);
    }

    /// <summary>
    /// The side is the sign of the sideways shifts; the height on screen and the distance
    /// multiplier must come out the same for both.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(1)]
    public void A_drift_moves_the_framing_aside_and_its_end_restores_the_authored_values_in_a_second(int side)
    {
        using var rig = new FakeRig();
        var input = new CameraRigInput(0f, 0f, 40f, 0f, 0f, 3f);
        rig.Run(0.5f, input);
        var framing = rig.Race.Framing!;
        var aim = rig.Race.Aim!;

        rig.Controller.OnStartDrift(side);
        // A little over a second lets the drift tweens reach their ends before the values are
        // compared.
        rig.Run(1.05f, input);
        // The shifts are added to the authored values: screen x goes from 0.5 to 0.6 or 0.4, and
        // the aim's x from 0.25 to 3.25 or -2.75.
        Assert.Equal(0.5f + 0.1f * side, framing.ScreenX, 3);
        Assert.Equal(0.45f, framing.ScreenY, 3);
        Assert.Equal(0.25f + 3f * side, aim.TrackedObjectOffset.X, 3);
        Assert.Equal(0.9f, rig.Controller.Multiplier, 3);
        // The multiplier scales the distance that speed alone would give: 5 × 0.9 = 4.5.
        Assert.Equal(Low * 0.9f, framing.CameraDistance, 2);

        rig.Controller.OnStopDrift();
        rig.Run(0.5f, input);
        // Half a second after the stop the framing must still be on its way, which rules out a
        // snap back; another 0.55 s completes the return.
        Assert.NotEqual(0.5f, framing.ScreenX, 3);
        rig.Run(0.55f, input);
        Assert.Equal(0.5f, framing.ScreenX, 3);
        Assert.Equal(0.4f, framing.ScreenY, 3);
        Assert.Equal(0.25f, aim.TrackedObjectOffset.X, 3);
        Assert.Equal(1f, rig.Controller.Multiplier, 3);
        Assert.Equal(Low, framing.CameraDistance, 2);
    }

    [Fact]
    public void Drifts_again_and_again_play_kept_tweens_and_allocate_nothing_from_the_first_one_on()
    {
        using var rig = new FakeRig();
        var input = new CameraRigInput(0f, 0f, 40f, 0f, 0f, 3f);
        // Running the rig before the measurement keeps one-off allocations of the first frames out
        // of the count.
        rig.Run(0.5f, input);
        var framing = rig.Race.Framing!;
        // A kill walks a pooled copy of the running tweens: the pool sets itself up once per thread.
        Engine.Tweening.Tweens.Kill(new object());

        // The counter covers this thread only, so tests running in parallel on other threads do
        // not add to it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 6; i++)
        {
            // The sides alternate and 0.4 s is too short for a tween to finish, so every change
            // after the first has to take over from tweens still running.
            rig.Controller.OnStartDrift(i % 2 == 0 ? 1 : -1);
            rig.Run(0.4f, input);
            rig.Controller.OnStopDrift();
            rig.Run(0.4f, input);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Exactly zero is required: one closure or boxed value per drift would be enough to fail.
        Assert.Equal(0, allocated);
        // The last stop plays out to the authored values, as with new tweens.
        rig.Run(0.7f, input);
        Assert.Equal(0.5f, framing.ScreenX, 3);
        Assert.Equal(0.4f, framing.ScreenY, 3);
        Assert.Equal(0.25f, rig.Race.Aim!.TrackedObjectOffset.X, 3);
        Assert.Equal(1f, rig.Controller.Multiplier, 3);
    }

    [Fact]
    public void A_quick_change_of_drift_takes_over_from_the_running_tweens_without_flicker()
    {
        using var rig = new FakeRig();
        var input = new CameraRigInput(0f, 0f, 40f, 0f, 0f, 3f);
        var framing = rig.Race.Framing!;
        rig.Controller.OnStartDrift(1);
        rig.Run(0.3f, input);
        rig.Controller.OnStopDrift();
        rig.Run(0.2f, input);
        // This start meets the tweens of both the start and the stop before it, each cut short.
        // Four remain afterwards, for screen x, screen y, the aim's x and the distance multiplier.
        rig.Controller.OnStartDrift(-1);
        // One tween per drift value: those of the earlier changes are gone, not left writing beside the new ones.
        Assert.Equal(4, Engine.Tweening.Tweens.Runner.Count);

        // From here on everything heads for the last drift's values, each frame a step nearer.
        float lastX = framing.ScreenX, lastOffset = rig.Race.Aim!.TrackedObjectOffset.X;
        for (int i = 0; i < 66; i++)
        {
            // Running for exactly one frame's time lets each single frame be compared with the
            // last. The drift goes to side -1, so both values may only fall, with 1e-5 allowed for
            // rounding.
            rig.Run(TestWorld.Frame, input);
            Assert.True(framing.ScreenX <= lastX + 1e-5f, $"screen x went back at frame {i}");
            Assert.True(rig.Race.Aim.TrackedObjectOffset.X <= lastOffset + 1e-5f, $"offset x went back at frame {i}");
            lastX = framing.ScreenX;
            lastOffset = rig.Race.Aim.TrackedObjectOffset.X;
        }
        // The targets are those of side -1 from the authored values, 0.5 - 0.1 and 0.25 - 3, not
        // from wherever the interrupted drift had got to.
        Assert.Equal(0.4f, framing.ScreenX, 3);
        Assert.Equal(0.25f - 3f, rig.Race.Aim.TrackedObjectOffset.X, 3);
    }

    [Fact]
    public void The_speed_effects_follow_speed_throttle_and_boost()
    {
        using var world = new TestWorld();
        var lens = new SceneObject("Race").AddComponent(new VirtualCamera { Noise = new NoiseStage() });
        var lines = new SceneObject("Lines").AddComponent(new SpeedFullScreeenFX { SourceMaterial = new EffectMaterial("SpeedLines") });
        var fx = new SceneObject("FX").AddComponent(new PlayerFX
        {
            SpeedFX = lines, FollowOnSpline = lens, FovDefault = 55f, FovForMaxSpeed = 60f, FovBoost = 10f,
            NoiseAmplitudeMin = 0.2f, NoiseAmplitudeMax = 1f, MoiseFrequencyMin = 0.5f, MoiseFrequencyMax = 2f,
        });

        fx.Step(10f, 0f, 0f, TestWorld.Frame);
        // Speed 10 is half of the 20 at which the effects are full, so each value lies midway: 55
        // to 60 gives 57.5, and the noise from 0.2 to 1 gives 0.6. Without boost the line
        // multiplier rests at 1.25.
        Assert.Equal(57.5f, lens.FieldOfView, 3);
        Assert.Equal(0.5f, lines.Power, 3);
        Assert.Equal(0.6f, lens.Noise!.AmplitudeGain, 3);
        Assert.Equal(1.25f, lines.PowerMultiplier);

        // Past 20 m/s everything is full; a boost of 7.5 (half of 15) widens the lens by half the boost range.
        fx.Step(25f, 7.5f, 0f, TestWorld.Frame);
        Assert.Equal(65f, lens.FieldOfView, 3);
        Assert.Equal(1f, lines.Power, 3);
        Assert.Equal((1f, 2f), (lens.Noise.AmplitudeGain, lens.Noise.FrequencyGain));
        Assert.Equal(1.5f, lines.PowerMultiplier);
        // Written on the change only: a hand-set value stands while the boost lasts.
        lines.PowerMultiplier = 9f;
        fx.Step(25f, 5f, 0f, TestWorld.Frame);
        Assert.Equal(9f, lines.PowerMultiplier);
        fx.Step(25f, 0f, 0f, TestWorld.Frame);
        Assert.Equal(1.25f, lines.PowerMultiplier);

        // Holding the throttle adds up to 7.5 degrees at 15 a second.
        for (int i = 0; i < 15; i++) fx.Step(25f, 0f, 1f, 1f / 60f);
        // Fifteen frames of a sixtieth are a quarter of a second, which gives 3.75 degrees on top
        // of 60. The sixty frames after it would add 15 more, so the limit of 7.5 is what holds
        // the lens at 67.5.
        Assert.Equal(60f + 3.75f, lens.FieldOfView, 2);
        for (int i = 0; i < 60; i++) fx.Step(25f, 0f, 1f, 1f / 60f);
        Assert.Equal(67.5f, lens.FieldOfView, 2);
    }

    [Fact]
    public void The_speed_lines_material_is_switched_off_at_once_when_the_component_is()
    {
        using var world = new TestWorld();
        var material = new EffectMaterial("SpeedLines");
        var lines = new SceneObject("Lines").AddComponent(new SpeedFullScreeenFX { SourceMaterial = material, Power = 0.8f });
        world.Step();
        Assert.Equal(1f, material.GetFloat("_enabled"));
        // The material receives Power times the multiplier, which is 1.25 at rest, so 0.8 arrives
        // as 1.
        Assert.Equal(1.25f * 0.8f, material.GetFloat("_Power"), 4);

        lines.Enabled = false;
        // No frame has run since the component was disabled, so the disabling itself must write
        // the zero. The frame that follows shows that nothing switches the effect on again.
        Assert.Equal(0f, material.GetFloat("_enabled"));
        world.Step();
        Assert.Equal(0f, material.GetFloat("_enabled"));
        lines.Enabled = true;
        Assert.Equal(1f, material.GetFloat("_enabled"));
    }

    [Fact]
    public void The_vignette_fades_to_the_boost_colour_and_back()
    {
        using var world = new TestWorld();
        var canvas = RectTransform.Create("Canvas");
        canvas.SceneObject.AddComponent(new Canvas());
        var image = RectTransform.Create("Vignette", canvas).SceneObject.AddComponent(new Image());
        var boost = new Color(1f, 0.5f, 0f, 0.6f);
        var vignette = image.SceneObject.AddComponent(new DynamicVignette { Vignette = image, DefaultColor = Color.Clear, BoostColor = boost, ColorChangeSpeed = 6f });
        image.Color = Color.Clear;

        // The first argument is the boost: above zero it makes the boost colour the target, at
        // zero the default one. The target is compared exactly, but the image only to two
        // decimals, because it closes in on the target gradually.
        for (int i = 0; i < 60; i++) vignette.Step(5f, TestWorld.Frame);
        Assert.Equal(boost, vignette.targetColor);
        Assert.Equal(0.6f, image.Color.A, 2);
        Assert.Equal(0.5f, image.Color.G, 2);
        for (int i = 0; i < 60; i++) vignette.Step(0f, TestWorld.Frame);
        Assert.Equal(Color.Clear, vignette.targetColor);
        Assert.Equal(0f, image.Color.A, 2);
    }

    /// <summary>
    /// A mask with a single bit gives that bit's number: 1 gives 0 and 8 gives 3. int.MinValue has
    /// only its top bit set and must count as layer 31 in spite of its sign.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(8, 3)]
    [InlineData(12, 4)] // log2 12 = 3.58: the nearest layer
    [InlineData(6, 3)] // log2 6 = 2.58
    [InlineData(3, 2)] // log2 3 = 1.58
    [InlineData(int.MinValue, 31)]
    [InlineData(0, -1)] // names no layer: ignored
    public void A_layer_mask_gives_the_slot_nearest_its_log2(int mask, int slot)
    {
        Assert.Equal(slot, CameraLayersConfig.LayerIndex(mask));
        var distances = CameraLayersConfig.CullDistances(new[] { new CameraLayersConfig.LayerData(mask, 50f) }, 400f);
        Assert.Equal(32, distances.Length);
        // For a mask of zero the slot is -1, which matches no index, so all 32 distances must stay
        // at the far clip of 400.
        for (int i = 0; i < 32; i++) Assert.Equal(i == slot ? 50f : 400f, distances[i]);
    }

    [Fact]
    public void The_layer_config_sets_the_cameras_distances_and_an_empty_one_leaves_them()
    {
        using var world = new TestWorld();
        var obj = new SceneObject("Camera");
        var camera = obj.AddComponent(new Camera { FarClip = 300f });
        // A config without layers leaves the array null instead of filling it with the far clip.
        obj.AddComponent(new CameraLayersConfig());
        Assert.Null(camera.LayerCullDistances);

        // The mask 1 << 10 names layer 10, and the layers not listed fall back to the camera's far
        // clip of 300. The values are read straight after AddComponent, with no frame in between.
        var config = obj.AddComponent(new CameraLayersConfig { Layers = new[] { new CameraLayersConfig.LayerData(1 << 10, 120f) } });
        Assert.Equal(120f, camera.LayerCullDistances![10]);
        Assert.Equal(300f, camera.LayerCullDistances[9]);
        Assert.NotNull(config);
    }

    [Fact]
    public void The_motion_blur_goes_through_a_pooled_half_size_texture_made_once()
    {
        using var world = new TestWorld();
        var material = new EffectMaterial(MotionBlurRenderFeatureDithering.MaterialShader);
        var feature = new MotionBlurRenderFeatureDithering { settings = { motionBlurMaterial = material } };
        var cameraObject = new SceneObject("Camera");
        var camera = cameraObject.AddComponent<Camera>();
        cameraObject.AddComponent(new RendererFeatures { Features = { feature } });

        // The commands are copied to an array for each frame, so later frames cannot change what
        // an earlier one recorded.
        var seen = new List<(string Buffer, RenderCommand[] Commands)>();
        // The counter belongs to the shared pool and may already be above zero, so only its rise
        // over the five frames is checked.
        int before = RenderTexturePool.CreatedCount;
        for (int frame = 0; frame < 5; frame++)
            RenderPipeline.RenderFeatures(camera, new RenderTextureDescriptor(1081, 1920), b => seen.Add((b.Name, b.Commands.ToArray())));

        Assert.Equal(1, RenderTexturePool.CreatedCount - before);
        Assert.Equal(5, seen.Count);
        // The order matters: the motion vectors are bound first, the camera colour is then drawn
        // through the blur material into the smaller texture, and the result is copied back to the
        // camera.
        var (name, commands) = seen[^1];
        Assert.Equal("MotionBlurPass", name);
        Assert.Equal(RenderCommandKind.SetGlobalTexture, commands[0].Kind);
        Assert.Equal("_CameraMotionVectorsTexture", commands[0].GlobalName);
        Assert.Equal("_MotionTex", commands[0].Source.Name);
        var into = commands[1];
        var back = commands[2];
        Assert.True(into.Source.IsCameraColor);
        Assert.Same(material, into.Material);
        var texture = into.Destination.Texture!;
        // Half of 1081 is rounded down to 540, and half of 1920 is 960.
        Assert.Equal((540, 960), (texture.Width, texture.Height));
        Assert.Same(texture, back.Source.Texture);
        Assert.True(back.Destination.IsCameraColor);
        // Every frame the same texture, handed back to the pool after the camera.
        Assert.All(seen, s => Assert.Same(texture, s.Commands[1].Destination.Texture));
        // The pass lets go of its reference, while the texture itself stays unreleased and can
        // serve the next frame.
        Assert.Null(feature.motionBlurPass!.temporaryTexture);
        Assert.False(texture.IsReleased);
    }

    [Fact]
    public void Without_a_material_the_motion_blur_draws_nothing()
    {
        using var world = new TestWorld();
        var cameraObject = new SceneObject("Camera");
        var camera = cameraObject.AddComponent<Camera>();
        // The feature keeps its default settings and has no material. The callback must not run at
        // all, so an empty command buffer would fail too.
        cameraObject.AddComponent(new RendererFeatures { Features = { new MotionBlurRenderFeatureDithering() } });
        int executed = 0;
        RenderPipeline.RenderFeatures(camera, new RenderTextureDescriptor(800, 600), _ => executed++);
        Assert.Equal(0, executed);
    }

    [Fact]
    public void The_streak_field_plays_only_while_the_camera_travels_fast_and_wraps_round_it()
    {
        using var world = new TestWorld();
        var eye = new SceneObject("Eye").Transform;
        var obj = new SceneObject("Speed Lines");
        var emitter = obj.AddComponent(new ParticleEmitter { PlayOnStart = false });
        var lines = obj.AddComponent(new SpeedLines { camera = eye, LinesCount = 100 });

        // Moves the eye along z before each world frame, so the component sees the displacement
        // that belongs to the speed. Time is cut to whole sixtieths: 0.5 s runs 30 frames.
        void Travel(float speed, float seconds)
        {
            for (int i = 0; i < (int)(seconds * 60f); i++)
            {
                eye.Position += new Vector3(0f, 0f, speed * TestWorld.Frame);
                world.Step();
            }
        }

        // At 10 the field stays off, at 25 it plays, and at 5 it stops again. The speed is worked
        // out from the eye's movement, as nothing else passes it in.
        Travel(10f, 0.5f);
        Assert.False(emitter.IsEmitting);
        Travel(25f, 0.5f);
        Assert.True(emitter.IsEmitting);
        Assert.InRange(lines.CameraSpeed, 24f, 26f);
        // The emitter is given room for twice the LinesCount of 100.
        Assert.Equal(200, emitter.MaxParticles);
        Assert.True(emitter.ParticleCount > 0);
        // The eye has travelled 17.5 units by now, yet each particle must lie within 12.5 of it
        // along z, because the field is wrapped round the eye and not left behind.
        foreach (var p in emitter.Particles)
            Assert.InRange(p.Position.Z - eye.Position.Z, -12.5f, 12.5f);
        Travel(5f, 0.5f);
        Assert.False(emitter.IsEmitting);

        // An axis farther from the centre than the reach of 12 is moved by the width of 20 toward
        // the other side: 13 becomes -7 and -12.5 becomes 7.5, while 3 is within reach and stays.
        var wrapped = SpeedLines.Wrap(new Vector3(13f, -12.5f, 3f), Vector3.Zero, 12f, 20f);
        Assert.Equal(new Vector3(-7f, 7.5f, 3f), wrapped);
    }

    [Fact]
    public void The_streak_field_wraps_all_axes_at_once_to_the_same_bits_as_one_axis_at_a_time()
    {
        // The fixed seed gives the same points on each run, so a failure can be repeated.
        var random = new Random(5);
        float R(float range) => (float)(random.NextDouble() * 2 - 1) * range;
        var centre = new Vector3(R(500f), R(50f), R(2000f));
        const float reach = 12f, width = 20f;
        // Points all round the centre, some exactly at the reach on an axis, some at the far side of it.
        var points = Enumerable.Range(0, 2000).Select(i => i % 10 == 0
            ? centre + new Vector3(reach, -reach, i % 20 == 0 ? reach : -reach)
            : centre + new Vector3(R(30f), R(30f), R(30f))).ToArray();
        // WrapField changes this array in place, so points keeps the untouched positions from
        // which the expected values are worked out.
        var particles = points.Select(p => new Particle { Position = p }).ToArray();
        var drift = new Vector3(-0.1f, 0f, -1.3f);
        SpeedLines.WrapField(particles, centre, reach, width, drift);
        for (int i = 0; i < points.Length; i++)
        {
            var expected = SpeedLines.Wrap(points[i], centre, reach, width);
            // Wrapping one point at a time serves as the reference. Bits are compared because a
            // tolerance would hide a last-digit difference, and float equality would take 0 and -0
            // as the same.
            Assert.Equal(BitConverter.SingleToInt32Bits(expected.X), BitConverter.SingleToInt32Bits(particles[i].Position.X));
            Assert.Equal(BitConverter.SingleToInt32Bits(expected.Y), BitConverter.SingleToInt32Bits(particles[i].Position.Y));
            Assert.Equal(BitConverter.SingleToInt32Bits(expected.Z), BitConverter.SingleToInt32Bits(particles[i].Position.Z));
            // The same pass also sets each particle's velocity to the drift, whether or not its
            // position had to be wrapped.
            Assert.Equal(drift, particles[i].Velocity);
        }
    }
}
