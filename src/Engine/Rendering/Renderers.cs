using System.Numerics;
using Engine.Core;
using Engine.Maths;

namespace Engine.Rendering;

/// <summary>Draws a primitive shape or a custom mesh at its object's transform.</summary>
public class MeshRenderer : Component
{
    public PrimitiveShape Shape = PrimitiveShape.Box;
    public Mesh? Mesh;
    public Color Color = Color.White;
    /// <summary>Name of a texture the host makes by code (for example "asphalt"); empty for none.</summary>
    public string Texture = "";
    public bool CastShadows = true;
    /// <summary>Unlit shapes ignore the light (glows, sky pieces, markings).</summary>
    public bool Unlit;
    /// <summary>Drawn after the opaque world, far to near, even at full alpha: meshes with soft see-through edges.</summary>
    public bool Blended;
    /// <summary>Added to the texture coordinates: scrolls the texture over the shape.</summary>
    public Vector2 TextureOffset;
    /// <summary>Local centre and bounding size of the shape inside its object; a capsule or cylinder stands along y.</summary>
    public Vector3 ShapeCenter = Vector3.Zero;
    public Vector3 ShapeSize = Vector3.One;

    // The world bounding sphere, kept until the shape or the transform changes.
    private Transform? _boundsOf;
    private int _boundsVersion;
    private PrimitiveShape _boundsShape;
    private Mesh? _boundsMesh;
    private Vector3 _boundsSize, _boundsCentre, _worldCentre;
    private float _worldRadius;

    /// <summary>A sphere around what the renderer draws, in world space at its simulated pose.</summary>
    public (Vector3 Centre, float Radius) WorldBounds
    {
        get
        {
            var t = Transform;
            if (!ReferenceEquals(t, _boundsOf) || t.Version != _boundsVersion || Shape != _boundsShape
                || !ReferenceEquals(Mesh, _boundsMesh) || ShapeSize != _boundsSize || ShapeCenter != _boundsCentre)
            {
                _boundsOf = t;
                _boundsVersion = t.Version;
                _boundsShape = Shape;
                _boundsMesh = Mesh;
                _boundsSize = ShapeSize;
                _boundsCentre = ShapeCenter;
                (_worldCentre, _worldRadius) = ComputeWorldBounds(t.LocalToWorld);
            }
            return (_worldCentre, _worldRadius);
        }
    }

    private (Vector3, float) ComputeWorldBounds(Matrix4x4 world)
    {
        Vector3 centre = ShapeCenter, half;
        if (Shape == PrimitiveShape.Custom)
        {
            var (min, max) = Mesh?.Bounds ?? (Vector3.Zero, Vector3.Zero);
            centre += (min + max) * 0.5f;
            half = (max - min) * 0.5f;
        }
        else
        {
            half = Vector3.Abs(ShapeSize) * 0.5f;
        }
        return (Vector3.Transform(centre, world), half.Length() * Vec.LongestAxis(world));
    }

    /// <summary>The enabled renderers of the running game, in the order they were enabled.</summary>
    public static IReadOnlyList<MeshRenderer> AllEnabled => Runtime.Current.Registry<MeshRenderer>();

    protected override void OnEnabled() => Runtime.Current.Registry<MeshRenderer>().Add(this);
    protected override void OnDisabled() => Runtime.Current.Unregister(this);
}

public enum CameraClear { SolidColor, SkyGradient }

/// <summary>A view into the world: the host draws from the enabled camera with the highest depth.</summary>
public class Camera : Component
{
    public float FieldOfView = 60f;
    public float NearClip = 0.3f;
    public float FarClip = 1000f;
    public float Depth;
    public CameraClear Clear = CameraClear.SkyGradient;
    public Color ClearColor = Color.FromHex("#4A8FE7");
    public Color HorizonColor = Color.FromHex("#CFE6F5");
    public Color FogColor = Color.FromHex("#CFE6F5");
    public float FogStart = 120f;
    public float FogEnd = 420f;
    /// <summary>Layers this camera draws.</summary>
    public int CullingMask = Layers.AllMask;
    /// <summary>Per layer, how far away things of that layer are still drawn; 0 (or no array) draws to the far clip.</summary>
    public float[]? LayerCullDistances;
    /// <summary>Where this camera draws: a render texture, or the screen when none (or released).</summary>
    public RenderTexture? TargetTexture;

    public static IReadOnlyList<Camera> AllEnabled => Runtime.Current.Registry<Camera>();

    /// <summary>The enabled camera that draws to the screen with the highest depth, or null.</summary>
    public static Camera? Main
    {
        get
        {
            Camera? best = null;
            var all = Runtime.Current.Registry<Camera>();
            for (int i = 0; i < all.Count; i++)
            {
                var c = all[i];
                if (c.IsAlive() && c.TargetTexture is null && (best is null || c.Depth > best.Depth)) best = c;
            }
            return best;
        }
    }

    protected override void OnEnabled() => Runtime.Current.Registry<Camera>().Add(this);
    protected override void OnDisabled() => Runtime.Current.Unregister<Camera>(this);

    /// <summary>Projects a world point to screen pixels (origin bottom-left); z is the distance in front.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Transform.InverseTransformPoint(world);
        if (local.Z <= 1e-4f) return new Vector3(-1, -1, local.Z);
        float f = 1f / MathF.Tan(FieldOfView * MathF.PI / 360f);
        float aspect = (float)Screen.Width / Math.Max(1, Screen.Height);
        float x = local.X * f / (aspect * local.Z);
        float y = local.Y * f / local.Z;
        return new Vector3((x + 1) * 0.5f * Screen.Width, (y + 1) * 0.5f * Screen.Height, local.Z);
    }
}

/// <summary>The scene's sun: a directional light with a colour and the ambient fill.</summary>
public class DirectionalLight : Component
{
    public Color Color = Color.FromHex("#FFF1DC");
    public float Intensity = 1f;
    public Color Ambient = Color.FromHex("#7F93B0");
    public bool Shadows = true;

    public static DirectionalLight? Sun
    {
        get
        {
            var all = Runtime.Current.Registry<DirectionalLight>();
            return all.Count > 0 ? all[^1] : null;
        }
    }

    protected override void OnEnabled() => Runtime.Current.Registry<DirectionalLight>().Add(this);
    protected override void OnDisabled() => Runtime.Current.Unregister<DirectionalLight>(this);
}
