using ZorvaneSDK.Module.Analytics.Abstraction;
using ZorvaneSDK.Module.Core.Implementation;
using ZorvaneSDK.Utilities;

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
        if (properties is null)
        {
            SendEventToService(eventName, null, force);
            return;
        }
        // The vendor gets a copy: what it adds must not reach the caller or the next vendor given the same map. A
        // vendor that holds nothing past its call gets a kept one (one more for each event sent from inside a send).
        if (!VendorHoldsNoMap)
        {
            SendEventToService(eventName, new Dictionary<string, object?>(properties), force);
            return;
        }
        var copy = EventMaps.Take();
        try
        {
            if (properties is Dictionary<string, object?> map)
                foreach (var (key, value) in map) copy.Add(key, value);
            else
                foreach (var (key, value) in properties) copy.Add(key, value);
            SendEventToService(eventName, copy, force);
        }
        finally
        {
            EventMaps.Give(copy);
        }
    }

    private readonly bool _sendsCopies;

    protected AbstractAnalyticsService() =>
        _sendsCopies = GetType().GetMethod(nameof(SendEvent), [typeof(string), typeof(IDictionary<string, object?>), typeof(bool)])?.DeclaringType
                       == typeof(AbstractAnalyticsService);

    /// <summary>Whether the vendor call keeps nothing of the map it is handed once it returns (the SDK's vendors
    /// write it out within the call), so the copy it is handed can be a kept one.</summary>
    protected virtual bool VendorHoldsNoMap => false;

    /// <summary>Whether a map given to the service's <see cref="SendEvent"/> is free again once the call returns: the
    /// base form hands the vendor a copy. A report's map may then be a kept one.</summary>
    public static bool LeavesMapsGiven(IAnalytics analytics) => analytics is AbstractAnalyticsService { _sendsCopies: true };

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
