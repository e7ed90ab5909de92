using Engine.Core;
using ZorvaneSDK;
using ZorvaneSDK.Module.Analytics.Implementation;
using ZorvaneSDK.Module.AppMetrica;
using ZorvaneSDK.Module.Core.Abstraction;
using ZorvaneSDK.Module.WispAnalytics;

/// <summary>
/// The game's free events, sent straight to one vendor service: a component that a button or event list can
/// call, and static senders. Nothing leaves before the SDK has initialised.
/// </summary>
public class SimpleAnalyticsEvent : Component
{
    public const string PlacementParameter = "placement";

    private static IServiceLocator? s_locator;
    private static AppMetricaAnalyticsService? s_appMetrica;
    private static WispAnalyticsService? s_wispAnalytics;

    public string EventName = "";
    public string EventPlacement = "";

    /// <summary>Sends <see cref="EventName"/> to AppMetrica, with its placement when one is set.</summary>
    public void SendEventAM() => SendEventAM(EventName, EventPlacement);

    public static void SendEventAM(string name, string placement)
    {
        var properties = string.IsNullOrEmpty(placement) ? null : new Dictionary<string, object?> { [PlacementParameter] = placement };
        SendEventAM(name, properties, false);
    }

    // Nothing is looked up before the SDK is up: the first look-up reads its settings (most of a megabyte made).
    public static void SendEventAM(string name, IDictionary<string, object?>? properties, bool force)
    {
        if (Zorvane.IsInitialized) Send(AppMetrica, name, properties, force);
    }

    public static void SendEventWA(string eventName, IDictionary<string, object?>? properties, bool force)
    {
        if (Zorvane.IsInitialized) Send(WispAnalytics, eventName, properties, force);
    }

    /// <summary>The events go out now (the SDK is up): a caller may skip building what would not be sent.</summary>
    public static bool CanSend => Zorvane.IsInitialized;

    private static AbstractAnalyticsService? AppMetrica
    {
        get
        {
            Refresh();
            return s_appMetrica ??= s_locator?.Resolve<AppMetricaAnalyticsService>();
        }
    }

    private static AbstractAnalyticsService? WispAnalytics
    {
        get
        {
            Refresh();
            return s_wispAnalytics ??= s_locator?.Resolve<WispAnalyticsService>();
        }
    }

    // A restarted SDK (a new locator) must not keep being served by the old one's services.
    private static void Refresh()
    {
        var locator = Zorvane.ServiceLocator;
        if (ReferenceEquals(locator, s_locator)) return;
        s_locator = locator;
        s_appMetrica = null;
        s_wispAnalytics = null;
    }

    private static void Send(AbstractAnalyticsService? service, string name, IDictionary<string, object?>? properties, bool force)
    {
        if (!Zorvane.IsInitialized || service is null) return;
        try
        {
            service.SendEvent(name, properties, force);
        }
        catch (Exception e)
        {
            Engine.Diagnostics.Log.Error("SimpleAnalyticsEvent: " + name + " failed: " + e);
        }
    }
}
