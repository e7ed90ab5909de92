/*
 * Implements an analytics service whose events go to AnalyticsRecording and nowhere else.
 * Initialize runs the base setup and then reports success within the same call, and events that
 * the base class lets through arrive at SendEventToService, which records them with their force
 * flag unchanged.
 */
using ZorvaneSDK.Module.Analytics.Abstraction;
using ZorvaneSDK.Module.Analytics.Data;
using ZorvaneSDK.Module.Analytics.Implementation;
using ZorvaneSDK.Module.Core.Data;

namespace ZorvaneSDK.Module.WispAnalytics;

/// <summary>The publisher's analytics service until its module lands: delivers to the recording log. Nothing binds it yet.</summary>
public sealed class WispAnalyticsService : AbstractAnalyticsService
{
    public override IEventFilter? EventFilter => AnalyticsFilter.WispAnalyticsFilter;

    public override string ServiceName => "WispAnalytics";

    public override void Initialize(bool isTrackingEnabled)
    {
        base.Initialize(isTrackingEnabled);
        InvokeOnServiceInitialized(InitializationStatus.Success);
    }

    protected override void SendEventToService(string eventName, IDictionary<string, object?>? properties, bool force) =>
        AnalyticsRecording.Record(ServiceName, eventName, properties, force);
}
