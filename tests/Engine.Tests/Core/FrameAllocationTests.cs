using System.Numerics;
using Engine.Cameras;
using Engine.Core;
using Engine.Particles;
using Engine.Physics;
using Engine.Rendering;
using Engine.Tests.UI;
using Engine.UI;

namespace Engine.Tests.Core;

/// <summary>Walks what a game component walks every frame: its children, its components, an event list.</summary>
public class FrameWalker : Component
{
    public readonly EventList Ticked = new();
    public int Seen;

    protected override void OnFrame()
    {
        foreach (var child in Transform.Children)
            foreach (var c in child.SceneObject.Components)
                if (c is BoxCollider) Seen++;
        Ticked.Invoke();
        // A move every frame: the collider below must follow it in the physics world.
        Transform.Position += new Vector3(0.01f, 0f, 0f);
    }
}

/// <summary>Destroys another object as it is destroyed itself, and counts what it heard.</summary>
public class ChainedDestroy : Component
{
    public SceneObject? Next;
    public static int Destroyed;

    protected override void OnDestroyed()
    {
        Destroyed++;
        if (Next != null) DestroyImmediate(Next);
    }
}

public class FrameAllocationTests
{
    [Fact]
    public void Destroying_made_objects_allocates_nothing_once_warm_even_when_a_destroy_destroys_another()
    {
        var runtime = TestRuntime.Fresh();
        // Pairs: a root with two children, whose first child destroys the next pair's root as it goes.
        var roots = new List<SceneObject>();
        for (int i = 0; i < 40; i++)
        {
            var root = new SceneObject("root " + i);
            for (int k = 0; k < 2; k++) new SceneObject("child", root.Transform).AddComponent<ChainedDestroy>();
            roots.Add(root);
        }
        for (int i = 0; i + 1 < roots.Count; i += 2) roots[i].Transform.GetChild(0).SceneObject.GetComponent<ChainedDestroy>()!.Next = roots[i + 1];
        runtime.Step(TestRuntime.Frame);
        ChainedDestroy.Destroyed = 0;
        EngineObject.DestroyImmediate(roots[0]);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 2; i < roots.Count; i += 2) EngineObject.DestroyImmediate(roots[i]);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(roots.Count * 2, ChainedDestroy.Destroyed);
        Assert.All(roots, r => Assert.True(r == null));
    }

    [Fact]
    public void A_warmed_frame_of_moving_colliders_cameras_events_and_a_canvas_allocates_nothing()
    {
        var kit = new UiTestKit();
        var runtime = kit.Runtime;
        var canvas = kit.Canvas().Transform;
        UiTestKit.Box("box", canvas, new Vector2(300, 300), new Vector2(100, 100));
        var label = UiTestKit.Rect("label", canvas, Vector2.Zero, new Vector2(100, 900), new Vector2(400, 100)).SceneObject.AddComponent<Text>();
        label.Value = "steady";

        var cameraObject = new SceneObject("Main Camera");
        cameraObject.AddComponent<Camera>();
        cameraObject.AddComponent<CameraBrain>();
        new SceneObject("Live").AddComponent<VirtualCamera>().Priority = 10;

        var walkers = new List<FrameWalker>();
        for (int i = 0; i < 20; i++)
        {
            var root = new SceneObject("walker " + i);
            var walker = root.AddComponent<FrameWalker>();
            int heard = 0;
            walker.Ticked.AddListener(() => heard++);
            for (int k = 0; k < 3; k++)
            {
                var child = new SceneObject("part", root.Transform);
                child.Transform.LocalPosition = new Vector3(k, 0f, i * 3f);
                child.AddComponent(new BoxCollider { Size = Vector3.One });
            }
            walkers.Add(walker);
        }
        var list = new UiDrawList(1, 1);
        // Warm: lists reach their sizes, kept texts and layouts are made.
        for (int i = 0; i < 120; i++)
        {
            runtime.Step(UiTestKit.Frame);
            kit.Ui.BuildDrawList(1080, 1920, list);
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            runtime.Step(UiTestKit.Frame);
            kit.Ui.BuildDrawList(1080, 1920, list);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.All(walkers, w => Assert.Equal(3 * 320, w.Seen));
        // The colliders went with their parents.
        Assert.True(PhysicsQuery.Raycast(new Vector3(2.3f + 0.01f * 320 - 2.3f, 5f, 0f), -Vector3.UnitY, out var hit));
        Assert.Equal("part", hit.Collider.Name);
    }

    [Fact]
    public void Changing_numbers_sliced_and_radial_fills_and_a_playing_emitter_allocate_nothing_once_warm()
    {
        var kit = new UiTestKit();
        var runtime = kit.Runtime;
        var canvas = kit.Canvas().Transform;
        // A readout whose number changes every frame, from strings made once, as the HUD and the popups keep them.
        var numbers = Enumerable.Range(0, 90).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        var readout = UiTestKit.Rect("readout", canvas, Vector2.Zero, new Vector2(100, 900), new Vector2(400, 100)).SceneObject.AddComponent<Text>();
        readout.Wrap = true;
        var panel = UiTestKit.Box("panel", canvas, new Vector2(500, 500), new Vector2(400, 200));
        panel.Sprite = Sprites.Rounded;
        panel.Kind = ImageKind.Sliced;
        var meter = UiTestKit.Box("meter", canvas, new Vector2(500, 1200), new Vector2(200, 200));
        meter.Kind = ImageKind.Filled;
        meter.FillMethod = FillMethod.Radial;
        var emitter = new SceneObject("sparks").AddComponent(new ParticleEmitter
        {
            RateOverTime = 300f, StartLifetime = new FloatRange(0.5f, 1.5f), Bursts = { new Burst(0.2f, 40) }, Duration = 1f,
        });
        var list = new UiDrawList(1, 1);
        void Frame(int i)
        {
            readout.Value = numbers[i % numbers.Length];
            meter.FillAmount = (i % 100) / 100f;
            runtime.Step(UiTestKit.Frame);
            kit.Ui.BuildDrawList(1080, 1920, list);
        }
        // Warm: every number laid out once and the lists at their sizes; the emitter's room is made on its first frame.
        for (int i = 0; i < 100; i++) Frame(i);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++) Frame(i);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(emitter.ParticleCount > 300, $"{emitter.ParticleCount} particles");
        Assert.Contains(list.Commands, c => ReferenceEquals(c.Source, readout) && c.Text!.Lines[0].Text == numbers[299 % numbers.Length]);
    }
}
