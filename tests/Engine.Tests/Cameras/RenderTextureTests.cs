/*
 * Checks a render texture's life and its two uses: as a camera's target and as the picture of a
 * raw image. The thread through the tests is RenderTexture.Live, which a texture enters when it is
 * made and leaves on Release, and which is compared whole, so Fresh() comes before the first
 * texture there.
 */
using Engine.Cameras;
using Engine.Core;
using Engine.Rendering;
using System.Numerics;
using static Engine.Tests.Core.TestRuntime;

namespace Engine.Tests.Cameras;

public class RenderTextureTests
{
    [Theory]
    [InlineData(0, 256)]
    [InlineData(256, -1)]
    public void A_texture_without_a_positive_size_is_refused(int width, int height)
    {
        Fresh();
        Assert.Throws<ArgumentOutOfRangeException>(() => new RenderTexture(width, height));
        // The refusal has to come before the texture is listed, or a half-made one would stay in
        // Live.
        Assert.Empty(RenderTexture.Live);
    }

    [Fact]
    public void Textures_are_found_by_id_until_released()
    {
        Fresh();
        var a = new RenderTexture(256, 384);
        var b = new RenderTexture(128, 128);
        Assert.NotEqual(a.Id, b.Id);
        Assert.Same(a, RenderTexture.Find(a.Id));
        a.Release();
        // A second release must do no harm: b stays listed and a stays released.
        a.Release();
        Assert.True(a.IsReleased);
        Assert.Null(RenderTexture.Find(a.Id));
        Assert.Equal(new[] { b }, RenderTexture.Live);
    }

    [Fact]
    public void Brain_frames_with_the_aspect_of_its_cameras_target_texture()
    {
        var rt = Fresh();
        var o = new SceneObject("Preview Camera");
        var camera = o.AddComponent<Camera>();
        // 400 by 200 gives the aspect of 2 used below. It is set before the step in which the
        // brain frames the target.
        camera.TargetTexture = new RenderTexture(400, 200);
        o.AddComponent<CameraBrain>();
        var target = new SceneObject("Model");
        var vc = new SceneObject("Framing").AddComponent<VirtualCamera>();
        vc.Follow = target.Transform;
        vc.Framing = new FramingFollow { ScreenX = 0.9f, CameraDistance = 5f, Damping = Vector3.Zero };
        rt.Step(Frame);
        // x on screen = (2 * 0.9 - 1) * tan(30°) * aspect * distance, with the texture's aspect of 2.
        float expected = 0.8f * MathF.Tan(MathF.PI / 6f) * 2f * 5f;
        // 0.8 * 0.577 * 2 * 5 is about 4.62. The target stands at the origin and has to appear
        // right of centre, so the camera moves left, hence the minus sign.
        Assert.Equal(-expected, camera.Transform.Position.X, 3);
    }
}

public class RenderTextureImageTests
{
    [Fact]
    public void A_raw_image_showing_a_render_texture_hands_it_to_the_host_until_it_is_released()
    {
        var kit = new Engine.Tests.UI.UiTestKit();
        var canvas = kit.Canvas();
        var texture = new RenderTexture(256, 128);
        var rect = Engine.Tests.UI.UiTestKit.Rect("Preview", canvas.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400f, 200f));
        rect.SceneObject.AddComponent(new Engine.UI.RawImage { Texture = texture });
        kit.Step();

        var command = Assert.Single(kit.Ui.BuildDrawList(1080, 1920).Commands, c => c.Source is Engine.UI.RawImage);
        Assert.Same(texture, command.Texture);
        // Two triangles of three vertices make up the image's rectangle.
        Assert.Equal(6, command.Vertices!.Count);
        // The host keeps a target for each live texture; a released one is gone from the list it follows.
        Assert.Contains(texture, RenderTexture.Live);
        texture.Release();
        Assert.DoesNotContain(texture, RenderTexture.Live);
    }
}
