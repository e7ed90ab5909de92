namespace Engine.Core;

/// <summary>A loaded scene: an ordered list of root objects.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }
    public int BuildIndex { get; }
    public bool IsLoaded { get; internal set; }
    public IReadOnlyList<SceneObject> RootObjects => _roots;

    internal void AddRoot(SceneObject obj)
    {
        if (!_roots.Contains(obj)) _roots.Add(obj);
    }

    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);

    // Objects leave their parents mid-race (a jumping racer's model flies free): room for them made as the scene loads.
    internal void ReserveRoots() => _roots.EnsureCapacity(2 * _roots.Count + 16);
    internal int RootIndexOf(SceneObject obj) => _roots.IndexOf(obj);

    internal void SetRootIndex(SceneObject obj, int index)
    {
        if (!_roots.Remove(obj)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), obj);
    }

    /// <summary>Every object of the scene, parents before children.</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        foreach (var root in _roots.ToArray())
            foreach (var o in root.SelfAndDescendants())
                yield return o;
    }

    public override string ToString() => $"{Name} ({BuildIndex})";
}

public enum LoadSceneMode { Single, Additive }

/// <summary>A scene load or unload that completes on a later frame.</summary>
public sealed class SceneOperation
{
    internal SceneOperation(string sceneName, bool isUnload, LoadSceneMode mode, bool immediate)
    {
        SceneName = sceneName;
        IsUnload = isUnload;
        Mode = mode;
        Immediate = immediate;
    }

    public string SceneName { get; }
    public bool IsUnload { get; }
    public LoadSceneMode Mode { get; }
    internal bool Immediate { get; }
    internal int FramesWaited { get; set; }

    // A staged build under way: the scene, its remaining stages and the creation callbacks they held back.
    internal Scene? Building { get; set; }
    internal IEnumerator<float>? Stages { get; set; }
    internal List<Component>? Held { get; set; }
    internal bool StagesDone { get; set; }
    internal bool YoungCollected { get; set; }
    internal bool Sorted { get; set; }
    // How far through the held components the costly work done before waking has got.
    internal int Prepared { get; set; }
    internal bool Collected { get; set; }
    internal bool Built { get; set; }

    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }

    /// <summary>While false the load holds at 0.9 progress (and the loads queued after it wait).</summary>
    public bool AllowActivation { get; set; } = true;

    public event Action<SceneOperation>? Completed;

    internal void Complete()
    {
        Progress = 1f;
        IsDone = true;
        Completed?.Invoke(this);
    }
}
