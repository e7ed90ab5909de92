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
        if (properties is null)
        {
            SendEventToService(eventName, null, force);
            return;
        }
        // The vendor gets a copy: what it adds must not reach the caller or the next vendor given the same map. The
        // copies are kept (no vendor holds one past its call), one more for each event sent from inside a send.
        var copy = _copies.Count > 0 ? _copies.Pop() : new Dictionary<string, object?>(Math.Max(4, properties.Count));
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
            copy.Clear();
            _copies.Push(copy);
        }
    }

    private readonly Stack<Dictionary<string, object?>> _copies = new(2);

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
