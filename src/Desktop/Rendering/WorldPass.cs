using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;
using Raylib_cs;
using EngineColor = Engine.Maths.Color;
using RlCamera = Raylib_cs.Camera3D;
using RlMesh = Raylib_cs.Mesh;

namespace Desktop.Rendering;

/// <summary>
/// Draws every enabled <see cref="MeshRenderer"/> the camera's culling mask lets through and its view can see
/// (inside the frustum, nearer than the fog's end), lit by the sun and fogged toward the camera's fog colour.
/// Opaque shapes first, gathered by mesh and material into instanced draws, then see-through ones far to near.
/// </summary>
public sealed class WorldPass : IDrawPass
{
    private static readonly EngineColor DefaultSun = EngineColor.FromHex("#FFF1DC");
    private static readonly EngineColor DefaultAmbient = EngineColor.FromHex("#7F93B0");

    private readonly RenderResources _resources;
    private readonly List<(float Distance, MeshRenderer Renderer)> _transparent = new(256);
    private static readonly Comparison<(float Distance, MeshRenderer Renderer)> FarToNear = (a, b) => b.Distance.CompareTo(a.Distance);

    // Particles and trails share the world's camera and depth, so they are drawn inside this pass.
    private readonly Presentation.ParticlesDrawPass _particles = new();
    private DrawnPoses? _poses;

    private readonly ShadowMap _shadowMap = new();
    private readonly MeshDrawer _drawer = new();
    private readonly Action<MeshRenderer, Material, Matrix4x4> _drawShape;
    /// <summary>How dark the sun's shadow is: the share of its light it takes away.</summary>
    private const float ShadowStrength = 0.78f;

    public WorldPass(RenderResources resources)
    {
        _resources = resources;
        _particles.Init();
        _drawShape = DrawShape;
    }

    /// <summary>Renderers drawn into the sun's shadow map in the last frame; 0 without one.</summary>
    public int ShadowCasters { get; private set; }

    public int Order => DrawOrder.World;

    /// <summary>Renderers drawn the last time this pass ran (those culled not counted).</summary>
    public int DrawnCount { get; private set; }

    /// <summary>Meshes sent to the driver the last time this pass ran (shadow map included).</summary>
    public int DrawCalls { get; private set; }

    public void Draw(FrameContext frame)
    {
        var camera = frame.Camera;
        if (camera is null) return;

        var view = camera.Transform;
        var eye = view.Position;
        var rlCamera = new RlCamera
        {
            Position = WorldToRaylib.Point(eye),
            Target = WorldToRaylib.Point(eye + view.Forward),
            Up = WorldToRaylib.Direction(view.Up),
            FovY = camera.FieldOfView,
            Projection = CameraProjection.Perspective,
        };

        var sun = DirectionalLight.Sun;
        var towardSun = sun is not null ? -sun.Transform.Forward : new Vector3(-0.3f, 0.85f, -0.4f);
        var sunColor = sun is not null ? ColorConvert.ToVector3(sun.Color) * sun.Intensity : ColorConvert.ToVector3(DefaultSun);
        var ambient = ColorConvert.ToVector3(sun is not null ? sun.Ambient : DefaultAmbient);
        // Nothing is drawn past the quality level's draw distance; where that is nearer than the fog's end the
        // fog closes in with it, so nothing pops out of clear air.
        float near = Math.Max(0.001f, camera.NearClip);
        float far = Math.Max(camera.NearClip + 0.01f, camera.FarClip);
        float fogStart = camera.FogStart, fogEnd = camera.FogEnd;
        float drawDistance = RenderQuality.Current.DrawDistance;
        bool fogged = fogEnd > 0f && fogEnd > fogStart;
        if (fogged && fogEnd > drawDistance)
        {
            fogStart *= drawDistance / fogEnd;
            fogEnd = drawDistance;
        }
        float seen = MathF.Min(far, fogged ? fogEnd : drawDistance);
        var volume = new ViewVolume(eye, view.Rotation, camera.FieldOfView, (float)frame.Width / Math.Max(1, frame.Height), near, seen);
        _poses = frame.Runtime.DrawnPoses;
        _eye = eye;
        _pixelsPerMetre = frame.Height * 0.5f / MathF.Tan(Math.Clamp(camera.FieldOfView, 0.1f, 179f) * MathF.PI / 360f);
        _drawer.Calls = 0;
        var renderers = frame.Runtime.Registry<MeshRenderer>();
        int mask = camera.CullingMask;
        // The sun's shadow map, where the quality level gives it one; cameras drawing into textures (previews) go without.
        int shadowResolution = RenderQuality.Current.ShadowResolution;
        bool shadows = shadowResolution > 0 && sun is { Shadows: true } && camera.TargetTexture is null && towardSun.Y > 0.05f
            && _shadowMap.Render(shadowResolution, WorldToRaylib.Direction(towardSun), WorldToRaylib.Point(eye + view.Forward * ShadowMap.FocusAhead),
                renderers, mask, _poses, _drawShape, _drawer);
        if (!shadows) ShadowCasters = 0;
        else ShadowCasters = _shadowMap.CasterCount;
        _resources.Shader.SetShadows(shadows ? _shadowMap : null, ShadowStrength);
        _resources.Shader.SetFrame(WorldToRaylib.Direction(towardSun), sunColor, ambient,
            ColorConvert.ToVector3(camera.FogColor), new Vector2(fogStart, fogEnd), WorldToRaylib.Point(eye));

        Rlgl.SetClipPlanes(near, far);
        Raylib.BeginMode3D(rlCamera);
        // Opaque draws are gathered and sent by shape at the end; see-through ones go one by one, in their order.
        _drawer.Begin(batchWith: _resources.Shader);
        var layerDistances = camera.LayerCullDistances is { Length: >= 32 } d ? d : null;
        _transparent.Clear();
        _cull = volume;
        int drawn = 0;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!Seen(r, volume, mask, layerDistances, eye)) continue;
            drawn++;
            if (r.Blended || r.Color.A < 0.999f)
            {
                _transparent.Add((Vector3.DistanceSquared(eye, _poses.Position(r.Transform)), r));
                continue;
            }
            DrawRenderer(r);
        }
        _drawer.StopGathering();
        if (_transparent.Count > 0)
        {
            _transparent.Sort(FarToNear);
            for (int i = 0; i < _transparent.Count; i++) DrawRenderer(_transparent[i].Renderer);
            _transparent.Clear();
        }
        _drawer.End();
        _cull = null;
        DrawnCount = drawn;
        DrawCalls = _drawer.Calls;
        _particles.Draw(rlCamera, mask);
        Raylib.EndMode3D();
    }

    /// <summary>
    /// Whether the world pass draws a renderer: enabled, on a layer the camera sees, inside the view volume (which
    /// ends at the fog) and nearer than its layer's cull distance, if it has one.
    /// </summary>
    public static bool Seen(MeshRenderer r, in ViewVolume volume, int mask, float[]? layerDistances, Vector3 eye)
    {
        if (!r.IsActiveAndEnabled || (mask & (1 << r.SceneObject.Layer)) == 0) return false;
        // A moving thing is drawn up to a step away from its simulated pose; the margin keeps it in.
        var (centre, radius) = r.WorldBounds;
        if (!volume.Intersects(centre, radius + MovingMargin)) return false;
        return layerDistances is null || layerDistances[r.SceneObject.Layer] is not (> 0f and var cull)
            || Vector3.DistanceSquared(centre, eye) <= (cull + radius) * (cull + radius);
    }

    private void DrawRenderer(MeshRenderer r)
    {
        // Moving things are drawn between their two last simulated poses; the transforms keep the simulated one.
        var world = _poses!.LocalToWorld(r.Transform);
        var material = _resources.Material(ColorConvert.ToRaylib(r.Color), _resources.Textures.Get(r.Texture));
        if (_drawer.Gathering)
        {
            _drawer.Unlit = r.Unlit;
            _drawer.TextureOffset = r.TextureOffset;
            var (boundsCentre, boundsRadius) = r.WorldBounds;
            _drawer.Distance = MathF.Max(0f, Vector3.Distance(boundsCentre, _eye) - boundsRadius);
        }
        else
        {
            _resources.Shader.SetUnlit(r.Unlit);
            _resources.Shader.SetTextureOffset(r.TextureOffset);
        }
        // A curved shape whose round is a few pixels across looks the same with fewer facets.
        if (r.Shape is PrimitiveShape.Sphere or PrimitiveShape.Capsule or PrimitiveShape.Cylinder or PrimitiveShape.Cone)
        {
            var size = Vector3.Abs(r.ShapeSize);
            float round = 0.5f * (r.Shape == PrimitiveShape.Sphere ? MathF.Max(size.X, MathF.Max(size.Y, size.Z)) : MathF.Min(size.X, size.Z));
            var (centre, _) = r.WorldBounds;
            float pixels = round * Vec.LongestAxis(world) * _pixelsPerMetre / MathF.Max(Vector3.Distance(centre, _eye), 0.01f);
            _detail = ShapeMeshes.DetailFor(pixels);
        }
        DrawShape(r, material, world);
        _detail = 0;
    }

    /// <summary>The renderer's shape or mesh with a material, at a drawn pose (the world's or the shadow map's pass).</summary>
    private void DrawShape(MeshRenderer r, Material material, Matrix4x4 world)
    {
        var shapes = _resources.Shapes;
        var size = r.ShapeSize;
        var centre = Matrix4x4.CreateTranslation(r.ShapeCenter);
        int detail = _detail;

        switch (r.Shape)
        {
            case PrimitiveShape.Box:
                Draw(shapes.Box, material, Matrix4x4.CreateScale(size) * centre * world);
                break;
            case PrimitiveShape.Sphere:
                Draw(shapes.Sphere[detail], material, Matrix4x4.CreateScale(size) * centre * world);
                break;
            case PrimitiveShape.Cylinder:
                Draw(shapes.Cylinder[detail], material, Matrix4x4.CreateScale(size) * centre * world);
                break;
            case PrimitiveShape.Cone:
                Draw(shapes.Cone[detail], material, ShapeMeshes.BaseToCentre * Matrix4x4.CreateScale(size) * centre * world);
                break;
            case PrimitiveShape.Plane:
                Draw(shapes.Plane, material, Matrix4x4.CreateScale(size.X, 1f, size.Z) * centre * world);
                break;
            case PrimitiveShape.Capsule:
                DrawCapsule(material, size, centre * world, detail);
                break;
            case PrimitiveShape.Custom:
                if (r.Mesh is not null && _resources.Meshes.TryGet(r.Mesh, out var parts))
                    DrawParts(parts, material, centre * world);
                break;
        }
    }

    /// <summary>A mesh's pieces; in the world pass those out of view are left out.</summary>
    private void DrawParts(ReadOnlySpan<MeshCache.Part> parts, Material material, Matrix4x4 engineMatrix)
    {
        if (MathF.Abs(engineMatrix.GetDeterminant()) < 1e-12f) return;
        var model = WorldToRaylib.ModelMatrix(engineMatrix);
        float scale = parts.Length > 1 && _cull is not null ? Vec.LongestAxis(engineMatrix) : 0f;
        for (int i = 0; i < parts.Length; i++)
        {
            var part = parts[i];
            if (scale > 0f)
            {
                var centre = Vector3.Transform(part.Centre, engineMatrix);
                if (!_cull!.Value.Intersects(centre, part.Radius * scale + MovingMargin)) continue;
                // Each piece goes in its own group, nearest first.
                _drawer.Distance = MathF.Max(0f, Vector3.Distance(centre, _eye) - part.Radius * scale);
            }
            _drawer.Draw(part.Gpu, material, model);
        }
    }

    /// <summary>A tube with a dome at each end; the ends keep their roundness when the capsule is stretched.</summary>
    private void DrawCapsule(Material material, Vector3 size, Matrix4x4 centreToWorld, int detail)
    {
        var shapes = _resources.Shapes;
        var tube = shapes.Tube[detail];
        var dome = shapes.Dome[detail];
        float capHeight = MathF.Min(MathF.Min(size.X, size.Z), size.Y) * 0.5f;
        float body = size.Y - 2f * capHeight;
        // One draw where the proportions allow: the same triangles as the three pieces below.
        float capShare = size.Y > 1e-6f ? 2f * capHeight / size.Y : 0f;
        if (capShare is > 0f and <= 1f && shapes.TryCapsule(capShare, detail, out var whole))
        {
            Draw(whole, material, Matrix4x4.CreateScale(size) * centreToWorld);
            return;
        }
        if (body > 1e-4f) Draw(tube, material, Matrix4x4.CreateScale(size.X, body, size.Z) * centreToWorld);
        var cap = Matrix4x4.CreateScale(size.X, capHeight * 2f, size.Z);
        Draw(dome, material, cap * Matrix4x4.CreateTranslation(0f, body * 0.5f, 0f) * centreToWorld);
        // Turned over about x rather than mirrored, so its faces still point out.
        Draw(dome, material, cap * UpsideDown * Matrix4x4.CreateTranslation(0f, -body * 0.5f, 0f) * centreToWorld);
    }

    private const float MovingMargin = 1f;
    private int _detail;
    private float _pixelsPerMetre;
    private Vector3 _eye;
    // Set while the world pass draws, so long meshes leave out their pieces outside it; the shadow map's pass draws them all.
    private ViewVolume? _cull;

    private static readonly Matrix4x4 UpsideDown = Matrix4x4.CreateRotationX(MathF.PI);

    private void Draw(RlMesh mesh, Material material, Matrix4x4 engineMatrix)
    {
        // A flattened shape has no normals to light it, and nothing to see.
        if (MathF.Abs(engineMatrix.GetDeterminant()) < 1e-12f) return;
        _drawer.Draw(mesh, material, WorldToRaylib.ModelMatrix(engineMatrix));
    }

    public void Dispose()
    {
        _particles.Dispose();
        _shadowMap.Dispose();
    }
}
