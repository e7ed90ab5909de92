using System.Numerics;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace Desktop.Rendering;

/// <summary>
/// Draws uploaded meshes as Raylib's DrawMesh does (the same uniforms, matrices and texture), but leaves the program,
/// texture and vertex array bound from one draw to the next instead of unbinding all three after each: a software
/// driver checks its whole state again whenever a binding changes, which cost more than the draws themselves.
/// Use between <see cref="Begin"/> and <see cref="End"/>, inside the camera's 3D mode; outside them a draw goes
/// through Raylib's own call. Begun with the world shader, opaque draws are gathered instead (<see cref="DrawBatch"/>)
/// and sent at <see cref="Flush"/>, one instanced call for each mesh, texture and lighting.
/// </summary>
public sealed unsafe class MeshDrawer
{
    private Matrix4x4 _view;
    private Matrix4x4 _projection;
    private Matrix4x4 _viewProjection;
    private bool _begun;
    private LitShader? _batching;
    private LitShader? _world;
    private uint _white;
    private readonly DrawBatch _batch = new();

    /// <summary>Lighting and texture offset the next gathered draws have (the renderer's).</summary>
    public bool Unlit { get; set; }
    public Vector2 TextureOffset { get; set; }
    /// <summary>How far the next gathered draw is from the eye, to the near side of what it draws: nearer ones go first.</summary>
    public float Distance { get; set; }

    /// <summary>The draws gathered since the last flush (for tests and counts).</summary>
    public DrawBatch Batch => _batch;

    /// <summary>Draw calls sent since the counter was last cleared.</summary>
    public int Calls { get; set; }

    /// <summary>Takes the camera's matrices (those the 3D mode set) for the draws that follow.</summary>
    public void Begin(LitShader? batchWith = null)
    {
        _view = Rlgl.GetMatrixModelview();
        _projection = Rlgl.GetMatrixProjection();
        _viewProjection = ModelViewProjection(_view, _projection, Matrix4x4.Identity);
        _begun = true;
        _batching = batchWith;
        _world = batchWith;
        _white = Rlgl.GetTextureIdDefault();
        _batch.Clear();
    }

    /// <summary>Whether draws are being gathered rather than sent.</summary>
    public bool Gathering => _batching is not null;

    /// <summary>Stops gathering: later draws go straight to the driver.</summary>
    public void StopGathering()
    {
        Flush();
        _batching = null;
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
        if (!_begun || mesh.VaoId == 0)
        {
            Calls++;
            // The world shader's lighting and texture offset are set on a form as it is used.
            if (_world is not null && _world.IsFrameShader(material.Shader)) _world.Use(textured: true);
            Raylib.DrawMesh(mesh, material, model);
            return;
        }
        var map = material.Maps[(int)MaterialMapIndex.Albedo];
        var c = map.Color;
        var colour = new Vector4(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
        if (_batching is not null)
        {
            _batch.Add(new DrawBatch.Key(mesh.VaoId, map.Texture.Id, Unlit, TextureOffset), mesh, model, colour, Distance);
            return;
        }
        Send(mesh, material.Shader, colour, map.Texture.Id, model);
    }

    private void Send(RlMesh mesh, Shader shader, Vector4 colour, uint texture, Matrix4x4 model)
    {
        Calls++;
        // The world shader's untextured form for the plain white texture: the same colour without the texture read.
        bool world = _world is not null && _world.IsFrameShader(shader);
        bool textured = !world || texture != _white;
        if (world) shader = _world!.Use(textured);
        else Rlgl.EnableShader(shader.Id);
        int* locs = shader.Locs;
        int loc = locs[(int)ShaderLocationIndex.ColorDiffuse];
        if (loc != -1) Rlgl.SetUniform(loc, &colour, (int)ShaderUniformDataType.Vec4, 1);
        if ((loc = locs[(int)ShaderLocationIndex.MatrixView]) != -1) Rlgl.SetUniformMatrix(loc, _view);
        if ((loc = locs[(int)ShaderLocationIndex.MatrixProjection]) != -1) Rlgl.SetUniformMatrix(loc, _projection);
        if ((loc = locs[(int)ShaderLocationIndex.MatrixModel]) != -1) Rlgl.SetUniformMatrix(loc, model);
        if ((loc = locs[(int)ShaderLocationIndex.MatrixNormal]) != -1) Rlgl.SetUniformMatrix(loc, NormalMatrix(model));
        if (textured) BindTexture(locs, texture);
        Rlgl.EnableVertexArray(mesh.VaoId);
        Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], _viewProjection * model);
        if (mesh.Indices != null) Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
        else Rlgl.DrawVertexArray(0, mesh.VertexCount);
    }

    private static void BindTexture(int* locs, uint texture)
    {
        int loc;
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
    }

    private const int FloatType = 0x1406;

    /// <summary>
    /// Triangles sent between hand-overs to the driver's rasteriser (<see cref="GlSwitches.Flush"/>): a software one
    /// then shades the near groups while the far ones are still being sent, rather than all of them after the last.
    /// Fewer, larger hand-overs than this cost more in the driver's set-up of each than they win.
    /// </summary>
    private const int TrianglesPerHandOver = 20000;

    /// <summary>
    /// Sends what was gathered: a group of one as a plain draw, larger ones as one instanced draw each, their
    /// instances read from one buffer made for the frame.
    /// </summary>
    public void Flush()
    {
        var shader = _batching;
        if (shader is null || _batch.DrawCount == 0)
        {
            _batch.Clear();
            return;
        }
        _batch.Sort();
        var instances = _batch.Instances;
        uint buffer = 0;
        int stride = sizeof(DrawBatch.Instance);
        int sent = 0;
        foreach (ref readonly var group in _batch.Groups)
        {
            ref readonly var first = ref instances[group.Start];
            if (sent >= TrianglesPerHandOver)
            {
                sent = 0;
                GlSwitches.Flush();
            }
            sent += group.Mesh.TriangleCount * group.Count;
            if (group.Count == 1)
            {
                shader.SetUnlit(group.Key.Unlit);
                shader.SetTextureOffset(group.Key.TextureOffset);
                Send(group.Mesh, shader.Shader, first.Color, group.Key.Texture, DrawBatch.ModelOf(first));
                continue;
            }
            if (buffer == 0)
            {
                fixed (DrawBatch.Instance* data = instances) buffer = Rlgl.LoadVertexBuffer(data, instances.Length * stride, false);
                shader.SetViewProjection(_viewProjection);
            }
            Calls++;
            bool textured = group.Key.Texture != _white;
            var program = shader.UseInstanced(group.Key.Unlit, group.Key.TextureOffset, textured);
            int* locs = program.Locs;
            int loc = locs[(int)ShaderLocationIndex.ColorDiffuse];
            var white = Vector4.One;
            if (loc != -1) Rlgl.SetUniform(loc, &white, (int)ShaderUniformDataType.Vec4, 1);
            if (textured) BindTexture(locs, group.Key.Texture);
            Rlgl.EnableVertexArray(group.Mesh.VaoId);
            Rlgl.EnableVertexBuffer(buffer);
            int offset = group.Start * stride;
            for (uint i = 0; i < 9; i++)
            {
                uint location = LitShader.InstanceLocation + i;
                Rlgl.EnableVertexAttribute(location);
                Rlgl.SetVertexAttribute(location, 4, FloatType, false, stride, offset + (int)i * 16);
                Rlgl.SetVertexAttributeDivisor(location, 1);
            }
            if (group.Mesh.Indices != null) Rlgl.DrawVertexArrayElementsInstanced(0, group.Mesh.TriangleCount * 3, null, group.Count);
            else Rlgl.DrawVertexArrayInstanced(0, group.Mesh.VertexCount, group.Count);
            // The mesh's vertex array keeps its own attributes only, for its plain draws.
            for (uint i = 0; i < 9; i++) Rlgl.DisableVertexAttribute(LitShader.InstanceLocation + i);
            Rlgl.DisableVertexBuffer();
        }
        // The driver keeps the buffer for the draws already sent.
        if (buffer != 0) Rlgl.UnloadVertexBuffer(buffer);
        _batch.Clear();
    }

    /// <summary>Unbinds what the draws left bound, as DrawMesh does after each.</summary>
    public void End()
    {
        if (!_begun) return;
        Flush();
        _batching = null;
        _world = null;
        _begun = false;
        Rlgl.DisableVertexArray();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }
}
