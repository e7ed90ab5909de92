using System.Numerics;
using Engine.Core;
using Engine.Data;
using Engine.Rendering;

namespace Engine.UI;

public enum CanvasMode
{
    /// <summary>Drawn over the 3D view, in screen pixels.</summary>
    ScreenSpace,
    /// <summary>A rectangle placed in the world and seen through a camera.</summary>
    WorldSpace,
}

public enum CanvasScaling
{
    /// <summary>Canvas units are pixels times ScaleFactor.</summary>
    ConstantPixelSize,
    /// <summary>The reference resolution is fitted to the screen by width, height or a blend.</summary>
    ScaleWithScreenSize,
}

/// <summary>
/// The root of a UI hierarchy. A screen-space canvas spans the screen: with ScaleWithScreenSize its
/// reference resolution (a portrait 1080 × 1920 phone) is scaled to the window, matching the width
/// (0), the height (1) or a blend of the two in log space. A canvas under another canvas is nested:
/// switching it off hides its branch, and with OverrideSorting it is sorted on its own.
/// </summary>
public sealed class Canvas : Component
{
    public CanvasMode Mode = CanvasMode.ScreenSpace;
    public CanvasScaling Scaling = CanvasScaling.ScaleWithScreenSize;
    public Vector2 ReferenceResolution = new(1080f, 1920f);
    /// <summary>0 fits the reference width to the screen, 1 the height.</summary>
    public float MatchWidthOrHeight = 0.5f;
    /// <summary>Higher sort orders draw later, on top, and take touches first.</summary>
    public int SortOrder;
    /// <summary>For a nested canvas: sort by its own SortOrder instead of drawing in its parent's order.</summary>
    public bool OverrideSorting;
    /// <summary>The camera a world-space canvas is seen through; the main camera when unset.</summary>
    public Camera? WorldCamera;

    [SerializeField] private float _constantScale = 1f;
    private float _scale = 1f;
    internal long RegistrationOrder;
    /// <summary>Where this canvas's layout work lies, kept between frames.</summary>
    internal readonly LayoutPlan Plan = new();

    public RectTransform Rect => Transform as RectTransform
        ?? throw new InvalidOperationException($"Canvas on '{SceneObject.Name}' needs a RectTransform.");

    /// <summary>Canvas units to pixels. Set it for ConstantPixelSize; with screen scaling it reads the fitted scale.</summary>
    public float ScaleFactor
    {
        get => IsRoot ? (Scaling == CanvasScaling.ConstantPixelSize ? _constantScale : _scale) : RootCanvas.ScaleFactor;
        set => _constantScale = value > 0f ? value : 1f;
    }

    /// <summary>True when no canvas sits above this one.</summary>
    public bool IsRoot => FindParentCanvas() is null;

    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var c = FindParentCanvas(); c is not null; c = c.FindParentCanvas()) root = c;
            return root;
        }
    }

    /// <summary>Draws and takes touches as a separate root (a root canvas, or a nested one that overrides sorting).</summary>
    internal bool IsSortingRoot => OverrideSorting || IsRoot;

    // The canvas above, as found for this transform when the hierarchy last changed (the layout asks every frame).
    private Canvas? _parentCanvas;
    private Transform? _parentFoundFor;
    private int _parentFoundAt;

    internal Canvas? FindParentCanvas()
    {
        var own = Transform;
        int stamp = SceneObject.HierarchyStamp;
        if (ReferenceEquals(_parentFoundFor, own) && _parentFoundAt == stamp) return _parentCanvas;
        Canvas? found = null;
        for (var t = own.Parent; t is not null && found is null; t = t.Parent) found = t.SceneObject.GetComponent<Canvas>();
        _parentCanvas = found;
        _parentFoundFor = own;
        _parentFoundAt = stamp;
        return found;
    }

    public Camera? EffectiveCamera => WorldCamera != null ? WorldCamera : Camera.Main;

    protected override void OnEnabled() => UiSystem.For(Runtime.Current).Register(this);
    protected override void OnDisabled() => UiSystem.For(Runtime.Current).Unregister(this);

    /// <summary>Fits a screen-space canvas, known to be a root, to the screen.</summary>
    internal void FitRootToScreen(int width, int height)
    {
        if (Mode != CanvasMode.ScreenSpace) return;
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        _scale = Scaling == CanvasScaling.ConstantPixelSize ? _constantScale : ComputeScale(width, height);
        // A root's scale factor: the one just worked out.
        float s = _scale;
        var rt = Rect;
        var size = new Vector2(width / s, height / s);
        var centre = new Vector2(width / 2f, height / 2f);
        if (rt.LocalScale != new Vector3(s, s, 1f)) rt.LocalScale = new Vector3(s, s, 1f);
        if (rt.LocalRotation != Quaternion.Identity) rt.LocalRotation = Quaternion.Identity;
        var half = new Vector2(0.5f, 0.5f);
        if (rt.SizeOffset != size || rt.AnchoredPosition != centre || rt.Pivot != half || rt.AnchorMin != half || rt.AnchorMax != half)
            rt.Set(half, half, half, centre, size);
    }

    internal float ComputeScale(int width, int height)
    {
        var reference = ReferenceResolution;
        if (reference.X <= 0f || reference.Y <= 0f) return 1f;
        float match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        float logW = MathF.Log2(width / reference.X);
        float logH = MathF.Log2(height / reference.Y);
        return MathF.Pow(2f, logW + (logH - logW) * match);
    }

    /// <summary>A world point of this canvas's branch on the screen, in pixels from the bottom-left.</summary>
    public Vector2 WorldToScreen(Vector3 world)
    {
        var root = RootCanvas;
        if (root.Mode == CanvasMode.ScreenSpace) return new Vector2(world.X, world.Y);
        var cam = root.EffectiveCamera;
        if (cam is null) return new Vector2(world.X, world.Y);
        var p = cam.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Whether a world point of this branch is in front of the camera (always for screen space).</summary>
    internal bool IsVisible(Vector3 world)
    {
        var root = RootCanvas;
        if (root.Mode == CanvasMode.ScreenSpace) return true;
        var cam = root.EffectiveCamera;
        return cam is not null && cam.Transform.InverseTransformPoint(world).Z > cam.NearClip * 0.5f;
    }

    /// <summary>A screen point in the local space of a rectangle of this canvas.</summary>
    internal bool ScreenToLocal(RectTransform rt, Vector2 screen, out Vector2 local)
    {
        var root = RootCanvas;
        if (root.Mode == CanvasMode.ScreenSpace)
        {
            var p = rt.InverseTransformPoint(new Vector3(screen, 0f));
            local = new Vector2(p.X, p.Y);
            return true;
        }
        local = default;
        var cam = root.EffectiveCamera;
        if (cam is null) return false;
        var (origin, dir) = ScreenRay(cam, screen);
        var normal = rt.TransformDirection(Vector3.UnitZ);
        float denom = Vector3.Dot(dir, normal);
        if (MathF.Abs(denom) < 1e-6f) return false;
        float t = Vector3.Dot(rt.Position - origin, normal) / denom;
        if (t < 0f) return false;
        var hit = rt.InverseTransformPoint(origin + dir * t);
        local = new Vector2(hit.X, hit.Y);
        return true;
    }

    /// <summary>The ray from the camera through a screen pixel (the inverse of WorldToScreenPoint).</summary>
    internal static (Vector3 Origin, Vector3 Direction) ScreenRay(Camera cam, Vector2 screen)
    {
        float w = Math.Max(1, Screen.Width), h = Math.Max(1, Screen.Height);
        float tan = MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
        var local = new Vector3((screen.X / w * 2f - 1f) * tan * (w / h), (screen.Y / h * 2f - 1f) * tan, 1f);
        return (cam.Transform.Position, Vector3.Normalize(cam.Transform.TransformDirection(local)));
    }
}

/// <summary>
/// Fades and gates a branch of the UI: its alpha multiplies every graphic below; when not
/// interactable the widgets below ignore touches; when it does not block touches the graphics
/// below are not hit at all (touches pass through to what lies under). IgnoreParentGroups makes
/// it the top of the chain.
/// </summary>
public sealed class CanvasGroup : Component
{
    [SerializeField] private float _alpha = 1f;

    public float Alpha { get => _alpha; set => _alpha = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f); }
    public bool Interactable = true;
    public bool BlocksTouches = true;
    public bool IgnoreParentGroups;

    /// <summary>Whether the groups from this object up let widgets react (every enabled group interactable).</summary>
    public static bool AllowsInteraction(SceneObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            foreach (var c in t.SceneObject.Components)
            {
                if (c is not CanvasGroup g || g.IsDestroyed || !g.Enabled) continue;
                if (!g.Interactable) return false;
                if (g.IgnoreParentGroups) return true;
            }
        }
        return true;
    }
}

/// <summary>Clips the drawing and the touches of everything below to this rectangle.</summary>
public sealed class RectMask : Component
{
}
