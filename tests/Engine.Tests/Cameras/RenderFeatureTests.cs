/*
 * Checks how temporary textures are lent and taken back, how passes queued by a feature are
 * ordered, and how an offset follow treats a tumbling target. The tests call Fresh() before making
 * anything, and the pool test then reads its created count as an absolute number. In the pass test
 * Feature queues its list of Recording passes, and these write to one shared log, so the order of
 * the log is the order in which the pipeline called them.
 */
using System.Numerics;
using Engine.Cameras;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;
using static Engine.Tests.Core.TestRuntime;

namespace Engine.Tests.Cameras;

public class RenderFeatureTests
{
    [Fact]
    public void The_pool_hands_a_returned_texture_out_again_for_the_same_descriptor_only()
    {
        Fresh();
        var half = new RenderTextureDescriptor(540, 960);
        var a = RenderTexturePool.GetTemporary(half, "a");
        var other = RenderTexturePool.GetTemporary(half);
        Assert.NotSame(a, other);
        RenderTexturePool.ReleaseTemporary(a);
        RenderTexturePool.ReleaseTemporary(a); // twice: still one free entry
        Assert.Same(a, RenderTexturePool.GetTemporary(half));
        Assert.NotSame(a, RenderTexturePool.GetTemporary(half));
        // Three were made: a, other and the last one. Had the double release left two free
        // entries, a would have been lent twice and the count would stand at 2.
        Assert.Equal(3, RenderTexturePool.CreatedCount);

        // Another size or depth is another texture; one freed meanwhile is not handed out.
        var b = RenderTexturePool.GetTemporary(half with { DepthBits = 0 });
        Assert.Equal(0, b.DepthBits);
        RenderTexturePool.ReleaseTemporary(b);
        // Freed while it waits in the pool. The request below matches its descriptor exactly, so
        // only a look at the released state can keep it from being lent.
        b.Release();
        Assert.NotSame(b, RenderTexturePool.GetTemporary(half with { DepthBits = 0 }));

        // A texture the pool never lent is left alone.
        var own = new RenderTexture(8, 8);
        RenderTexturePool.ReleaseTemporary(own);
        Assert.NotSame(own, RenderTexturePool.GetTemporary(new RenderTextureDescriptor(8, 8)));
    }

    private sealed class Recording : RenderPass
    {
        public readonly List<string> Log;
        public readonly string Name;

        public Recording(string name, RenderPassEvent at, List<string> log)
        {
            Name = name;
            RenderPassEvent = at;
            Log = log;
        }

        public override void Configure(RenderTextureDescriptor cameraTarget) => Log.Add($"configure {Name} {cameraTarget.Width}");
        public override void Execute(RenderContext context) => Log.Add("execute " + Name);
        public override void OnCameraCleanup() => Log.Add("cleanup " + Name);
    }

    private sealed class Feature : RendererFeature
    {
        public readonly List<RenderPass> Passes = new();
        public int Created;

        public override void Create() => Created++;

        public override void AddRenderPasses(PassQueue queue)
        {
            foreach (var p in Passes) queue.EnqueuePass(p);
        }
    }

    [Fact]
    public void Passes_run_by_event_then_queue_order_and_are_cleaned_up_after_the_camera()
    {
        Fresh();
        var log = new List<string>();
        var feature = new Feature();
        // Queued ahead of the others although its event comes after theirs. The other two share an
        // event, so only queue order can settle which runs first.
        feature.Passes.Add(new Recording("late", RenderPassEvent.BeforeRenderingOverlays, log));
        feature.Passes.Add(new Recording("first", RenderPassEvent.AfterRenderingTransparents, log));
        feature.Passes.Add(new Recording("second", RenderPassEvent.AfterRenderingTransparents, log));
        var obj = new SceneObject("Camera");
        var camera = obj.AddComponent<Camera>();
        var features = obj.AddComponent(new RendererFeatures { Features = { feature } });

        RenderPipeline.RenderFeatures(camera, new RenderTextureDescriptor(100, 50), _ => { });
        // Configure comes directly before its own pass's execute, not in one round up front, while
        // the cleanups wait until the last pass has executed.
        Assert.Equal(new[]
        {
            "configure first 100", "execute first", "configure second 100", "execute second", "configure late 100", "execute late",
            "cleanup first", "cleanup second", "cleanup late",
        }, log);

        // Created once; nothing runs while the feature or its list is off.
        log.Clear();
        feature.IsActive = false;
        RenderPipeline.RenderFeatures(camera, new RenderTextureDescriptor(100, 50), _ => { });
        feature.IsActive = true;
        features.Enabled = false;
        RenderPipeline.RenderFeatures(camera, new RenderTextureDescriptor(100, 50), _ => { });
        Assert.Empty(log);
        // Still 1 after three calls, though the feature was switched off and on in between.
        Assert.Equal(1, feature.Created);
    }

    [Fact]
    public void An_offset_follow_stays_behind_the_target_in_its_heading_only()
    {
        var rt = Fresh();
        var target = new SceneObject("Target").Transform;
        target.SetPositionAndRotation(new Vector3(10f, 0f, 0f), Quat.Euler(0f, 90f, 0f));
        var vc = new SceneObject("Fall").AddComponent(new VirtualCamera
        {
            Follow = target,
            Offset = new OffsetFollow { Offset = new Vector3(0f, 3f, -6f), Damping = Vector3.Zero },
        });
        // The yaw of 90° turns the offset's -6 along z into -6 along x, so x = 10 - 6 = 4 and the
        // height stays 3. Zero damping lets one update arrive there.
        vc.UpdateCamera(Frame, 1f);
        // Facing +x, behind is -x.
        Assert.True(Vector3.Distance(new Vector3(4f, 3f, 0f), vc.Transform.Position) < 1e-3f, vc.Transform.Position.ToString());

        // A tumbling target (rolled over) leaves the camera where it was.
        target.Rotation = Quat.Euler(0f, 90f, 170f);
        rt.Step(Frame);
        vc.UpdateCamera(Frame, 1f);
        Assert.True(Vector3.Distance(new Vector3(4f, 3f, 0f), vc.Transform.Position) < 1e-2f, vc.Transform.Position.ToString());
    }
}
