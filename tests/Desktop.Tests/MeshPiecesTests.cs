/*
 * Tests the renderer's mesh code, mostly by rebuilding triangles from its output and comparing
 * them with the source. The splitting and packing tests share a road-like strip, turn both sides
 * into triples of self-contained corners, and sort them, since pieces may come out in a different
 * order. MeshChunks has an order of calls: Group cuts a mesh and returns the piece count, then
 * Piece reads the pieces of that cut. The other tests cover welding, levels of detail, the
 * cylinder and the capsule, whose expected triangles come from a posed tube and domes.
 */
using System.Numerics;
using Desktop.Rendering;
using EngineColor = Engine.Maths.Color;
using EngineMesh = Engine.Rendering.Mesh;

namespace Desktop.Tests;

/// <summary>The meshes the renderer makes from others must draw exactly what they came from.</summary>
public sealed class MeshPiecesTests
{
    /// <summary>A strip of quads along z, like a road: two triangles a metre, with uvs and colours on every vertex.</summary>
    private static EngineMesh Strip(int metres, bool withExtras = true)
    {
        // Each metre line has a left and a right vertex, and there is one more line than there are
        // metres: 400 metres give 802 vertices and 800 triangles.
        var vertices = new Vector3[(metres + 1) * 2];
        var uvs = new Vector2[vertices.Length];
        var colors = new EngineColor[vertices.Length];
        for (int i = 0; i <= metres; i++)
        {
            // The slope tilts the normals away from straight up, so a mix-up of the normal's axes
            // would show in the comparison.
            vertices[i * 2] = new Vector3(-4f, 0.1f * i, i);
            vertices[i * 2 + 1] = new Vector3(4f, 0.1f * i, i);
            uvs[i * 2] = new Vector2(0f, i);
            uvs[i * 2 + 1] = new Vector2(1f, i);
            // The two sides repeat after 7 and 5 metres, so neighbouring vertices differ and a
            // colour taken from the wrong vertex is noticed.
            colors[i * 2] = new EngineColor(i % 7 / 7f, 0.5f, 0.5f, 1f);
            colors[i * 2 + 1] = new EngineColor(0.5f, i % 5 / 5f, 0.5f, 1f);
        }
        var triangles = new int[metres * 6];
        for (int i = 0; i < metres; i++)
        {
            int a = i * 2;
            // Both triangles of a quad wind so that Cross(b - a, c - a) points up, the engine's
            // front side.
            triangles[i * 6] = a; triangles[i * 6 + 1] = a + 2; triangles[i * 6 + 2] = a + 1;
            triangles[i * 6 + 3] = a + 1; triangles[i * 6 + 4] = a + 2; triangles[i * 6 + 5] = a + 3;
        }
        return withExtras ? new EngineMesh(vertices, triangles, uvs: uvs, colors: colors) : new EngineMesh(vertices, triangles);
    }

    /// <summary>
    /// Holds everything a vertex carries, by value, so corners can be compared without regard to
    /// how either mesh numbers its vertices.
    /// </summary>
    private readonly record struct Corner(Vector3 Position, Vector3 Normal, Vector2 Uv, Engine.Maths.ColorBytes Color);

    /// <summary>
    /// Absent uvs read as zero and absent colours as white. Unpacked uses the same defaults, so a
    /// mesh without extras still compares equal.
    /// </summary>
    private static Corner CornerOf(EngineMesh mesh, int i) =>
        new(mesh.Vertices[i], mesh.Normals[i], mesh.Uvs?[i] ?? default, mesh.Colors?[i] ?? Engine.Maths.ColorBytes.White);

    private static IEnumerable<(Corner, Corner, Corner)> TrianglesOf(EngineMesh mesh)
    {
        for (int t = 0; t < mesh.Triangles.Length; t += 3)
            yield return (CornerOf(mesh, mesh.Triangles[t]), CornerOf(mesh, mesh.Triangles[t + 1]), CornerOf(mesh, mesh.Triangles[t + 2]));
    }

    [Theory]
    [InlineData(400, true)]
    [InlineData(1000, false)]
    public void A_long_mesh_splits_into_pieces_that_together_are_the_mesh(int metres, bool withExtras)
    {
        var mesh = Strip(metres, withExtras);
        Assert.True(MeshChunks.WorthSplitting(mesh));
        var chunks = new MeshChunks();

        // Twice over, as the cache cuts one mesh after another with the same buffers.
        for (int round = 0; round < 2; round++)
        {
            // Piece reads the result of this call, so Group must run first and again for each
            // mesh. The second round would show anything left in the buffers by the first.
            int count = chunks.Group(mesh);

            Assert.True(count >= metres / MeshChunks.CellSize, $"{count} pieces");
            var actual = new List<(Corner, Corner, Corner)>();
            for (int p = 0; p < count; p++)
            {
                var (sources, triangles, centre, radius) = chunks.Piece(mesh, p);
                var s = sources.Span;
                // Within a piece a source vertex is listed once; its triangles share it by local
                // index.
                Assert.Equal(s.Length, s.ToArray().Distinct().Count());
                var zs = new List<float>();
                foreach (int i in s)
                {
                    // The centre and radius must enclose each vertex of the piece, with a
                    // millimetre allowed for rounding.
                    Assert.True(Vector3.Distance(mesh.Vertices[i], centre) <= radius + 1e-3f);
                    zs.Add(mesh.Vertices[i].Z);
                }
                // A cell's worth of road, give or take the triangles that straddle its edges.
                Assert.True(zs.Max() - zs.Min() <= MeshChunks.CellSize + 1.001f, $"piece spans {zs.Min()}..{zs.Max()}");
                var t = triangles.ToArray();
                var sourceOf = s.ToArray();
                // A piece's triangles index its own vertex list, which in turn holds indices into
                // the mesh, so a corner is found in two steps.
                Corner At(int local) => CornerOf(mesh, sourceOf[local]);
                for (int i = 0; i < t.Length; i += 3) actual.Add((At(t[i]), At(t[i + 1]), At(t[i + 2])));
            }
            // Every triangle once, with the same corners in the same order (so the same winding).
            var expected = TrianglesOf(mesh).ToList();
            Assert.Equal(expected.Count, actual.Count);
            // The count alone would miss a triangle that was dropped while another was doubled;
            // comparing the sorted lists catches that.
            Assert.Equal(Sorted(expected), Sorted(actual));
        }
    }

    /// <summary>Corner <paramref name="v"/> of a packed upload, read back as the driver reads it, in the engine's frame.</summary>
    private static Corner Unpacked(byte[] data, GpuMesh.Layout layout, int v)
    {
        // Vertices are interleaved, so vertex v starts at v * Stride and its fields lie at the
        // layout's offsets from there.
        var vertex = data.AsSpan(v * layout.Stride, layout.Stride);
        var normal = vertex[GpuMesh.Layout.NormalOffset..];
        // Signed normalised shorts: 32767 reads as 1, and -32768, which would come out just below
        // -1, is clamped to -1.
        static float Read(ReadOnlySpan<byte> s) => MathF.Max(System.Runtime.InteropServices.MemoryMarshal.Read<short>(s) / 32767f, -1f);
        var colour = layout.Colors ? vertex.Slice(layout.ColorOffset, 4) : new byte[] { 255, 255, 255, 255 };
        return new Corner(
            WorldToRaylib.Point(System.Runtime.InteropServices.MemoryMarshal.Read<Vector3>(vertex)),
            WorldToRaylib.Direction(new Vector3(Read(normal), Read(normal[2..]), Read(normal[4..]))),
            layout.Uvs ? System.Runtime.InteropServices.MemoryMarshal.Read<Vector2>(vertex[GpuMesh.Layout.UvOffset..]) : default,
            new Engine.Maths.ColorBytes(colour[0], colour[1], colour[2], colour[3]));
    }

    /// <summary>The strip flat-shaded: every triangle with corners of its own, in order, each triangle a colour.</summary>
    private static EngineMesh Faceted(EngineMesh strip)
    {
        // The strip must have uvs, since they are read below without a null check.
        var t = strip.Triangles;
        // Here i is a strip vertex index taken from t, so a corner's colour follows the vertex it
        // copies: index 4 gives red 1/3 and green 1/11.
        var colours = t.Select(i => new EngineColor(i % 3 / 3f, (i / 3) % 11 / 11f, 0.25f, 1f)).ToArray();
        // The indices simply count up, so no two triangles share a vertex.
        return new EngineMesh(t.Select(i => strip.Vertices[i]).ToArray(), Enumerable.Range(0, t.Length).ToArray(),
            uvs: t.Select(i => strip.Uvs![i]).ToArray(), colors: colours);
    }

    [Theory]
    [InlineData(400, true, true, false)]       // indexed pieces, with uvs and colours
    [InlineData(300, false, true, false)]
    [InlineData(40000, true, false, false)]    // more vertices than 16-bit indices reach: one vertex a corner
    [InlineData(400, true, true, true)]        // flat-shaded pieces: one vertex a corner already, no indices
    [InlineData(200, true, false, true)]
    public void A_packed_upload_draws_the_triangles_of_its_mesh(int metres, bool withExtras, bool pieces, bool faceted)
    {
        var mesh = faceted ? Faceted(Strip(metres, withExtras)) : Strip(metres, withExtras);
        var layout = new GpuMesh.Layout(mesh.Uvs is not null, mesh.Colors is not null);
        // Uvs add 8 bytes and a colour 4 to the 20 that hold position and normal.
        Assert.Equal(withExtras ? 32 : 20, layout.Stride);
        var chunks = new MeshChunks();
        int count = pieces ? chunks.Group(mesh) : 1;
        var actual = new List<(Corner, Corner, Corner)>();
        for (int p = 0; p < count; p++)
        {
            // An empty source list means that the triangles index the mesh's own vertices
            // directly, as for a mesh uploaded whole.
            var (sources, triangles) = pieces ? (chunks.Piece(mesh, p).Vertices, chunks.Piece(mesh, p).Triangles) : (ReadOnlyMemory<int>.Empty, mesh.Triangles);
            int written = GpuMesh.VertexCountOf(mesh, sources.Span, triangles.Span, out bool indexed);
            // The 40000 metre strip has 80002 vertices, beyond the 65535 a ushort can hold, and
            // faceted pieces gain nothing from indices, so both go up without them.
            Assert.Equal(pieces && !faceted, indexed);
            // The caller owns both buffers and must size them from VertexCountOf before Pack fills
            // them; the index buffer stays empty when the upload is not indexed.
            var data = new byte[written * layout.Stride];
            var indices = new ushort[indexed ? triangles.Length : 0];
            GpuMesh.Pack(mesh, sources.Span, triangles.Span, GpuMesh.NormalsOf(mesh), layout, indexed, data, indices);
            int corners = triangles.Length;
            // Indexed data holds one vertex per source, unindexed data one per corner: the 40000
            // metre strip writes 240000.
            Assert.Equal(indexed ? (pieces ? sources.Length : mesh.Vertices.Length) : corners, written);
            // The driver's corners are mirrored: corner 1 and 2 swap places, so reading them back swaps them again.
            Corner At(int corner) => Unpacked(data, layout, indexed ? indices[corner] : corner);
            for (int i = 0; i < corners; i += 3) actual.Add((At(i), At(i + 2), At(i + 1)));
        }
        var expected = TrianglesOf(mesh).ToList();
        Assert.Equal(expected.Count, actual.Count);
        var sortedExpected = Sorted(expected);
        var sortedActual = Sorted(actual);
        // Compared field by field instead of as whole corners, because the packed normals are
        // rounded and would fail exact equality.
        for (int i = 0; i < sortedExpected.Count; i++)
        {
            var (e, a) = (sortedExpected[i], sortedActual[i]);
            foreach (var (x, y) in new[] { (e.Item1, a.Item1), (e.Item2, a.Item2), (e.Item3, a.Item3) })
            {
                // Positions, uvs and colours as they were; normals to a short's step.
                Assert.Equal(x.Position, y.Position);
                Assert.Equal(x.Uv, y.Uv);
                Assert.Equal(x.Color, y.Color);
                // One step of a short is about 0.00003, so an error of a step on all three axes
                // still stays below this limit.
                Assert.True(Vector3.Distance(x.Normal, y.Normal) < 1e-4f, $"normal {x.Normal} read back as {y.Normal}");
            }
        }
    }

    /// <summary>
    /// The two triangles of a strip's metre tie on all three keys: the same first z, then x of -4
    /// and 4. OrderBy is stable, so they stay in the order they came, and the comparison relies on
    /// the code under test keeping that order.
    /// </summary>
    private static List<(Corner, Corner, Corner)> Sorted(List<(Corner, Corner, Corner)> triangles) =>
        triangles.OrderBy(t => t.Item1.Position.Z).ThenBy(t => t.Item2.Position.X).ThenBy(t => t.Item3.Position.X).ToList();

    [Fact]
    public void Short_or_light_meshes_are_kept_whole()
    {
        // Many triangles, but within two cells.
        var strip = Strip(1000);
        // Shrinks the 1000 metres to 10 short of two cells, keeping all 2000 triangles, so that
        // length alone decides.
        float squeeze = (2f * MeshChunks.CellSize - 10f) / 1000f;
        Assert.False(MeshChunks.WorthSplitting(new EngineMesh(strip.Vertices.Select(v => v * new Vector3(1f, 1f, squeeze)).ToArray(), strip.Triangles)));
        // Long, but too few triangles to pay for more draw calls.
        var sparse = new EngineMesh(new[] { Vector3.Zero, new Vector3(0, 0, 500), new Vector3(1, 0, 0) }, new[] { 0, 1, 2 });
        // A single triangle 500 long: here the triangle count alone decides.
        Assert.False(MeshChunks.WorthSplitting(sparse));
    }

    [Fact]
    public void Welding_keeps_every_corner_and_merges_only_identical_ones()
    {
        // Two triangles sharing an edge, given corner by corner; the shared edge's far corner differs in its normal.
        float[] p = { 0, 0, 0, 1, 0, 0, 0, 1, 0, /**/ 1, 0, 0, 1, 1, 0, 0, 1, 0 };
        // Corners 1 and 3 agree in position, normal and uv. Corners 2 and 5 share position and uv,
        // but their normals are (0, 0, 1) and (0, 1, 0).
        float[] n = { 0, 0, 1, 0, 0, 1, 0, 0, 1, /**/ 0, 0, 1, 0, 0, 1, 0, 1, 0 };
        float[] uv = { 0, 0, 1, 0, 0, 1, /**/ 1, 0, 1, 1, 0, 1 };

        var welded = MeshWelding.Weld(p, n, uv);

        Assert.Equal(6, welded.Indices.Length);
        // Six corners less the one merged pair, 1 and 3; merging by position alone would leave 4
        // and lose a normal.
        Assert.Equal(5, welded.Positions.Length / 3);
        for (int corner = 0; corner < 6; corner++)
        {
            // Following the index must give back the corner's exact input, whichever vertex the
            // welder chose to keep.
            int v = welded.Indices[corner];
            Assert.Equal(p.AsSpan(corner * 3, 3).ToArray(), welded.Positions.AsSpan(v * 3, 3).ToArray());
            Assert.Equal(n.AsSpan(corner * 3, 3).ToArray(), welded.Normals.AsSpan(v * 3, 3).ToArray());
            Assert.Equal(uv.AsSpan(corner * 2, 2).ToArray(), welded.TexCoords.AsSpan(v * 2, 2).ToArray());
        }
    }

    [Fact]
    public void Each_level_of_detail_keeps_the_outline_within_about_a_third_of_a_pixel_where_it_is_used()
    {
        // The gap between a circle and a polygon of n sides drawn in it: r (1 - cos(pi / n)).
        static double Gap(double radius, double sides) => radius * (1 - Math.Cos(Math.PI / sides));
        // The limit in pixels. A circle of radius 10 drawn with 12 sides has a gap of 10 * (1 -
        // cos 15°), about 0.34, which just passes.
        const double Third = 0.35;
        int previousSlices = int.MaxValue;
        // Starts at 1 because level 0 is the finest and takes the sizes above level 1's limit, as
        // the check with 1000 after the loop shows.
        for (int d = 1; d < ShapeMeshes.Details; d++)
        {
            var (slices, sphereRings, domeRings) = ShapeMeshes.FacetsOf(d);
            double round = ShapeMeshes.LargestRoundOf(d);
            Assert.True(Gap(round, slices) <= Third, $"level {d}: {slices} slices at {round} px");
            // A sphere's rings split half a turn, a dome's a quarter.
            Assert.True(Gap(round, sphereRings * 2) <= Third, $"level {d}: {sphereRings} sphere rings");
            // Gap wants the sides of a full circle, hence the factors: 6 sphere rings or 3 dome
            // rings both stand for 12 sides.
            Assert.True(Gap(round, domeRings * 4) <= Third, $"level {d}: {domeRings} dome rings");
            Assert.True(slices < previousSlices, $"level {d} has no fewer slices than the one before");
            previousSlices = slices;
            // Just inside the level's size it is picked; just above, a finer one.
            Assert.True(ShapeMeshes.DetailFor((float)round * 0.999f) >= d);
            // A higher level is coarser, so crossing the limit upwards must give a smaller number.
            // Together with the check before it, this ties DetailFor to LargestRoundOf.
            Assert.True(ShapeMeshes.DetailFor((float)round * 1.001f) < d);
        }
        // The ends of the range: a huge shape gets level 0, and a size of zero gets the coarsest
        // level instead of an index past the end.
        Assert.Equal(0, ShapeMeshes.DetailFor(1000f));
        Assert.Equal(ShapeMeshes.Details - 1, ShapeMeshes.DetailFor(0f));
    }

    [Theory]
    [InlineData(24)]
    [InlineData(12)]
    public void The_cylinder_is_closed_centred_and_faces_out(int slices)
    {
        var cylinder = CapsuleParts.Cylinder(slices);

        var (min, max) = cylinder.Bounds;
        // The slice counts are multiples of 4, so corners can lie on both axes and the bounds
        // reach the full 0.5; other counts could fall short of it.
        Assert.Equal(new Vector3(-0.5f, -0.5f, -0.5f), min, new Vector3Comparer(1e-5f));
        Assert.Equal(new Vector3(0.5f, 0.5f, 0.5f), max, new Vector3Comparer(1e-5f));
        // Each slice has two triangles on the side and one on each end disk, so 24 slices give 96.
        Assert.Equal(slices * 4, cylinder.Triangles.Length / 3);
        var v = cylinder.Vertices;
        var t = cylinder.Triangles;
        double area = 0;
        for (int i = 0; i < t.Length; i += 3)
        {
            // The engine's front face: the cross product of the first two edges points out, as the normals do.
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            var centre = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f;
            Assert.True(Vector3.Dot(face, cylinder.Normals[t[i]]) > 0f, $"triangle {i / 3} faces against its normal");
            // The cylinder is convex and centred on the origin, so a triangle's centre also serves
            // as its outward direction.
            Assert.True(Vector3.Dot(face, centre) > 0f, $"triangle {i / 3} faces in");
            area += face.Length() / 2;
        }
        // Side plus two end disks of a unit cylinder, as a polygon of this many sides.
        double polygon = slices / 2.0 * 0.25 * Math.Sin(2 * Math.PI / slices);
        // Each side face is a chord, 2 * 0.5 * sin(pi / n), times a height of 1.
        double side = slices * 2 * 0.5 * Math.Sin(Math.PI / slices);
        // For 12 slices the side is about 3.106 and each disk 0.75, so about 4.606 in all. A
        // missing, doubled or overlapping triangle would change the sum.
        Assert.Equal(side + 2 * polygon, area, 4);
    }

    [Theory]
    [InlineData(0.3f, 1.2f, 0.25f)]
    [InlineData(0.5f, 0.5f, 0.5f)]
    [InlineData(0.2f, 0.9f, 0.4f)]
    public void A_whole_capsule_draws_the_triangles_of_its_three_pieces(float x, float y, float z)
    {
        var size = new Vector3(x, y, z);
        // The caps take half the smallest dimension and the body the rest: (0.3, 1.2, 0.25) gives
        // a cap of 0.125 and a body of 0.95. The 0.5 cube leaves a body of 0.
        float cap = MathF.Min(MathF.Min(x, z), y) * 0.5f, body = y - 2f * cap;
        // A dome is 0.5 high, so scaling by twice the cap makes it exactly one cap high.
        var capScale = Matrix4x4.CreateScale(x, 2f * cap, z);
        var pieces = new List<(EngineMesh, Matrix4x4)>();
        // With no body the tube would be flat, so it is left out; the whole capsule must then have
        // no tube triangles either, as the counts are compared.
        if (body > 1e-4f) pieces.Add((CapsuleParts.Tube(12), Matrix4x4.CreateScale(x, body, z)));
        pieces.Add((CapsuleParts.Dome(12, 4), capScale * Matrix4x4.CreateTranslation(0f, body * 0.5f, 0f)));
        // The bottom dome is turned half round the x axis, not mirrored, which keeps its winding.
        // The turn comes before the move, or it would swing the dome up to the other end.
        pieces.Add((CapsuleParts.Dome(12, 4), capScale * Matrix4x4.CreateRotationX(MathF.PI) * Matrix4x4.CreateTranslation(0f, -body * 0.5f, 0f)));
        var expected = new List<(Vector3, Vector3)>();
        foreach (var (mesh, pose) in pieces)
            foreach (int i in mesh.Triangles) expected.Add((Vector3.Transform(mesh.Vertices[i], pose), NormalThrough(mesh.Normals[i], pose)));

        // The last argument is the share of the height taken by both caps: 0.25 / 1.2 for the
        // first case and 1 for the cube. The mesh is of unit size, and scaling by the whole size
        // then restores the round ends.
        var whole = CapsuleParts.Capsule(12, 4, 2f * cap / y);
        var scale = Matrix4x4.CreateScale(size);
        var actual = whole.Triangles.Select(i => (Vector3.Transform(whole.Vertices[i], scale), NormalThrough(whole.Normals[i], scale))).ToList();

        Assert.Equal(expected.Count, actual.Count);
        var near = new Vector3Comparer(1e-4f);
        // There is no sorting here, so the capsule must list its triangles as the pieces do: tube,
        // top dome, bottom dome.
        for (int i = 0; i < expected.Count; i++)
        {
            Assert.Equal(expected[i].Item1, actual[i].Item1, near);
            Assert.Equal(expected[i].Item2, actual[i].Item2, near);
        }
    }

    [Fact]
    public void A_kept_capsule_buffer_written_again_matches_a_new_capsule_and_makes_no_garbage()
    {
        var buffer = new CapsuleParts.CapsuleBuffer(12, 4);
        // The share of 1 leaves no body and is followed by shares that have one, so data left over
        // from the previous shape would show.
        float[] shares = { 0.3f, 1f, 0.75f, 0.05f };
        // A first write outside the measurement, so anything allocated only once is not counted
        // against the loop.
        buffer.Write(0.5f);
        foreach (float share in shares)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            var kept = buffer.Write(share);
            // Read before any assertion or new mesh, since those may allocate on this thread too.
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(0, allocated);

            var fresh = CapsuleParts.Capsule(12, 4, share);
            Assert.Equal(fresh.Vertices, kept.Vertices);
            Assert.Equal(fresh.Normals, kept.Normals);
            Assert.Equal(fresh.Triangles, kept.Triangles);
            Assert.Equal(fresh.Uvs, kept.Uvs);
        }
    }

    /// <summary>A normal as the shader turns it: by the inverse transpose of the model matrix, then made unit length.</summary>
    private static Vector3 NormalThrough(Vector3 normal, Matrix4x4 pose)
    {
        // Under uneven scale the model matrix itself would tilt normals off the surface; doubling
        // y has to halve a normal's y before normalising. The pose must be invertible, which the
        // non-zero scales here ensure.
        Matrix4x4.Invert(pose, out var inverse);
        return Vector3.Normalize(Vector3.TransformNormal(normal, Matrix4x4.Transpose(inverse)));
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors within the tolerance count as equal but could hash differently, so all share one
        /// hash and Equals alone decides.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
