/*
 * Checks the bounds, ray and rectangle types against values small enough to work out by hand. The
 * bounds tests share one immutable box whose minimum corner is the origin, so its maximum corner
 * equals its size. Bounds count their surface as inside, while rectangles are half-open and leave
 * out their max edges. Inputs that run backwards, such as negative sizes or swapped corners, must
 * describe the same shape as the forward form.
 */
using System.Numerics;
using Engine.Maths;

namespace Engine.Tests.Maths;

public class GeometryTests
{
    private static readonly Bounds Box = new(new Vector3(1f, 2f, 3f), new Vector3(2f, 4f, 6f));

    /// <summary>
    /// Center (1, 2, 3) minus and plus half of size (2, 4, 6) gives corners (0, 0, 0) and (2, 4,
    /// 6). The last two checks pin that a negated size and swapped corners still give an equal box,
    /// so min never ends up above max.
    /// </summary>
    [Fact]
    public void Bounds_corners_and_size()
    {
        Assert.Equal(new Vector3(0f, 0f, 0f), Box.Min);
        Assert.Equal(new Vector3(2f, 4f, 6f), Box.Max);
        Assert.Equal(new Vector3(1f, 2f, 3f), Box.Extents);
        Assert.Equal(new Vector3(2f, 4f, 6f), Box.Size);
        Assert.Equal(Box, new Bounds(Box.Center, -Box.Size));
        Assert.Equal(Box, Bounds.FromMinMax(Box.Max, Box.Min));
    }

    [Theory]
    [InlineData(1f, 2f, 3f, true)]
    [InlineData(0f, 0f, 0f, true)]   // corners count
    [InlineData(2f, 4f, 6f, true)]
    [InlineData(2.01f, 2f, 3f, false)]
    [InlineData(1f, -0.01f, 3f, false)]
    public void Bounds_contains_surface_points(float x, float y, float z, bool expected) =>
        Assert.Equal(expected, Box.Contains(new Vector3(x, y, z)));

    /// <summary>
    /// The moving box has size 2, so it reaches 1 each way. At x = 3 it spans 2 to 4 and just
    /// touches the face at x = 2; at 3.01 it starts at 2.01 and misses.
    /// </summary>
    [Theory]
    [InlineData(3f, 0f, 0f, true)]    // touching faces
    [InlineData(3.01f, 0f, 0f, false)]
    [InlineData(1f, 2f, 3f, true)]
    [InlineData(0f, -5f, 0f, false)]
    public void Bounds_intersects_overlapping_and_touching(float x, float y, float z, bool expected) =>
        Assert.Equal(expected, Box.Intersects(new Bounds(new Vector3(x, y, z), new Vector3(2f, 2f, 2f))));

    [Fact]
    public void Bounds_encapsulate_grows_to_cover()
    {
        Bounds grown = Box.Encapsulate(new Vector3(-1f, 10f, 3f));
        Assert.Equal(new Vector3(-1f, 0f, 0f), grown.Min);
        Assert.Equal(new Vector3(2f, 10f, 6f), grown.Max);
        Assert.Equal(Box, Box.Encapsulate(Box.Center));

        // The added box spans 4.5 to 5.5 in x and -0.5 to 0.5 in y and z, so the union takes its
        // min y and z and its max x, and keeps the rest from Box.
        Bounds both = Box.Encapsulate(new Bounds(new Vector3(5f, 0f, 0f), Vector3.One));
        Assert.Equal(new Vector3(0f, -0.5f, -0.5f), both.Min);
        Assert.Equal(new Vector3(5.5f, 4f, 6f), both.Max);
    }

    [Fact]
    public void Bounds_closest_point_clamps_to_the_box()
    {
        Assert.Equal(new Vector3(1f, 1f, 1f), Box.ClosestPoint(new Vector3(1f, 1f, 1f)));
        Assert.Equal(new Vector3(2f, 0f, 3f), Box.ClosestPoint(new Vector3(9f, -9f, 3f)));
    }

    [Fact]
    public void Ray_normalises_its_direction()
    {
        var ray = new Ray(Vector3.One, new Vector3(0f, 0f, 5f));
        Assert.Equal(Vec.Forward, ray.Direction);
        Assert.Equal(new Vector3(1f, 1f, 3f), ray.GetPoint(2f));
        // A zero direction has no length to divide by, so it must stay zero and not turn into NaN.
        Assert.Equal(Vector3.Zero, new Ray(Vector3.One, Vector3.Zero).Direction);
    }

    [Fact]
    public void Rect_edges_and_center()
    {
        var r = new Rect(10f, 20f, 30f, 40f);
        Assert.Equal((10f, 20f, 40f, 60f), (r.XMin, r.YMin, r.XMax, r.YMax));
        Assert.Equal(new Vector2(25f, 40f), r.Center);
        Assert.Equal(r, Rect.FromMinMax(10f, 20f, 40f, 60f));

        // Starting at 40 with width -30 gives edges 10 and 40, the same as r; the edges must come
        // out sorted, not in the order given.
        var flipped = new Rect(40f, 60f, -30f, -40f);
        Assert.Equal((10f, 20f, 40f, 60f), (flipped.XMin, flipped.YMin, flipped.XMax, flipped.YMax));
        Assert.Equal(r.Center, flipped.Center);
    }

    [Theory]
    [InlineData(10f, 20f, true)]     // min edges are inside
    [InlineData(25f, 40f, true)]
    [InlineData(40f, 40f, false)]    // max edges belong to the neighbour
    [InlineData(25f, 60f, false)]
    [InlineData(9.9f, 40f, false)]
    public void Rect_contains_is_half_open(float x, float y, bool expected)
    {
        // The flipped rectangle runs the same cases to show that the open side follows the larger
        // coordinate, not the corner that was passed in.
        Assert.Equal(expected, new Rect(10f, 20f, 30f, 40f).Contains(new Vector2(x, y)));
        Assert.Equal(expected, new Rect(40f, 60f, -30f, -40f).Contains(new Vector2(x, y)));
    }
}
