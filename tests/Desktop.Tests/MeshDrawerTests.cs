using System.Numerics;
using Desktop.Rendering;
using Engine.Maths;
using Raylib_cs;

namespace Desktop.Tests;

/// <summary>The world's own draw call must hand the shader the matrices Raylib's DrawMesh would.</summary>
public sealed class MeshDrawerTests
{
    private static Matrix4x4 Model(Vector3 position, Vector3 euler, Vector3 scale) =>
        WorldToRaylib.ModelMatrix(Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(Quat.Euler(euler)) * Matrix4x4.CreateTranslation(position));

    private static void Near(Matrix4x4 expected, Matrix4x4 actual)
    {
        for (int row = 0; row < 4; row++)
            for (int column = 0; column < 4; column++)
            {
                float e = expected[row, column], a = actual[row, column];
                Assert.True(MathF.Abs(e - a) <= 1e-4f * MathF.Max(1f, MathF.Abs(e)), $"[{row},{column}] expected {e}, got {a}");
            }
    }

    public static TheoryData<Vector3, Vector3, Vector3> Poses => new()
    {
        { Vector3.Zero, Vector3.Zero, Vector3.One },
        { new(3, -1, 7), new(0, 90, 0), Vector3.One },
        { new(-5, 1, 120), new(10, -135, 25), new(1, 3, 1) },
        { new(1, 1, 1), new(-80, 45, 170), new(0.2f, 0.2f, 4) },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void The_matrices_are_those_DrawMesh_forms(Vector3 position, Vector3 euler, Vector3 scale)
    {
        var model = Model(position, euler, scale);
        // A camera as the 3D mode sets one: looking down the road from behind and above, a phone's portrait view.
        var view = Raymath.MatrixLookAt(new Vector3(0.5f, 4f, 9f), new Vector3(0f, 1f, -20f), Vector3.UnitY);
        var projection = Raymath.MatrixPerspective(54f * MathF.PI / 180f, 540.0 / 960.0, 0.3, 400.0);

        var raylibMvp = Raymath.MatrixMultiply(Raymath.MatrixMultiply(model, view), projection);
        Near(raylibMvp, MeshDrawer.ModelViewProjection(view, projection, model));
        Near(Raymath.MatrixTranspose(Raymath.MatrixInvert(model)), MeshDrawer.NormalMatrix(model));
    }
}
