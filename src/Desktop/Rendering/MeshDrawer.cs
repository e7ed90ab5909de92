using System.Numerics;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace Desktop.Rendering;

/// <summary>
/// Draws uploaded meshes as Raylib's DrawMesh does (the same uniforms, matrices and texture), but leaves the program,
/// texture and vertex array bound from one draw to the next instead of unbinding all three after each: a software
/// driver checks its whole state again whenever a binding changes, which cost more than the draws themselves.
/// Use between <see cref="Begin"/> and <see cref="End"/>, inside the camera's 3D mode; outside them a draw goes
/// through Raylib's own call.
/// </summary>
public sealed unsafe class MeshDrawer
{
    private Matrix4x4 _view;
    private Matrix4x4 _projection;
    private Matrix4x4 _viewProjection;
    private bool _begun;

    /// <summary>Draw calls sent since the counter was last cleared.</summary>
    public int Calls { get; set; }

    /// <summary>Takes the camera's matrices (those the 3D mode set) for the draws that follow.</summary>
    public void Begin()
    {
        _view = Rlgl.GetMatrixModelview();
        _projection = Rlgl.GetMatrixProjection();
        _viewProjection = ModelViewProjection(_view, _projection, Matrix4x4.Identity);
        _begun = true;
    }

    /// <summary>
    /// The matrix the vertex shader's mvp gets, in Raylib's form, as DrawMesh forms it (model, then view, then projection).
    /// Raylib's matrices hold the maths matrix for column vectors row by row, so its products read right to left here.
    /// </summary>
    public static Matrix4x4 ModelViewProjection(Matrix4x4 view, Matrix4x4 projection, Matrix4x4 model) => projection * (view * model);

    /// <summary>The matrix lighting turns normals by: the inverse transpose of the model matrix, as DrawMesh gives it.</summary>
    public static Matrix4x4 NormalMatrix(Matrix4x4 model) =>
        Matrix4x4.Invert(model, out var inverse) ? Matrix4x4.Transpose(inverse) : Matrix4x4.Identity;

    public void Draw(RlMesh mesh, Material material, Matrix4x4 model)
    {
        Calls++;
        if (!_begun || mesh.VaoId == 0)
        {
            Raylib.DrawMesh(mesh, material, model);
            return;
        }
        var shader = material.Shader;
        int* locs = shader.Locs;
        Rlgl.EnableShader(shader.Id);
        int loc = locs[(int)ShaderLocationIndex.ColorDiffuse];
        if (loc != -1)
        {
            var c = material.Maps[(int)MaterialMapIndex.Albedo].Color;
            var colour = new Vector4(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
            Rlgl.SetUniform(loc, &colour, (int)ShaderUniformDataType.Vec4, 1);
        }
        if ((loc = locs[(int)ShaderLocationIndex.MatrixView]) != -1) Rlgl.SetUniformMatrix(loc, _view);
        if ((loc = locs[(int)ShaderLocationIndex.MatrixProjection]) != -1) Rlgl.SetUniformMatrix(loc, _projection);
        if ((loc = locs[(int)ShaderLocationIndex.MatrixModel]) != -1) Rlgl.SetUniformMatrix(loc, model);
        if ((loc = locs[(int)ShaderLocationIndex.MatrixNormal]) != -1) Rlgl.SetUniformMatrix(loc, NormalMatrix(model));
        uint texture = material.Maps[(int)MaterialMapIndex.Albedo].Texture.Id;
        if (texture > 0)
        {
            // Binding what is already bound costs the driver nothing; a texture loaded since may have unbound it.
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(texture);
            if ((loc = locs[(int)ShaderLocationIndex.MapAlbedo]) != -1)
            {
                int slot = 0;
                Rlgl.SetUniform(loc, &slot, (int)ShaderUniformDataType.Int, 1);
            }
        }
        if (!Rlgl.EnableVertexArray(mesh.VaoId))
        {
            Raylib.DrawMesh(mesh, material, model);
            return;
        }
        Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], _viewProjection * model);
        if (mesh.Indices != null) Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
        else Rlgl.DrawVertexArray(0, mesh.VertexCount);
    }

    /// <summary>Unbinds what the draws left bound, as DrawMesh does after each.</summary>
    public void End()
    {
        if (!_begun) return;
        _begun = false;
        Rlgl.DisableVertexArray();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }
}
