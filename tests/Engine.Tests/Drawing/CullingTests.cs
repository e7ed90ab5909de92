/*
 * Checks which bounding spheres a camera's view volume keeps, how a MeshRenderer derives such a
 * sphere, and which settings each quality level selects. The culling tests give hand-placed
 * spheres to ViewVolume.Intersects, and the bounds tests compare WorldBounds with values worked
 * out from the shape and the transforms. The quality tests are independent of these and only query
 * RenderQuality's static lookups.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Tests.Drawing;

public class CullingTests
{
    // Eye at the origin looking down +z, 60° tall, portrait 9:16, 0.3 m to 300 m.
    private static ViewVolume Portrait(Quaternion? rotation = null) =>
        new(Vector3.Zero, rotation ?? Quaternion.Identity, 60f, 9f / 16f, 0.3f, 300f);

    /// <summary>
    /// At z = 20 the half height is 20 * tan 30° = 11.5 and the half width 11.5 * 9/16 = 6.5. So x
    /// = 6.5 lies on the right edge and is kept, while (9, 9) fits the height but is 2.5 too far
    /// right for a radius of 1. In depth, 303 - 5 = 298 is inside the 300 limit and 320 - 5 = 315
    /// is not; behind the eye, -2 + 3 = 1 gets past the near plane at 0.3.
    /// </summary>
    public static TheoryData<string, Vector3, float, bool> Cases => new()
    {
        // case, sphere centre, radius, seen
        { "straight ahead", new Vector3(0, 0, 50), 1f, true },
        { "behind the camera", new Vector3(0, 0, -10), 1f, false },
        { "behind but reaching past the eye", new Vector3(0, 0, -2), 3f, true },
        { "beyond the draw distance", new Vector3(0, 0, 320), 5f, false },
        { "straddling the draw distance", new Vector3(0, 0, 303), 5f, true },
        { "far off to the right", new Vector3(40, 0, 20), 1f, false },
        { "just past the right edge, overlapping it", new Vector3(6.5f, 0, 20), 1.5f, true },
        { "above the top edge", new Vector3(0, 30, 20), 1f, false },
        { "inside the height but outside the narrow width", new Vector3(9, 9, 20), 1f, false },
        { "around the eye", Vector3.Zero, 0.5f, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void View_volume_keeps_what_can_be_seen(string _, Vector3 centre, float radius, bool seen) =>
        Assert.Equal(seen, Portrait().Intersects(centre, radius));

    [Fact]
    public void View_volume_turns_with_the_camera()
    {
        // A half turn about the vertical axis makes the camera look down -z, so the two answers
        // swap.
        var facingBack = Portrait(Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
        Assert.True(facingBack.Intersects(new Vector3(0, 0, -50), 1f));
        Assert.False(facingBack.Intersects(new Vector3(0, 0, 50), 1f));
    }

    [Fact]
    public void Renderer_bounds_follow_the_shape_the_transform_and_its_parent()
    {
        _ = new Runtime();
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform, keepWorldPose: false);
        var r = child.AddComponent<MeshRenderer>();
        r.ShapeSize = new Vector3(2, 2, 2);

        var (centre, radius) = r.WorldBounds;
        Assert.Equal(Vector3.Zero, centre);
        // A box of size 2 has half extents (1, 1, 1), and the sphere reaches its corner at the
        // square root of 3, about 1.73.
        Assert.Equal(MathF.Sqrt(3f), radius, 4);

        parent.Transform.Position = new Vector3(10, 0, 0);
        // The radius grows by the largest scale factor, 3, giving about 5.2. The stretched box's
        // corner is only about 3.3 away, so the sphere is larger than needed but never cuts the
        // box.
        parent.Transform.LocalScale = new Vector3(1, 3, 1);
        (centre, radius) = r.WorldBounds;
        Assert.Equal(new Vector3(10, 0, 0), centre);
        Assert.Equal(3f * MathF.Sqrt(3f), radius, 4);

        r.ShapeCenter = new Vector3(0, 1, 0);
        r.ShapeSize = new Vector3(4, 4, 4);
        (centre, radius) = r.WorldBounds;
        // The shape centre goes through the parent's transform: y is 1 * 3 = 3 and x comes from
        // the position. The half extents are now 2, so the radius is 2 * 3 times the square root
        // of 3.
        Assert.Equal(new Vector3(10, 3, 0), centre);
        Assert.Equal(6f * MathF.Sqrt(3f), radius, 4);
    }

    [Fact]
    public void Custom_mesh_bounds_are_the_mesh_box_moved_by_the_shape_centre()
    {
        _ = new Runtime();
        var o = new SceneObject("mesh");
        var r = o.AddComponent<MeshRenderer>();
        r.Shape = PrimitiveShape.Custom;
        // The vertices span (0, 0, 0) to (4, 0, 6), so the box centre is (2, 0, 3) and its half
        // diagonal about 3.6. ShapeCenter then only shifts the centre, to y = 5; ShapeSize is not
        // set here.
        r.Mesh = new Mesh(new[] { new Vector3(0, 0, 0), new Vector3(4, 0, 0), new Vector3(0, 0, 6) }, new[] { 0, 1, 2 });
        r.ShapeCenter = new Vector3(0, 5, 0);
        var (centre, radius) = r.WorldBounds;
        Assert.Equal(new Vector3(2, 5, 3), centre);
        Assert.Equal(new Vector3(2, 0, 3).Length(), radius, 4);
    }
}

public class RenderQualityTests
{
    /// <summary>
    /// Levels outside 0 to 2 are clamped: -1 gives the settings of level 0, and 7 those of level 2.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0.75f, false)]
    [InlineData(1, 0, 1024, 1f, true)]
    [InlineData(2, 4, 2048, 1f, true)]
    [InlineData(-1, 0, 0, 0.75f, false)]
    [InlineData(7, 4, 2048, 1f, true)]
    public void Each_level_sets_multisampling_shadows_render_scale_and_blur(int level, int samples, int shadowResolution, float renderScale, bool blur)
    {
        var quality = RenderQuality.For(level);
        Assert.Equal(samples, quality.Multisamples);
        Assert.Equal(shadowResolution, quality.ShadowResolution);
        Assert.Equal(renderScale, quality.RenderScale);
        Assert.Equal(blur, quality.MotionBlur);
    }

    [Fact]
    public void Draw_distance_grows_with_the_level()
    {
        // Only the order is checked, so the distances can be tuned as long as each level sees
        // farther than the one below.
        Assert.True(RenderQuality.For(0).DrawDistance < RenderQuality.For(1).DrawDistance);
        Assert.True(RenderQuality.For(1).DrawDistance < RenderQuality.For(2).DrawDistance);
    }

    /// <summary>
    /// The renderer is recognised by a name inside a longer device string. A null or empty string
    /// counts as hardware, so an unknown device keeps its multisampling.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("GDI Generic", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void A_software_rasteriser_never_gets_multisampling(string? device, bool software)
    {
        Assert.Equal(software, RenderQuality.IsSoftwareRenderer(device));
        // Level 2 normally has 4 samples and a software renderer brings that to 0; level 0 has
        // none on either kind of device.
        Assert.Equal(software ? 0 : 4, RenderQuality.MultisamplesFor(2, device));
        Assert.Equal(0, RenderQuality.MultisamplesFor(0, device));
    }
}
