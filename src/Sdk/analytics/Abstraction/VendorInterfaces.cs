namespace ZorvaneSDK.Module.Analytics.Abstraction;

/// <summary>The attribution service's side that the identifier watcher reads.</summary>
public interface IAppsFlyerAnalytics
{
    string? GetUserId();
}

/// <summary>The Firebase analytics service's side that hands out its instance id.</summary>
public interface IFirebaseAnalytics
{
    /// <summary>Answers on the main thread, and only on success.</summary>
    void GetAnalyticsInstanceIdAsync(Action<string?> callback);
}

/// <summary>The publisher's analytics service as the rest of the SDK sees it.</summary>
public interface IWispAnalytics
{
    void ForceSendEvents();
    void SetAbProperties(string evt, IDictionary<string, string> properties);
    void RemoveAbProperties();
    void SetAppsFlyerId(string userId);
    void SetFirebaseId(string userId);
}
