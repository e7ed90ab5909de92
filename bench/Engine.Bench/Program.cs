using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine.Core;

namespace Engine.Bench;

/// <summary>
/// The frame loop's own cost: a headless runtime with 10,000 objects, each with a per-frame callback.
/// Prints the average frame time and the bytes allocated per frame while stepping. Run by hand:
/// dotnet run -c Release --project bench/Engine.Bench [-- --objects N --frames N]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        int objects = 10_000;
        int frames = 2_000;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--objects") objects = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            else if (args[i] == "--frames") frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            else
            {
                Console.Error.WriteLine("Usage: Engine.Bench [--objects N] [--frames N]");
                return 2;
            }
        }

        Console.WriteLine($"{objects} objects, {frames} measured frames, fixed 1/60 s steps");
        Measure<Counter>("counter callback", objects, frames);
        Measure<Mover>("moving callback", objects, frames);
        return 0;
    }

    private static void Measure<T>(string label, int objects, int frames) where T : Component, new()
    {
        var runtime = new Runtime();
        runtime.Scenes.Register("Bench", _ =>
        {
            for (int i = 0; i < objects; i++) new SceneObject("Object").AddComponent<T>();
        });
        runtime.Scenes.Load("Bench");

        const float Step = 1f / 60f;
        // Warm up: the scene loads, first-frame callbacks run, the JIT settles. Hot methods are recompiled
        // optimised only after a delay, so the warm-up runs for a wall-clock time, not a frame count.
        var warm = Stopwatch.StartNew();
        for (int i = 0; i < 300 || warm.ElapsedMilliseconds < 1000; i++) runtime.Step(Step);

        int gen0 = GC.CollectionCount(0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) runtime.Step(Step);
        clock.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        double msPerFrame = clock.Elapsed.TotalMilliseconds / frames;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{label,-18} {msPerFrame,8:F3} ms/frame  {(double)allocated / frames,10:F1} bytes/frame  gen0 collections {GC.CollectionCount(0) - gen0}"));
    }

    private sealed class Counter : Component
    {
        public long Frames;
        protected override void OnFrame() => Frames++;
    }

    private sealed class Mover : Component
    {
        protected override void OnFrame() => Transform.LocalPosition += new Vector3(0f, 0f, Time.DeltaTime);
    }
}
