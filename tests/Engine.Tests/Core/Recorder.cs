/*
 * Gives the engine tests a component that records lifecycle callbacks in order, and helpers that
 * set up a runtime. A test calls Fresh, makes objects with Make, passing one list to several of
 * them, and then steps the runtime by Frame. The list shows the order across objects, as in
 * "a:frame", "b:frame".
 */
using Engine.Core;

namespace Engine.Tests.Core;

/// <summary>Writes every callback it receives to a shared log as "name:callback".</summary>
public class Recorder : Component
{
    public List<string> Log = new();
    public Action<Recorder>? OnCreate, OnStart, OnTick;
    public bool LogPhysics;

    private void Add(string what) => Log.Add($"{SceneObject.Name}:{what}");

    protected override void OnCreated() { Add("created"); OnCreate?.Invoke(this); }
    protected override void OnEnabled() => Add("enabled");
    protected override void OnFirstFrame() { Add("first"); OnStart?.Invoke(this); }
    /// <summary>
    /// The entry is written before the hook runs, so whatever OnTick logs comes after "name:frame".
    /// </summary>
    protected override void OnFrame() { Add("frame"); OnTick?.Invoke(this); }
    protected override void OnLateFrame() => Add("late");
    protected override void OnPhysicsStep() { if (LogPhysics) Add("physics"); }
    protected override void OnDisabled() => Add("disabled");
    protected override void OnDestroyed() => Add("destroyed");
}

public static class TestRuntime
{
    public const float Frame = 1f / 60f;

    /// <summary>A fresh runtime with one registered empty scene loaded, so tests start clean.</summary>
    public static Runtime Fresh()
    {
        var runtime = new Runtime();
        runtime.Scenes.Register("Test", _ => { });
        runtime.Scenes.LoadNow("Test");
        return runtime;
    }

    public static Recorder Make(string name, List<string> log, Transform? parent = null)
    {
        var o = new SceneObject(name, parent);
        // Log is set before AddComponent, so a callback raised by adding lands in the caller's
        // list.
        var r = new Recorder { Log = log };
        o.AddComponent(r);
        return r;
    }
}
