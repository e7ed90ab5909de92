/*
 * Checks a UI element that shows a 3D model filmed by its own camera. Build wires viewport,
 * RawImage, camera, content and model; the viewport makes a texture from its size and resolution
 * and gives the same one to the camera and the image. Rebuild replaces that texture and raises
 * UpdateTextureEvent, which a reprojector uses to keep a second image in step. While shown, the
 * content leaves the UI hierarchy, so the tests also follow its parent, its position and its end.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Camera = Engine.Rendering.Camera;

namespace Game.Tests.UI;

public class Image3DViewportTests
{
    private sealed record Preview(Image3DViewport Viewport, RawImage Image, Camera Camera, Image3DViewportContent Content, SceneObject Model);

    private static Preview Build(TestWorld world, Vector2 size, bool byAspect = true, (int, int)? resolution = null)
    {
        Preview preview = null!;
        // Everything is created in one batch, and the tests read the texture straight after Build
        // without a step.
        world.Runtime.Batch(() =>
        {
            var canvas = Screens.Canvas();
            var rt = RectTransform.Create("Viewport", canvas);
            rt.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
            var image = rt.SceneObject.AddComponent<RawImage>();
            var content = new SceneObject("Content", rt).AddComponent<Image3DViewportContent>();
            var camera = new SceneObject("Camera", content.Transform).AddComponent<Camera>();
            var model = new SceneObject("Model", content.Transform);
            var viewport = rt.SceneObject.AddComponent(new Image3DViewport
            {
                Viewport = image,
                RenderSource = camera,
                ContentRoot = content,
                HeightByViewportAspect = byAspect,
                Resolution = resolution ?? (256, 256),
            });
            // Viewport and content refer to each other, so one of the two links has to be set
            // after both exist.
            content.Owner = viewport;
            preview = new Preview(viewport, image, camera, content, model);
        });
        return preview;
    }

    /// <summary>
    /// By aspect, the height is width times the element's height over its width: 256 * 450 / 300 =
    /// 384, and 256 * 301 / 400 = 192.64, which becomes 193 and not 192. Without it the resolution
    /// is taken as given, so 200 by 100 ignores the element's shape.
    /// </summary>
    [Theory]
    [InlineData(300f, 450f, true, 256, 256, 256, 384)]
    [InlineData(300f, 450f, false, 200, 100, 200, 100)]
    [InlineData(400f, 301f, true, 256, 256, 256, 193)]
    public void The_texture_takes_the_resolution_width_and_the_ui_elements_aspect(float w, float h, bool byAspect, int rx, int ry, int tw, int th)
    {
        using var world = new TestWorld();
        var p = Build(world, new Vector2(w, h), byAspect, (rx, ry));
        var texture = p.Viewport.GetTexture!;
        Assert.Equal((tw, th), (texture.Width, texture.Height));
        Assert.Same(texture, p.Camera.TargetTexture);
        Assert.Same(texture, p.Image.Texture);
    }

    /// <summary>
    /// The rows cover an element without width, which would put a zero under the aspect division,
    /// then a zero and a negative resolution.
    /// </summary>
    [Theory]
    [InlineData(0f, 450f, true, 256)]
    [InlineData(300f, 450f, true, 0)]
    [InlineData(300f, 450f, false, -5)]
    public void A_size_of_zero_or_less_leaves_no_texture_and_raises_nothing(float w, float h, bool byAspect, int resolution)
    {
        using var world = new TestWorld();
        var p = Build(world, new Vector2(w, h), byAspect, (resolution, resolution));
        int raised = 0;
        p.Viewport.UpdateTextureEvent.AddListener(() => raised++);
        // Build has already tried once, before the listener existed. This second attempt is the
        // one whose event would be counted.
        p.Viewport.Rebuild();
        Assert.Null(p.Viewport.GetTexture);
        Assert.Null(p.Camera.TargetTexture);
        Assert.Equal(0, raised);
    }

    [Fact]
    public void A_rebuild_releases_the_old_texture_and_announces_the_new_one_to_a_reprojector()
    {
        using var world = new TestWorld();
        var p = Build(world, new Vector2(300f, 450f));
        var second = RectTransform.Create("Mirror", Screens.Canvas()).SceneObject.AddComponent<RawImage>();
        second.SceneObject.AddComponent(new Image3DReprojectorViewport { Source = p.Viewport, Viewport = second });
        var first = p.Viewport.GetTexture!;
        // The reprojector was attached after the first texture was made, so it must fetch the
        // current one itself and not wait for the next event.
        Assert.Same(first, second.Texture);

        p.Viewport.Rebuild();
        // The size has not changed, yet the texture is a new one. A mirror that missed the event
        // would go on showing the released one.
        Assert.True(first.IsReleased);
        Assert.Same(p.Viewport.GetTexture, second.Texture);
        Assert.False(p.Viewport.GetTexture!.IsReleased);
    }

    [Fact]
    public void The_content_stands_apart_while_shown_rejoins_when_hidden_and_goes_after_the_viewport()
    {
        using var world = new TestWorld();
        var p = Build(world, new Vector2(300f, 450f));
        world.Step();
        // Build made the content a child of the viewport; after one step it has no parent and
        // stands at its own place in the world, away from the canvas.
        Assert.Null(p.Content.Transform.Parent);
        Assert.Equal(new Vector3(500f, 500f, 500f), p.Content.Transform.Position);

        p.Viewport.SceneObject.SetActive(false);
        world.Step(2);
        Assert.Same(p.Viewport.Transform, p.Content.Transform.Parent);
        // The model goes dark through the hierarchy: once the content is back under the inactive
        // viewport, its children are inactive too.
        Assert.False(p.Model.ActiveInHierarchy);

        p.Viewport.SceneObject.SetActive(true);
        world.Step();
        Assert.Null(p.Content.Transform.Parent);
        Assert.True(p.Model.ActiveInHierarchy);

        var texture = p.Viewport.GetTexture!;
        // The content has no parent at this moment, so destroying the viewport does not take it
        // along as a child. It still has to be gone within the next three steps.
        EngineObject.Destroy(p.Viewport.SceneObject);
        world.Step(3);
        Assert.True(texture.IsReleased);
        Assert.False(p.Camera.Enabled);
        Assert.Null(p.Camera.TargetTexture);
        Assert.False(p.Content.IsAlive());
        Assert.False(p.Model.IsAlive());
    }

    [Fact]
    public void A_quality_change_blinks_the_camera_off_for_the_rest_of_that_frame()
    {
        using var world = new TestWorld();
        var p = Build(world, new Vector2(300f, 450f));
        world.Step();
        // The quality level belongs to the application and outlives this world, so it is kept and
        // put back at the end.
        int level = Application.QualityLevel;
        // Starts as null so that a probe that did not run fails the check below instead of passing
        // as false.
        bool? offDuringFrame = null;
        var probe = new SceneObject("Probe").AddComponent(new FrameProbe(() =>
        {
            // Picks a level other than the current one, since setting the same level would be no
            // change. The camera is read right after, within the same frame.
            Application.SetQualityLevel(Application.QualityLevel == 0 ? 1 : 0);
            offDuringFrame = p.Camera.Enabled;
        }));
        world.Step();
        Assert.False(offDuringFrame);
        Assert.True(p.Camera.Enabled);
        EngineObject.Destroy(probe.SceneObject);
        Application.SetQualityLevel(level);
    }

    [Fact]
    public void Set_content_replaces_or_copies_the_filmed_object_at_its_root()
    {
        using var world = new TestWorld();
        var p = Build(world, new Vector2(300f, 450f));
        var template = SceneObject.CreateTemplate("Board");
        // The offset makes the later check for a zero local position mean something: the copy must
        // drop the template's own position.
        template.Transform.LocalPosition = new Vector3(3f, 0f, 0f);

        p.Content.SetContent(template, insantiate: true, deletePreviousContent: false);
        var copy = p.Content.ContentObject!;
        Assert.NotSame(template, copy);
        Assert.Same(p.Content.Transform, copy.Transform.Parent);
        Assert.Equal(Vector3.Zero, copy.Transform.LocalPosition);

        // A null content leaves the current object in place.
        p.Content.SetContent(null, insantiate: true, deletePreviousContent: false);
        Assert.Same(copy, p.Content.ContentObject);

        // Without instantiation the given object itself becomes the content. The previous copy is
        // destroyed, which the step below lets finish.
        p.Content.SetContent(p.Model, insantiate: false, deletePreviousContent: true);
        world.Step();
        Assert.False(copy.IsAlive());
        Assert.Same(p.Model, p.Content.ContentObject);
    }

    /// <summary>
    /// Runs an action once, in its first frame callback, so that a test can act and look in the
    /// middle of a frame.
    /// </summary>
    private sealed class FrameProbe : Component
    {
        private readonly Action _once;
        private bool _done;

        public FrameProbe(Action once) => _once = once;

        protected override void OnFrame()
        {
            if (_done) return;
            // Set before the call, so the action runs at most once even if it throws.
            _done = true;
            _once();
        }
    }
}
