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
        camera.TargetTexture = new RenderTexture(400, 200);
        o.AddComponent<CameraBrain>();
        var target = new SceneObject("Model");
        var vc = new SceneObject("Framing").AddComponent<VirtualCamera>();
        vc.Follow = target.Transform;
        vc.Framing = new FramingFollow { ScreenX = 0.9f, CameraDistance = 5f, Damping = Vector3.Zero };
        rt.Step(Frame);
        // x on screen = (2 * 0.9 - 1) * tan(30°) * aspect * distance, with the texture's aspect of 2.
        float expected = 0.8f * MathF.Tan(MathF.PI / 6f) * 2f * 5f;
        Assert.Equal(-expected, camera.Transform.Position.X, 3);
    }
}
