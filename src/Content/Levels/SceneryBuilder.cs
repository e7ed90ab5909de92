using System.Numerics;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Maths;
using Engine.Rendering;

/// <summary>
/// The world around a level's road, from primitives and a few made meshes: rolling ground, verges, buildings with
/// window bands, trees, lamp posts, guard rails on bends and drops, and billboards. Everything varies with the
/// scenery seed and keeps clear of the road, including its other parts where it winds back.
/// </summary>
public sealed class SceneryBuilder
{
    private const float GroundCell = 10f;
    private const float GroundMargin = 260f;
    private const int GroundChunkCells = 50;
    /// <summary>Ground below the road centre's height beside the verges, so the side faces stand on it.</summary>
    private const float GroundBelowRoad = 0.35f;
    /// <summary>
    /// Ground under the road and verges lies deeper: a ground triangle is flat over its 10 m while the road
    /// curves from a drop into a flat, and it must not show through.
    /// </summary>
    private const float GroundBelowRoadUnder = 1.2f;
    private const float VergeLift = -0.04f;
    private const float TakenCellSize = 16f;
    private const float MaxBackgroundTrees = 20_000f;

    private readonly SceneryData _data;
    private readonly RoadSamples _road;
    private readonly SeededRandom _random;
    /// <summary>From the centre line to the outer edge of the shoulder.</summary>
    private readonly float _edge;
    private readonly float _vergeWidth;
    private readonly Vector2 _hillOffset;
    /// <summary>What was placed, by the grid cell of its centre, so a fit test looks only nearby.</summary>
    private readonly Dictionary<(int, int), List<(Vector2 Centre, float Radius)>> _taken = new();
    private float _largestTaken;
    private readonly Transform _root;

    private SceneryBuilder(SceneryData data, RoadSamples road, RoadData roadData, Transform root)
    {
        _data = data;
        _road = road;
        _random = new SeededRandom(data.Seed);
        _edge = roadData.Width * 0.5f + MathF.Max(0f, roadData.KerbWidth) + MathF.Max(0f, roadData.ShoulderWidth);
        _vergeWidth = MathF.Max(0f, data.Ground.VergeWidth);
        _hillOffset = new Vector2(_random.Range(0f, 200f), _random.Range(0f, 200f));
        _root = root;
    }

    /// <summary>Builds the scenery of a level under a new root object; gives the ground's surface too.</summary>
    public static SceneObject Build(SceneryData data, RoadSamples road, RoadData roadData, out GroundGrid ground)
    {
        SceneObject? root = null;
        GroundGrid? grid = null;
        foreach (float _ in BuildInSteps(data, road, roadData, (r, g) => (root, grid) = (r, g))) { }
        ground = grid!;
        return root!;
    }

    /// <summary>
    /// <see cref="Build"/> a piece at a time, so a load can spread it over frames: each step yields the share done,
    /// and <paramref name="built"/> gets the root and the ground after the last. The pieces are cut by the work done,
    /// not by the clock, so a level always takes the same steps.
    /// </summary>
    public static IEnumerable<float> BuildInSteps(SceneryData data, RoadSamples road, RoadData roadData, Action<SceneObject, GroundGrid> built)
    {
        var root = new SceneObject("Scenery");
        var builder = new SceneryBuilder(data, road, roadData, root.Transform);
        GroundGrid? ground = null;
        foreach (float done in builder.Ground(g => ground = g)) yield return 0.75f * done;
        if (builder._vergeWidth > 0f) builder.Verges();
        // Street furniture first, so buildings and trees keep clear of it.
        builder.LampPosts();
        builder.Billboards();
        builder.RoadsideRows();
        yield return 0.85f;
        builder.Barriers();
        builder.BackgroundTrees();
        built(root, ground!);
        yield return 1f;
    }

    /// <summary>Height of the ground at a point: just under the road near it, rising into hills away from it.</summary>
    public float GroundHeight(Vector3 p)
    {
        float d = _road.NearestFlat(p, out int i);
        float roadY = _road.PointAtIndex(i).Y;
        float outer = _edge + _vergeWidth;
        float below = Mathx.Lerp(GroundBelowRoadUnder, GroundBelowRoad, (d - (outer + 1f)) / 7f);
        float t = Mathx.SmoothStep(0f, 1f, (d - outer - 6f) / 80f);
        float hill = Noise.Perlin(p.X * 0.011f + _hillOffset.X, p.Z * 0.011f + _hillOffset.Y) - 0.3f;
        return roadY - below + t * _data.Ground.HillHeight * hill * 1.6f;
    }

    // Ground.

    /// <summary>Ground heights worked out between two steps of a staged build.</summary>
    private const int GroundHeightsPerStep = 6_000;
    /// <summary>Ground cells meshed between two steps of a staged build.</summary>
    private const int GroundCellsPerStep = 15_000;

    private IEnumerable<float> Ground(Action<GroundGrid> made)
    {
        var min = _road.Min - new Vector3(GroundMargin, 0f, GroundMargin);
        var max = _road.Max + new Vector3(GroundMargin, 0f, GroundMargin);
        int cellsX = (int)MathF.Ceiling((max.X - min.X) / GroundCell);
        int cellsZ = (int)MathF.Ceiling((max.Z - min.Z) / GroundCell);
        var heights = new float[cellsX + 1, cellsZ + 1];
        // Only chunks that can be seen from the road get heights and a mesh, so the work follows the road's length
        // rather than the area it spans; the rest lie wholly beyond the margin and the fog.
        float hidden = MathF.Max(GroundMargin, _data.Sky.FogEnd) + GroundChunkCells * GroundCell * MathF.Sqrt(0.5f);
        int chunksX = (cellsX + GroundChunkCells - 1) / GroundChunkCells, chunksZ = (cellsZ + GroundChunkCells - 1) / GroundChunkCells;
        var shown = new bool[chunksX, chunksZ];
        var far = new float[chunksX, chunksZ];
        for (int kx = 0; kx < chunksX; kx++)
        {
            for (int kz = 0; kz < chunksZ; kz++)
            {
                float cx = (kx * GroundChunkCells + Math.Min(cellsX, (kx + 1) * GroundChunkCells)) * 0.5f;
                float cz = (kz * GroundChunkCells + Math.Min(cellsZ, (kz + 1) * GroundChunkCells)) * 0.5f;
                var centre = new Vector3(min.X + cx * GroundCell, 0f, min.Z + cz * GroundCell);
                shown[kx, kz] = _road.NearestFlat(centre, out _) <= hidden;
                if (!shown[kx, kz]) far[kx, kz] = GroundHeight(centre);
            }
        }
        int work = 0;
        for (int x = 0; x <= cellsX; x++)
        {
            for (int z = 0; z <= cellsZ; z++)
            {
                // A corner on a chunk edge belongs to every chunk around it; one shown chunk is enough.
                int kx1 = Math.Min(chunksX - 1, x / GroundChunkCells), kz1 = Math.Min(chunksZ - 1, z / GroundChunkCells);
                int kx0 = x > 0 && x % GroundChunkCells == 0 ? kx1 - 1 : kx1, kz0 = z > 0 && z % GroundChunkCells == 0 ? kz1 - 1 : kz1;
                bool seen = shown[kx0, kz0] || shown[kx0, kz1] || shown[kx1, kz0] || shown[kx1, kz1];
                if (seen) work++;
                heights[x, z] = seen ? GroundHeight(new Vector3(min.X + x * GroundCell, 0f, min.Z + z * GroundCell)) : far[kx1, kz1];
            }
            if (work >= GroundHeightsPerStep)
            {
                work = 0;
                yield return 0.5f * (x + 1) / (cellsX + 1);
            }
        }
        var grid = new GroundGrid(new Vector2(min.X, min.Z), GroundCell, heights);

        var baseColor = Parse(_data.Ground.Color, "#7DC45A");
        float variation = Math.Clamp(_data.Ground.ColorVariation, 0f, 1f);
        var ground = new SceneObject("Ground", _root);
        for (int cx = 0; cx < cellsX; cx += GroundChunkCells)
        {
            for (int cz = 0; cz < cellsZ; cz += GroundChunkCells)
            {
                int nx = Math.Min(GroundChunkCells, cellsX - cx), nz = Math.Min(GroundChunkCells, cellsZ - cz);
                if (!shown[cx / GroundChunkCells, cz / GroundChunkCells])
                {
                    // The shading draws from the scenery's random stream: skip what it would have drawn, so the
                    // buildings and trees after it stand where they always did.
                    for (int k = 0; k < nx * nz * 2; k++) _ = _random.Value;
                    continue;
                }
                var vertices = new Vector3[nx * nz * 6];
                var colors = new Color[vertices.Length];
                var uvs = new Vector2[vertices.Length];
                var triangles = new int[vertices.Length];
                int v = 0;
                for (int x = cx; x < cx + nx; x++)
                {
                    for (int z = cz; z < cz + nz; z++)
                    {
                        var p00 = grid.Corner(x, z);
                        var p01 = grid.Corner(x, z + 1);
                        var p10 = grid.Corner(x + 1, z);
                        var p11 = grid.Corner(x + 1, z + 1);
                        // Two flat-shaded triangles per cell, each a touch lighter or darker: the low-poly look.
                        v = Triangle(vertices, colors, uvs, v, p00, p01, p10, Shade(baseColor, variation, p00 + p01 + p10));
                        v = Triangle(vertices, colors, uvs, v, p10, p01, p11, Shade(baseColor, variation, p10 + p01 + p11));
                    }
                }
                for (int i = 0; i < triangles.Length; i++) triangles[i] = i;
                var chunk = new SceneObject("Ground Chunk", ground.Transform);
                chunk.AddComponent(new MeshRenderer
                {
                    Shape = PrimitiveShape.Custom,
                    Mesh = new Mesh(vertices, triangles, null, uvs, colors) { DrawOnly = true },
                    Texture = "grass",
                    CastShadows = false,
                });
                work += nx * nz;
                if (work >= GroundCellsPerStep)
                {
                    work = 0;
                    yield return 0.5f + 0.5f * ((float)cx * cellsZ + (float)(cz + nz) * nx) / ((float)cellsX * cellsZ);
                }
            }
        }
        made(grid);
        yield return 1f;
    }

    private static int Triangle(Vector3[] vertices, Color[] colors, Vector2[] uvs, int v, Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        vertices[v] = a; vertices[v + 1] = b; vertices[v + 2] = c;
        for (int i = 0; i < 3; i++)
        {
            colors[v + i] = color;
            uvs[v + i] = new Vector2(vertices[v + i].X / 12f, vertices[v + i].Z / 12f);
        }
        return v + 3;
    }

    private Color Shade(Color color, float variation, Vector3 sum)
    {
        var c = sum / 3f;
        float n = Noise.Perlin(c.X * 0.02f + 31f, c.Z * 0.02f + 17f) - 0.5f;
        float k = 1f + variation * (n * 1.6f + (_random.Value - 0.5f) * 0.5f);
        return new Color(Math.Clamp(color.R * k, 0f, 1f), Math.Clamp(color.G * k, 0f, 1f), Math.Clamp(color.B * k, 0f, 1f));
    }

    // Verges: a strip each side beyond the shoulders, with a face down to the ground.

    private void Verges()
    {
        var color = Parse(_data.Ground.VergeColor, "#A8A296");
        var skirt = Color.Lerp(color, Color.Black, 0.35f);
        var vertices = new List<Vector3>();
        var colors = new List<Color>();
        var triangles = new List<int>();
        for (int side = -1; side <= 1; side += 2)
        {
            float inner = _edge - 0.05f, outer = _edge + _vergeWidth;
            // Profile across, from the road outward: top inner, top outer, bottom outer.
            var profile = new (float Across, float Height, Color Color)[]
            {
                (inner, VergeLift, color), (outer, VergeLift, color), (outer, -1.3f, skirt),
            };
            int stations = (int)MathF.Ceiling(_road.Length / 2f) + 1;
            for (int strip = 0; strip + 1 < profile.Length; strip++)
            {
                int start = vertices.Count;
                for (int k = 0; k < stations; k++)
                {
                    float s = MathF.Min(k * 2f, _road.Length);
                    var p = _road.PointAt(s);
                    var right = _road.RightAt(s);
                    vertices.Add(p + right * (side * profile[strip].Across) + Vec.Up * profile[strip].Height);
                    vertices.Add(p + right * (side * profile[strip + 1].Across) + Vec.Up * profile[strip + 1].Height);
                    colors.Add(profile[strip].Color);
                    colors.Add(profile[strip + 1].Color);
                }
                for (int k = 0; k + 1 < stations; k++)
                {
                    int a0 = start + k * 2, a1 = a0 + 1, b0 = a0 + 2, b1 = a0 + 3;
                    // a0/b0 on the road side; faces up (or outward) on either side of the road.
                    if (side > 0) triangles.AddRange(new[] { a0, b0, a1, a1, b0, b1 });
                    else triangles.AddRange(new[] { a1, b1, a0, a0, b1, b0 });
                }
            }
        }
        var verges = new SceneObject("Verges", _root);
        verges.AddComponent(new MeshRenderer
        {
            Shape = PrimitiveShape.Custom,
            Mesh = new Mesh(vertices.ToArray(), triangles.ToArray(), null, null, colors.ToArray()) { DrawOnly = true },
            CastShadows = false,
        });
    }

    // Buildings and roadside trees, plot by plot along each side.

    private void RoadsideRows()
    {
        var b = _data.Buildings;
        var palette = Palette(b.Colors, "#EDE6D6");
        var crowns = Palette(_data.Trees.CrownColors, "#4FAE4F");
        var parent = new SceneObject("Buildings", _root).Transform;
        var trees = new SceneObject("Trees", _root).Transform;
        for (int side = -1; side <= 1; side += 2)
        {
            float s = _random.Range(0f, 12f);
            while (s < _road.Length)
            {
                if (_random.Value < b.Density)
                {
                    float width = Range(b.Width), depth = Range(b.Depth), height = Range(b.Height);
                    float setback = Range(b.Setback);
                    float along = s + width * 0.5f;
                    var centre = Beside(along, side, _edge + _vergeWidth + setback + depth * 0.5f);
                    float radius = 0.5f * MathF.Sqrt(width * width + depth * depth);
                    if (Fits(centre, radius, _edge + _vergeWidth + 1.5f + radius))
                    {
                        Building(parent, centre, _road.TangentAt(along), width, depth, height, palette[_random.Range(0, palette.Count)]);
                        Take(centre, radius);
                    }
                    // A plot always moves on, however small the file makes buildings and gaps.
                    s += MathF.Max(1f, width + Range(b.Gap));
                }
                else
                {
                    float gap = _random.Range(6f, 14f);
                    s += gap;
                }
            }

            // Trees in front of and between the buildings.
            if (_data.Trees.Spacing.Max <= 0f) continue;
            float t = _random.Range(0f, 8f);
            while (t < _road.Length)
            {
                var foot = Beside(t, side, _edge + _vergeWidth + Range(_data.Trees.Setback));
                if (Fits(foot, 1.2f, _edge + _vergeWidth + 1.4f))
                {
                    Tree(trees, foot, crowns);
                    Take(foot, 1.2f);
                }
                t += MathF.Max(2f, Range(_data.Trees.Spacing));
            }
        }
    }

    private void Building(Transform parent, Vector3 centre, Vector3 along, float width, float depth, float height, Color color)
    {
        var obj = new SceneObject("Building", parent);
        // Its lowest corner decides the foot, so no side floats over a slope.
        var right = new Vector3(along.Z, 0f, -along.X);
        float foot = float.MaxValue;
        foreach (var corner in new[] { new Vector2(-1, -1), new Vector2(-1, 1), new Vector2(1, -1), new Vector2(1, 1) })
            foot = MathF.Min(foot, GroundHeight(centre + right * (corner.X * depth * 0.5f) + along * (corner.Y * width * 0.5f)));
        foot -= 0.6f;
        obj.Transform.Position = new Vector3(centre.X, foot, centre.Z);
        obj.Transform.Rotation = Quat.LookRotation(along);
        float wallHeight = height + 0.6f;
        var size = new Vector3(depth, wallHeight, width);
        Part(obj.Transform, "Walls", PrimitiveShape.Box, new Vector3(0f, wallHeight * 0.5f, 0f), size, color);

        // One dark (or lit) band per floor, a little proud of the walls; tall towers get fewer, taller floors.
        var b = _data.Buildings;
        var glass = Parse(b.WindowColor, "#2F4A66");
        int floors = Math.Max(1, (int)((height - 1.2f) / 3.2f));
        float pitch = floors > 9 ? (height - 1.2f) / 9f : 3.2f;
        var dark = Color.Lerp(color, Color.FromHex("#1A1F33"), 0.6f);
        for (float y = 0.6f + 2.2f; y < wallHeight - 1.2f; y += pitch)
        {
            // Lit floors are thinner, and some are dark, so a tower reads as windows rather than stripes of light.
            bool lit = b.LitWindows && _random.Value > 0.3f;
            var band = Part(obj.Transform, "Windows", PrimitiveShape.Box, new Vector3(0f, y, 0f),
                new Vector3(depth + 0.12f, b.LitWindows ? 0.8f : 1.3f, width + 0.12f), b.LitWindows && !lit ? dark : glass);
            band.Unlit = lit;
        }
        Part(obj.Transform, "Roof", PrimitiveShape.Box, new Vector3(0f, wallHeight + 0.2f, 0f), new Vector3(depth + 0.5f, 0.4f, width + 0.5f),
            Color.Lerp(color, Color.FromHex("#555A63"), 0.65f));
        if (_random.Value < 0.45f)
        {
            float w = _random.Range(1.5f, 3f);
            Part(obj.Transform, "Roof Unit", PrimitiveShape.Box,
                new Vector3(_random.Range(-depth * 0.25f, depth * 0.25f), wallHeight + 0.4f + 0.6f, _random.Range(-width * 0.25f, width * 0.25f)),
                new Vector3(w, 1.2f, w * 0.8f), Color.FromHex("#B9BEC6"));
        }
    }

    private void Tree(Transform parent, Vector3 foot, IReadOnlyList<Color> crowns)
    {
        var obj = new SceneObject("Tree", parent);
        obj.Transform.Position = new Vector3(foot.X, GroundHeight(foot) - 0.1f, foot.Z);
        float scale = Range(_data.Trees.Scale);
        Part(obj.Transform, "Trunk", PrimitiveShape.Cylinder, new Vector3(0f, 0.8f * scale, 0f), new Vector3(0.4f, 1.6f, 0.4f) * scale,
            Color.FromHex("#7A5230"));
        var crown = crowns[_random.Range(0, crowns.Count)];
        if (_random.Value < _data.Trees.RoundChance)
            Part(obj.Transform, "Crown", PrimitiveShape.Sphere, new Vector3(0f, 2.6f * scale, 0f), new Vector3(2.6f, 2.4f, 2.6f) * scale, crown);
        else
            Part(obj.Transform, "Crown", PrimitiveShape.Cone, new Vector3(0f, 3.1f * scale, 0f), new Vector3(2.4f, 3.4f, 2.4f) * scale, crown);
    }

    private void BackgroundTrees()
    {
        int count = (int)Math.Clamp(_data.Trees.BackgroundCount * _road.Length / 1000f, 0f, MaxBackgroundTrees);
        if (count <= 0) return;
        var crowns = Palette(_data.Trees.CrownColors, "#4FAE4F");
        var parent = new SceneObject("Background Trees", _root).Transform;
        int placed = 0;
        for (int tries = 0; tries < count * 4 && placed < count; tries++)
        {
            float s = _random.Range(0f, _road.Length);
            int side = _random.Value < 0.5f ? -1 : 1;
            var foot = Beside(s, side, _edge + _vergeWidth + _random.Range(25f, 150f));
            if (!Fits(foot, 2f, _edge + _vergeWidth + 22f)) continue;
            Tree(parent, foot, crowns);
            Take(foot, 1.8f);
            placed++;
        }
    }

    // Street furniture.

    private void LampPosts()
    {
        float spacing = _data.LampPosts.Spacing;
        if (!(spacing > 0f)) return;
        spacing = MathF.Max(spacing, LevelLimits.MinLampSpacing);
        var pole = Parse(_data.LampPosts.PoleColor, "#5E646E");
        var light = Parse(_data.LampPosts.LightColor, "#FFF4C2");
        var parent = new SceneObject("Lamp Posts", _root).Transform;
        for (int side = -1; side <= 1; side += 2)
        {
            // Counted, not summed: a float position can stop advancing on a long road.
            float first = side < 0 ? 8f : 8f + spacing * 0.5f;
            for (int k = 0; first + k * spacing < _road.Length; k++)
            {
                float s = first + k * spacing;
                var foot = Beside(s, side, _edge + 0.9f);
                if (!Fits(foot, 0.4f, _edge + 0.7f)) continue;
                var obj = new SceneObject("Lamp Post", parent);
                obj.Transform.Position = foot + Vec.Up * VergeLift;
                // Local +x points across the road, so the arm reaches over it on either side.
                obj.Transform.Rotation = Quat.LookRotation(_road.TangentAt(s) * -side);
                Part(obj.Transform, "Pole", PrimitiveShape.Cylinder, new Vector3(0f, 2.9f, 0f), new Vector3(0.18f, 5.8f, 0.18f), pole);
                Part(obj.Transform, "Arm", PrimitiveShape.Box, new Vector3(0.65f, 5.75f, 0f), new Vector3(1.4f, 0.12f, 0.16f), pole);
                Part(obj.Transform, "Lamp", PrimitiveShape.Box, new Vector3(1.25f, 5.62f, 0f), new Vector3(0.55f, 0.16f, 0.32f), light).Unlit = true;
                Take(foot, 0.4f);
            }
        }
    }

    /// <summary>Guard rails on the outside of bends and both sides of steep drops, in blocks of alternating colour.</summary>
    private void Barriers()
    {
        var b = _data.Barriers;
        if (b.BendThreshold <= 0f && b.SlopeThreshold <= 0f) return;
        var colors = Palette(b.Colors, "#D7263D");
        var post = Color.FromHex("#5E646E");
        var parent = new SceneObject("Barriers", _root).Transform;
        const float Block = 4f;
        int index = 0;
        // Start past the grid and stop before the finish straight, where the arch stands.
        for (float s = 60f; s + Block < _road.Length - 30f; s += Block, index++)
        {
            float turn = _road.TurnOver(s - 5f, 10f);
            bool bend = b.BendThreshold > 0f && MathF.Abs(turn) > b.BendThreshold;
            bool steep = b.SlopeThreshold > 0f && _road.SlopeOver(s - 2f, 4f + Block) > b.SlopeThreshold;
            if (!bend && !steep) continue;
            for (int side = -1; side <= 1; side += 2)
            {
                // On a bend only the outside, where a racer would run wide.
                if (!steep && MathF.Sign(turn) == side) continue;
                var a = Beside(s, side, _edge - 0.2f);
                var c = Beside(s + Block, side, _edge - 0.2f);
                var mid = (a + c) * 0.5f;
                var dir = c - a;
                if (dir.LengthSquared() < 1e-4f) continue;
                var obj = new SceneObject("Barrier", parent);
                obj.Transform.Position = mid;
                obj.Transform.Rotation = Quat.LookRotation(dir);
                float length = dir.Length();
                Part(obj.Transform, "Rail", PrimitiveShape.Box, new Vector3(0f, 0.62f, 0f), new Vector3(0.12f, 0.34f, length + 0.05f),
                    colors[index % colors.Count]);
                Part(obj.Transform, "Post", PrimitiveShape.Box, new Vector3(0f, 0.3f, -length * 0.5f), new Vector3(0.12f, 0.6f, 0.12f), post);
            }
        }
    }

    private void Billboards()
    {
        var spacing = _data.Billboards.Spacing;
        if (spacing.Max <= 0f) return;
        var colors = Palette(_data.Billboards.Colors, "#FF3D7F");
        var parent = new SceneObject("Billboards", _root).Transform;
        int side = _random.Value < 0.5f ? -1 : 1;
        for (float s = 70f + _random.Range(0f, 40f); s < _road.Length - 40f; s += MathF.Max(30f, Range(spacing)), side = -side)
        {
            // Turned 30 degrees, its near end comes about 2 m closer to the road than its middle.
            var foot = Beside(s, side, _edge + _vergeWidth + 4f);
            if (!Fits(foot, 4.5f, _edge + _vergeWidth + 3.5f)) continue;
            var obj = new SceneObject("Billboard", parent);
            obj.Transform.Position = new Vector3(foot.X, GroundHeight(foot), foot.Z);
            // Turned toward the oncoming racers, so it reads from the road.
            var face = Quat.AngleAxis(side * 30f, Vec.Up);
            obj.Transform.Rotation = Quat.LookRotation(Vector3.Transform(-_road.TangentAt(s), face));
            var main = colors[_random.Range(0, colors.Count)];
            var accent = colors[_random.Range(0, colors.Count)];
            if (accent == main) accent = Color.White;
            var frame = Color.FromHex("#2B2F3A");
            for (int leg = -1; leg <= 1; leg += 2)
                Part(obj.Transform, "Leg", PrimitiveShape.Cylinder, new Vector3(leg * 2.6f, 2.6f, -0.2f), new Vector3(0.3f, 5.2f, 0.3f), frame);
            // The face is on local +z, toward the racers.
            Part(obj.Transform, "Frame", PrimitiveShape.Box, new Vector3(0f, 6.2f, -0.1f), new Vector3(8.4f, 4.2f, 0.3f), frame);
            Part(obj.Transform, "Panel", PrimitiveShape.Box, new Vector3(0f, 6.2f, 0.08f), new Vector3(8f, 3.8f, 0.1f), main).Unlit = true;
            Part(obj.Transform, "Stripe", PrimitiveShape.Box, new Vector3(0.6f, 5.4f, 0.15f), new Vector3(5.6f, 0.7f, 0.06f), Color.White).Unlit = true;
            Part(obj.Transform, "Badge", PrimitiveShape.Sphere, new Vector3(-2.6f, 6.9f, 0.15f), new Vector3(1.8f, 1.8f, 0.1f), accent).Unlit = true;
            Take(foot, 4.5f);
        }
    }

    // Helpers.

    /// <summary>A point beside the road at a distance along it, to the right (side 1) or left (side −1).</summary>
    private Vector3 Beside(float distance, int side, float across) =>
        _road.PointAt(distance) + _road.RightAt(distance) * (side * across);

    /// <summary>
    /// True when a circle's centre lies at least <paramref name="minRoadDistance"/> from every part of the road and
    /// the circle clears what was placed before.
    /// </summary>
    private bool Fits(Vector3 centre, float radius, float minRoadDistance)
    {
        if (_road.NearestFlat(centre, out _) < minRoadDistance) return false;
        var c = new Vector2(centre.X, centre.Z);
        float reach = radius + _largestTaken;
        var (x0, z0) = TakenCell(c - new Vector2(reach));
        var (x1, z1) = TakenCell(c + new Vector2(reach));
        for (int x = x0; x <= x1; x++)
        {
            for (int z = z0; z <= z1; z++)
            {
                if (!_taken.TryGetValue((x, z), out var list)) continue;
                foreach (var (other, r) in list)
                    if (Vector2.DistanceSquared(c, other) < (r + radius) * (r + radius)) return false;
            }
        }
        return true;
    }

    private void Take(Vector3 centre, float radius)
    {
        var c = new Vector2(centre.X, centre.Z);
        var cell = TakenCell(c);
        if (!_taken.TryGetValue(cell, out var list)) _taken[cell] = list = new();
        list.Add((c, radius));
        _largestTaken = MathF.Max(_largestTaken, radius);
    }

    private static (int, int) TakenCell(Vector2 p) => ((int)MathF.Floor(p.X / TakenCellSize), (int)MathF.Floor(p.Y / TakenCellSize));

    private float Range(FloatRange r) => _random.Range(r.Min, MathF.Max(r.Min, r.Max));

    private static MeshRenderer Part(Transform parent, string name, PrimitiveShape shape, Vector3 localPosition, Vector3 size, Color color)
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.LocalPosition = localPosition;
        return obj.Add(new MeshRenderer { Shape = shape, ShapeSize = size, Color = color });
    }

    private static List<Color> Palette(List<string> hex, string fallback)
    {
        var list = new List<Color>();
        foreach (var h in hex) list.Add(Parse(h, fallback));
        if (list.Count == 0) list.Add(Color.FromHex(fallback));
        return list;
    }

    /// <summary>A colour from the level file; a bad one is logged once and replaced.</summary>
    public static Color Parse(string? hex, string fallback)
    {
        if (Color.TryFromHex(hex, out var c)) return c;
        Log.WarningOnce("level-colour:" + hex, $"Level file: \"{hex}\" is not a colour (#RRGGBB); using {fallback}.");
        return Color.FromHex(fallback);
    }
}

/// <summary>The ground's height grid: corners every cell, two triangles per cell split from (+x, z) to (x, +z).</summary>
public sealed class GroundGrid
{
    private readonly float[,] _heights;

    public GroundGrid(Vector2 min, float cell, float[,] heights)
    {
        Min = min;
        Cell = cell;
        _heights = heights;
    }

    public Vector2 Min { get; }
    public float Cell { get; }

    public Vector3 Corner(int x, int z) => new(Min.X + x * Cell, _heights[x, z], Min.Y + z * Cell);

    /// <summary>Height of the drawn ground at a point (the edge's height outside the grid).</summary>
    public float SurfaceHeight(float x, float z)
    {
        float fx = Math.Clamp((x - Min.X) / Cell, 0f, _heights.GetLength(0) - 1.0001f);
        float fz = Math.Clamp((z - Min.Y) / Cell, 0f, _heights.GetLength(1) - 1.0001f);
        int ix = (int)fx, iz = (int)fz;
        float u = fx - ix, v = fz - iz;
        float h00 = _heights[ix, iz], h10 = _heights[ix + 1, iz], h01 = _heights[ix, iz + 1], h11 = _heights[ix + 1, iz + 1];
        return u + v <= 1f
            ? h00 + u * (h10 - h00) + v * (h01 - h00)
            : h11 + (1f - u) * (h01 - h11) + (1f - v) * (h10 - h11);
    }
}
