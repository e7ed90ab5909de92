/*
 * Follows one badge container and shows or hides MarkView to match. Enabling subscribes to the
 * container's UpdateEvent and disabling unsubscribes; a relevant event leads to UpdateView, which
 * reads the container's state afresh instead of working it out from the event's key.
 */
using Engine.Core;

/// <summary>Shows its badge object while its key (or, global, any key) of its container is present.</summary>
public class InAppNotifications_Mark : Component
{
    // Editor-set.
    public bool GlobalNotify;
    public string ContainerKey = "Container1";
    public string NotifyKey = "Notify1";
    public SceneObject? MarkView;

    private InAppNotificationsContainer? _joined;

    protected override void OnEnabled() => Join();

    protected override void OnDisabled() => Leave();

    /// <summary>Points the mark at another badge (a list row reused for another entry).</summary>
    public void SetTarget(string containerKey, string notifyKey)
    {
        // Leaves first, so the old container stops driving this mark. An inactive mark only
        // refreshes its view; OnEnabled joins the new container later.
        Leave();
        ContainerKey = containerKey;
        NotifyKey = notifyKey;
        if (Enabled && SceneObject.ActiveInHierarchy) Join();
        else UpdateView();
    }

    public void UpdateView()
    {
        if (MarkView == null) return;
        bool shown = InAppNotifications.TryGetContainer(ContainerKey, out var container)
                     && (GlobalNotify ? container.IsAnyNotifyExist() : container.IsNotify(NotifyKey));
        if (MarkView.ActiveSelf != shown) MarkView.SetActive(shown);
    }

    public void Clear() => InAppNotifications.ClearNotify(ContainerKey, NotifyKey);

    public void ClearAll() => InAppNotifications.ClearAll(ContainerKey);

    private void Join()
    {
        // With no container registered there is nothing to listen to, and UpdateView hides the
        // badge.
        if (InAppNotifications.TryGetContainer(ContainerKey, out var container))
        {
            _joined = container;
            container.UpdateEvent.AddListener(OnUpdate);
        }
        UpdateView();
    }

    private void Leave()
    {
        _joined?.UpdateEvent.RemoveListener(OnUpdate);
        _joined = null;
    }

    private void OnUpdate(string? key)
    {
        // A null key means clear-all, which concerns every mark on the container.
        if (GlobalNotify || key == null || key == NotifyKey) UpdateView();
    }
}
