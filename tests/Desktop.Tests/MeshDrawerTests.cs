using System.Numerics;
using Desktop.Rendering;
using Engine.Maths;

namespace Desktop.Tests;

/// <summary>The world's own draw call must hand the shader the matrices Raylib's DrawMesh would.</summary>
public sealed class MeshDrawerTests
{
    // Raylib's matrix product as its maths library writes it, on its element names (m0..m15, m[column * 4 + row]);
    // the native library itself is not loaded here, as the headless tests check that nothing native is.
    private static float M(Matrix4x4 m, int index) => m[index % 4, index / 4];

    private static Matrix4x4 RaylibMultiply(Matrix4x4 left, Matrix4x4 right)
    {
        var result = new Matrix4x4();
        for (int column = 0; column < 4; column++)
            for (int row = 0; row < 4; row++)
            {
                float sum = 0f;
                for (int k = 0; k < 4; k++) sum += M(left, column * 4 + k) * M(right, k * 4 + row);
                result[row, column] = sum;
            }
        return result;
    }

    // Raylib's look-at and perspective matrices (its own formulas), in its form.
    private static Matrix4x4 LookAt(Vector3 eye, Vector3 target, Vector3 up)
    {
        var z = Vector3.Normalize(eye - target);
        var x = Vector3.Normalize(Vector3.Cross(up, z));
        var y = Vector3.Cross(z, x);
        return new Matrix4x4(
            x.X, x.Y, x.Z, -Vector3.Dot(x, eye),
            y.X, y.Y, y.Z, -Vector3.Dot(y, eye),
            z.X, z.Y, z.Z, -Vector3.Dot(z, eye),
            0f, 0f, 0f, 1f);
    }

    private static Matrix4x4 Perspective(float fovY, float aspect, float near, float far)
    {
        float top = near * MathF.Tan(fovY * 0.5f), right = top * aspect;
        return new Matrix4x4(
            near / right, 0f, 0f, 0f,
            0f, near / top, 0f, 0f,
            0f, 0f, -(far + near) / (far - near), -2f * far * near / (far - near),
            0f, 0f, -1f, 0f);
    }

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
        var view = LookAt(new Vector3(0.5f, 4f, 9f), new Vector3(0f, 1f, -20f), Vector3.UnitY);
        var projection = Perspective(54f * MathF.PI / 180f, 540f / 960f, 0.3f, 400f);

        var raylibMvp = RaylibMultiply(RaylibMultiply(model, view), projection);
        Near(raylibMvp, MeshDrawer.ModelViewProjection(view, projection, model));
        // The inverse transpose: its transpose times the model is the identity.
        Near(Matrix4x4.Identity, Matrix4x4.Transpose(MeshDrawer.NormalMatrix(model)) * model);
    }
}
