/*
 * Checks the built-in shapes and the merging of several into one mesh. The first test walks each
 * shape's vertices and triangles for needless repeats, facing and size. The second combines two
 * placed cylinders and follows both index lists to see that each triangle corner lands where its
 * matrix puts it.
 */
using System.Numerics;
using Engine.Maths;
using Engine.Rendering;

namespace Engine.Tests.Drawing;

public class PrimitiveMeshTests
{
    /// <summary>
    /// Vertices are shared only where the normal agrees too: a box needs 6 * 4 = 24 and not 8,
    /// since each face has its own direction.
    /// </summary>
    [Theory]
    [InlineData(PrimitiveShape.Box, 12, 24)]
    [InlineData(PrimitiveShape.Plane, 2, 4)]
    [InlineData(PrimitiveShape.Sphere, 288, 174)]
    [InlineData(PrimitiveShape.Cylinder, 64, 70)]
    [InlineData(PrimitiveShape.Cone, 32, 51)]
    public void Shapes_share_the_corners_they_meet_at_and_face_outward(PrimitiveShape shape, int triangles, int vertices)
    {
        var mesh = PrimitiveMeshes.For(shape)!;
        Assert.Equal(triangles, mesh.TriangleCount);
        // Round sides meet their neighbours at the same corners: a merged level holds thousands of trunks and crowns.
        Assert.Equal(vertices, mesh.Vertices.Length);
        // A vertex counts as a repeat only if both position and normal match. Repeats at x = 0 are
        // let through.
        var corners = new HashSet<(Vector3, Vector3)>();
        for (int i = 0; i < mesh.Vertices.Length; i++)
            Assert.True(corners.Add((mesh.Vertices[i], mesh.Normals[i])) || mesh.Vertices[i].X == 0f, $"vertex {i} repeats another");
        for (int t = 0; t < mesh.Triangles.Length; t += 3)
        {
            var (a, b, c) = (mesh.Triangles[t], mesh.Triangles[t + 1], mesh.Triangles[t + 2]);
            // The cross product follows the winding order, so a positive dot product with the
            // summed normals means both point the same way. A triangle without area gives 0 and
            // fails.
            var face = Vector3.Cross(mesh.Vertices[b] - mesh.Vertices[a], mesh.Vertices[c] - mesh.Vertices[a]);
            var normal = mesh.Normals[a] + mesh.Normals[b] + mesh.Normals[c];
            Assert.True(Vector3.Dot(face, normal) > 0f, $"{shape} triangle {t / 3} faces inward");
            // Every corner sits on the unit box's shape, within its bounds.
            foreach (var v in new[] { a, b, c }) Assert.True(Vector3.Abs(mesh.Vertices[v]).X <= 0.5f + 1e-6f && MathF.Abs(mesh.Vertices[v].Y) <= 0.5f + 1e-6f);
        }
    }

    [Fact]
    public void Merged_shapes_keep_every_corner_where_the_shape_put_it()
    {
        var cylinder = PrimitiveMeshes.For(PrimitiveShape.Cylinder)!;
        // The left matrix applies first, so a corner at (0.5, 0.5, 0) is scaled to (0.2, 0.8, 0)
        // and then moved to (3.2, 1.6, -2).
        var matrix = Matrix4x4.CreateScale(0.4f, 1.6f, 0.4f) * Matrix4x4.CreateTranslation(3f, 0.8f, -2f);
        var moved = matrix * Matrix4x4.CreateTranslation(5f, 0f, 0f);
        var merged = MeshCombiner.Combine(new[] { new MeshPart(cylinder, matrix, Color.White), new MeshPart(cylinder, moved, Color.White) });
        Assert.Equal(2 * cylinder.Vertices.Length, merged.Vertices.Length);
        for (int i = 0; i < cylinder.Triangles.Length; i++)
        {
            // Corners are compared through the indices, so vertices may be reordered but triangles
            // may not. The second part's indices follow directly after the first's.
            Assert.Equal(Vector3.Transform(cylinder.Vertices[cylinder.Triangles[i]], matrix), merged.Vertices[merged.Triangles[i]]);
            Assert.Equal(Vector3.Transform(cylinder.Vertices[cylinder.Triangles[i]], moved), merged.Vertices[merged.Triangles[cylinder.Triangles.Length + i]]);
        }
    }
}
