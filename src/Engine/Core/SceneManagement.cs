using Engine.Diagnostics;

namespace Engine.Core;

/// <summary>
/// The runtime's scenes: registered builders (the stand-in for authored scenes), the loaded scenes,
/// the persistent scene for objects kept across single loads, and queued loads.
/// </summary>
public sealed class SceneSet
{
    public const string PersistentSceneName = "KeptAcrossLoads";

    private readonly Runtime _runtime;
    private readonly List<(string Name, Action<Scene>? Build, Func<Scene, IEnumerable<float>>? Stages)> _registry = new();
    private readonly List<Scene> _loaded = new();
    private readonly Queue<SceneOperation> _pending = new();
    private Scene? _active;
    // While a stage of a staged load runs, finders see the scenes a load at once would have: the one being built
    // and, for an additive load, the loaded ones.
    private SceneOperation? _staging;

    internal SceneSet(Runtime runtime)
    {
        _runtime = runtime;
        Persistent = new Scene(PersistentSceneName, -1) { IsLoaded = true };
    }

    public Scene Persistent { get; }
    public IReadOnlyList<Scene> Loaded => _loaded;
    public int RegisteredCount => _registry.Count;

    /// <summary>The scene new objects go to; the first loaded scene when none was set.</summary>
    public Scene ActiveScene => _staging is { Mode: LoadSceneMode.Single, Building: { } building } ? building : _active ??= _loaded.FirstOrDefault() ?? CreateDefaultScene();

    public event Action<Scene, LoadSceneMode>? SceneLoaded;
    public event Action<Scene>? SceneUnloaded;

    /// <summary>Registers a scene under the next build index.</summary>
    public int Register(string name, Action<Scene> build) => Register((name, build, null));

    /// <summary>
    /// Registers a scene built in stages: each step of <paramref name="stages"/> is one stage, its value the share of
    /// the build done (0 to 1). An async load runs one stage a frame and shows the scene after the last; a load
    /// at once runs them all.
    /// </summary>
    public int RegisterStaged(string name, Func<Scene, IEnumerable<float>> stages) => Register((name, null, stages));

    private int Register((string Name, Action<Scene>? Build, Func<Scene, IEnumerable<float>>? Stages) entry)
    {
        int existing = IndexOf(entry.Name);
        if (existing >= 0)
        {
            _registry[existing] = entry;
            return existing;
        }
        _registry.Add(entry);
        return _registry.Count - 1;
    }

    public int IndexOf(string name) => _registry.FindIndex(r => r.Name == name);
    public string? NameOf(int buildIndex) => buildIndex >= 0 && buildIndex < _registry.Count ? _registry[buildIndex].Name : null;

    public bool IsLoaded(string name) => _loaded.Any(s => s.Name == name);
    public Scene? GetLoaded(string name) => _loaded.FirstOrDefault(s => s.Name == name);

    public void SetActive(Scene scene)
    {
        if (_loaded.Contains(scene)) _active = scene;
    }

    /// <summary>Loads at the start of the next frame.</summary>
    public SceneOperation Load(string name, LoadSceneMode mode = LoadSceneMode.Single) => Enqueue(name, false, mode, true);
    public SceneOperation Load(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => Load(NameOf(buildIndex) ?? $"#{buildIndex}", mode);

    /// <summary>Loads over a few frames with progress; completes after the loads queued before it.</summary>
    public SceneOperation LoadAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) => Enqueue(name, false, mode, false);
    public SceneOperation LoadAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => LoadAsync(NameOf(buildIndex) ?? $"#{buildIndex}", mode);

    public SceneOperation UnloadAsync(string name) => Enqueue(name, true, LoadSceneMode.Additive, false);

    private SceneOperation Enqueue(string name, bool unload, LoadSceneMode mode, bool immediate)
    {
        var op = new SceneOperation(name, unload, mode, immediate);
        if (!unload && IndexOf(name) < 0)
        {
            Log.Error($"Scene '{name}' couldn't be loaded because it has not been registered.");
            op.Complete();
            return op;
        }
        _pending.Enqueue(op);
        return op;
    }

    /// <summary>Completes the queued operations that are due, in request order.</summary>
    internal void ProcessPending()
    {
        int budget = _pending.Count;
        while (_pending.Count > 0 && budget-- > 0)
        {
            var op = _pending.Peek();
            int staged = op.Immediate || op.IsUnload ? -1 : IndexOf(op.SceneName);
            if (staged >= 0 && _registry[staged].Stages is { } stages)
            {
                op.FramesWaited++;
                if (!op.Built && !StepStaged(op, staged, stages)) return;
                if (!op.AllowActivation) return;
                _pending.Dequeue();
                Activate(op);
                op.Complete();
                continue;
            }
            if (!op.Immediate)
            {
                op.FramesWaited++;
                op.Progress = Math.Min(0.9f, op.FramesWaited * 0.45f);
                if (op.FramesWaited < 2 || !op.AllowActivation) return;
            }
            _pending.Dequeue();
            if (op.IsUnload) UnloadNow(op.SceneName);
            else LoadNow(op.SceneName, op.Mode);
            op.Complete();
        }
    }

    /// <summary>Builds the scene at once (creation callbacks run before this returns). For tools and tests.</summary>
    public Scene LoadNow(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        int index = IndexOf(name);
        if (index < 0) throw new ArgumentException($"Scene '{name}' is not registered.", nameof(name));

        if (mode == LoadSceneMode.Single)
            foreach (var old in _loaded.ToArray()) UnloadScene(old);

        var scene = new Scene(name, index);
        _loaded.Add(scene);
        if (mode == LoadSceneMode.Single || _active is null) _active = scene;

        var entry = _registry[index];
        _runtime.BuildInto(scene, () =>
        {
            if (entry.Stages is { } stages)
                foreach (float _ in stages(scene)) { }
            else entry.Build!(scene);
        });
        scene.ReserveRoots();
        scene.IsLoaded = true;
        SceneLoaded?.Invoke(scene, mode);
        return scene;
    }

    /// <summary>
    /// Runs the next stage of a staged load; true once all have run. The scene stays out of the loaded list
    /// (the scene it replaces still up) and its objects asleep until it is activated. After the last stage, the
    /// build's young garbage is collected, then the held components are put in the order they will wake in and do
    /// their costly set-up (mesh colliders' triangle trees) a budget of work a frame, and the rest of the garbage is
    /// collected, so the frame the scene wakes in stays short. Every cut is by work done, not by the clock: a scene
    /// always loads in the same frames.
    /// </summary>
    private bool StepStaged(SceneOperation op, int index, Func<Scene, IEnumerable<float>> stages)
    {
        if (op.Building is null)
        {
            op.Building = new Scene(op.SceneName, index);
            op.Held = new List<Component>();
        }
        if (!op.StagesDone)
        {
            if (RunStage(op, stages)) return false;
            op.Stages?.Dispose();
            op.Stages = null;
            op.StagesDone = true;
        }
        if (!op.YoungCollected)
        {
            // The build's young garbage first, in a frame of its own: the full collection before the wake then has
            // half the work.
            op.YoungCollected = true;
            GC.Collect(1);
            return false;
        }
        if (!op.Sorted)
        {
            // Held components come out of order where a stage added to an earlier stage's objects; sorted here, the
            // wake finds them in order.
            op.Sorted = true;
            OrderedComponents.SortIfNeeded(op.Held!);
        }
        if (!PrepareHeld(op, out long spent)) return false;
        if (!op.Collected)
        {
            // The rest of the build's garbage goes behind the load screen, in a frame with room for it (this one if
            // little set-up ran in it, else the next), so no collection the build has made due falls in the frame the
            // scene wakes in.
            if (spent > PrepareBudget / 4) return false;
            op.Collected = true;
            GC.Collect();
            return false;
        }
        op.Built = true;
        op.Progress = 0.9f;
        return true;
    }

    /// <summary>One stage of the build; true while more are to come.</summary>
    private bool RunStage(SceneOperation op, Func<Scene, IEnumerable<float>> stages)
    {
        bool more = false;
        _staging = op;
        _runtime.BuildStage(op.Building!, op.Held!, () =>
        {
            try
            {
                op.Stages ??= stages(op.Building!).GetEnumerator();
                more = op.Stages.MoveNext();
                // Loading fills the bar to 0.9; activation does the rest.
                if (more) op.Progress = Math.Max(op.Progress, 0.9f * Math.Clamp(op.Stages.Current, 0f, 1f));
            }
            catch (Exception e)
            {
                Log.Error($"Scene '{op.SceneName}' failed while building: {e}");
                more = false;
            }
            finally
            {
                _staging = null;
            }
        });
        return more;
    }

    /// <summary>Held components' set-up until the frame's budget of work is spent; true once every one is done.</summary>
    private static bool PrepareHeld(SceneOperation op, out long spent)
    {
        var held = op.Held!;
        long budget = PrepareBudget;
        spent = 0;
        while (op.Prepared < held.Count)
        {
            if (budget <= 0)
            {
                spent = PrepareBudget - budget;
                return false;
            }
            var c = held[op.Prepared];
            bool done = true;
            if (!c.DestroyedFlag)
            {
                long before = budget;
                try
                {
                    done = c.PrepareBeforeWake(ref budget);
                    // A piece that did nothing leaves the rest for the next frame rather than spin in this one.
                    if (!done && budget == before) budget = 0;
                }
                catch (Exception e)
                {
                    // It does the same work again when it wakes, and reports there as it would have.
                    Log.Warning($"{c.GetType().Name} on '{c.SceneObject?.Name}' could not be set up before waking: {e.Message}");
                }
            }
            if (done) op.Prepared++;
        }
        spent = PrepareBudget - budget;
        return true;
    }

    // Work units of the held set-up a frame (triangles visited by a tree build): about 10 ms on a slow machine,
    // two thirds of a 60 fps frame, leaving room for the load screen itself.
    private const long PrepareBudget = 400_000;

    private void Activate(SceneOperation op)
    {
        var scene = op.Building!;
        if (op.Mode == LoadSceneMode.Single)
            foreach (var old in _loaded.ToArray()) UnloadScene(old);
        _loaded.Add(scene);
        if (op.Mode == LoadSceneMode.Single || _active is null) _active = scene;
        _runtime.ReleaseHeld(scene, op.Held!);
        op.Building = null;
        op.Held = null;
        scene.ReserveRoots();
        scene.IsLoaded = true;
        SceneLoaded?.Invoke(scene, op.Mode);
    }

    private void UnloadNow(string name)
    {
        var scene = GetLoaded(name);
        if (scene is null)
        {
            Log.Warning($"Scene '{name}' is not loaded; nothing to unload.");
            return;
        }
        UnloadScene(scene);
    }

    private void UnloadScene(Scene scene)
    {
        foreach (var root in scene.RootObjects.ToArray()) _runtime.DestroyNow(root);
        scene.IsLoaded = false;
        _loaded.Remove(scene);
        if (ReferenceEquals(_active, scene)) _active = _loaded.FirstOrDefault();
        SceneUnloaded?.Invoke(scene);
    }

    internal void MoveToPersistent(SceneObject obj)
    {
        if (obj.Transform.Parent is not null)
        {
            Log.Warning($"Only root objects can be kept across loads ('{obj.Name}').");
            return;
        }
        if (obj.IsTemplate || ReferenceEquals(obj.Scene, Persistent)) return;
        obj.Scene?.RemoveRoot(obj);
        obj.SetSceneRecursive(Persistent);
        Persistent.AddRoot(obj);
    }

    /// <summary>
    /// The root objects the finders search, in the order of <see cref="AllObjects"/>. A list kept for reuse, filled
    /// again each call: a search runs no callbacks, so it is never needed twice at once.
    /// </summary>
    internal List<SceneObject> SearchOrder()
    {
        var roots = _searchRoots;
        roots.Clear();
        var staging = _staging;
        if (staging is null || staging.Mode == LoadSceneMode.Additive)
            foreach (var scene in _loaded) roots.AddRange(scene.RootObjects);
        if (staging?.Building is { } building) roots.AddRange(building.RootObjects);
        roots.AddRange(Persistent.RootObjects);
        return roots;
    }

    private readonly List<SceneObject> _searchRoots = new();

    /// <summary>Where a scene's roots come in <see cref="SearchOrder"/> among the searched scenes; -1 when not searched.</summary>
    internal int SearchRank(Scene scene)
    {
        int rank = 0;
        var staging = _staging;
        if (staging is null || staging.Mode == LoadSceneMode.Additive)
        {
            for (int i = 0; i < _loaded.Count; i++)
                if (ReferenceEquals(_loaded[i], scene)) return i;
            rank = _loaded.Count;
        }
        if (staging?.Building is { } building)
        {
            if (ReferenceEquals(building, scene)) return rank;
            rank++;
        }
        return ReferenceEquals(scene, Persistent) ? rank : -1;
    }

    /// <summary>Objects of the loaded scenes and the persistent scene, in scene order.</summary>
    public IEnumerable<SceneObject> AllObjects(bool includeInactive)
    {
        var staging = _staging;
        if (staging is null || staging.Mode == LoadSceneMode.Additive)
            foreach (var scene in _loaded.ToArray())
                foreach (var o in scene.AllObjects())
                    if (includeInactive || o.ActiveInHierarchy) yield return o;
        if (staging?.Building is { } building)
            foreach (var o in building.AllObjects())
                if (includeInactive || o.ActiveInHierarchy) yield return o;
        foreach (var o in Persistent.AllObjects())
            if (includeInactive || o.ActiveInHierarchy) yield return o;
    }

    private Scene CreateDefaultScene()
    {
        var scene = new Scene("Untitled", -1) { IsLoaded = true };
        _loaded.Add(scene);
        return scene;
    }
}

/// <summary>Static access to the current runtime's scenes, as game code calls it.</summary>
public static class SceneManager
{
    private static SceneSet Scenes => Runtime.Current.Scenes;

    public static Scene ActiveScene => Scenes.ActiveScene;
    public static int LoadedCount => Scenes.Loaded.Count;
    public static int SceneCountInBuild => Scenes.RegisteredCount;

    public static SceneOperation LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => Scenes.Load(name, mode);
    public static SceneOperation LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => Scenes.Load(buildIndex, mode);
    public static SceneOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) => Scenes.LoadAsync(name, mode);
    public static SceneOperation LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => Scenes.LoadAsync(buildIndex, mode);
    public static SceneOperation UnloadSceneAsync(string name) => Scenes.UnloadAsync(name);
    public static bool IsLoaded(string name) => Scenes.IsLoaded(name);
    public static Scene? GetSceneByName(string name) => Scenes.GetLoaded(name);
    public static void SetActiveScene(Scene scene) => Scenes.SetActive(scene);

    public static event Action<Scene, LoadSceneMode>? SceneLoaded
    {
        add => Scenes.SceneLoaded += value;
        remove => Scenes.SceneLoaded -= value;
    }

    public static event Action<Scene>? SceneUnloaded
    {
        add => Scenes.SceneUnloaded += value;
        remove => Scenes.SceneUnloaded -= value;
    }
}
