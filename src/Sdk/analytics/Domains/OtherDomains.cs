/*
 * Covers four analytics domains: purchases, remote configuration, application health and deep
 * links. They share one pattern: a service holds a set of adapters and passes each call on to
 * them, and an abstract base adapter turns the call into a named event for IAnalytics, except for
 * deep links, where the base does nothing. Reports are not queued, so an adapter hears only what
 * comes after it was added. Purchases add a mask per adapter; health adds a verbosity level, which
 * ApplicationHealthAnalyticsEventHandler copies from the stall detector when it connects the two.
 */
using ZorvaneSDK.Module.Analytics.Abstraction;
using ZorvaneSDK.Module.Analytics.Data;
using ZorvaneSDK.Module.Core.Abstraction;

namespace ZorvaneSDK.Module.Analytics.Implementation;

// ---- purchases ----

[Flags]
public enum PurchaseEventsMask
{
    /// <summary>
    /// The bits name the events to let through, not those to block, so None blocks all three.
    /// </summary>
    None = 0,
    PurchaseClick = 1,
    PurchaseSuccess = 2,
    PurchaseFailed = 4,
}

/// <summary>
/// Names of the purchase events and their parameters. Each is virtual, so a vendor's set can change
/// one name and keep the rest. The base adapter reads them both to build its filter and to send,
/// which keeps the two in step.
/// </summary>
public class PurchasesAnalyticsConstants : IPurchasesAnalyticsConstants
{
    public virtual string StoreShowEventName => "iap_open_store";
    public virtual string OfferShowEventName => "iap_offer";
    public virtual string PurchaseInitEventName => "iap_buy";
    public virtual string PurchaseSucceedEventName => "iap_buy_ok";
    public virtual string PurchaseErrorEventName => "iap_buy_error";
    public virtual string OfferTypeParameterName => "type_offer";
    public virtual string OfferNameParameterName => "offer_name";
    public virtual string ProductNameParameterName => "product";
    public virtual string ProductIdParameterName => "sku";
    public virtual string PlacementParameterName => "placement";
    public virtual string CurrencyCodeParameterName => "cur";
    public virtual string LocalizedPriceParameterName => "amt_cur";
    public virtual string RealPriceParameterName => "amt_usd";
    public virtual string ErrorTextParameterName => "error_text";
    public virtual string TransactionIdParameterName => "tr_id";
}

/// <summary>The purchase domain. Nothing in this game buys with real money, so it stays idle.</summary>
public sealed class AnalyticsInAppPurchasesService : IAnalyticsInAppPurchasesService, IAnalyticsInAppPurchases
{
    /// <summary>
    /// A set, so an adapter added twice hears each report once.
    /// </summary>
    private readonly HashSet<IAnalyticsInAppPurchases> _adapters = new();

    public void AddAnalyticsInAppPurchases(IAnalyticsInAppPurchases analyticsInAppPurchases)
    {
        // This class is itself an IAnalyticsInAppPurchases; without the service check it could be
        // added to its own set and would then call itself without end.
        if (analyticsInAppPurchases is null or IAnalyticsInAppPurchasesService) return;
        _adapters.Add(analyticsInAppPurchases);
    }

    public void LogStoreShow()
    {
        // Loops over a copy, because an adapter that adds another during the call would change the
        // set, and foreach would throw InvalidOperationException. The newcomer hears the next
        // report. The other reports in this file's services copy for the same reason.
        foreach (var a in _adapters.ToArray()) a.LogStoreShow();
    }

    public void LogOfferShow(string offerType, string offerName, string productName)
    {
        foreach (var a in _adapters.ToArray()) a.LogOfferShow(offerType, offerName, productName);
    }

    public void LogPurchaseInit(string placement, string productId, string productName, string currencyCode, string localizedPrice, double realPrice)
    {
        foreach (var a in _adapters.ToArray()) a.LogPurchaseInit(placement, productId, productName, currencyCode, localizedPrice, realPrice);
    }

    /// <summary>
    /// Hands on the full purchase, including the receipt and signature that the base adapter leaves
    /// out of its event; an adapter that needs them overrides this method.
    /// </summary>
    public void LogPurchaseSuccess(string placement, string transactionId, string productId, string productName, string productType,
        string currencyCode, string localizedPrice, double realPrice, string receipt, bool isSandbox, string googlePlayAppPublicKey,
        string androidPurchaseSignature, string androidPurchaseJson)
    {
        foreach (var a in _adapters.ToArray())
            a.LogPurchaseSuccess(placement, transactionId, productId, productName, productType, currencyCode, localizedPrice, realPrice, receipt,
                isSandbox, googlePlayAppPublicKey, androidPurchaseSignature, androidPurchaseJson);
    }

    public void LogPurchaseError(string placement, string errorMessage, string productId, string productName, string currencyCode,
        string localizedPrice, double realPrice)
    {
        foreach (var a in _adapters.ToArray()) a.LogPurchaseError(placement, errorMessage, productId, productName, currencyCode, localizedPrice, realPrice);
    }
}

/// <summary>The base of the purchase adapters; a mask can block the click, success and failure events.</summary>
public abstract class AbstractAnalyticsInAppPurchases : IAnalyticsInAppPurchases
{
    protected readonly IAnalytics analytics;
    protected readonly IPurchasesAnalyticsConstants constants;
    /// <summary>
    /// Null until SetFilter is called, and then nothing is blocked.
    /// </summary>
    private IEventFilter? _filter;

    protected AbstractAnalyticsInAppPurchases(IAnalytics analytics, IPurchasesAnalyticsConstants? constants = null)
    {
        this.analytics = analytics;
        // Without a vendor's own set, the default names above are used.
        this.constants = constants ?? new PurchasesAnalyticsConstants();
    }

    /// <summary>
    /// Blocks the events whose bit is missing from the mask and replaces any earlier filter.
    /// PurchaseClick | PurchaseFailed (1 | 4 = 5) lacks only bit 2, so with the default names just
    /// "iap_buy_ok" is blocked. The store and offer events have no bit, so the mask does not govern
    /// them.
    /// </summary>
    public void SetFilter(PurchaseEventsMask mask)
    {
        var blocked = new List<string>();
        if ((mask & PurchaseEventsMask.PurchaseClick) == 0) blocked.Add(constants.PurchaseInitEventName);
        if ((mask & PurchaseEventsMask.PurchaseSuccess) == 0) blocked.Add(constants.PurchaseSucceedEventName);
        if ((mask & PurchaseEventsMask.PurchaseFailed) == 0) blocked.Add(constants.PurchaseErrorEventName);
        _filter = new EventsFilter(blocked);
    }

    protected bool CanSendEvent(string name) => _filter?.CanSendEvent(name) ?? true;

    /// <summary>
    /// This event carries no parameters, so null is passed in place of a dictionary.
    /// </summary>
    public virtual void LogStoreShow()
    {
        if (!CanSendEvent(constants.StoreShowEventName)) return;
        analytics.SendEvent(constants.StoreShowEventName, null, false);
    }

    public virtual void LogOfferShow(string offerType, string offerName, string productName)
    {
        if (!CanSendEvent(constants.OfferShowEventName)) return;
        // The keys come from the constants, so they must differ within one event: the initializer
        // assigns by index, and a repeated key would silently keep only the later value.
        analytics.SendEvent(constants.OfferShowEventName, new Dictionary<string, object?>
        {
            [constants.OfferTypeParameterName] = offerType,
            [constants.OfferNameParameterName] = offerName,
            [constants.ProductNameParameterName] = productName,
        }, false);
    }

    /// <summary>
    /// Sent under the PurchaseClick bit. The localized price goes out as the caller's text and the
    /// real price as a number; neither is converted or checked here.
    /// </summary>
    public virtual void LogPurchaseInit(string placement, string productId, string productName, string currencyCode, string localizedPrice, double realPrice)
    {
        if (!CanSendEvent(constants.PurchaseInitEventName)) return;
        analytics.SendEvent(constants.PurchaseInitEventName, new Dictionary<string, object?>
        {
            [constants.PlacementParameterName] = placement,
            [constants.ProductIdParameterName] = productId,
            [constants.ProductNameParameterName] = productName,
            [constants.CurrencyCodeParameterName] = currencyCode,
            [constants.LocalizedPriceParameterName] = localizedPrice,
            [constants.RealPriceParameterName] = realPrice,
        }, false);
    }

    /// <summary>
    /// Sends seven of the arguments. The product type, receipt, sandbox flag, public key, signature
    /// and purchase JSON do not enter the event, so an override has to add whichever of them a
    /// vendor needs.
    /// </summary>
    public virtual void LogPurchaseSuccess(string placement, string transactionId, string productId, string productName, string productType,
        string currencyCode, string localizedPrice, double realPrice, string receipt, bool isSandbox, string googlePlayAppPublicKey,
        string androidPurchaseSignature, string androidPurchaseJson)
    {
        if (!CanSendEvent(constants.PurchaseSucceedEventName)) return;
        analytics.SendEvent(constants.PurchaseSucceedEventName, new Dictionary<string, object?>
        {
            [constants.PlacementParameterName] = placement,
            [constants.TransactionIdParameterName] = transactionId,
            [constants.ProductIdParameterName] = productId,
            [constants.ProductNameParameterName] = productName,
            [constants.CurrencyCodeParameterName] = currencyCode,
            [constants.LocalizedPriceParameterName] = localizedPrice,
            [constants.RealPriceParameterName] = realPrice,
        }, false);
    }

    /// <summary>
    /// Sent under the PurchaseFailed bit; it carries the same fields as the purchase start plus the
    /// error text.
    /// </summary>
    public virtual void LogPurchaseError(string placement, string errorMessage, string productId, string productName, string currencyCode,
        string localizedPrice, double realPrice)
    {
        if (!CanSendEvent(constants.PurchaseErrorEventName)) return;
        analytics.SendEvent(constants.PurchaseErrorEventName, new Dictionary<string, object?>
        {
            [constants.PlacementParameterName] = placement,
            [constants.ErrorTextParameterName] = errorMessage,
            [constants.ProductIdParameterName] = productId,
            [constants.ProductNameParameterName] = productName,
            [constants.CurrencyCodeParameterName] = currencyCode,
            [constants.LocalizedPriceParameterName] = localizedPrice,
            [constants.RealPriceParameterName] = realPrice,
        }, false);
    }
}

// ---- remote configuration ----

public sealed class RemoteConfigAnalyticsService : IRemoteConfigAnalyticsService, IRemoteConfigAnalytics
{
    /// <summary>
    /// These reports go to the adapters unfiltered: this service has neither a mask nor a level.
    /// </summary>
    private readonly HashSet<IRemoteConfigAnalytics> _adapters = new();

    public void AddAnalytics(IRemoteConfigAnalytics analytics)
    {
        if (analytics is null) return;
        _adapters.Add(analytics);
    }

    public void SendFilterTestEvent(string serviceName)
    {
        foreach (var a in _adapters.ToArray()) a.SendFilterTestEvent(serviceName);
    }

    public void SendRemotesRequested(string serviceName)
    {
        foreach (var a in _adapters.ToArray()) a.SendRemotesRequested(serviceName);
    }

    /// <summary>
    /// The same keyValues object reaches each adapter in turn, so an adapter should not change it:
    /// those called later would see the change.
    /// </summary>
    public void SendRemotesResponse(string serviceName, object? keyValues)
    {
        foreach (var a in _adapters.ToArray()) a.SendRemotesResponse(serviceName, keyValues);
    }

    public void SendRemotesResponseError(string serviceName, string errorMessage)
    {
        foreach (var a in _adapters.ToArray()) a.SendRemotesResponseError(serviceName, errorMessage);
    }

    public void SendRemotesUpdate(string serviceName, object? values)
    {
        foreach (var a in _adapters.ToArray()) a.SendRemotesUpdate(serviceName, values);
    }

    public void SetAbProperties(string remoteServiceAbbreviation, IDictionary<string, string> properties)
    {
        foreach (var a in _adapters.ToArray()) a.SetAbProperties(remoteServiceAbbreviation, properties);
    }
}

/// <summary>
/// Turns each step of a configuration fetch into an event whose "source" parameter names the
/// service concerned. To block one of these through EventsFilter, the list has to hold exactly the
/// string defined here.
/// </summary>
public abstract class AbstractRemoteConfigAnalytics : IRemoteConfigAnalytics
{
    public const string TestEventName = "test_event";
    public const string RemotesRequestEventName = "remote_config_request";
    public const string RemotesResponseEventName = "remote_config_response";
    public const string RemotesResponseErrorEventName = "remote_config_response_error";
    public const string RemotesUpdateEventName = "remote_config_update";
    public const string SourceParameter = "source";
    public const string ErrorTypeParameter = "error_type";
    public const string ConfigParamsParameter = "config_params";

    protected readonly IAnalytics analytics;

    protected AbstractRemoteConfigAnalytics(IAnalytics analytics) => this.analytics = analytics;

    public virtual void SendFilterTestEvent(string serviceName) =>
        analytics.SendEvent(TestEventName, new Dictionary<string, object?> { [SourceParameter] = serviceName }, false);

    public virtual void SendRemotesRequested(string serviceName) =>
        analytics.SendEvent(RemotesRequestEventName, new Dictionary<string, object?> { [SourceParameter] = serviceName }, false);

    /// <summary>
    /// The values are passed on as they are; when keyValues is null, the event still has the
    /// "config_params" key, with a null value.
    /// </summary>
    public virtual void SendRemotesResponse(string serviceName, object? keyValues) =>
        analytics.SendEvent(RemotesResponseEventName, new Dictionary<string, object?> { [SourceParameter] = serviceName, [ConfigParamsParameter] = keyValues }, false);

    public virtual void SendRemotesResponseError(string serviceName, string errorMessage) =>
        analytics.SendEvent(RemotesResponseErrorEventName, new Dictionary<string, object?> { [SourceParameter] = serviceName, [ErrorTypeParameter] = errorMessage }, false);

    public virtual void SendRemotesUpdate(string serviceName, object? values) =>
        analytics.SendEvent(RemotesUpdateEventName, new Dictionary<string, object?> { [SourceParameter] = serviceName, [ConfigParamsParameter] = values }, false);

    /// <summary>
    /// Sends nothing by default, so these properties reach only vendors whose adapter overrides
    /// this method.
    /// </summary>
    public virtual void SetAbProperties(string remoteServiceAbbreviation, IDictionary<string, string> properties)
    {
    }
}

// ---- application health ----

public sealed class ApplicationHealthAnalyticsService : IApplicationHealthAnalyticsService, IApplicationHealthAnalytics
{
    private readonly HashSet<IApplicationHealthAnalytics> _adapters = new();
    /// <summary>
    /// Starts at None, so health reports made before a level is set are dropped, not kept for
    /// later.
    /// </summary>
    private AnrCheckerAnalyticsVerbosityLevel _analyticsSendingVerbosityLevel = AnrCheckerAnalyticsVerbosityLevel.None;

    public AnrCheckerAnalyticsVerbosityLevel VerbosityLevel => _analyticsSendingVerbosityLevel;

    public void AddApplicationHealthAnalytics(IApplicationHealthAnalytics adapter)
    {
        // Refuses services for the same reason as the purchase service: one that held itself would
        // recurse without end.
        if (adapter is null or IApplicationHealthAnalyticsService) return;
        _adapters.Add(adapter);
    }

    /// <summary>
    /// Affects only reports made from now on; those already dropped are not sent again.
    /// </summary>
    public void SetAnrCheckerEventVerbosityLevel(AnrCheckerAnalyticsVerbosityLevel level) => _analyticsSendingVerbosityLevel = level;

    public void LogAnrDetected(IDictionary<string, object?> parameters)
    {
        // Reports from the running session need the level All. At a level that is neither None nor
        // All, only LogAnrPreviousSession gets through.
        if (_analyticsSendingVerbosityLevel != AnrCheckerAnalyticsVerbosityLevel.All) return;
        foreach (var a in _adapters.ToArray()) a.LogAnrDetected(parameters);
    }

    public void LogAnrFalsePositive(IDictionary<string, object?> parameters)
    {
        if (_analyticsSendingVerbosityLevel != AnrCheckerAnalyticsVerbosityLevel.All) return;
        foreach (var a in _adapters.ToArray()) a.LogAnrFalsePositive(parameters);
    }

    public void LogAnrPreviousSession(IDictionary<string, object?> parameters)
    {
        // Looser than the two checks above: only None stops a report about the previous session.
        if (_analyticsSendingVerbosityLevel == AnrCheckerAnalyticsVerbosityLevel.None) return;
        foreach (var a in _adapters.ToArray()) a.LogAnrPreviousSession(parameters);
    }
}

/// <summary>
/// Maps each health report to one event and hands the received dictionary straight to SendEvent,
/// without adding or checking keys.
/// </summary>
public abstract class AbstractApplicationHealthAnalytics : IApplicationHealthAnalytics
{
    public const string AnrDetectedEventName = "anr_detected";
    public const string AnrFalsePositiveEventName = "anr_false_positive_detected";
    public const string AnrPreviousSessionEventName = "anr_previous_session_error";
    public const string TitleParameter = "title";
    public const string DeviceParameter = "device";
    public const string StackTraceParameter = "stack_trace";

    protected readonly IAnalytics analytics;

    protected AbstractApplicationHealthAnalytics(IAnalytics analytics) => this.analytics = analytics;

    /// <summary>
    /// The three health events pass true as the last argument of SendEvent, where the purchase and
    /// remote configuration events pass false; an override should keep that in mind.
    /// </summary>
    public virtual void LogAnrDetected(IDictionary<string, object?> parameters) => analytics.SendEvent(AnrDetectedEventName, parameters, true);
    public virtual void LogAnrFalsePositive(IDictionary<string, object?> parameters) => analytics.SendEvent(AnrFalsePositiveEventName, parameters, true);
    public virtual void LogAnrPreviousSession(IDictionary<string, object?> parameters) => analytics.SendEvent(AnrPreviousSessionEventName, parameters, true);
}

/// <summary>Turns the stall detector's reports into health events; silent when no detector is bound.</summary>
public sealed class ApplicationHealthAnalyticsEventHandler : IResolvable
{
    /// <summary>
    /// Both fields stay null until ResolveDependencies runs, and CheckPreviousSession then does
    /// nothing.
    /// </summary>
    private IAnrChecker? _checker;
    private IApplicationHealthAnalyticsService? _service;

    /// <summary>
    /// Needs the detector and the health service to be in the locator already, since both are
    /// looked up only here. Call it once per instance: each call attaches another pair of handlers,
    /// and a second would report each stall twice.
    /// </summary>
    public void ResolveDependencies(IServiceLocator locator)
    {
        _checker = locator.ResolveInterface<IAnrChecker>();
        _service = locator.Resolve<IApplicationHealthAnalyticsService>();
        if (_checker is null) return;
        // The level is set before the handlers are attached, so the first stall reported is
        // already judged by it. It is copied once; a later change in the detector is not followed.
        _service?.SetAnrCheckerEventVerbosityLevel(_checker.EventVerbosityLevel);
        // The log methods are reached through IApplicationHealthAnalytics, so the service is cast.
        // If it is missing or lacks that interface, the report is dropped and the parameters are
        // not even built.
        _checker.OnPossibleAnr += data => (_service as IApplicationHealthAnalytics)?.LogAnrDetected(Parameters(data));
        _checker.OnFalseAnr += data => (_service as IApplicationHealthAnalytics)?.LogAnrFalsePositive(Parameters(data));
    }

    /// <summary>
    /// Call it after ResolveDependencies. Nothing here records that the stall was reported, so each
    /// call asks the detector again and sends whatever it returns.
    /// </summary>
    public void CheckPreviousSession()
    {
        if (_checker is null || !_checker.TryGetPreviousSessionAnr(out var data) || data is null) return;
        (_service as IApplicationHealthAnalytics)?.LogAnrPreviousSession(Parameters(data));
    }

    /// <summary>
    /// Builds a new dictionary for each report, so two reports never share one; within a single
    /// report the adapters all receive the same instance. The keys are the constants of the base
    /// adapter, which keeps the sender and the event in agreement.
    /// </summary>
    private static Dictionary<string, object?> Parameters(IAnrCheckerData data) => new()
    {
        [AbstractApplicationHealthAnalytics.TitleParameter] = data.GetTitle(),
        [AbstractApplicationHealthAnalytics.DeviceParameter] = data.GetDevice(),
        [AbstractApplicationHealthAnalytics.StackTraceParameter] = data.GetStackTrace(),
    };
}

// ---- deep links ----

public sealed class DeepLinkAnalyticsService : IDeepLinkAnalyticsService, IDeepLinkAnalytics
{
    private readonly HashSet<IDeepLinkAnalytics> _adapters = new();

    public void AddDeepLinkAnalytics(IDeepLinkAnalytics adapter)
    {
        // The same guard against a service that would end up calling itself.
        if (adapter is null or IDeepLinkAnalyticsService) return;
        _adapters.Add(adapter);
    }

    /// <summary>
    /// Passes the caller's dictionary to each adapter unchanged; neither this service nor the base
    /// adapter picks an event name.
    /// </summary>
    public void SendDeepLinkReceived(string serviceName, IDictionary<string, object?> deepLink)
    {
        foreach (var a in _adapters.ToArray()) a.SendDeepLinkReceived(serviceName, deepLink);
    }
}

/// <summary>
/// Silent by default: a vendor adapter has to override the method to send anything, and chooses the
/// event name and parameters itself.
/// </summary>
public abstract class AbstractDeepLinkAnalytics : IDeepLinkAnalytics
{
    public virtual void SendDeepLinkReceived(string serviceName, IDictionary<string, object?> deepLink)
    {
    }
}
