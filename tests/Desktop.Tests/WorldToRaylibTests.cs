/*
 * Pins down how engine space, left-handed and clockwise-fronted, is carried over to raylib's
 * right-handed, counter-clockwise one by flipping z. The matrix and rotation tests share one
 * pattern: move something in the engine and mirror the result, or mirror first and move it with
 * the converted transform, and both routes must meet. The camera and triangle tests then check
 * what a flip could upset, namely which side is right and which face is the front.
 */
using System.Numerics;
using Desktop.Rendering;
using Engine.Maths;

namespace Desktop.Tests;

public sealed class WorldToRaylibTests
{
    /// <summary>
    /// Absolute distance in world units, wide enough for float rounding in the posed matrices.
    /// </summary>
    private const float Tolerance = 1e-4f;

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < Tolerance, $"expected {expected}, got {actual}");

    public static TheoryData<Vector3, Vector3> Points => new()
    {
        { Vector3.Zero, Vector3.Zero },
        { new(1, 2, 3), new(1, 2, -3) },
        { new(-4, 0, -5), new(-4, 0, 5) },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void Points_and_directions_mirror_z(Vector3 engine, Vector3 raylib)
    {
        // The comparison is exact because changing a sign rounds nothing, and for floats -0 equals
        // 0, so the zero row passes too.
        Assert.Equal(raylib, WorldToRaylib.Point(engine));
        Assert.Equal(raylib, WorldToRaylib.Direction(engine));
    }

    /// <summary>Position, Euler angles (degrees), scale.</summary>
    public static TheoryData<Vector3, Vector3, Vector3> Poses => new()
    {
        { Vector3.Zero, Vector3.Zero, Vector3.One },
        { new(3, -1, 7), new(0, 90, 0), Vector3.One },
        { new(0, 2, 0), new(30, 0, 0), new(2, 1, 0.5f) },
        { new(-5, 1, 12), new(10, -135, 25), new(1, 3, 1) },
        { new(1, 1, 1), new(-80, 45, 170), new(0.2f, 0.2f, 4) },
    };

    /// <summary>
    /// System.Numerics multiplies row vectors, so the leftmost factor acts first: scale, then turn,
    /// then move. In another order the position itself would be scaled or turned, and the local
    /// origin would no longer land on it.
    /// </summary>
    private static Matrix4x4 Pose(Vector3 position, Vector3 euler, Vector3 scale) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(Quat.Euler(euler)) * Matrix4x4.CreateTranslation(position);

    [Theory]
    [MemberData(nameof(Poses))]
    public void A_mirrored_matrix_moves_mirrored_points_where_the_engine_moves_them(Vector3 position, Vector3 euler, Vector3 scale)
    {
        var engine = Pose(position, euler, scale);
        var mirrored = WorldToRaylib.MirrorMatrix(engine);
        // The origin shows the translation alone; the other points have unequal parts, so a wrong
        // sign or a swapped axis shows up.
        foreach (var local in new[] { Vector3.Zero, Vector3.UnitX, new Vector3(0.3f, -2, 5), new Vector3(-1, 1, -1) })
            Near(WorldToRaylib.Point(Vector3.Transform(local, engine)), Vector3.Transform(WorldToRaylib.Point(local), mirrored));
        // A mirror in each frame keeps the handedness of the whole: no turning inside out.
        Assert.Equal(MathF.Sign(engine.GetDeterminant()), MathF.Sign(mirrored.GetDeterminant()));
    }

    [Theory]
    [MemberData(nameof(Poses))]
    public void The_model_matrix_is_the_mirrored_matrix_for_column_vectors(Vector3 position, Vector3 euler, Vector3 scale)
    {
        var engine = Pose(position, euler, scale);
        // Matrix4x4 keeps its translation in M41 to M43; here it is expected in M14, M24 and M34,
        // so passing the untransposed matrix would fail for a pose that is moved.
        var model = WorldToRaylib.ModelMatrix(engine);
        var local = new Vector3(0.5f, -1, 2);
        var p = WorldToRaylib.Point(local);
        // Column vector: row i of the model matrix dotted with (x, y, z, 1).
        var moved = new Vector3(
            model.M11 * p.X + model.M12 * p.Y + model.M13 * p.Z + model.M14,
            model.M21 * p.X + model.M22 * p.Y + model.M23 * p.Z + model.M24,
            model.M31 * p.X + model.M32 * p.Y + model.M33 * p.Z + model.M34);
        Near(WorldToRaylib.Point(Vector3.Transform(local, engine)), moved);
    }

    [Theory]
    [MemberData(nameof(Poses))]
    public void A_mirrored_rotation_turns_mirrored_directions_as_the_engine_turns_them(Vector3 position, Vector3 euler, Vector3 scale)
    {
        // Each row of Poses supplies three values, so the method must accept them all, though a
        // direction depends on the rotation only.
        _ = position;
        _ = scale;
        var q = Quat.Euler(euler);
        foreach (var d in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, Vector3.Normalize(new Vector3(1, -2, 3)) })
            Near(WorldToRaylib.Direction(Vector3.Transform(d, q)), Vector3.Transform(WorldToRaylib.Direction(d), WorldToRaylib.Rotation(q)));
    }

    [Fact]
    public void The_engine_right_stays_right_for_a_right_handed_camera()
    {
        // Engine: Cross(up, forward) is right. Right-handed: Cross(forward, up) is right.
        var forward = Vector3.Normalize(new Vector3(0.3f, -0.4f, 1f));
        var up = Vector3.UnitY;
        var engineRight = Vector3.Normalize(Vector3.Cross(up, forward));
        var raylibRight = Vector3.Normalize(Vector3.Cross(WorldToRaylib.Direction(forward), WorldToRaylib.Direction(up)));
        Near(WorldToRaylib.Direction(engineRight), raylibRight);
        // Guards the premise: cross((0,1,0), (0.3,-0.4,1)) is (1,0,-0.3), so right really is +x
        // before mirroring.
        Assert.True(engineRight.X > 0);
    }

    [Fact]
    public void Triangles_facing_the_viewer_in_the_engine_wind_counter_clockwise_once_mirrored()
    {
        // Engine convention (clockwise seen from the front): this triangle on z = 0 faces -z, toward a viewer at z = -5.
        Vector3[] corners = { new(0, 0, 0), new(0, 1, 0), new(1, 0, 0) };
        // The edges are (0,1,0) and (1,0,0), whose cross product is (0,0,-1).
        var engineNormal = Vector3.Cross(corners[1] - corners[0], corners[2] - corners[0]);
        Assert.True(engineNormal.Z < 0);

        var mirrored = new Vector3[3];
        // Corners are taken in the order 0, 2, 1 as well as mirrored. The edges become (1,0,0) and
        // (0,1,0) and the normal (0,0,1). Without the swap it would stay (0,0,-1) and the face
        // would turn its back to the viewer.
        for (int i = 0; i < 3; i++) mirrored[i] = WorldToRaylib.Point(corners[WorldToRaylib.MirroredCorner(i)]);
        // Right-handed, counter-clockwise front: the normal points at the mirrored viewer, now at z = +5.
        var raylibNormal = Vector3.Cross(mirrored[1] - mirrored[0], mirrored[2] - mirrored[0]);
        Near(WorldToRaylib.Direction(Vector3.Normalize(engineNormal)), Vector3.Normalize(raylibNormal));
    }

    /// <summary>
    /// The argument is a running index over a triangle list: corner 4 belongs to the triangle 3, 4,
    /// 5 and takes its source from 5. The first corner of each triangle stays put.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 2)]
    [InlineData(2, 1)]
    [InlineData(3, 3)]
    [InlineData(4, 5)]
    [InlineData(5, 4)]
    public void Mirrored_winding_swaps_the_last_two_corners_of_each_triangle(int corner, int source)
    {
        Assert.Equal(source, WorldToRaylib.MirroredCorner(corner));
    }
}
