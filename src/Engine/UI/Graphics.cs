using System.Numerics;
using Engine.Core;
using Engine.Data;
using Engine.Maths;

namespace Engine.UI;

/// <summary>
/// Something a canvas draws in its rectangle. Graphics are drawn in hierarchy order (later siblings
/// on top) and are what touches hit: a graphic with TouchTarget set catches touches over its
/// rectangle, even when fully transparent.
/// </summary>
public abstract class Graphic : Component
{
    public Color Color = Color.White;
    public bool TouchTarget = true;

    /// <summary>Multiplied into the colour when drawing; widgets use it for their pressed and disabled looks.</summary>
    public Color Tint { get; internal set; } = Color.White;

    public RectTransform Rect => Transform as RectTransform
        ?? throw new InvalidOperationException($"{GetType().Name} on '{SceneObject.Name}' needs a RectTransform.");

    public Canvas? Canvas => GetComponentInParent<Canvas>(includeInactive: true);

    /// <summary>Fills the mesh with this graphic's triangles in its local space (colour before tint and alpha).</summary>
    public virtual void PopulateMesh(UiMesh mesh) => mesh.AddQuad(Rect.Rect.Position, Rect.Rect.Position + Rect.Rect.Size, Vector2.Zero, Vector2.One, Color);

    /// <summary>Whether a point in local space hits the graphic: its whole rectangle by default.</summary>
    public virtual bool HitTestLocal(Vector2 local) => Rect.Rect.ContainsInclusive(local);
}

public enum ImageKind
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,
    /// <summary>Nine-slice: corners kept, edges and centre stretched.</summary>
    Sliced,
    /// <summary>Only FillAmount of the sprite shown, by FillMethod from FillOrigin.</summary>
    Filled,
    /// <summary>A sliced sprite over the first FillAmount of the rectangle (a bar with rounded ends).</summary>
    SlicedFilled,
}

public enum FillMethod { Horizontal, Vertical, Radial }

/// <summary>Where a fill starts: the left or bottom edge (0) or the right or top edge (1); radial fills use the sides.</summary>
public static class FillOrigins
{
    public const int Left = 0, Right = 1;
    public const int Bottom = 0, Top = 1;
    public const int RadialBottom = 0, RadialRight = 1, RadialTop = 2, RadialLeft = 3;
}

/// <summary>A sprite drawn in the rectangle: stretched, nine-sliced or partly filled, tinted by Color.</summary>
public sealed class Image : Graphic, ILayoutSource
{
    public string Sprite = Sprites.Solid;
    public ImageKind Kind = ImageKind.Simple;
    public FillMethod FillMethod = FillMethod.Horizontal;
    /// <summary>See <see cref="FillOrigins"/>.</summary>
    public int FillOrigin;
    public bool FillClockwise = true;
    public bool FillCenter = true;
    /// <summary>Keeps the sprite's proportions inside the rectangle (simple and filled images).</summary>
    public bool PreserveAspect;
    /// <summary>Scales the slice borders of a sliced image (smaller corners below 1).</summary>
    public float BorderScale = 1f;

    [SerializeField] private float _fillAmount = 1f;

    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
    }

    public SpriteInfo SpriteInfo => Sprites.Get(Sprite);

    public void CalculateLayout(int axis) { }
    public float MinSize(int axis) => Kind is ImageKind.Sliced or ImageKind.SlicedFilled
        ? (axis == 0 ? SpriteInfo.BorderLeft + SpriteInfo.BorderRight : SpriteInfo.BorderBottom + SpriteInfo.BorderTop) * BorderScale
        : 0f;
    public float PreferredSize(int axis) => axis == 0 ? SpriteInfo.Size.X : SpriteInfo.Size.Y;
    public float FlexibleSize(int axis) => -1f;
    public int LayoutPriority => 0;

    /// <summary>Sizes the rectangle to the sprite's natural size.</summary>
    public void SetNativeSize() => Rect.Size = SpriteInfo.Size;

    public override void PopulateMesh(UiMesh mesh)
    {
        var r = Rect.Rect;
        var sprite = SpriteInfo;
        var min = r.Position;
        var size = r.Size;
        if (PreserveAspect && Kind is ImageKind.Simple or ImageKind.Filled && sprite.Size.X > 0 && sprite.Size.Y > 0)
        {
            float aspect = sprite.Size.X / sprite.Size.Y;
            var pivot = Rect.Pivot;
            if (size.X / Math.Max(size.Y, 1e-6f) > aspect)
            {
                float w = size.Y * aspect;
                min.X += (size.X - w) * pivot.X;
                size.X = w;
            }
            else
            {
                float h = size.X / aspect;
                min.Y += (size.Y - h) * pivot.Y;
                size.Y = h;
            }
        }
        switch (Kind)
        {
            case ImageKind.Simple:
                mesh.AddQuad(min, min + size, Vector2.Zero, Vector2.One, Color);
                break;
            case ImageKind.Sliced:
                AddSliced(mesh, sprite, min, size);
                break;
            case ImageKind.Filled:
                AddFilled(mesh, min, size);
                break;
            case ImageKind.SlicedFilled:
                if (_fillAmount <= 0f) break;
                if (FillMethod == FillMethod.Vertical)
                {
                    float h = size.Y * _fillAmount;
                    if (FillOrigin == FillOrigins.Top) min.Y += size.Y - h;
                    size.Y = h;
                }
                else
                {
                    float w = size.X * _fillAmount;
                    if (FillOrigin == FillOrigins.Right) min.X += size.X - w;
                    size.X = w;
                }
                AddSliced(mesh, sprite, min, size);
                break;
        }
    }

    private void AddSliced(UiMesh mesh, SpriteInfo sprite, Vector2 min, Vector2 size)
    {
        if (!sprite.HasBorder)
        {
            mesh.AddQuad(min, min + size, Vector2.Zero, Vector2.One, Color);
            return;
        }
        float scale = MathF.Max(0f, BorderScale);
        float bl = sprite.BorderLeft * scale, br = sprite.BorderRight * scale;
        float bb = sprite.BorderBottom * scale, bt = sprite.BorderTop * scale;
        // Borders larger than the rectangle shrink together so corners stay round.
        float k = 1f;
        if (bl + br > size.X && bl + br > 0f) k = MathF.Min(k, size.X / (bl + br));
        if (bb + bt > size.Y && bb + bt > 0f) k = MathF.Min(k, size.Y / (bb + bt));
        bl *= k; br *= k; bb *= k; bt *= k;

        // On the stack: panels are sliced every frame they show.
        Span<float> xs = stackalloc float[] { min.X, min.X + bl, min.X + size.X - br, min.X + size.X };
        Span<float> ys = stackalloc float[] { min.Y, min.Y + bb, min.Y + size.Y - bt, min.Y + size.Y };
        Span<float> us = stackalloc float[] { 0f, sprite.BorderLeft / sprite.Size.X, 1f - sprite.BorderRight / sprite.Size.X, 1f };
        Span<float> vs = stackalloc float[] { 0f, sprite.BorderBottom / sprite.Size.Y, 1f - sprite.BorderTop / sprite.Size.Y, 1f };
        for (int y = 0; y < 3; y++)
        {
            for (int x = 0; x < 3; x++)
            {
                if (x == 1 && y == 1 && !FillCenter) continue;
                mesh.AddQuad(new Vector2(xs[x], ys[y]), new Vector2(xs[x + 1], ys[y + 1]),
                    new Vector2(us[x], vs[y]), new Vector2(us[x + 1], vs[y + 1]), Color);
            }
        }
    }

    private void AddFilled(UiMesh mesh, Vector2 min, Vector2 size)
    {
        float f = _fillAmount;
        if (f <= 0f) return;
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
                if (FillOrigin == FillOrigins.Right)
                    mesh.AddQuad(new Vector2(min.X + size.X * (1f - f), min.Y), min + size, new Vector2(1f - f, 0f), Vector2.One, Color);
                else
                    mesh.AddQuad(min, new Vector2(min.X + size.X * f, min.Y + size.Y), Vector2.Zero, new Vector2(f, 1f), Color);
                break;
            case FillMethod.Vertical:
                if (FillOrigin == FillOrigins.Top)
                    mesh.AddQuad(new Vector2(min.X, min.Y + size.Y * (1f - f)), min + size, new Vector2(0f, 1f - f), Vector2.One, Color);
                else
                    mesh.AddQuad(min, new Vector2(min.X + size.X, min.Y + size.Y * f), Vector2.Zero, new Vector2(1f, f), Color);
                break;
            case FillMethod.Radial:
                AddRadial(mesh, min, size, f);
                break;
        }
    }

    private void AddRadial(UiMesh mesh, Vector2 min, Vector2 size, float f)
    {
        if (f >= 1f)
        {
            mesh.AddQuad(min, min + size, Vector2.Zero, Vector2.One, Color);
            return;
        }
        // Worked in the unit square, so an eighth of a fill reaches a corner whatever the rectangle's shape.
        float start = FillOrigin switch
        {
            FillOrigins.RadialRight => 0f,
            FillOrigins.RadialTop => 90f,
            FillOrigins.RadialLeft => 180f,
            _ => 270f,
        };
        float sweep = f * 360f;
        float dir = FillClockwise ? -1f : 1f;
        // The start, the corners passed (in order) and the end, on the stack: a radial fill is made every frame it shows.
        Span<float> angles = stackalloc float[6];
        int count = 0;
        angles[count++] = 0f;
        for (int k = 0; k < 4; k++)
        {
            float corner = 45f + 90f * k;
            float delta = Mathx.Repeat((corner - start) * dir, 360f);
            if (!(delta > 0f && delta < sweep)) continue;
            int at = count++;
            while (at > 1 && angles[at - 1] > delta) angles[at] = angles[--at];
            angles[at] = delta;
        }
        angles[count++] = sweep;

        var centreUv = new Vector2(0.5f, 0.5f);
        var centre = new UiVertex(min + size * 0.5f, centreUv, Color);
        UiVertex At(float delta)
        {
            float a = (start + dir * delta) * MathF.PI / 180f;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            float reach = 0.5f / MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
            var uv = centreUv + d * reach;
            return new UiVertex(min + size * uv, uv, Color);
        }
        for (int i = 0; i + 1 < count; i++)
        {
            var a = At(angles[i]);
            var b = At(angles[i + 1]);
            if (FillClockwise) mesh.AddTriangle(centre, b, a);
            else mesh.AddTriangle(centre, a, b);
        }
    }
}

/// <summary>A texture shown as it is: a named texture the host knows, or a texture object such as a camera's render target.</summary>
public sealed class RawImage : Graphic
{
    public string TextureName = "";
    public IUiTexture? Texture;
    /// <summary>The part of the texture shown, in 0..1 texture coordinates (v up).</summary>
    public Rect UvRect = new(0f, 0f, 1f, 1f);

    public override void PopulateMesh(UiMesh mesh)
    {
        var r = Rect.Rect;
        mesh.AddQuad(r.Position, r.Position + r.Size, UvRect.Position, UvRect.Position + UvRect.Size, Color);
    }
}
