/*
 * Turns the pickup and trick entries of a level file into scene objects along the road spline.
 * Build runs Fill inside one runtime batch; Fill makes the root and hands the placements to a
 * builder per kind. The builders get their poses from At, which maps a distance along the road and
 * a sideways offset to a world point and a heading. Kickers and rails also sample the road into a
 * list of points, which Guide makes into a spline of its own for the racer to follow. Nothing is
 * kept between calls: the result is the tree under the returned root.
 */
using System.Numerics;
using Data.Achievments;
using Engine.Core;
using Engine.Data;
using Engine.Diagnostics;
using Engine.Maths;
using Engine.Particles;
using Engine.Physics;
using Engine.Rendering;
using Engine.Splines;

/// <summary>
/// The road's pickups and tricks from a level file: coin groups, magnet pickups, booster strips, kickers with
/// their jump arcs and grind rails. Pickups stand on the "Bonus" layer, where the bots look for them.
/// </summary>
public static class PickupBuilder
{
    public const string RootName = "Pickups";
    public const string BoosterMission = "missions/BoosterLine";
    /// <summary>Coins float this high over the road, m.</summary>
    public const float CoinHeight = 1f;
    /// <summary>
    /// Radius of the trigger, not of the drawn disc. With the centre at CoinHeight it reaches from
    /// 0.3 m to 1.7 m over the road.
    /// </summary>
    public const float CoinRadius = 0.7f;
    /// <summary>Boost per second on a strip, m/s²: well above the racers' boost decay, so a strip is felt.</summary>
    public const float BoosterSpeed = 18f;
    /// <summary>
    /// Shared by the wedge mesh and its trigger box, so the two stay equally wide.
    /// </summary>
    public const float KickerWidth = 2.6f;
    /// <summary>
    /// Height of the lip, m. Wedge and KickerGuide both use it, so the guide climbs the same slope
    /// as the drawn face.
    /// </summary>
    public const float KickerHeight = 0.9f;
    /// <summary>
    /// Height of the guide over the road, m. The bar is centred 0.06 lower, at 0.09, and is 0.1
    /// thick: its top is at 0.14, just under the guide.
    /// </summary>
    public const float RailHeight = 0.15f;

    private static readonly Color Gold = Color.FromHex("#FFC93C");
    private static readonly Color GoldRim = Color.FromHex("#E89B16");

    public static SceneObject Build(LevelFile level, Spline road)
    {
        // The null only holds until the lambda assigns the root; the return below relies on Batch
        // running its action before it comes back.
        SceneObject root = null!;
        Runtime.Current.Batch(() => root = Fill(level, road));
        return root;
    }

    private static SceneObject Fill(LevelFile level, Spline road)
    {
        var root = new SceneObject(RootName);
        // Looked up once and handed down. Coins, magnets, boosters and the kicker's trigger are
        // put on this layer.
        int bonus = BotSetup.BonusLayer;
        MissionSO? mission = null;
        // A mission that fails to load must not stop the road from being built: the exception is
        // logged, mission stays null, and the strips are still made with it.
        try
        {
            mission = Assets.Load<MissionSO>(BoosterMission);
        }
        catch (Exception e)
        {
            Log.Warning($"PickupBuilder: no booster mission ({e.Message}); strips count toward nothing.");
        }
        foreach (var coins in level.Coins) CoinGroup(root.Transform, road, coins, bonus);
        // Entries of another kind are passed over without a log message.
        foreach (var pickup in level.Pickups)
            if (pickup.Kind == PickupPlacement.Magnet) MagnetPickup(root.Transform, road, pickup, bonus);
        foreach (var strip in level.BoosterLines) Booster(root.Transform, road, strip, bonus, mission);
        foreach (var ramp in level.Ramps) Kicker(root.Transform, road, ramp, bonus);
        // Rails are not given the bonus layer, unlike the four kinds above.
        foreach (var rail in level.Rails) Rail(root.Transform, road, rail);
        return root;
    }

    /// <summary>
    /// World point at a road distance, shifted sideways in metres. The rotation turns local +Z
    /// along the road, and the builders count on that when they lay out their parts.
    /// </summary>
    private static Vector3 At(Spline road, float distance, float lateral, out Quaternion rotation)
    {
        // Distances off either end collapse onto that end: on a 500 m road, 510 gives the point at
        // 500. Samples past the end therefore repeat one position instead of failing.
        float d = Math.Clamp(distance, 0f, road.Length);
        var point = road.GetPointAndTangent(d, out var tangent);
        rotation = Quat.LookRotation(Vec.Normalize(tangent), Vec.Up);
        return point + road.GetRight(d) * lateral;
    }

    // Coins.

    private static void CoinGroup(Transform parent, Spline road, CoinLinePlacement line, int layer)
    {
        var group = new SceneObject("Coins " + line.Kind, parent);
        // The group stands at road height at the line's start. The coins get world poses, so this
        // position does not shift them.
        group.Transform.Position = At(road, line.Distance, line.LateralOffset, out _);
        // A negative count gives an empty group, and a huge one from a file stops at 1000 objects.
        int count = Math.Clamp(line.Count, 0, 1000);
        for (int i = 0; i < count; i++)
        {
            // Runs from 0 at the first coin to 1 at the last. A lone coin takes 0.5, which avoids
            // 0/0 and puts it at the top of an arc.
            float t = count > 1 ? i / (float)(count - 1) : 0.5f;
            float lateral = line.LateralOffset;
            float lift = CoinHeight;
            // ZigZag starts on the minus side: offset 2 and swing 0.5 give 1.5, 2.5, 1.5. Arc adds
            // a parabola that is 0 at both ends and Height in the middle: five coins with Height 2
            // are lifted 1, 2.5, 3, 2.5, 1.
            if (line.Kind == CoinLinePlacement.ZigZag) lateral += (i % 2 == 0 ? -1f : 1f) * line.Swing;
            else if (line.Kind == CoinLinePlacement.Arc) lift += line.Height * 4f * t * (1f - t);
            // The road is sampled anew for each coin, so the line follows bends. The lift is along
            // world up, also on slopes.
            var position = At(road, line.Distance + i * line.Spacing, lateral, out var rotation) + Vec.Up * lift;
            Coin(group.Transform, position, rotation, layer);
        }
        // Added after the loop, when the coins are already children of the group.
        group.AddComponent<CoinManager>();
    }

    /// <summary>
    /// The position is the coin's centre, so the caller adds the lift over the road. Trigger and
    /// collect effect sit together on the root object, and the drawn parts hang below it.
    /// </summary>
    public static CoinCollectEffect Coin(Transform parent, Vector3 position, Quaternion rotation, int layer)
    {
        var coin = new SceneObject("Coin", parent) { Layer = layer };
        coin.Transform.SetPositionAndRotation(position, rotation);
        coin.AddComponent(new SphereCollider { IsTrigger = true, Radius = CoinRadius });
        // The look spins, the trigger stands still. A standing disc: the cylinder's axis turned to face along the road.
        var look = new SceneObject("Look", coin.Transform);
        // The tilt goes on a child of Look, which keeps it apart from the transform handed over as
        // the spinner.
        var disc = new SceneObject("Disc", look.Transform);
        disc.Transform.LocalRotation = Quat.Euler(90f, 0f, 0f);
        disc.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Cylinder, ShapeSize = new Vector3(0.62f, 0.1f, 0.62f), Color = GoldRim });
        var face = new SceneObject("Face", disc.Transform);
        // Narrower but slightly thicker than the rim disc, so the bright face shows through on
        // both sides and the rim stays visible around it.
        face.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Cylinder, ShapeSize = new Vector3(0.46f, 0.12f, 0.46f), Color = Gold, Unlit = true, CastShadows = false });
        var sparkle = new SceneObject("Sparkle", coin.Transform);
        // With no rate and no play on start, it emits nothing until it is played, then one burst
        // of 12. The cap of 16 holds one full burst, not two at once. World space leaves the
        // sparks where they were released.
        var particles = (ParticleEmitter)sparkle.AddComponent(new ParticleEmitter
        {
            PlayOnStart = false,
            Looping = false,
            Duration = 0.3f,
            RateOverTime = 0f,
            Bursts = { new Burst(0f, 12) },
            StartLifetime = new Engine.Particles.FloatRange(0.25f, 0.45f),
            StartSpeed = new Engine.Particles.FloatRange(2f, 4f),
            StartSize = new Engine.Particles.FloatRange(0.08f, 0.16f),
            StartColor = new ColorRange(Gold, Color.White),
            MaxParticles = 16,
            SimulationSpace = SimulationSpace.World,
            Shape = new ShapeSettings { Shape = EmitterShape.Sphere, Radius = 0.2f },
            Additive = true,
        });
        BlobShadows.Add(coin.Transform, 0.42f, Layers.MaskOf(LevelBuilder.EnsureRoadLayer()), coin.Transform);
        return (CoinCollectEffect)coin.AddComponent(new CoinCollectEffect { _coinParticles = particles, _spinner = look.Transform });
    }

    // Magnet.

    private static void MagnetPickup(Transform parent, Spline road, PickupPlacement pickup, int layer)
    {
        var obj = new SceneObject("Magnet Pickup", parent) { Layer = layer };
        obj.Transform.SetPositionAndRotation(At(road, pickup.Distance, pickup.LateralOffset, out var rotation) + Vec.Up * 1.2f, rotation);
        // Centred 1.2 m up, the trigger covers 0.2 m to 2.2 m over the road.
        obj.AddComponent(new SphereCollider { IsTrigger = true, Radius = 1f });
        obj.AddComponent<Magnet>();
        var red = Color.FromHex("#E8323C");
        var steel = Color.FromHex("#E9EEF2");
        // A horseshoe: two red arms on a red bow, silver tips.
        Part(obj.Transform, "Bow", new Vector3(0f, -0.32f, 0f), new Vector3(0.9f, 0.22f, 0.22f), red);
        // Mirrors the arms. Their outer edges, 0.34 + 0.11 = 0.45, are flush with the ends of the
        // 0.9 wide bow, and each tip starts at y = 0.27, where its arm ends.
        for (int side = -1; side <= 1; side += 2)
        {
            Part(obj.Transform, "Arm", new Vector3(side * 0.34f, 0.02f, 0f), new Vector3(0.22f, 0.5f, 0.22f), red);
            Part(obj.Transform, "Tip", new Vector3(side * 0.34f, 0.36f, 0f), new Vector3(0.23f, 0.18f, 0.23f), steel);
        }
        var glow = new SceneObject("Glow", obj.Transform);
        glow.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Sphere, ShapeSize = Vector3.One * 1.5f, Color = new Color(1f, 0.35f, 0.4f, 0.25f), Unlit = true, CastShadows = false });
        BlobShadows.Add(obj.Transform, 0.7f, Layers.MaskOf(LevelBuilder.EnsureRoadLayer()), obj.Transform);
    }

    // Booster strips.

    private static void Booster(Transform parent, Spline road, BoosterLinePlacement strip, int layer, MissionSO? mission)
    {
        var obj = new SceneObject("Booster Line", parent) { Layer = layer };
        obj.Transform.SetPositionAndRotation(At(road, strip.Distance, strip.LateralOffset, out var rotation), rotation);
        // The object's origin is the strip's start, so the box is moved half a length forward: a
        // 10 m strip covers z 0 to 10. It is one straight box along the road's heading at the
        // start and does not bend with the road.
        obj.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(strip.Width, 1.6f, strip.Length), Center = new Vector3(0f, 0.8f, strip.Length * 0.5f) });
        obj.AddComponent(new BoosterLine { AdditionalSpeed = BoosterSpeed, _mission = mission });
        var plate = new SceneObject("Plate", obj.Transform);
        // The layers are stacked to keep their faces apart: the plate's top is at 0.03, the
        // chevrons' at 0.05.
        plate.Transform.LocalPosition = new Vector3(0f, 0.02f, strip.Length * 0.5f);
        plate.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Box, ShapeSize = new Vector3(strip.Width, 0.02f, strip.Length), Color = Color.FromHex("#1BA8F0"), Unlit = true, CastShadows = false });
        // Chevrons pointing along the road.
        int chevrons = Math.Clamp((int)(strip.Length / 2f), 1, 50);
        float arm = strip.Width * 0.36f;
        for (int i = 0; i < chevrons; i++)
        {
            // A 10 m strip has five chevrons, one per 2 m, at z = 1.2, 3.2, 5.2, 7.2 and 9.2.
            float z = (i + 0.6f) * strip.Length / chevrons;
            for (int side = -1; side <= 1; side += 2)
            {
                var bar = new SceneObject("Chevron", obj.Transform);
                bar.Transform.LocalPosition = new Vector3(side * arm * 0.42f, 0.04f, z - arm * 0.3f);
                // The opposite yaws lean the front ends of both bars to the centre line, where
                // they nearly meet, so the point of the chevron faces forward.
                bar.Transform.LocalRotation = Quat.Euler(0f, -side * 50f, 0f);
                bar.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Box, ShapeSize = new Vector3(0.22f, 0.02f, arm), Color = Color.FromHex("#FFE14D"), Unlit = true, CastShadows = false });
            }
        }
    }

    // Kickers.

    /// <summary>The flight guide of a kicker: up its face, along the arc, and a few metres on the road after.</summary>
    public static List<Vector3> KickerGuide(Spline road, RampPlacement ramp)
    {
        var points = new List<Vector3>();
        float kicker = LevelMaker.KickerLength;
        float flight = ramp.Length;
        const float After = 6f;
        // One sample per metre. The small tolerance keeps rounding from dropping the last one; a
        // total that is not a whole number ends less than a metre early.
        for (float s = 0f; s <= kicker + flight + After + 1e-3f; s += 1f)
        {
            float h;
            if (s <= kicker) h = KickerHeight * s / kicker;
            else if (s <= kicker + flight)
            {
                // Reached only when s is past the kicker and within the flight, so a flight of
                // zero never gets to this division.
                float t = (s - kicker) / flight;
                // A straight fall from the lip to the road plus a parabola. At the middle the fall
                // is at 0.45, so the parabola adds the rest: Height 3 gives 0.45 + 2.55 = 3. A
                // Height under 0.45 leaves just the straight fall.
                h = KickerHeight * (1f - t) + 4f * t * (1f - t) * MathF.Max(0f, ramp.Height - KickerHeight * 0.5f);
            }
            else h = 0f;
            points.Add(At(road, ramp.Distance + s, ramp.LateralOffset, out _) + Vec.Up * h);
        }
        return points;
    }

    private static void Kicker(Transform parent, Spline road, RampPlacement ramp, int layer)
    {
        var obj = new SceneObject("Kicker", parent);
        // The pose is set before the guide is made, so the guide's parent does not move after its
        // world points are set.
        obj.Transform.SetPositionAndRotation(At(road, ramp.Distance, ramp.LateralOffset, out var rotation), rotation);
        var guide = Guide(obj.Transform, KickerGuide(road, ramp));
        // The wedge gets a renderer and no collider here; the climb up its face is in the guide's
        // first points.
        obj.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Custom, Mesh = Wedge(KickerWidth, KickerHeight, LevelMaker.KickerLength), CastShadows = true });

        // Bots take the kicker's face for a bonus worth riding at.
        var face = new SceneObject("Kicker Trigger", obj.Transform) { Layer = layer };
        // The box covers the first 2 m of the face, from the road up to 1.5 m.
        face.Transform.LocalPosition = new Vector3(0f, 0.75f, 1f);
        face.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(KickerWidth, 1.5f, 2f) });
        var trigger = (GrindingTrigger)face.AddComponent<GrindingTrigger>();
        // A jump is marked by IsJumping and is not held hard, whereas a rail sets IsHardFixation.
        trigger.Init(new FixedMovement.FixedMovementData
        {
            Spline = guide,
            Speed = ramp.Speed,
            IsJumping = true,
            IsHardFixation = false,
            HorizontalOffsetRange = ramp.LateralOffset,
            ChangeDuration = 0.15f,
        });
    }

    /// <summary>
    /// Puts a spline on a child object of its own. Points are in world space and in riding order.
    /// </summary>
    private static Spline Guide(Transform parent, List<Vector3> points)
    {
        var obj = new SceneObject("Guide", parent);
        var spline = (Spline)obj.AddComponent(new Spline());
        spline.SetWorldPoints(points);
        return spline;
    }

    /// <summary>A ramp wedge from z = 0 (flat) to z = length (its lip at the given height), striped yellow and dark.</summary>
    public static Mesh Wedge(float width, float height, float length)
    {
        float w = width * 0.5f;
        var face = Color.FromHex("#FFB020");
        var side = Color.FromHex("#3A3F4B");
        // Positions and colours run in parallel, one colour per vertex, so each addition to v
        // needs the same number in c.
        var v = new List<Vector3>();
        var c = new List<Color>();
        var tris = new List<int>();
        // a-b is one edge and d-e the opposite one, giving the triangles a, b, d and d, b, e. The
        // corner order decides which way the face looks. Quads share no vertices, which keeps the
        // colour edges between stripes sharp.
        void Quad(Vector3 a, Vector3 b, Vector3 d, Vector3 e, Color color)
        {
            int i = v.Count;
            v.AddRange(new[] { a, b, d, e });
            c.AddRange(new[] { color, color, color, color });
            tris.AddRange(new[] { i, i + 1, i + 2, i + 2, i + 1, i + 3 });
        }
        // Sloped top, seen from above, in stripes.
        const int Stripes = 5;
        for (int k = 0; k < Stripes; k++)
        {
            // Depth and height grow by the same fraction, so the five stripes lie in one plane.
            float z0 = length * k / Stripes, z1 = length * (k + 1) / Stripes;
            float y0 = height * k / Stripes, y1 = height * (k + 1) / Stripes;
            // Stripes 0, 2 and 4 are yellow, 1 and 3 near white; the dark colour is for the back
            // and sides.
            Quad(new Vector3(-w, y0, z0), new Vector3(-w, y1, z1), new Vector3(w, y0, z0), new Vector3(w, y1, z1), k % 2 == 0 ? face : Color.FromHex("#F5F5F5"));
        }
        // Back face at the lip.
        Quad(new Vector3(w, 0f, length), new Vector3(w, height, length), new Vector3(-w, 0f, length), new Vector3(-w, height, length), side);
        // Sides.
        int s = v.Count;
        v.AddRange(new[] { new Vector3(-w, 0f, 0f), new Vector3(-w, height, length), new Vector3(-w, 0f, length) });
        v.AddRange(new[] { new Vector3(w, 0f, 0f), new Vector3(w, 0f, length), new Vector3(w, height, length) });
        c.AddRange(new[] { side, side, side, side, side, side });
        tris.AddRange(new[] { s, s + 1, s + 2, s + 3, s + 4, s + 5 });
        return new Mesh(v.ToArray(), tris.ToArray(), null, null, c.ToArray());
    }

    // Rails.

    private static void Rail(Transform parent, Spline road, RailPlacement rail)
    {
        var obj = new SceneObject("Grind Rail", parent);
        obj.Transform.SetPositionAndRotation(At(road, rail.Distance, rail.LateralOffset, out var rotation), rotation);
        const float Lead = 4f;
        var points = new List<Vector3>();
        // The guide starts 4 m before the rail on the road and rises evenly to it: height 0 at -4,
        // 0.075 at -2, 0.15 from 0 on. For a rail less than 4 m into the road, At holds the first
        // points at the road's start.
        for (float s = -Lead; s <= rail.Length + 1e-3f; s += 1f)
        {
            float h = s < 0f ? RailHeight * (s + Lead) / Lead : RailHeight;
            points.Add(At(road, rail.Distance + s, rail.LateralOffset, out _) + Vec.Up * h);
        }
        var guide = Guide(obj.Transform, points);
        // The movement data sits on the rail's root. The trigger boxes below are made as its
        // children and carry none of their own.
        var grinding = (SetGrindingOnChildrens)obj.AddComponent(new SetGrindingOnChildrens
        {
            _fixedMovementData = new FixedMovement.FixedMovementData { Spline = guide, Speed = rail.Speed, IsHardFixation = true },
        });

        var steel = Color.FromHex("#C9D1DA");
        var post = Color.FromHex("#FF8A1F");
        // The start: the trigger that puts a racer on the rail.
        var start = new SceneObject("Rail Start", obj.Transform);
        start.Transform.LocalPosition = new Vector3(0f, 0.75f, -Lead + 0.5f);
        // Spans z -4.3 to -2.7, around the guide's first point at -4, so a racer is caught where
        // the lead-in begins.
        start.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(1f, 1.5f, 1.6f) });
        // Segments: a bar on posts.
        const float Segment = 3f;
        // Rounds up so the remainder gets a bar too: 10 m gives bars of 3, 3, 3 and 1.
        int segments = Math.Max(1, (int)MathF.Ceiling(rail.Length / Segment));
        for (int i = 0; i < segments; i++)
        {
            float s0 = i * Segment, s1 = MathF.Min(rail.Length, s0 + Segment);
            // Both ends are taken from the road itself, so the straight bars follow a bend as a
            // chain of chords.
            var a = At(road, rail.Distance + s0, rail.LateralOffset, out _);
            var b = At(road, rail.Distance + s1, rail.LateralOffset, out _);
            var mid = (a + b) * 0.5f;
            var along = b - a;
            float length = along.Length();
            // Both ends coincide for a rail of zero length or one past the road's end. Such a bar
            // is skipped, as the division below needs a real length.
            if (length < 1e-3f) continue;
            var segment = new SceneObject("Rail Segment", obj.Transform);
            segment.Transform.SetPositionAndRotation(mid + Vec.Up * (RailHeight - 0.06f), Quat.LookRotation(along / length, Vec.Up));
            // A trigger: riding into the rail from the side puts the racer on it too.
            segment.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(0.6f, 1.2f, length), Center = new Vector3(0f, 0.4f, 0f) });
            // The extra 0.02 makes neighbouring bars overlap slightly at the joints.
            segment.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Box, ShapeSize = new Vector3(0.12f, 0.1f, length + 0.02f), Color = steel });
            var foot = new SceneObject("Post", segment.Transform);
            // Half the bar's height down, so the post reaches from the road to the bar's centre,
            // 0.1 m in from the segment's start.
            foot.Transform.LocalPosition = new Vector3(0f, -(RailHeight - 0.06f) * 0.5f, -length * 0.5f + 0.1f);
            foot.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Box, ShapeSize = new Vector3(0.09f, RailHeight - 0.06f, 0.09f), Color = post });
        }
        _ = grinding;
    }

    /// <summary>
    /// A drawn box without a collider; the pickup's own trigger does the touching.
    /// </summary>
    private static void Part(Transform parent, string name, Vector3 local, Vector3 size, Color color)
    {
        var part = new SceneObject(name, parent);
        part.Transform.LocalPosition = local;
        part.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Box, ShapeSize = size, Color = color });
    }
}
