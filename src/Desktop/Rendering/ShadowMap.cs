using System.Numerics;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Rendering;
using Raylib_cs;
using RlCamera = Raylib_cs.Camera3D;

namespace Desktop.Rendering;

/// <summary>
/// The sun's shadow map: one square depth texture seen from the sun, over a box of the world around the point the
/// camera looks at (the player), redrawn every frame from the renderers that cast shadows. The world shader reads it
/// with a few taps, for soft edges. Made on first use at the quality level's resolution; none at 0.
/// </summary>
public sealed class ShadowMap : IDisposable
{
    /// <summary>Half the side of the square the map covers, m.</summary>
    public const float HalfExtent = 38f;
    /// <summary>How far ahead of the camera the covered square is centred, m.</summary>
    public const float FocusAhead = 24f;
    private const float SunDistance = 120f;
    private const float DepthRange = 240f;

    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    private const string FragmentSource = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    private uint _framebuffer;
    private uint _depth;
    private int _resolution;
    private Shader _shader;
    private Material _material;
    private bool _broken;

    public Matrix4x4 LightViewProjection { get; private set; }
    public uint DepthTexture => _depth;
    public int Resolution => _resolution;
    /// <summary>Renderers drawn into the map in the last frame.</summary>
    public int CasterCount { get; private set; }

    /// <summary>
    /// Draws the casters into the map. False (and nothing drawn) when the map cannot be made; the world is then lit
    /// without shadows.
    /// </summary>
    public unsafe bool Render(int resolution, Vector3 towardSunRl, Vector3 focusRl, IReadOnlyList<MeshRenderer> renderers, int mask, DrawnPoses poses,
        Action<MeshRenderer, Material, Matrix4x4> draw, MeshDrawer drawer)
    {
        if (_broken || resolution <= 0) return false;
        if (resolution != _resolution && !Create(resolution)) return false;

        // Whole texels of the map, so the shadows do not crawl as the camera glides.
        towardSunRl = Vector3.Normalize(towardSunRl);
        var up = MathF.Abs(towardSunRl.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(up, towardSunRl));
        var upInMap = Vector3.Cross(towardSunRl, right);
        float texel = 2f * HalfExtent / resolution;
        float u = MathF.Round(Vector3.Dot(focusRl, right) / texel) * texel;
        float v = MathF.Round(Vector3.Dot(focusRl, upInMap) / texel) * texel;
        float w = Vector3.Dot(focusRl, towardSunRl);
        var focus = right * u + upInMap * v + towardSunRl * w;

        var camera = new RlCamera
        {
            Position = focus + towardSunRl * SunDistance,
            Target = focus,
            Up = upInMap,
            FovY = HalfExtent * 2f,
            Projection = CameraProjection.Orthographic,
        };
        var target = new RenderTexture2D
        {
            Id = _framebuffer,
            Texture = new Texture2D { Id = 0, Width = resolution, Height = resolution },
            Depth = new Texture2D { Id = _depth, Width = resolution, Height = resolution },
        };
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(Color.White);
        Rlgl.SetClipPlanes(1.0, DepthRange);
        Raylib.BeginMode3D(camera);
        LightViewProjection = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());

        drawer.Begin();
        int casters = 0;
        float reach = HalfExtent * 1.5f;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.CastShadows || r.Blended || r.Color.A < 0.999f || !r.IsActiveAndEnabled || (mask & (1 << r.SceneObject.Layer)) == 0) continue;
            var (centre, radius) = r.WorldBounds;
            // Inside the column the map sees (across the sun's direction); along it, anything between sun and ground.
            var d = WorldToRaylib.Point(centre) - focus;
            if (MathF.Abs(Vector3.Dot(d, right)) > reach + radius || MathF.Abs(Vector3.Dot(d, upInMap)) > reach + radius) continue;
            if (MathF.Abs(Vector3.Dot(d, towardSunRl)) > SunDistance + radius) continue;
            draw(r, _material, poses.LocalToWorld(r.Transform));
            casters++;
        }
        drawer.End();
        CasterCount = casters;
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
        return true;
    }

    private unsafe bool Create(int resolution)
    {
        Release();
        if (_shader.Id == 0)
        {
            _shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
            if (!Raylib.IsShaderValid(_shader))
            {
                Log.Warning("ShadowMap: the depth shader did not compile; no sun shadows.");
                _broken = true;
                return false;
            }
            _material = Raylib.LoadMaterialDefault();
            _material.Shader = _shader;
        }
        _framebuffer = Rlgl.LoadFramebuffer();
        if (_framebuffer == 0)
        {
            Log.Warning("ShadowMap: no framebuffer; no sun shadows.");
            _broken = true;
            return false;
        }
        Rlgl.EnableFramebuffer(_framebuffer);
        _depth = Rlgl.LoadTextureDepth(resolution, resolution, false);
        Rlgl.FramebufferAttach(_framebuffer, _depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(_framebuffer);
        Rlgl.DisableFramebuffer();
        if (!complete || _depth == 0)
        {
            Log.Warning($"ShadowMap: a {resolution} x {resolution} depth target could not be made; no sun shadows.");
            Release();
            _broken = true;
            return false;
        }
        _resolution = resolution;
        return true;
    }

    private void Release()
    {
        if (_depth != 0) Rlgl.UnloadTexture(_depth);
        if (_framebuffer != 0) Rlgl.UnloadFramebuffer(_framebuffer);
        _depth = 0;
        _framebuffer = 0;
        _resolution = 0;
    }

    public unsafe void Dispose()
    {
        Release();
        if (_shader.Id != 0)
        {
            Raylib.UnloadShader(_shader);
            Raylib.MemFree(_material.Maps);
        }
    }
}
