namespace Engine.Core;

/// <summary>A node of a scene: a transform, active flags, tag, layer and an ordered list of components.</summary>
public sealed class SceneObject : EngineObject
{
    private static long s_nextSequence;
    private readonly List<Component> _components = new();
    /// <summary>Grows whenever a component is added or removed, so what was found among them can be kept until then.</summary>
    internal int ComponentsVersion;

    /// <summary>Bumped when any object is reparented or any component list changes: what a walk up the parents
    /// found (the canvas above a canvas) holds until it moves.</summary>
    internal static int HierarchyStamp;
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private string _name;

    /// <summary>
    /// Creates an object under the given parent, or as a root of the scene being built (else the
    /// active scene). Builders should pass the parent here rather than reparenting afterwards, so
    /// components added next land where they belong.
    /// </summary>
    public SceneObject(string name = "Object", Transform? parent = null, Transform? transform = null)
        : this(name, transform, parent is null ? Runtime.Current.SceneForNewObjects : parent.SceneObject.Scene, false)
    {
        if (parent is not null) Transform.SetParent(parent, keepWorldPose: false);
    }

    private SceneObject(string name, Transform? transform, Scene? scene, bool template)
    {
        _name = name;
        Sequence = Interlocked.Increment(ref s_nextSequence);
        Transform = transform ?? new Transform();
        Transform.SceneObject = this;
        IsTemplate = template;
        Scene = scene;
        _activeInHierarchy = !template;
        scene?.AddRoot(this);
    }

    /// <summary>A hierarchy kept outside every scene, never called back, used only to clone from.</summary>
    public static SceneObject CreateTemplate(string name, Transform? transform = null) => new(name, transform, null, true);

    internal static SceneObject CreateDetached(string name, Transform transform) => new(name, transform, null, false);

    public override string Name { get => _name; set => _name = value; }
    public Transform Transform { get; }
    public Scene? Scene { get; internal set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }

    /// <summary>Puts this object and everything below it on one layer (a preview seen by one camera only).</summary>
    public void SetLayerRecursively(int layer)
    {
        Layer = layer;
        foreach (var child in Transform.Children) child.SceneObject.SetLayerRecursively(layer);
    }

    /// <summary>Creation order across the run; callbacks go in this order so runs are deterministic.</summary>
    internal long Sequence { get; set; }

    public bool IsTemplate { get; private set; }
    internal bool CreatedCallbacksRun { get; set; }

    public ListView<Component> Components => new(_components);

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeInHierarchy && !DestroyedFlag;

    /// <summary>Recomputes the cached active flag of this subtree.</summary>
    internal void RefreshActiveInHierarchy()
    {
        var parent = Transform.Parent?.SceneObject;
        _activeInHierarchy = _activeSelf && !IsTemplate && (parent is null || parent._activeInHierarchy);
        foreach (var child in Transform.Children) child.SceneObject.RefreshActiveInHierarchy();
    }

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        bool wasActive = ActiveInHierarchy;
        _activeSelf = value;
        Transform.ShapeChanged(Transform);
        RefreshActiveInHierarchy();
        bool isActive = ActiveInHierarchy;
        if (wasActive != isActive) Runtime.Current.OnHierarchyActiveChanged(this, isActive);
    }

    internal void SetActiveSilently(bool value)
    {
        _activeSelf = value;
        Transform.ShapeChanged(Transform);
    }

    internal void AttachSilently(Component component)
    {
        component.Attach(this, _components.Count);
        _components.Add(component);
        ComponentsVersion++;
        HierarchyStamp++;
        Transform.ShapeChanged(Transform);
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public Component AddComponent(Type type) => AddComponent((Component)Activator.CreateInstance(type)!);

    /// <summary>Attaches a component made elsewhere (for instance with fields preset) and gives it back typed.</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed.");
        if (component.SceneObject is not null) throw new InvalidOperationException("Component already attached.");
        component.Attach(this, _components.Count);
        _components.Add(component);
        ComponentsVersion++;
        HierarchyStamp++;
        Transform.ShapeChanged(Transform);
        Runtime.Current.OnComponentAdded(component);
        return component;
    }

    internal void RemoveComponent(Component component)
    {
        _components.Remove(component);
        ComponentsVersion++;
        HierarchyStamp++;
        Transform.ShapeChanged(Transform);
    }

    internal int ComponentIndexOf(Component component) => _components.IndexOf(component);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>As <see cref="GetComponents{T}()"/>, into a list of the caller's (cleared first).</summary>
    public void GetComponents<T>(List<T> into) where T : class
    {
        into.Clear();
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) into.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && !IsTemplate) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            if (!includeInactive && !child.SceneObject.ActiveSelf) continue;
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>As <see cref="GetComponentsInChildren{T}(bool)"/>, into a list of the caller's (cleared first).</summary>
    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        into.Clear();
        CollectInChildren(into, includeInactive);
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeSelf) return;
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in Transform.Children) child.SceneObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (!includeInactive && !t.SceneObject.ActiveInHierarchy) continue;
            var found = t.SceneObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Keeps this root object alive across single scene loads.</summary>
    public void KeepAcrossLoads() => Runtime.Current.Scenes.MoveToPersistent(this);

    internal void OnParentChanged(bool wasRoot, bool wasActive)
    {
        HierarchyStamp++;
        RefreshActiveInHierarchy();
        if (wasActive != ActiveInHierarchy) Runtime.Current.OnHierarchyActiveChanged(this, ActiveInHierarchy);
        bool isRoot = Transform.Parent is null;
        if (wasRoot && !isRoot) Scene?.RemoveRoot(this);
        var newScene = Transform.Parent?.SceneObject.Scene ?? Scene;
        if (!ReferenceEquals(newScene, Scene)) SetSceneRecursive(newScene);
        if (!wasRoot && isRoot) Scene?.AddRoot(this);
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        foreach (var child in Transform.Children) child.SceneObject.SetSceneRecursive(scene);
    }

    /// <summary>This object and all below it, depth first, parents before children.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        // One stack for the walk, not an iterator per level: a nested iterator costs its depth on every object.
        // An object's children are read when the walk goes on past it, as they were then.
        var pending = new Stack<SceneObject>();
        pending.Push(this);
        while (pending.Count > 0)
        {
            var o = pending.Pop();
            yield return o;
            var t = o.Transform;
            for (int i = t.ChildCount - 1; i >= 0; i--) pending.Push(t.GetChild(i).SceneObject);
        }
    }

    // Static finders across every loaded scene, in scene then hierarchy order.

    public static SceneObject? Find(string name) =>
        Runtime.Current.Scenes.AllObjects(false).FirstOrDefault(o => o.Name == name);

    public static SceneObject? FindWithTag(string tag) =>
        Runtime.Current.Scenes.AllObjects(false).FirstOrDefault(o => o.Tag == tag);

    public static List<SceneObject> FindAllWithTag(string tag) =>
        Runtime.Current.Scenes.AllObjects(false).Where(o => o.Tag == tag).ToList();

    // The finders walk the trees directly, in the order of Scenes.AllObjects: nothing runs during a search, so no
    // snapshot is needed, and a level's twenty thousand objects are searched without an iterator each.
    // Kinds with few components are read from the runtime's index by type instead.
    public static T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        var runtime = Runtime.Current;
        if (runtime.Index.TryFind<T>(runtime.Scenes, includeInactive, null, out var first)) return first;
        var roots = runtime.Scenes.SearchOrder();
        for (int r = 0; r < roots.Count; r++)
            if (FirstBelow<T>(roots[r], includeInactive) is { } found) return found;
        return null;
    }

    public static List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        var runtime = Runtime.Current;
        if (runtime.Index.TryFind(runtime.Scenes, includeInactive, list, out _)) return list;
        var roots = runtime.Scenes.SearchOrder();
        for (int r = 0; r < roots.Count; r++) AllBelow(roots[r], includeInactive, list);
        return list;
    }

    private static T? FirstBelow<T>(SceneObject o, bool includeInactive) where T : class
    {
        if (includeInactive || o.ActiveInHierarchy)
        {
            var own = o._components;
            for (int i = 0; i < own.Count; i++)
                if (own[i] is T t && !own[i].IsDestroyed) return t;
        }
        var transform = o.Transform;
        for (int i = 0; i < transform.ChildCount; i++)
            if (FirstBelow<T>(transform.GetChild(i).SceneObject, includeInactive) is { } found) return found;
        return null;
    }

    private static void AllBelow<T>(SceneObject o, bool includeInactive, List<T> into) where T : class
    {
        if (includeInactive || o.ActiveInHierarchy)
        {
            var own = o._components;
            for (int i = 0; i < own.Count; i++)
                if (own[i] is T t && !own[i].IsDestroyed) into.Add(t);
        }
        var transform = o.Transform;
        for (int i = 0; i < transform.ChildCount; i++) AllBelow(transform.GetChild(i).SceneObject, includeInactive, into);
    }

    /// <summary>Clones this hierarchy into the current scene; see <see cref="Templates"/>.</summary>
    public SceneObject Instantiate(Transform? parent = null, bool keepWorldPose = false) =>
        Templates.Instantiate(this, parent, keepWorldPose);
}
