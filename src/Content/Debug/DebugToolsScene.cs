/*
 * Builds a small playground in code: lit ground, a marked test spline, a movable box with two
 * loggers watching it, a camera that follows it, and a control panel. Build lays out the world
 * first, because the spline must have its points before anything samples it and the mover must
 * exist before the loggers and the camera take its transform. It then calls Panel, which puts the
 * haptics tester and the cheat component on the panel object and wires the buttons to them.
 * SliderRow makes one slider with its caption and hands both back for the tester's fields.
 */
using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;
using Engine.Splines;
using Engine.UI;
using static ResultsUi;

/// <summary>
/// The developers' test scene, opened from the level console: a free-flying demo mover over a marked spline with
/// the jitter logger and the position logger on it, the haptics test panel, currency cheats, and F1 (or BACK) to
/// the boot scene. Players never reach it.
/// </summary>
public static class DebugToolsScene
{
    public const string Name = "DebugTools";

    /// <summary>
    /// The scene argument is ignored: Build names no scene for the objects it creates.
    /// </summary>
    public static void Register(Runtime runtime) => runtime.Scenes.Register(Name, _ => Build());

    public static void Build()
    {
        new SceneObject("Build Manager").AddComponent<BuildManager>();

        var sun = new SceneObject("Sun");
        sun.AddComponent(new DirectionalLight { Intensity = 1f });
        sun.Transform.Rotation = Quat.LookRotation(new Vector3(0.4f, -0.8f, 0.45f));
        var ground = new SceneObject("Ground");
        ground.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Plane, ShapeSize = new Vector3(200f, 1f, 200f), Color = Color.FromHex("#7DC45A"), Texture = "grass" });

        var path = new SceneObject("Test Spline").AddComponent(new Spline());
        // The points go in before the anchor and the dots are made, since AnchorPoint, Length and
        // GetPoint are all read further down.
        path.SetWorldPoints(new[] { new Vector3(-6f, 0.2f, 0f), new Vector3(0f, 0.2f, 12f), new Vector3(6f, 0.2f, 24f), new Vector3(0f, 0.2f, 40f) });
        var anchor = new SceneObject("Spline Anchor").AddComponent(new SplineAnchorGizmos { Spline = path, SplineDistance = 10f });
        var marker = new SceneObject("Marker", anchor.Transform);
        // AnchorPoint can be null, in which case the marker falls back to the world origin. The
        // position is set in world space although the marker is a child of the anchor.
        marker.Transform.Position = anchor.AnchorPoint ?? Vector3.Zero;
        // ShapeSize is a full width, so the gizmo's radius is doubled to give a sphere of the same
        // size.
        marker.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Sphere, ShapeSize = Vector3.One * (SplineAnchorGizmos.Radius * 2f), Color = Color.FromHex("#E8323C") });
        // One dot for every 2 units of distance, starting at 0 and stopping short of the end: a
        // length of 40 gives 20 dots, the last at 38, and a length of 41 gives 21, the last at 40.
        // A spline of zero length gets none.
        for (float d = 0f; d < path.Length; d += 2f)
        {
            var dot = new SceneObject("Spline Dot");
            dot.Transform.Position = path.GetPoint(d);
            dot.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Cylinder, ShapeSize = new Vector3(0.35f, 0.05f, 0.35f), Color = Color.White, Unlit = true, CastShadows = false });
        }

        var mover = new SceneObject("Demo Mover");
        mover.Transform.Position = new Vector3(0f, 1.5f, 4f);
        mover.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Box, ShapeSize = new Vector3(1f, 1f, 1.6f), Color = Color.FromHex("#FF7A1A") });
        mover.AddComponent(new DemoMovement { Acceleration = 20f });
        new SceneObject("Jitter Logger").AddComponent(new MovementDeltaDebugger { objectToTrack = mover.Transform, deltaThreshold = 0.5f });
        new SceneObject("Spline Logger").AddComponent(new SplineLogger { objectToTrack = mover.Transform });
        new SceneObject("Trigger Test").AddComponent<TriggerTest>();

        var eye = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var camera = eye.AddComponent(new Camera { FieldOfView = 60f });
        // This is the mover's start plus the follower's offset: (0, 1.5, 4) + (0, 7.5, -14) = (0,
        // 9, -10). Change one of the three and the others need changing too, or the camera starts
        // away from its following position.
        eye.Transform.Position = new Vector3(0f, 9f, -10f);
        // Steep enough that the mover stays above the panel on the lower half of the screen.
        eye.Transform.LookAt(new Vector3(0f, -4f, 4f));
        // Following in the late update lets the camera read where the mover ended up after the
        // frame's ordinary updates; an earlier read would trail it by a frame.
        eye.AddComponent(new SimpleFollower { target = mover.Transform, offset = new Vector3(0f, 7.5f, -14f), updateMode = SimpleFollower.UpdateMode.LateUpdate });

        Panel();
    }

    /// <summary>
    /// Rows are placed by negative offsets from the panel's top edge. Button rows step by 120 for a
    /// height of 100, which leaves 20 between them. The last row sits at -830 in a panel 900 high,
    /// so a further row needs a taller panel.
    /// </summary>
    private static void Panel()
    {
        var root = RectTransform.Create("Debug UI");
        root.SceneObject.AddComponent(new Canvas { SortOrder = 10 });
        var panel = ResultsUi.Panel("Debug Panel", root, new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(1000f, 900f), PanelFace);
        // With the pivot on the bottom edge, the 40 units of offset lift that edge off the
        // screen's bottom and the full height grows upwards.
        panel.Pivot = new Vector2(0.5f, 0f);
        var title = Placed("Title", panel, new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(900f, 80f));
        Label(title, "DEBUG TOOLS", 56f);

        // The tester is created before the rows because each slider's change handler is bound to
        // it; the returned pairs then fill its fields.
        var tester = panel.SceneObject.AddComponent(new VibrationTester());
        (tester.IntensitySlider, tester.IntensityText) = SliderRow(panel, "Intensity", -150f, tester);
        (tester.FrequencySlider, tester.FrequencyText) = SliderRow(panel, "Frequency", -250f, tester);
        (tester.TimeSlider, tester.TimeText) = SliderRow(panel, "Time", -350f, tester);
        // Only the time slider gets its own maximum. It is set after all three rows are assigned,
        // so a change event raised by it would find the tester's fields filled.
        tester.TimeSlider.MaxValue = 3f;
        // Paired buttons sit at -240 and 240 with a width of 440, leaving a gap of 40 in the
        // middle.
        Button("Ramp Up", panel, new Vector2(0.5f, 1f), new Vector2(-240f, -470f), new Vector2(440f, 100f), Green, "RAMP UP", 44f)
            .Click.AddPersistent(tester, t => t.IncreaseVibration());
        Button("Ramp Down", panel, new Vector2(0.5f, 1f), new Vector2(240f, -470f), new Vector2(440f, 100f), Blue, "RAMP DOWN", 44f)
            .Click.AddPersistent(tester, t => t.DecreaseVibration());
        // PlayVibration is given the preset as a number, hence the cast from the enum.
        Button("Preset", panel, new Vector2(0.5f, 1f), new Vector2(-240f, -590f), new Vector2(440f, 100f), Blue, "HEAVY IMPACT", 40f)
            .Click.AddPersistent(tester, t => t.PlayVibration((int)Vendors.Haptics.HapticPreset.HeavyImpact));
        Button("Preset Success", panel, new Vector2(0.5f, 1f), new Vector2(240f, -590f), new Vector2(440f, 100f), Blue, "SUCCESS", 40f)
            .Click.AddPersistent(tester, t => t.PlayVibration((int)Vendors.Haptics.HapticPreset.Success));

        var cheats = panel.SceneObject.AddComponent<ConsoleController>();
        Button("Add Money", panel, new Vector2(0.5f, 1f), new Vector2(-240f, -710f), new Vector2(440f, 100f), Orange, "+1000 MONEY", 40f)
            .Click.AddPersistent(cheats, c => c.AddMoney(1000));
        Button("Add Diamonds", panel, new Vector2(0.5f, 1f), new Vector2(240f, -710f), new Vector2(440f, 100f), Orange, "+10 DIAMONDS", 40f)
            .Click.AddPersistent(cheats, c => c.AddDiamonds(10));
        // Index 0 is the boot scene. If GameInitializer.Instance is still set when it loads,
        // BootScene.Build adds just the start-up steps and leaves the services alone.
        Button("Back", panel, new Vector2(0.5f, 1f), new Vector2(0f, -830f), new Vector2(440f, 90f), Darker(Blue, 0.7f), "BACK (F1)", 40f)
            .Click.AddListener(() => Runtime.Current.Scenes.Load(0, LoadSceneMode.Single));
    }

    /// <summary>
    /// Builds one row, y units from the panel's top. The label's 340 and the track's 540 leave 40
    /// spare in the row's 920, so widening one means narrowing the other.
    /// </summary>
    private static (Slider, Text) SliderRow(RectTransform panel, string name, float y, VibrationTester tester)
    {
        var row = Placed(name, panel, new Vector2(0.5f, 1f), new Vector2(0f, y), new Vector2(920f, 80f));
        var label = Placed("Label", row, new Vector2(0f, 0.5f), new Vector2(170f, 0f), new Vector2(340f, 80f));
        // The 0.00 is fixed text, not read from the slider; the caller gives this Text to the
        // tester.
        var text = Label(label, name + ": 0.00", 38f, TextAnchor.MiddleLeft);
        var track = Placed("Track", row, new Vector2(1f, 0.5f), new Vector2(-280f, 0f), new Vector2(540f, 24f));
        var trackFace = Picture(track, Sprites.Rounded, Ink, ImageKind.Sliced);
        // The track's face is made the touch target because the Slider component sits on the same
        // object.
        trackFace.TouchTarget = true;
        var fill = Rect("Fill", track);
        fill.Stretch();
        Picture(fill, Sprites.Rounded, Green, ImageKind.Sliced);
        var handle = Placed("Handle", track, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(56f, 56f));
        Picture(handle, Sprites.Circle, Color.White);
        var slider = track.SceneObject.Add(new Slider { FillRect = fill, HandleRect = handle, TargetGraphic = trackFace });
        // The new value is dropped and the three rows share one handler, so the handler is not
        // told which slider moved.
        slider.ValueChanged.AddPersistent(tester, (t, _) => t.OnSliderChanged());
        return (slider, text);
    }
}
