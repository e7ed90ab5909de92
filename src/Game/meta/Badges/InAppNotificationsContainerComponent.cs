using Engine.Core;
using Engine.Data;
using Engine.Diagnostics;

/// <summary>
/// Owns one badge container: loads it from "NotificationsContainer_" + key at creation, registers it while
/// enabled and writes it when the application pauses or quits and when the component goes.
/// </summary>
public class InAppNotificationsContainerComponent : Component
{
    public const string SavePrefix = "NotificationsContainer_";

    // Editor-set.
    public string ContainerKey = "Container1";

    public EventList<string?> UpdateEvent = new();

    private InAppNotificationsContainer? _container;

    public InAppNotificationsContainer? Container => _container;

    public string savedDataKey => SavePrefix + ContainerKey;

    /// <summary>The saved document: the keys present, in order.</summary>
    public class SavedData
    {
        public string[] NotificationsArray = Array.Empty<string>();
    }

    protected override void OnCreated()
    {
        _container = new InAppNotificationsContainer(ContainerKey);
        _container.UpdateEvent.AddListener(key => UpdateEvent.Invoke(key));
        Load();
    }

    protected override void OnEnabled()
    {
        if (_container != null) InAppNotifications.Add(_container);
    }

    protected override void OnDisabled()
    {
        if (_container != null) InAppNotifications.Remove(_container);
    }

    protected override void OnPauseChanged(bool paused)
    {
        if (paused) Save();
    }

    // The quit notice comes before the store's last flush, and objects go only after it.
    protected override void OnQuitting() => Save();

    protected override void OnDestroyed() => Save();

    public void Load()
    {
        if (_container == null) return;
        _container.ClearAll();
        string text = PreferenceStore.GetString(savedDataKey, "");
        if (string.IsNullOrEmpty(text)) return;
        if (ProfileDocuments.TryReadFields(savedDataKey, out SavedData data) && data != null)
            _container.SetData(data.NotificationsArray ?? Array.Empty<string>());
    }

    public void Save()
    {
        if (_container == null) return;
        PreferenceStore.SetString(savedDataKey, JsonFields.ToJson(new SavedData { NotificationsArray = _container.GetDataCopy() }));
    }

    public void ResetAllData()
    {
        if (_container != null) _container.ClearAll();
        else Log.Warning($"Badge container \"{ContainerKey}\" is not created yet.");
    }
}
