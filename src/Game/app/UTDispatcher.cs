using System.Collections;
using System.Collections.Concurrent;
using Engine.Core;
using Engine.Diagnostics;

/// <summary>
/// The main-thread dispatcher: any thread queues work, the main thread runs it once per frame in
/// queue order. The queue is shared by every dispatcher component.
/// </summary>
public class UTDispatcher : Component
{
    private static readonly ConcurrentQueue<Action> _executionQueue = new();
    private static volatile UTDispatcher? _instance;

    /// <summary>The most actions one frame runs; an action that queues itself forever cannot hold the frame.</summary>
    public const int MaxActionsPerFrame = 10_000;

    private static bool s_boundReported;

    /// <summary>Whether the instance's scene object survives scene loads.</summary>
    public bool DontDestroy = true;

    public static bool Exists() => _instance != null;

    /// <exception cref="InvalidOperationException">"UTDispatcher not found" when no dispatcher is registered.</exception>
    public static UTDispatcher Instance
    {
        get
        {
            var instance = _instance;
            // Read off the main thread too: the destroyed flag is a plain read, safe from any thread.
            if (instance is null || instance.IsDestroyed) throw new InvalidOperationException("UTDispatcher not found");
            return instance;
        }
    }

    public static void Enqueue(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _ = Instance;
        _executionQueue.Enqueue(action);
    }

    /// <summary>Starts the routine on the main thread, on the dispatcher that is the instance now.</summary>
    public static void Enqueue(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var dispatcher = Instance;
        _executionQueue.Enqueue(() =>
        {
            if (dispatcher.IsAlive()) dispatcher.StartRoutine(routine);
            else Log.Warning("UTDispatcher: a queued routine was dropped; its dispatcher is gone.");
        });
    }

    /// <summary>Runs <paramref name="func"/> on the main thread and hands its result to <paramref name="callback"/> there.</summary>
    public static void Enqueue<T>(Func<T> func, Action<T> callback)
    {
        ArgumentNullException.ThrowIfNull(func);
        ArgumentNullException.ThrowIfNull(callback);
        _ = Instance;
        _executionQueue.Enqueue(() => callback(func()));
    }

    public void Init()
    {
        if (_instance != null && _instance.IsAlive()) return;
        _instance = this;
        if (DontDestroy && SceneObject.Transform.Parent == null) SceneObject.KeepAcrossLoads();
    }

    protected override void OnCreated() => Init();

    protected override void OnFrame() => Drain();

    /// <summary>
    /// Runs actions until the queue is empty, those queued meanwhile included. Past <see cref="MaxActionsPerFrame"/>
    /// the rest waits for the next frame, with one warning until the queue is seen empty again.
    /// </summary>
    internal static void Drain()
    {
        for (int ran = 0; ran < MaxActionsPerFrame; ran++)
        {
            if (!_executionQueue.TryDequeue(out var action))
            {
                s_boundReported = false;
                return;
            }
            try
            {
                action();
            }
            catch (Exception e)
            {
                Log.Error("UTDispatcher: a queued action failed: " + e);
            }
        }
        if (_executionQueue.IsEmpty || s_boundReported) return;
        s_boundReported = true;
        Log.Warning($"UTDispatcher: more than {MaxActionsPerFrame} actions in one frame; the rest run on the next frame.");
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }
}
