/*
 * Checks the vertices, colours and clips that images and canvases produce, against numbers that
 * can be worked out by hand. Most image tests build one Image with MakeImage, set its fill or
 * slicing properties and read the result with Mesh, where positions are local and counted from the
 * pivot. Tests that need a group, a mask or a camera go through BuildDrawList and read screen
 * positions from its commands. A mesh or draw list is a snapshot, so it has to be built again
 * after a property changes.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.Tests.UI;

public class GeometryTests
{
    /// <summary>
    /// The pivot decides where local coordinates start, so it sets the numbers a test expects: a
    /// 400 wide image runs from 0 to 400 with a zero pivot, and a 200 wide one from -100 to 100
    /// with a centred pivot.
    /// </summary>
    private static Image MakeImage(Vector2 size, Vector2 pivot)
    {
        var kit = new UiTestKit();
        var rt = UiTestKit.Rect("image", kit.Canvas().Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        rt.Pivot = pivot;
        return rt.SceneObject.AddComponent<Image>();
    }

    /// <summary>
    /// A new mesh for each call keeps vertices of an earlier state out of the next measurement.
    /// </summary>
    private static UiMesh Mesh(Image image)
    {
        var mesh = new UiMesh();
        image.PopulateMesh(mesh);
        return mesh;
    }

    // Fill method, origin, amount -> expected local bounds { xMin, yMin, xMax, yMax } and uv bounds of a 200 × 100 image with a centred pivot.
    [Theory]
    [InlineData(FillMethod.Horizontal, FillOrigins.Left, 0.25f, new float[] { -100, -50, -50, 50 }, new float[] { 0, 0, 0.25f, 1 })]
    [InlineData(FillMethod.Horizontal, FillOrigins.Right, 0.25f, new float[] { 50, -50, 100, 50 }, new float[] { 0.75f, 0, 1, 1 })]
    [InlineData(FillMethod.Vertical, FillOrigins.Bottom, 0.5f, new float[] { -100, -50, 100, 0 }, new float[] { 0, 0, 1, 0.5f })]
    [InlineData(FillMethod.Vertical, FillOrigins.Top, 0.1f, new float[] { -100, 40, 100, 50 }, new float[] { 0, 0.9f, 1, 1 })]
    [InlineData(FillMethod.Horizontal, FillOrigins.Left, 1f, new float[] { -100, -50, 100, 50 }, new float[] { 0, 0, 1, 1 })]
    public void Linear_fills_cut_the_quad_and_its_texture_together(FillMethod method, int origin, float amount, float[] bounds, float[] uv)
    {
        // With a centred pivot the image spans -100 to 100 by -50 to 50. A quarter fill from the
        // left keeps 50 units, so x ends at -50 and u at 0.25. A tenth from the top keeps 10
        // units, so y starts at 40 and v at 0.9.
        var image = MakeImage(new Vector2(200, 100), new Vector2(0.5f, 0.5f));
        image.Kind = ImageKind.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = amount;
        var mesh = Mesh(image);
        var b = mesh.Bounds();
        Assert.Equal(bounds, new[] { b.XMin, b.YMin, b.XMax, b.YMax }, new FloatComparer(1e-3f));
        var u = mesh.Vertices.Select(v => v.Uv).ToArray();
        Assert.Equal(uv, new[] { u.Min(p => p.X), u.Min(p => p.Y), u.Max(p => p.X), u.Max(p => p.Y) }, new FloatComparer(1e-3f));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.125f)]
    [InlineData(0.25f)]
    [InlineData(0.375f)]
    [InlineData(0.5f)]
    [InlineData(0.875f)]
    [InlineData(1f)]
    public void A_radial_fill_covers_its_share_of_the_rectangle_at_every_eighth(float amount)
    {
        // The rectangle is deliberately not square. An eighth must cover 3750 of its 30000 square
        // units, which is the triangle from the centre to an edge's middle and a corner (150 × 50
        // / 2). A true 45 degree sweep from the top would cover only 1250, so the sweep has to
        // reach a corner at each odd eighth.
        var image = MakeImage(new Vector2(300, 100), new Vector2(0.5f, 0.5f));
        image.Kind = ImageKind.Filled;
        image.FillMethod = FillMethod.Radial;
        image.FillAmount = amount;
        Assert.Equal(amount * 300 * 100, Mesh(image).Area(), 1);
    }

    [Theory]
    [InlineData(FillOrigins.RadialTop, true, 1, 1)]     // from the top, clockwise: the upper right quarter
    [InlineData(FillOrigins.RadialTop, false, -1, 1)]   // from the top, counter-clockwise: the upper left
    [InlineData(FillOrigins.RadialBottom, true, -1, -1)]
    [InlineData(FillOrigins.RadialRight, true, 1, -1)]
    public void A_quarter_radial_fill_lies_in_the_quarter_its_origin_and_direction_give(int origin, bool clockwise, int sx, int sy)
    {
        var image = MakeImage(new Vector2(100, 100), new Vector2(0.5f, 0.5f));
        image.Kind = ImageKind.Filled;
        image.FillMethod = FillMethod.Radial;
        image.FillOrigin = origin;
        image.FillClockwise = clockwise;
        image.FillAmount = 0.25f;
        var b = Mesh(image).Bounds();
        // The signs name the quarter around the centred pivot: sx of 1 expects x from 0 to 50, and
        // -1 expects -50 to 0. The same holds for sy and y.
        Assert.Equal(sx > 0 ? 0f : -50f, b.XMin, 3);
        Assert.Equal(sx > 0 ? 50f : 0f, b.XMax, 3);
        Assert.Equal(sy > 0 ? 0f : -50f, b.YMin, 3);
        Assert.Equal(sy > 0 ? 50f : 0f, b.YMax, 3);
    }

    [Fact]
    public void A_sliced_image_keeps_its_corners_and_shrinks_them_when_too_small()
    {
        var image = MakeImage(new Vector2(400, 200), Vector2.Zero);
        image.Sprite = Sprites.Rounded;   // 128 units square, 34 unit borders
        image.Kind = ImageKind.Sliced;
        // Slicing cuts the width at the borders, at 34 and at 400 - 34 = 366. Distinct compares
        // floats exactly, so vertices on the same cut must share exactly the same x.
        var xs = Mesh(image).Vertices.Select(v => v.Position.X).Distinct().OrderBy(x => x).ToArray();
        Assert.Equal(new[] { 0f, 34f, 366f, 400f }, xs);
        var us = Mesh(image).Vertices.Select(v => v.Uv.X).Distinct().OrderBy(x => x).ToArray();
        Assert.Equal(34f / 128f, us[1], 4);

        // The borders need 68 units of height and get 34, so they halve to 17. Both inner rows
        // then meet at y = 17, which leaves three distinct heights instead of four. The x borders
        // halve as well, although the width has room, so the corners keep their shape.
        image.Rect.Size = new Vector2(400, 34);   // shorter than both borders: all corners scale by 34 / 68
        var ys = Mesh(image).Vertices.Select(v => v.Position.Y).Distinct().OrderBy(y => y).ToArray();
        Assert.Equal(new[] { 0f, 17f, 34f }, ys);
        xs = Mesh(image).Vertices.Select(v => v.Position.X).Distinct().OrderBy(x => x).ToArray();
        Assert.Equal(17f, xs[1], 3);
    }

    [Fact]
    public void A_sliced_fill_keeps_the_rounded_ends_and_shortens_the_bar()
    {
        var image = MakeImage(new Vector2(400, 60), Vector2.Zero);
        image.Sprite = Sprites.Rounded;
        image.Kind = ImageKind.SlicedFilled;
        // Half of 400 puts the bar's right end at 200. At zero no vertices may remain, not even
        // the rounded ends.
        image.FillAmount = 0.5f;
        var b = Mesh(image).Bounds();
        Assert.Equal(200f, b.XMax, 3);
        image.FillAmount = 0f;
        Assert.Empty(Mesh(image).Vertices);
    }

    [Fact]
    public void Preserving_the_aspect_fits_the_sprite_inside_the_rectangle()
    {
        var image = MakeImage(new Vector2(300, 100), new Vector2(0.5f, 0.5f));
        image.Sprite = Sprites.Coin;   // square
        image.PreserveAspect = true;
        // The largest square inside 300 × 100 is 100 × 100, and it stays centred on the pivot, so
        // both axes run from -50 to 50.
        var b = Mesh(image).Bounds();
        Assert.Equal(Engine.Maths.Rect.FromMinMax(-50, -50, 50, 50), b);
    }

    [Fact]
    public void Group_alpha_and_tint_reach_the_vertex_colours()
    {
        var kit = new UiTestKit();
        var canvas = kit.Canvas();
        canvas.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var image = UiTestKit.Box("i", canvas.Transform, new Vector2(540, 960), new Vector2(10, 10));
        image.Color = new Engine.Maths.Color(1, 0.5f, 0, 0.8f);
        // The group's 0.5 multiplies the tint's 0.8 into an alpha of 0.4. Green stays at 0.5,
        // which shows that colours are not premultiplied by alpha here.
        var c = kit.Ui.BuildDrawList(1080, 1920).Commands.Single().Vertices![0].Color;
        Assert.Equal(0.4f, c.A, 4);
        Assert.Equal(0.5f, c.G, 4);

        // A fully faded group must yield no command at all, rather than one with transparent
        // vertices.
        canvas.SceneObject.GetComponent<CanvasGroup>()!.Alpha = 0f;
        Assert.Empty(kit.Ui.BuildDrawList(1080, 1920).Commands);
    }

    private sealed class FloatComparer(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) <= tolerance;
        /// <summary>
        /// Values within the tolerance count as equal and equal values must share a hash code, so
        /// one constant serves for all floats.
        /// </summary>
        public int GetHashCode(float f) => 0;
    }
}

public class DrawListTests
{
    [Fact]
    public void Masked_graphics_carry_the_masks_screen_rectangle()
    {
        var kit = new UiTestKit(540, 960);
        var view = UiTestKit.Rect("view", kit.Canvas().Transform, Vector2.Zero, new Vector2(100, 200), new Vector2(400, 300));
        view.SceneObject.AddComponent<RectMask>();
        UiTestKit.Box("inside", view, new Vector2(200, 150), new Vector2(50, 50));
        // The screen is half the 1080 × 1920 reference size, so canvas units shrink by 0.5. The
        // view covers 100 to 500 by 200 to 500 units, which gives a clip of 50 to 250 by 100 to
        // 250 pixels.
        var command = kit.Ui.BuildDrawList(540, 960).Commands.Single();
        Assert.Equal(Engine.Maths.Rect.FromMinMax(50, 100, 250, 250), command.Clip);
    }

    [Fact]
    public void World_space_canvases_are_projected_and_skipped_behind_the_camera()
    {
        var kit = new UiTestKit(1000, 1000);
        var cam = new SceneObject("Camera").AddComponent<Engine.Rendering.Camera>();
        cam.FieldOfView = 90f;
        var label = new SceneObject("Label", null, new RectTransform());
        var canvas = label.AddComponent<Canvas>();
        canvas.Mode = CanvasMode.WorldSpace;
        ((RectTransform)label.Transform).Size = new Vector2(2, 2);
        label.Transform.Position = new Vector3(0, 0, 10);
        label.AddComponent<Image>();

        // At distance 10 a 90 degree view spans 20 units over 1000 pixels, or 50 pixels per unit.
        // The 2 unit label therefore covers 450 to 550 on both axes.
        var quad = kit.Ui.BuildDrawList(1000, 1000).Commands.Single().Vertices!;
        Assert.Equal(450f, quad.Min(v => v.Position.X), 1);
        Assert.Equal(550f, quad.Max(v => v.Position.Y), 1);

        // Behind the camera a projection would still give finite but mirrored positions, so the
        // canvas has to be left out entirely.
        label.Transform.Position = new Vector3(0, 0, -10);
        Assert.Empty(kit.Ui.BuildDrawList(1000, 1000).Commands);
    }
}
