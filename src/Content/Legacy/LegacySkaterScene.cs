/*
 * Assembles a complete race in code, without level data: road, ground, light, four racers, a boost
 * strip, a camera and a small screen overlay. Build settles the two layers first, since the road
 * mesh, the racers' collision masks and their proxies depend on them, and refreshes the spline
 * before racers and strip are placed along it. Racer wires one skater's helper objects together;
 * Camera and Screen then attach to the first racer, so they run after the racers exist.
 * LegacyThrottle feeds each racer forward input every frame, while LegacySteering turns drags into
 * sideways input for the first.
 */
using System.Numerics;
using Engine.Cameras;
using Engine.Core;
using Engine.Maths;
using Engine.Physics;
using Engine.Rendering;
using Engine.Rigs;
using Engine.Roads;
using Engine.Splines;
using Engine.UI;

/// <summary>
/// A test scene for the older spline skater: a bending road over grass, four older racers on it with throttle held
/// (the mouse steers the first), their places ranked and the first one's shown, and an old boost strip across the
/// road. No level uses this family; the scene is reached by name only.
/// </summary>
public static class LegacySkaterScene
{
    public const string Name = "LegacySkater";
    public const string ProxyLayerName = "SkaterProxy";
    /// <summary>Used for the proxy layer when no layer has that name yet.</summary>
    public const int ProxyLayerIndex = 9;
    /// <summary>
    /// Distance along the road, in the same measure as the racers' starts. The foremost racer
    /// starts at 18, so all four have the strip ahead of them.
    /// </summary>
    public const float BoostStripDistance = 60f;

    /// <summary>
    /// The length of this array sets the number of racers. The lanes and starts arrays in Build are
    /// indexed alongside it, so a fifth entry here without a fifth there would throw.
    /// </summary>
    private static readonly SkaterColors[] Colors =
    {
        SkaterColors.Player,
        new(Color.FromHex("#E94F37"), Color.FromHex("#393E41"), Color.FromHex("#C68B59"), Color.FromHex("#3F88C5")),
        new(Color.FromHex("#44BBA4"), Color.FromHex("#2E282A"), Color.FromHex("#F1C27D"), Color.FromHex("#E7BB41")),
        new(Color.FromHex("#8E6C8A"), Color.FromHex("#1B1B1E"), Color.FromHex("#8D5524"), Color.FromHex("#F25F5C")),
    };

    public static void Register(Runtime runtime) => runtime.Scenes.Register(Name, _ => Build());

    /// <summary>Builds the scene into the scene being built (or the active one); gives the racers, the first one steered.</summary>
    public static List<SinuoSkater> Build()
    {
        // Both layer numbers are fetched before anything is built, as they go into the road's
        // settings and into each racer's masks.
        int roadLayer = LevelBuilder.EnsureRoadLayer();
        int proxyLayer = EnsureProxyLayer();

        var roadObject = new SceneObject("Road Spline");
        var road = roadObject.AddComponent<Spline>();
        road.Points.AddRange(new[]
        {
            new Vector3(0f, 0f, -20f), new Vector3(0f, 0f, 40f), new Vector3(12f, -1f, 110f), new Vector3(-8f, -3f, 190f),
            new Vector3(10f, -4f, 270f), new Vector3(0f, -5f, 360f), new Vector3(0f, -5f, 420f),
        });
        // The points were added straight to the list, so the spline is refreshed before the road
        // mesh and the racers sample it.
        road.Refresh();
        RoadMeshBuilder.Create(road, new RoadSettings { Width = 9f, SurfaceTexture = "asphalt", Layer = roadLayer }, "Road");

        var grass = new SceneObject("Grass");
        // The road falls from 0 to -5 along its points; at -5.4 the flat grass stays below even
        // the lowest of them and does not cut through the surface.
        grass.Transform.Position = new Vector3(0f, -5.4f, 200f);
        grass.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Plane, ShapeSize = new Vector3(600f, 1f, 700f), Color = Color.FromHex("#7DC45A"), Texture = "grass" });

        var sun = new SceneObject("Sun");
        sun.AddComponent(new DirectionalLight { Color = Color.FromHex("#FFF1DC"), Intensity = 0.95f, Ambient = Color.FromHex("#8FA3C2") });
        sun.Transform.Rotation = Quat.LookRotation(new Vector3(0.45f, -0.8f, 0.35f));

        var racers = new List<SinuoSkater>();
        // Sideways offsets from the road's centre line; negative is against the direction GetRight
        // gives. They must stay within the 3.5 allowed by HorizontalMoverOffsetMax.
        float[] lanes = { 0f, -2.5f, 2.5f, 0f };
        float[] starts = { 4f, 10f, 12f, 18f };
        // The first racer tops out at 18 and the others at 17.6, 18.2 and 18.8, so one is slower
        // than the steered racer and two are faster.
        for (int i = 0; i < Colors.Length; i++)
            racers.Add(Racer($"Skater {i + 1}", road, starts[i], lanes[i], Colors[i], roadLayer, proxyLayer, i == 0 ? 18f : 17f + i * 0.6f));

        new SceneObject("Positions").AddComponent<SkatersPositionManager>();
        BoostStrip(road, roadLayer);
        // The camera hangs its chase point on the racer's lateral mover and sets its CameraLookAt,
        // so the racer has to be complete by now. The racer is given the brain in return.
        var brain = Camera(racers[0]);
        racers[0].Brain = brain;
        Screen(racers[0]);
        return racers;
    }

    /// <summary>
    /// Returns the layer to use, which is not always ProxyLayerIndex: a layer already defined under
    /// the name keeps its own number. Callers should use the result, not the constant. A second
    /// call finds the layer the first one defined.
    /// </summary>
    public static int EnsureProxyLayer()
    {
        int layer = Layers.NameToLayer(ProxyLayerName);
        if (layer >= 0) return layer;
        Layers.Define(ProxyLayerIndex, ProxyLayerName);
        return ProxyLayerIndex;
    }

    /// <summary>
    /// Creates the helper objects first and the SinuoSkater last, because the skater takes
    /// references to all of them in its initializer.
    /// </summary>
    private static SinuoSkater Racer(string name, Spline road, float distance, float lane, SkaterColors colors, int roadLayer, int proxyLayer, float topSpeed)
    {
        var root = new SceneObject(name);
        var at = road.GetPointAndTangent(distance, out var tangent);
        // The tangent's height is dropped, so the racer stands upright and faces along the road
        // even where it slopes. A lane of -2.5 puts it 2.5 units to the left of the centre line.
        root.Transform.SetPositionAndRotation(at + road.GetRight(distance) * lane, Quat.LookRotation(new Vector3(tangent.X, 0f, tangent.Z), Vec.Up));
        // The centre is half the height, which puts the capsule's foot at the root's origin. The
        // mask holds every layer but the proxy one (for layer 9, bit 512 is cleared); otherwise
        // the body would collide with its own proxy, which occupies the same space.
        var body = (CharacterControllerBody)root.AddComponent(new CharacterControllerBody
        {
            Radius = 0.35f,
            Height = 1.7f,
            Center = new Vector3(0f, 0.85f, 0f),
            CollisionMask = ~(1 << proxyLayer),
        });

        // The helpers form a chain: follower under the root, lateral mover under the follower,
        // look target 6 units ahead of the lateral mover. Moving one carries those below it along.
        var follower = new SceneObject(name + " Follower", root.Transform);
        var mover = (SplineFollower)follower.AddComponent(new SplineFollower());
        var lateral = new SceneObject("HorizontalMover", follower.Transform);
        var look = new SceneObject("LookTarget", lateral.Transform);
        look.Transform.LocalPosition = new Vector3(0f, 0f, 6f);

        var rig = SkaterRigBuilder.Build(colors, root.Transform, "Model", withAnimator: true, withRagdoll: false);
        var castPoint = new SceneObject("GroundCastPoint", root.Transform);
        // Raised above the root, which is at foot level, so a downward cast from here starts above
        // the road surface.
        castPoint.Transform.LocalPosition = new Vector3(0f, 0.45f, 0f);

        // The proxy's capsule repeats the measurements of the character body and should change
        // with them. Being kinematic, it is not pushed by forces; it is given the root to follow.
        var proxyObject = new SceneObject(name + " Proxy", root.Transform) { Layer = proxyLayer };
        proxyObject.AddComponent(new PhysicsBody { IsKinematic = true });
        proxyObject.AddComponent(new CapsuleCollider { Radius = 0.35f, Height = 1.7f, Center = new Vector3(0f, 0.85f, 0f) });
        var proxy = (SkaterRigidbody)proxyObject.AddComponent(new SkaterRigidbody { FollowTransform = root.Transform });

        // TargetHorizontalOffset equals the lane used for the spawn position, so the racer's
        // target is where it already stands. GroundLayer is a bit mask, not a layer number, hence
        // the shift.
        var skater = (SinuoSkater)root.AddComponent(new SinuoSkater
        {
            StartSpline = road,
            ForwardMover = mover,
            HorizontalMover = lateral.Transform,
            HorizontalMoverOffsetMax = 3.5f,
            TargetHorizontalOffset = lane,
            Character = body,
            GroundCastPoint = castPoint.Transform,
            GroundLayer = 1 << roadLayer,
            SkaterModel = rig.SceneObject.Transform,
            AlignLookTarget = look.Transform,
            RigidbodyController = proxy,
            ForwardSpeedMax = topSpeed,
        });
        // The steered racer gets this too, so the player controls sideways movement and not speed.
        root.AddComponent(new LegacyThrottle { Skater = skater });
        return skater;
    }

    /// <summary>
    /// Lays the strip across the road's centre line: 8.6 wide on a road of 9, so 0.2 is left bare
    /// on each side.
    /// </summary>
    private static void BoostStrip(Spline road, int roadLayer)
    {
        var at = road.GetPointAndTangent(BoostStripDistance, out var tangent);
        var strip = new SceneObject("Booster Line Old");
        // Lifted slightly off the road so that the paint does not flicker against the surface.
        strip.Transform.SetPositionAndRotation(at + new Vector3(0f, 0.03f, 0f), Quat.LookRotation(new Vector3(tangent.X, 0f, tangent.Z), Vec.Up));
        // The strip's box reaches up to the racers' feet; it is not drawn, the paint below is.
        var bounds = new SceneObject("Bounds", strip.Transform);
        // With a height of 1.8 around a centre of 0.8, the box spans from 0.1 below the strip's
        // origin to 1.7 above it.
        var shape = (MeshRenderer)bounds.AddComponent(new MeshRenderer
        {
            Shape = PrimitiveShape.Box,
            ShapeSize = new Vector3(8.6f, 1.8f, 6f),
            ShapeCenter = new Vector3(0f, 0.8f, 0f),
        });
        shape.Enabled = false;
        // The hidden renderer is switched off but not removed, because the booster takes its area
        // from it.
        strip.AddComponent(new BoosterLineOld { ForBounds = shape, AdditionalSpeed = 12f });
        var paint = new SceneObject("Paint", strip.Transform);
        paint.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Box, ShapeSize = new Vector3(8.6f, 0.02f, 6f), Color = Color.FromHex("#2EC4F1"), Unlit = true, CastShadows = false });
        for (int i = 0; i < 3; i++)
        {
            var chevron = new SceneObject("Chevron", strip.Transform);
            // The chevrons land at -1.8, 0 and 1.8 along the strip, inside its length of 6, and
            // slightly above the paint so that they show on top of it.
            chevron.Transform.LocalPosition = new Vector3(0f, 0.02f, -1.8f + i * 1.8f);
            chevron.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Box, ShapeSize = new Vector3(3f, 0.02f, 0.5f), Color = Color.FromHex("#FFFFFF"), Unlit = true, CastShadows = false });
        }
    }

    private static CameraBrain Camera(SinuoSkater target)
    {
        var cameraObject = new SceneObject("Main Camera");
        cameraObject.AddComponent(new Camera
        {
            FieldOfView = 62f,
            FarClip = 500f,
            ClearColor = Color.FromHex("#3F7FD6"),
            HorizonColor = Color.FromHex("#D4E9F7"),
            FogColor = Color.FromHex("#D4E9F7"),
            FogStart = 60f,
            FogEnd = 320f,
        });
        // In manual mode the brain does not update by itself; it has to be driven, and Build
        // passes it to the first racer. Blends are cuts, so a change of virtual camera is
        // immediate.
        var brain = (CameraBrain)cameraObject.AddComponent(new CameraBrain { UpdateMethod = CameraUpdateMethod.Manual, DefaultBlend = CameraBlend.Cut });

        // Behind the lateral mover, which turns with the road.
        var follow = new SceneObject("Chase Point", target.HorizontalMover ?? target.Transform);
        // Local to the mover, so 3.2 up and 6.5 back stay behind the racer as the road bends.
        follow.Transform.LocalPosition = new Vector3(0f, 3.2f, -6.5f);
        var lookAt = new SceneObject("CameraLookAt");
        // The look-at object stands outside the racer's hierarchy, so it does not inherit the
        // racer's turns; it gets the racer as its target instead.
        var onSpline = (SinuoPositionOnSpline)lookAt.AddComponent(new SinuoPositionOnSpline { Target = target.Transform, Offset = 8f });
        target.CameraLookAt = onSpline;

        var chase = new SceneObject("Chase Camera");
        // Starting at the chase point spares the smoothed camera a sweep in from the world origin.
        chase.Transform.Position = follow.Transform.Position;
        chase.AddComponent(new VirtualCamera { Priority = 10 });
        chase.AddComponent(new ChaseCamera { Target = follow.Transform, LookAt = lookAt.Transform, Sharpness = 8f });
        return brain;
    }

    private static void Screen(SinuoSkater player)
    {
        var root = RectTransform.Create("Legacy UI");
        root.SceneObject.AddComponent(new Canvas { SortOrder = 10 });
        // Added first, so the badge and the title are drawn over it. Its image has zero alpha and
        // covers the screen without hiding the race.
        var touch = RectTransform.Create("Touch Area", root);
        touch.Stretch();
        touch.SceneObject.AddComponent(new Image { Color = new Color(0f, 0f, 0f, 0f) });
        touch.SceneObject.AddComponent(new LegacySteering { Skater = player });

        var badge = RectTransform.Create("Place", root);
        badge.Place(new Vector2(0f, 1f), new Vector2(40f, -120f), new Vector2(260f, 150f));
        badge.SceneObject.AddComponent(new Image { Sprite = Sprites.Rounded, Kind = ImageKind.Sliced, Color = new Color(0.08f, 0.1f, 0.18f, 0.72f) });
        var label = RectTransform.Create("Label", badge);
        label.Stretch(10f, 10f, 10f, 10f);
        // "1st" is just the opening text; RacePositionLabel receives this Text together with the
        // racer whose place it shows.
        var text = (Text)label.SceneObject.AddComponent(new Text { FontSize = 92f, Outline = true, Value = "1st" });
        text.SetGradient(Color.FromHex("#FFE66D"), Color.FromHex("#FF9F1C"));
        badge.SceneObject.AddComponent(new RacePositionLabel { TargetSkater = player, Label = text });

        var title = RectTransform.Create("Title", root);
        title.Place(new Vector2(0.5f, 1f), new Vector2(0f, -320f), new Vector2(700f, 90f));
        // The pivot is on the top edge, so the 320 units are measured down to the top of the
        // title.
        title.Pivot = new Vector2(0.5f, 1f);
        title.SceneObject.AddComponent(new Text { Value = "OLD SKATER TEST", FontSize = 56f, Outline = true, Shadow = true });
    }
}

/// <summary>Holds an older racer's throttle once it stands on the road.</summary>
public class LegacyThrottle : Component
{
    public SinuoSkater? Skater;

    protected override void OnFrame()
    {
        // Input is given just while the racer is initialised and not fallen. In the other states
        // nothing is sent, not even a zero, and a null Skater makes this a no-op.
        if (Skater != null && Skater.IsInited && !Skater.IsFall) Skater.InputY(1f);
    }
}

/// <summary>Steers an older racer by dragging sideways: a twelfth of the screen's width is a metre.</summary>
public class LegacySteering : Component, IDragMoveHandler, IReleaseHandler
{
    public SinuoSkater? Skater;

    public void OnDragMove(PointerEvent e)
    {
        if (Skater == null) return;
        // Delta is a movement in pixels: 108 on a screen 1080 wide gives 108 / 1080 * 12 = 1.2.
        // The lower bound of 1 prevents a division by zero while the screen has no width.
        float metres = e.Delta.X / MathF.Max(1f, Engine.Core.Screen.Width) * 12f;
        Skater.InputX(metres);
    }

    /// <summary>
    /// Clears the sideways input when the finger lifts, so that the last drag does not keep acting.
    /// Without a Skater it does nothing.
    /// </summary>
    public void OnRelease(PointerEvent e) => Skater?.SetZeroInputX();
}
