/*
 * Builds a street from primitive shapes and one generated road mesh, then leaves a crate moving on
 * it. Build sets up camera, sun, ground and road, then fills the left side and the right with
 * buildings, trees and lamp posts, drawing sizes and gaps from one seeded random sequence. Shape
 * makes the single parts, and Building, Tree and LampPost group them under a root object. After
 * that only PlaceholderMover works, setting the crate's place from the clock on each frame.
 */
using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;

/// <summary>
/// A small street to check the window and the renderer: grass, a stretch of road with markings and kerbs,
/// buildings, trees and lamp posts, a sun, a camera behind and above, and one crate that moves.
/// </summary>
public static class PlaceholderScene
{
    public const string Name = "Placeholder";

    /// <summary>
    /// The camera stands at z = -9, so the road begins behind it and its near end stays out of
    /// view.
    /// </summary>
    private const float RoadStart = -30f;
    private const float RoadEnd = 240f;

    private static readonly Color[] BuildingColors =
    {
        Color.FromHex("#F2C14E"), Color.FromHex("#F78154"), Color.FromHex("#4D9DE0"),
        Color.FromHex("#EDE6D6"), Color.FromHex("#5FB49C"), Color.FromHex("#C96F86"),
    };

    public static void Build(Scene scene)
    {
        // A fixed seed gives the same street on each run. The draws form one sequence, so an
        // added, removed or reordered draw changes everything placed after it.
        var random = new SeededRandom(7);

        var cameraObject = new SceneObject("Main Camera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.NearClip = 0.3f;
        camera.FarClip = 400f;
        camera.ClearColor = Color.FromHex("#3F7FD6");
        camera.HorizonColor = Color.FromHex("#D4E9F7");
        // Fog and horizon share a colour, and the fog ends at 230, before the far clip at 400 and
        // before the road's end, 249 from the camera. Distant things thus fade into the horizon
        // instead of being cut off visibly.
        camera.FogColor = Color.FromHex("#D4E9F7");
        camera.FogStart = 50f;
        camera.FogEnd = 230f;
        cameraObject.Transform.Position = new Vector3(0f, 5.5f, -9f);
        cameraObject.Transform.LookAt(new Vector3(0f, 0.5f, 24f));

        var sunObject = new SceneObject("Sun");
        var sun = sunObject.AddComponent<DirectionalLight>();
        sun.Color = Color.FromHex("#FFF1DC");
        sun.Intensity = 0.95f;
        sun.Ambient = Color.FromHex("#8FA3C2");
        sunObject.Transform.Rotation = Quat.LookRotation(new Vector3(0.45f, -0.8f, 0.35f));

        Shape("Ground", PrimitiveShape.Plane, new Vector3(0f, 0f, 90f), new Vector3(700f, 1f, 700f), Color.FromHex("#7DC45A"))
            .Texture = "grass";

        var road = new SceneObject("Road");
        var roadRenderer = road.AddComponent<MeshRenderer>();
        roadRenderer.Shape = PrimitiveShape.Custom;
        roadRenderer.Mesh = BuildRoadMesh(RoadStart, RoadEnd);
        roadRenderer.Texture = "asphalt";

        for (int side = -1; side <= 1; side += 2)
        {
            float z = 6f + random.Range(0f, 6f);
            while (z < RoadEnd - 20f)
            {
                float width = random.Range(6f, 10f);
                float depth = random.Range(7f, 12f);
                float height = random.Range(7f, 24f);
                // Half the width is added so that the wall facing the road stays 13 to 17 from the
                // centre line however wide the building is: width 8 and a draw of 2 put the centre
                // at 19 and the wall at 15.
                float x = side * (13f + width * 0.5f + random.Range(0f, 4f));
                Building(new Vector3(x, 0f, z + depth * 0.5f), new Vector3(width, height, depth),
                    BuildingColors[random.Range(0, BuildingColors.Length)]);
                // z marks the near edge of the next building, so adding this one's depth and a gap
                // of at least 3 keeps neighbours apart.
                z += depth + random.Range(3f, 8f);
            }

            // The right side starts 9 later, half the spacing of 18, so trees alternate across the
            // road: 4, 22, 40 against 13, 31, 49 before the random shift.
            for (float t = 4f + (side > 0 ? 9f : 0f); t < RoadEnd - 20f; t += 18f)
                Tree(new Vector3(side * (8.5f + random.Range(0f, 1.5f)), 0f, t + random.Range(-2f, 2f)), random);

            for (float l = 10f; l < RoadEnd - 20f; l += 24f)
                LampPost(new Vector3(side * 6.1f, 0f, l), side);
        }

        // The height 0.62 is half the crate's 1.2 plus the road surface's 0.02, so it rests on the
        // asphalt. The mover replaces this position on its first frame.
        var crate = Shape("Crate", PrimitiveShape.Box, new Vector3(2f, 0.62f, 12f), new Vector3(1.2f, 1.2f, 1.2f), Color.FromHex("#FF8C1A"));
        var mover = crate.SceneObject.AddComponent<PlaceholderMover>();
        mover.From = new Vector3(2f, 0.62f, 8f);
        mover.To = new Vector3(-2f, 0.62f, 26f);
    }

    /// <summary>
    /// Position is in world space even under a parent, so callers add the foot point themselves and
    /// place the root before its parts; moving the root afterwards would carry the parts along. The
    /// renderer is returned for extra settings such as Texture or Unlit.
    /// </summary>
    private static MeshRenderer Shape(string name, PrimitiveShape shape, Vector3 position, Vector3 size, Color color, Transform? parent = null)
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.Position = position;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Shape = shape;
        renderer.ShapeSize = size;
        renderer.Color = color;
        return renderer;
    }

    private static void Building(Vector3 footCenter, Vector3 size, Color color)
    {
        var root = new SceneObject("Building");
        root.Transform.Position = footCenter;
        Shape("Walls", PrimitiveShape.Box, footCenter + new Vector3(0f, size.Y * 0.5f, 0f), size, color, root.Transform);

        // Ribbon windows: one dark band per floor, a little proud of the walls.
        var glass = Color.FromHex("#2F4A66");
        // The limit keeps the top band, 1.3 high, below the roof. A height of 10 gives bands at
        // 2.2, 5.4 and 8.6; the next, 11.8, is past the limit of 8.8.
        for (float y = 2.2f; y < size.Y - 1.2f; y += 3.2f)
            Shape("Windows", PrimitiveShape.Box, footCenter + new Vector3(0f, y, 0f), new Vector3(size.X + 0.12f, 1.3f, size.Z + 0.12f), glass, root.Transform);

        // The roof is 0.4 thick and centred 0.2 above the walls, so its underside meets their top.
        Shape("Roof", PrimitiveShape.Box, footCenter + new Vector3(0f, size.Y + 0.2f, 0f), new Vector3(size.X + 0.5f, 0.4f, size.Z + 0.5f),
            Color.Lerp(color, Color.FromHex("#555A63"), 0.65f), root.Transform);
    }

    private static void Tree(Vector3 foot, SeededRandom random)
    {
        var root = new SceneObject("Tree");
        root.Transform.Position = foot;
        float scale = random.Range(0.85f, 1.3f);
        // All heights scale together: the trunk reaches 1.6 and either crown begins at 1.4, so
        // they overlap at any scale and show no gap.
        Shape("Trunk", PrimitiveShape.Cylinder, foot + new Vector3(0f, 0.8f * scale, 0f), new Vector3(0.4f, 1.6f, 0.4f) * scale,
            Color.FromHex("#7A5230"), root.Transform);
        bool round = random.Value < 0.35f;
        if (round)
            Shape("Crown", PrimitiveShape.Sphere, foot + new Vector3(0f, 2.6f * scale, 0f), new Vector3(2.6f, 2.4f, 2.6f) * scale,
                Color.FromHex("#4FAE4F"), root.Transform);
        else
            Shape("Crown", PrimitiveShape.Cone, foot + new Vector3(0f, 3.1f * scale, 0f), new Vector3(2.4f, 3.4f, 2.4f) * scale,
                Color.FromHex("#2F8A4A"), root.Transform);
    }

    private static void LampPost(Vector3 foot, int side)
    {
        var root = new SceneObject("Lamp Post");
        root.Transform.Position = foot;
        var grey = Color.FromHex("#5E646E");
        Shape("Pole", PrimitiveShape.Cylinder, foot + new Vector3(0f, 2.6f, 0f), new Vector3(0.16f, 5.2f, 0.16f), grey, root.Transform);
        // Negating side points the arm at the road. On the right, the foot at 6.1 puts the arm's
        // centre at 5.5 and the lamp at 4.95, above the kerb's edge.
        Shape("Arm", PrimitiveShape.Box, foot + new Vector3(-side * 0.6f, 5.15f, 0f), new Vector3(1.3f, 0.12f, 0.16f), grey, root.Transform);
        var lamp = Shape("Lamp", PrimitiveShape.Box, foot + new Vector3(-side * 1.15f, 5.02f, 0f), new Vector3(0.5f, 0.14f, 0.3f),
            Color.FromHex("#FFF4C2"), root.Transform);
        lamp.Unlit = true;
    }

    /// <summary>
    /// The road as one mesh of flat strips across its width, in 2 m segments: shoulder, red-and-white kerb,
    /// edge line, asphalt, dashed centre line, and the same mirrored. Strips never overlap, so nothing flickers.
    /// </summary>
    public static Mesh BuildRoadMesh(float zStart, float zEnd)
    {
        const float Segment = 2f;
        // Slightly above the ground plane at 0, since surfaces at equal height would flicker.
        const float Y = 0.02f;
        var asphalt = Color.FromHex("#3C3F46");
        var line = Color.FromHex("#F4F4F0");
        var dash = Color.FromHex("#F3E9C6");
        var kerbRed = Color.FromHex("#D8432F");
        var shoulder = Color.FromHex("#B8B2A4");

        // Strip edges across x, left to right, and a colour rule per strip and segment.
        float[] edges = { -6.6f, -5.0f, -4.4f, -4.2f, -0.1f, 0.1f, 4.2f, 4.4f, 5.0f, 6.6f };
        // Strip k lies between edges k and k + 1, so the ten edges make strips 0 to 8, and a new
        // edge shifts the numbers used here. Strip 4 shows one segment of asphalt, then two of
        // dash: a 2 m gap and a 4 m line.
        Color StripColor(int strip, int segment) => strip switch
        {
            0 or 8 => shoulder,
            1 or 7 => segment % 2 == 0 ? kerbRed : line,
            2 or 6 => line,
            4 => segment % 3 == 0 ? asphalt : dash,
            _ => asphalt,
        };

        // Rounding up covers a remainder: from 0 to 5 gives 3 segments, the last cut to 1 m by the
        // Min below. zEnd must not lie below zStart, as a negative count cannot size the arrays.
        int segments = (int)MathF.Ceiling((zEnd - zStart) / Segment);
        int strips = edges.Length - 1;
        // Quads share no vertices, because a shared one could carry only one colour and would
        // blend neighbouring strips.
        var vertices = new Vector3[segments * strips * 4];
        var normals = new Vector3[vertices.Length];
        var uvs = new Vector2[vertices.Length];
        var colors = new Color[vertices.Length];
        var triangles = new int[segments * strips * 6];
        int v = 0, t = 0;
        for (int s = 0; s < segments; s++)
        {
            float z0 = zStart + s * Segment;
            float z1 = MathF.Min(zEnd, z0 + Segment);
            for (int k = 0; k < strips; k++)
            {
                float x0 = edges[k], x1 = edges[k + 1];
                var color = StripColor(k, s);
                // p00, p01 (further along), p10 (to the right), p11: clockwise from above faces up.
                vertices[v] = new Vector3(x0, Y, z0);
                vertices[v + 1] = new Vector3(x0, Y, z1);
                vertices[v + 2] = new Vector3(x1, Y, z0);
                vertices[v + 3] = new Vector3(x1, Y, z1);
                for (int i = 0; i < 4; i++)
                {
                    normals[v + i] = Vector3.UnitY;
                    colors[v + i] = color;
                    // Texture coordinates come from the position, so the texture repeats every 6 m
                    // and runs on across strips and segments without a seam.
                    uvs[v + i] = new Vector2(vertices[v + i].X / 6f, vertices[v + i].Z / 6f);
                }
                // Both triangles share the diagonal from v + 1 to v + 2 and turn the same way;
                // swapping two indices in one would make it face down.
                triangles[t++] = v; triangles[t++] = v + 1; triangles[t++] = v + 2;
                triangles[t++] = v + 2; triangles[t++] = v + 1; triangles[t++] = v + 3;
                v += 4;
            }
        }
        return new Mesh(vertices, triangles, normals, uvs, colors);
    }
}

/// <summary>Slides its object to and fro between two points and turns it slowly, so a frame that runs shows it.</summary>
public sealed class PlaceholderMover : Component
{
    public Vector3 From;
    public Vector3 To;
    public float Period = 8f;
    public float TurnDegreesPerSecond = 40f;

    protected override void OnFrame()
    {
        // The cosine gives 0 at the start, 1 after half a Period (4 s) and 0 again after 8 s,
        // slowing at both ends. Working from total time rather than adding steps keeps the path
        // independent of frame rate. Period must not be 0, since it divides.
        float t = 0.5f - 0.5f * MathF.Cos(Time.TimeSinceStart * MathF.PI * 2f / Period);
        Transform.Position = Vec.Lerp(From, To, t);
        Transform.Rotation = Quat.Euler(0f, Time.TimeSinceStart * TurnDegreesPerSecond, 0f);
    }
}
