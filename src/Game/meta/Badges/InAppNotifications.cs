/*
 * Holds the badge state: a static list of containers, each a list of string keys with an event for
 * changes. Callers name a container by key; the static methods find it and pass the call on, and
 * the container tells its listeners. The component instance ties the list's lifetime to a scene
 * object: destroying the registered instance empties the list.
 */
using Engine.Core;
using Engine.Diagnostics;

/// <summary>
/// The registry of notification badges: named containers of notify keys. Scene components own the containers
/// and register them while enabled; gameplay and meta code set and clear keys here by container key.
/// </summary>
public class InAppNotifications : Component
{
    private static readonly List<InAppNotificationsContainer> _handlers = new();

    public static InAppNotifications? Instance { get; private set; }

    /// <summary>The registered containers, in registration order.</summary>
    public static IReadOnlyList<InAppNotificationsContainer> Containers => _handlers;

    protected override void OnCreated()
    {
        // A second instance destroys itself without becoming Instance, so its OnDestroyed stops at
        // the reference check and leaves the containers in place.
        if (Instance != null && !ReferenceEquals(Instance, this))
        {
            Destroy(this);
            return;
        }
        Instance = this;
    }

    protected override void OnDestroyed()
    {
        if (!ReferenceEquals(Instance, this)) return;
        Instance = null;
        _handlers.Clear();
    }

    public static void Add(InAppNotificationsContainer container)
    {
        // Containers are compared by reference, so two different ones with the same key can both
        // be listed; lookups then give the one registered first.
        if (container == null || _handlers.Contains(container)) return;
        _handlers.Add(container);
    }

    public static void Remove(InAppNotificationsContainer container) => _handlers.Remove(container);

    public static bool TryGetContainer(string key, out InAppNotificationsContainer container)
    {
        foreach (var handler in _handlers)
        {
            if (handler.Key != key) continue;
            container = handler;
            return true;
        }
        // The null goes with a false result; callers must test the result before using the
        // container.
        container = null!;
        return false;
    }

    public static void EnableNotify(string containerKey, string notifyKey)
    {
        if (Find(containerKey, "Container not found: ") is { } container) container.EnableNotify(notifyKey);
    }

    public static void ClearNotify(string containerKey, string notifyKey)
    {
        if (Find(containerKey, "Container not found: ") is { } container) container.ClearNotify(notifyKey);
    }

    public static void ClearAll(string containerKey)
    {
        if (Find(containerKey, "Container not found: ") is { } container) container.ClearAll();
    }

    public static bool IsNotify(string containerKey, string notifyKey) =>
        Find(containerKey, "Conteiner not found: ") is { } container && container.IsNotify(notifyKey);

    public static bool IsAnyNotifyExist(string containerKey) =>
        Find(containerKey, "Container not found: ") is { } container && container.IsAnyNotifyExist();

    /// <summary>
    /// TryGetContainer with a warning: a missing container makes the setters do nothing and the
    /// queries answer false.
    /// </summary>
    private static InAppNotificationsContainer? Find(string containerKey, string notFound)
    {
        if (TryGetContainer(containerKey, out var container)) return container;
        Log.Warning(notFound + containerKey);
        return null;
    }
}

/// <summary>The notify keys of one container, in the order they were set, without duplicates.</summary>
public class InAppNotificationsContainer
{
    private readonly List<string> _notificationsList = new();

    public InAppNotificationsContainer() { }

    public InAppNotificationsContainer(string key) => Key = key;

    public string Key { get; } = "Container1";

    /// <summary>Raised with the key that changed, or null after a clear-all.</summary>
    public EventList<string?> UpdateEvent { get; } = new();

    public void EnableNotify(string key)
    {
        // Setting a key that is already present raises no event, so a caller may repeat the call
        // without disturbing listeners.
        if (_notificationsList.Contains(key)) return;
        _notificationsList.Add(key);
        UpdateEvent.Invoke(key);
    }

    public void ClearNotify(string key)
    {
        if (!_notificationsList.Remove(key)) return;
        UpdateEvent.Invoke(key);
    }

    public void ClearAll()
    {
        // Raises the event even when the list was already empty; null tells listeners that any key
        // may have changed.
        _notificationsList.Clear();
        UpdateEvent.Invoke(null);
    }

    public bool IsNotify(string key) => _notificationsList.Contains(key);

    public bool IsAnyNotifyExist() => _notificationsList.Count > 0;

    /// <summary>Replaces the keys without raising updates (a load).</summary>
    public void SetData(IEnumerable<string> keys)
    {
        // Nulls and repeats are dropped and first positions kept: "A", null, "B", "A" loads as A,
        // B.
        _notificationsList.Clear();
        foreach (var key in keys)
            if (key != null && !_notificationsList.Contains(key)) _notificationsList.Add(key);
    }

    /// <summary>
    /// A live view that follows later changes, while GetDataCopy gives an array fixed at the time
    /// of the call.
    /// </summary>
    public IReadOnlyList<string> GetData() => _notificationsList.AsReadOnly();

    public string[] GetDataCopy() => _notificationsList.ToArray();
}
