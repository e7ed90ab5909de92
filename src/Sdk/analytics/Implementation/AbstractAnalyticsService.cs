using ZorvaneSDK.Module.Analytics.Abstraction;
using ZorvaneSDK.Module.Core.Implementation;

namespace ZorvaneSDK.Module.Analytics.Implementation;

/// <summary>
/// The base of every vendor service and the only way events leave the SDK: a blank name or one the vendor's
/// filter blocks never reaches the vendor, whatever <c>force</c> says.
/// </summary>
public abstract class AbstractAnalyticsService : AbstractInitializable, IAnalytics
{
    /// <summary>The vendor's remote filter slot, or null where it has none.</summary>
    public abstract IEventFilter? EventFilter { get; }

    public abstract string ServiceName { get; }

    public virtual void SendEvent(string eventName, IDictionary<string, object?>? properties, bool force)
    {
        if (!ShouldSendEvent(eventName)) return;
        // The vendor gets a copy: what it adds must not reach the caller or the next vendor given the same map.
        SendEventToService(eventName, properties is null ? null : new Dictionary<string, object?>(properties), force);
    }

    /// <summary>The vendor call.</summary>
    protected abstract void SendEventToService(string eventName, IDictionary<string, object?>? properties, bool force);

    public virtual bool ShouldSendEvent(string eventName)
    {
        if (string.IsNullOrWhiteSpace(eventName))
        {
            Zorvane.Logger.LogError(ServiceName + " : has empty event name");
            return false;
        }
        var filter = EventFilter;
        if (filter is null || filter.CanSendEvent(eventName)) return true;
        Zorvane.Logger.LogInfo(ServiceName + " : " + eventName + " was blocked by filter");
        return false;
    }
}
