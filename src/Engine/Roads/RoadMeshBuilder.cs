using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Physics;
using Engine.Rendering;
using Engine.Splines;

namespace Engine.Roads;

/// <summary>How a road is laid along its spline: widths, markings, kerbs, shoulders and colours.</summary>
public sealed class RoadSettings
{
    /// <summary>Width of the asphalt, metres (kerb to kerb).</summary>
    public float Width = 8f;
    /// <summary>Asphalt width by distance along the spline; overrides Width when set.</summary>
    public Func<float, float>? WidthAt;
    /// <summary>Bank angle in degrees by distance; positive raises the right edge.</summary>
    public Func<float, float>? BankAt;
    /// <summary>Distance between cross-sections, metres.</summary>
    public float StationSpacing = 1f;

    public float EdgeLineWidth = 0.15f;
    /// <summary>Distance from the asphalt edge to the middle of the edge line.</summary>
    public float EdgeLineInset = 0.35f;
    public float CentreLineWidth = 0.15f;
    public float DashLength = 3f;
    public float DashGap = 4f;
    /// <summary>Height of the markings above the asphalt, so they never flicker into it.</summary>
    public float MarkingLift = 0.01f;

    public float KerbWidth = 0.5f;
    public float KerbHeight = 0.06f;
    /// <summary>Length of each red or white kerb block.</summary>
    public float KerbBlockLength = 1.5f;

    public float ShoulderWidth = 1.5f;
    /// <summary>How far the shoulder lies below the asphalt.</summary>
    public float ShoulderDrop = 0.02f;
    /// <summary>Depth of the side faces that hide the road's edge from low cameras.</summary>
    public float SkirtDepth = 0.6f;

    public Color Asphalt = Color.FromHex("#3C4047");
    public Color Shoulder = Color.FromHex("#666A71");
    public Color Skirt = Color.FromHex("#2C2F34");
    public Color EdgeLine = Color.FromHex("#F4F4F0");
    public Color CentreLine = Color.FromHex("#F3EBCB");
    public Color KerbRed = Color.FromHex("#D7263D");
    public Color KerbWhite = Color.FromHex("#F5F5F5");

    /// <summary>Texture name the host makes for the asphalt (multiplied with the vertex colours); empty for none.</summary>
    public string SurfaceTexture = "";

    /// <summary>Layer of the road objects and collider; -1 takes the layer named "Road" (or Default when none is).</summary>
    public int Layer = -1;

    internal int ResolveLayer()
    {
        if (Layer is >= 0 and <= 31) return Layer;
        int road = Layers.NameToLayer("Road");
        return road >= 0 ? road : Layers.Default;
    }
}

/// <summary>The meshes of one road, in world space.</summary>
public sealed class RoadMeshes
{
    public RoadMeshes(Mesh surface, Mesh markings, Mesh kerbs, Mesh collision)
    {
        Surface = surface;
        Markings = markings;
        Kerbs = kerbs;
        Collision = collision;
    }

    /// <summary>Asphalt, shoulders and side faces, coloured per vertex; UVs run across (0 to 1) and along (distance / width).</summary>
    public Mesh Surface { get; }
    /// <summary>White edge lines and the dashed centre line, slightly above the asphalt.</summary>
    public Mesh Markings { get; }
    /// <summary>Raised red and white kerb blocks on both sides.</summary>
    public Mesh Kerbs { get; }
    /// <summary>The drivable top (shoulders, kerbs, asphalt) for the road's mesh collider.</summary>
    public Mesh Collision { get; }
}

/// <summary>
/// Builds road meshes along a spline: cross-sections every few metres, following the spline's slope and an
/// optional bank, with the road's up facing up. Triangles are clockwise seen from above (the front).
/// </summary>
public static class RoadMeshBuilder
{
    /// <summary>Dashes or kerb blocks made between two steps of a staged build.</summary>
    private const int StripsPerStep = 500;

    /// <summary>Builds the road's meshes from a world-space curve.</summary>
    public static RoadMeshes Build(SplineCurve curve, RoadSettings? settings = null)
    {
        RoadMeshes? meshes = null;
        foreach (float _ in BuildInSteps(curve, settings, m => meshes = m)) { }
        return meshes!;
    }

    /// <summary>
    /// <see cref="Build"/> a part at a time (the cross-sections, the surface, the markings, the kerbs, the collision
    /// top), so a load can spread a long road over frames: each step yields the share done, and
    /// <paramref name="built"/> gets the meshes after the last.
    /// </summary>
    public static IEnumerable<float> BuildInSteps(SplineCurve curve, RoadSettings? settings, Action<RoadMeshes> built)
    {
        settings ??= new RoadSettings();
        if (curve.SegmentCount == 0 || curve.Length <= 0f) throw new ArgumentException("The road's spline has no length.", nameof(curve));
        float spacing = MathF.Max(0.05f, settings.StationSpacing);
        var frames = Frames(curve, settings, Stations(0f, curve.Length, spacing));

        var surface = new MeshBuilder();
        var markings = new MeshBuilder();
        var kerbs = new MeshBuilder();
        var collision = new MeshBuilder();

        float k = MathF.Max(0f, settings.KerbWidth), sh = MathF.Max(0f, settings.ShoulderWidth), drop = settings.ShoulderDrop;
        float kh = MathF.Max(0f, settings.KerbHeight), bevel = MathF.Min(k * 0.25f, 0.12f);

        // Asphalt: two quads across so its middle follows a bank smoothly.
        surface.Strip(frames, settings.Asphalt, f => -f.Half, _ => 0f, _ => 0f, _ => 0f, f => f.Half, _ => 0f);
        // Shoulders and their side faces.
        surface.Strip(frames, settings.Shoulder, f => -(f.Half + k + sh), _ => -drop, f => -(f.Half + k), _ => -drop);
        surface.Strip(frames, settings.Shoulder, f => f.Half + k, _ => -drop, f => f.Half + k + sh, _ => -drop);
        surface.Strip(frames, settings.Skirt, f => -(f.Half + k + sh), _ => -settings.SkirtDepth, f => -(f.Half + k + sh), _ => -drop);
        surface.Strip(frames, settings.Skirt, f => f.Half + k + sh, _ => -drop, f => f.Half + k + sh, _ => -settings.SkirtDepth);
        yield return 0.3f;

        // Edge lines, continuous.
        float lift = settings.MarkingLift, lw = settings.EdgeLineWidth * 0.5f, inset = settings.EdgeLineInset;
        markings.Strip(frames, settings.EdgeLine, f => -(f.Half - inset) - lw, _ => lift, f => -(f.Half - inset) + lw, _ => lift);
        markings.Strip(frames, settings.EdgeLine, f => f.Half - inset - lw, _ => lift, f => f.Half - inset + lw, _ => lift);

        // Centre dashes, each its own strip.
        float cw = settings.CentreLineWidth * 0.5f;
        float period = MathF.Max(0.1f, settings.DashLength + settings.DashGap);
        int strips = 0;
        for (float start = 0f; start < curve.Length; start += period)
        {
            float end = MathF.Min(curve.Length, start + MathF.Max(0.05f, settings.DashLength));
            var dash = Frames(curve, settings, Stations(start, end, spacing));
            markings.Strip(dash, settings.CentreLine, _ => -cw, _ => lift, _ => cw, _ => lift);
            if (++strips % StripsPerStep == 0) yield return 0.3f + 0.15f * end / curve.Length;
        }
        yield return 0.45f;

        // Kerb blocks, alternating colours; each block its own strip so the colours change sharply.
        float block = MathF.Max(0.1f, settings.KerbBlockLength);
        int index = 0;
        for (float start = 0f; start < curve.Length; start += block, index++)
        {
            float end = MathF.Min(curve.Length, start + block);
            var blockFrames = Frames(curve, settings, Stations(start, end, spacing));
            var colour = index % 2 == 0 ? settings.KerbRed : settings.KerbWhite;
            kerbs.Strip(blockFrames, colour,
                f => -(f.Half + k), _ => -drop, f => -(f.Half + k) + bevel, _ => kh, f => -f.Half - bevel, _ => kh, f => -f.Half, _ => 0f);
            kerbs.Strip(blockFrames, colour,
                f => f.Half, _ => 0f, f => f.Half + bevel, _ => kh, f => f.Half + k - bevel, _ => kh, f => f.Half + k, _ => -drop);
            if (++strips % StripsPerStep == 0) yield return 0.45f + 0.2f * end / curve.Length;
        }
        yield return 0.65f;

        // Collision: the drivable top in one piece.
        collision.Strip(frames, settings.Asphalt,
            f => -(f.Half + k + sh), _ => -drop,
            f => -(f.Half + k), _ => -drop,
            f => -(f.Half + k) + bevel, _ => kh,
            f => -f.Half - bevel, _ => kh,
            f => -f.Half, _ => 0f,
            f => f.Half, _ => 0f,
            f => f.Half + bevel, _ => kh,
            f => f.Half + k - bevel, _ => kh,
            f => f.Half + k, _ => -drop,
            f => f.Half + k + sh, _ => -drop);
        yield return 0.8f;

        built(new RoadMeshes(surface.ToMesh(), markings.ToMesh(), kerbs.ToMesh(), collision.ToMesh()));
        yield return 1f;
    }

    /// <summary>
    /// Makes the road object for a spline: renderers for the surface, markings and kerbs, and the mesh collider,
    /// all on the road layer. The meshes are in world space, so the object sits at the world origin.
    /// </summary>
    public static SceneObject Create(Spline spline, RoadSettings? settings = null, string name = "Road", Transform? parent = null)
    {
        settings ??= new RoadSettings();
        return Create(Build(spline.Curve, settings), settings, name, parent);
    }

    /// <summary>The road object of <see cref="Create(Spline, RoadSettings, string, Transform)"/>, from meshes built for it.</summary>
    public static SceneObject Create(RoadMeshes meshes, RoadSettings settings, string name = "Road", Transform? parent = null)
    {
        int layer = settings.ResolveLayer();
        var road = new SceneObject(name, parent) { Layer = layer };
        road.Transform.Position = Vector3.Zero;
        road.Transform.Rotation = Quaternion.Identity;
        road.AddComponent(new MeshCollider { Mesh = meshes.Collision });
        Part(road, "Surface", meshes.Surface, layer, settings.SurfaceTexture, shadows: false);
        Part(road, "Markings", meshes.Markings, layer, "", shadows: false);
        Part(road, "Kerbs", meshes.Kerbs, layer, "", shadows: true);
        return road;
    }

    private static void Part(SceneObject road, string name, Mesh mesh, int layer, string texture, bool shadows)
    {
        // Only drawn: the collider has its own mesh.
        mesh.DrawOnly = true;
        var part = new SceneObject(name, road.Transform) { Layer = layer };
        part.AddComponent(new MeshRenderer
        {
            Shape = PrimitiveShape.Custom,
            Mesh = mesh,
            Color = Color.White,
            Texture = texture,
            CastShadows = shadows,
        });
    }

    // Cross-sections.

    internal readonly struct Frame
    {
        public Frame(float distance, Vector3 point, Vector3 right, Vector3 up, float half)
        {
            Distance = distance;
            Point = point;
            Right = right;
            Up = up;
            Half = half;
        }

        public float Distance { get; }
        public Vector3 Point { get; }
        public Vector3 Right { get; }
        public Vector3 Up { get; }
        /// <summary>Half the asphalt width here.</summary>
        public float Half { get; }

        public Vector3 At(float across, float height) => Point + Right * across + Up * height;
    }

    private static List<float> Stations(float start, float end, float spacing)
    {
        var list = new List<float>();
        int count = Math.Max(1, (int)MathF.Ceiling((end - start) / spacing - 1e-4f));
        for (int i = 0; i <= count; i++) list.Add(i == count ? end : start + (end - start) * i / count);
        return list;
    }

    private static Frame[] Frames(SplineCurve curve, RoadSettings settings, List<float> stations)
    {
        var frames = new Frame[stations.Count];
        Vector3 lastRight = Vec.Right;
        for (int i = 0; i < stations.Count; i++)
        {
            float s = stations[i];
            Vector3 p = curve.PointAndTangentAt(s, out var tangent);
            Vector3 right = Vector3.Cross(Vec.Up, tangent);
            right = right.LengthSquared() > 1e-8f ? Vector3.Normalize(right) : lastRight;
            lastRight = right;
            float bank = settings.BankAt?.Invoke(s) ?? 0f;
            if (!float.IsFinite(bank)) bank = 0f;
            if (bank != 0f && tangent != Vector3.Zero) right = Vector3.Transform(right, Quat.AngleAxis(bank, tangent));
            Vector3 up = tangent != Vector3.Zero ? Vector3.Normalize(Vector3.Cross(tangent, right)) : Vec.Up;
            float width = settings.WidthAt?.Invoke(s) ?? settings.Width;
            if (!float.IsFinite(width)) width = settings.Width;
            frames[i] = new Frame(s, p, right, up, MathF.Max(0.1f, width) * 0.5f);
        }
        return frames;
    }

    /// <summary>Collects strips of quads between consecutive cross-sections.</summary>
    private sealed class MeshBuilder
    {
        private readonly List<Vector3> _vertices = new();
        private readonly List<Vector2> _uvs = new();
        private readonly List<Color> _colors = new();
        private readonly List<int> _triangles = new();

        /// <summary>
        /// A strip through profile points given as (across, height) pairs, from the left to the right of the road
        /// (or downward on the right side, upward on the left): the faces then look up, or outward.
        /// </summary>
        public void Strip(Frame[] frames, Color color, params Func<Frame, float>[] profile)
        {
            int n = profile.Length / 2;
            if (frames.Length < 2 || n < 2) return;
            int baseIndex = _vertices.Count;
            var last = new Vector3[n];
            for (int i = 0; i < frames.Length; i++)
            {
                var f = frames[i];
                float width = MathF.Max(0.1f, f.Half * 2f);
                var forward = Vector3.Cross(f.Right, f.Up);
                for (int j = 0; j < n; j++)
                {
                    float across = profile[2 * j](f), height = profile[2 * j + 1](f);
                    var v = f.At(across, height);
                    // On a bend tighter than this offset the edge would run backwards and fold over itself:
                    // it waits at the bend's inside until the road has turned past it.
                    if (i > 0 && Vector3.Dot(v - last[j], forward) < 0f) v = last[j];
                    last[j] = v;
                    _vertices.Add(v);
                    _uvs.Add(new Vector2(across / width + 0.5f, f.Distance / width));
                    _colors.Add(color);
                }
            }
            for (int i = 0; i + 1 < frames.Length; i++)
            {
                int row = baseIndex + i * n, next = row + n;
                for (int j = 0; j + 1 < n; j++)
                {
                    int l0 = row + j, r0 = row + j + 1, l1 = next + j, r1 = next + j + 1;
                    // Clockwise seen from the front: (l0, l1, r0) and (r0, l1, r1); a side merged at a bend leaves one.
                    Triangle(l0, l1, r0);
                    Triangle(r0, l1, r1);
                }
            }
        }

        private void Triangle(int a, int b, int c)
        {
            if (_vertices[a] == _vertices[b] || _vertices[b] == _vertices[c] || _vertices[a] == _vertices[c]) return;
            _triangles.Add(a); _triangles.Add(b); _triangles.Add(c);
        }

        public Mesh ToMesh() => new(_vertices.ToArray(), _triangles.ToArray(), null, _uvs.ToArray(), _colors.ToArray());
    }
}
