/*
 * Connects GameAnalytics to the SDK and reports successful purchases to it as Google Play business
 * events. Configure registers the installer, which supplies the settings and adds the purchase
 * adapter to the purchases service. Initialize creates the scene object, sets the logging flag,
 * starts the vendor SDK and reports success within the same call. Progression and ad events go
 * straight to the vendor through IGameAnalytics, while free-form events are refused with an error
 * log. The purchase adapter calls the vendor's static API directly and holds no reference to the
 * service.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Engine.Core;
using Vendors.GameAnalytics;
using ZorvaneSDK.Module.Analytics.Abstraction;
using ZorvaneSDK.Module.Analytics.Data;
using ZorvaneSDK.Module.Analytics.Implementation;
using ZorvaneSDK.Module.Core.Abstraction;
using ZorvaneSDK.Module.Core.Data;
using GA = Vendors.GameAnalytics.GameAnalytics;

namespace ZorvaneSDK.Module.GameAnalytics;

public static class GameAnalyticsConstants
{
    public const string ServiceName = "GameAnalytics";
    public const string Missing = "missing";
    public const string LevelStart = "game_start_level";
    public const string LevelContinue = "game_continue_level";
    public const string LevelComplete = "game_complete_level";
    public const string LevelFail = "game_fail_level";
    public const string LevelParameter = "level";
    public const string LevelNumberParameter = "level_number";
    public const string LevelIdParameter = "level_id";
    public const string AdFormatParameter = "ad_format";
    public const string ResourceName = "GameAnalytics";
}

/// <summary>
/// For callers that send typed progression and ad events, which the general SendEvent path of this
/// service does not accept.
/// </summary>
public interface IGameAnalytics
{
    void SendGameEvent(GAProgressionStatus progressionStatus, string progression01, IDictionary<string, object?>? properties);
    void SendAdEvent(GAAdAction adAction, GAAdType adType, string sdkName, string placement, IDictionary<string, object?>? properties);
}

/// <summary>The GameAnalytics SDK started with the others; it receives only purchases as business events.</summary>
public sealed class GameAnalyticsService : AbstractAnalyticsService, IGameAnalytics, IResolvable
{
    private IServiceLocator? serviceLocator;
    private LoggingSettings? _loggingSettings;

    public override IEventFilter? EventFilter => AnalyticsFilter.GameAnalyticsFilter;

    public override string ServiceName => GameAnalyticsConstants.ServiceName;

    public void ResolveDependencies(IServiceLocator locator)
    {
        serviceLocator = locator;
        _loggingSettings = locator.Resolve<LoggingSettings>();
    }

    public override void Initialize(bool isTrackingEnabled)
    {
        base.Initialize(isTrackingEnabled);
        Zorvane.Logger.LogInfo("Initialize GameAnalytics");
        var locator = serviceLocator ?? Zorvane.ServiceLocator;
        // The scene object must outlive scene changes: it is either placed under the analytics
        // manager's parent object or, without a living parent, marked to be kept across loads.
        var component = new SceneObject(GameAnalyticsConstants.ResourceName);
        // The pattern only rules out a null reference; IsAlive also rules out a parent object that
        // is no longer alive in the engine.
        if (locator.Resolve<IAnalyticsManagerSettings>()?.ParentObject is { } parent && parent.IsAlive()) component.Transform.SetParent(parent.Transform);
        else component.KeepAcrossLoads();
        // Set before GA.Initialize so that the start itself is logged at the chosen level. The
        // global logging settings are used when none were resolved.
        GA.InfoLogBuild = (_loggingSettings ?? Zorvane.Settings.LoggingSettings).IsExternalSdkInfoLogEnabled;
        GA.Initialize();
        GA.SubscribeMaxImpressions();
        // Reported as soon as the vendor calls return, with no callback or timeout. An exception
        // from one of them skips this line and reaches the caller.
        InvokeOnServiceInitialized(InitializationStatus.Success);
    }

    /// <summary>
    /// Goes to the vendor directly, without consulting EventFilter; the log line afterwards records
    /// the same status, name and properties.
    /// </summary>
    public void SendGameEvent(GAProgressionStatus progressionStatus, string progression01, IDictionary<string, object?>? properties)
    {
        GA.NewProgressionEvent(progressionStatus, progression01, properties);
        Zorvane.Logger.LogEvent(ServiceName, string.Format("{0} - {1}", progressionStatus, progression01), properties);
    }

    public void SendAdEvent(GAAdAction adAction, GAAdType adType, string sdkName, string placement, IDictionary<string, object?>? properties)
    {
        GA.NewAdEvent(adAction, adType, sdkName, placement, properties);
        Zorvane.Logger.LogEvent(ServiceName, string.Format("{0} {1} {2} {3}", adAction, adType, sdkName, placement), properties);
    }

    // Free-form events have no place in GameAnalytics, so no filter is consulted.
    public override void SendEvent(string eventName, IDictionary<string, object?>? properties, bool force) => SendEventToService(eventName, properties, force);

    protected override void SendEventToService(string eventName, IDictionary<string, object?>? properties, bool force) =>
        Zorvane.Logger.LogError("GameAnalytics event sending not supported");
}

/// <summary>Successful purchases as Google Play business events.</summary>
public sealed class GameAnalyticsInAppPurchases : IAnalyticsInAppPurchases
{
    /// <summary>
    /// Matches each unbroken run of digits, so separators and currency signs split the price into
    /// parts that AmountOf joins again.
    /// </summary>
    private static readonly Regex Digits = new(@"\d+", RegexOptions.CultureInvariant);

    /// <summary>
    /// These four steps of a purchase are left empty because only a completed purchase is reported.
    /// </summary>
    public void LogStoreShow() { }
    public void LogOfferShow(string offerType, string offerName, string productName) { }
    public void LogPurchaseInit(string placement, string productId, string productName, string currencyCode, string localizedPrice, double realPrice) { }
    public void LogPurchaseError(string placement, string errorMessage, string productId, string productName, string currencyCode, string localizedPrice, double realPrice) { }

    public void LogPurchaseSuccess(string placement, string transactionId, string productId, string productName, string productType,
        string currencyCode, string localizedPrice, double realPrice, string receipt, bool isSandbox, string googlePlayAppPublicKey,
        string androidPurchaseSignature, string androidPurchaseJson)
    {
        // The amount is taken from the localized price text, not from realPrice, so it depends on
        // how the store writes the price.
        GA.NewBusinessEventGooglePlay(currencyCode, AmountOf(localizedPrice), productType, productId, placement, receipt, androidPurchaseSignature);
        Zorvane.Logger.LogEvent(GameAnalyticsConstants.ServiceName, "Item purchased (productId: " + productId + ")", (IDictionary<string, object?>?)null);
    }

    /// <summary>All digits of the price joined ($1.99 is 199); 0 without digits, and the largest int when they do not fit.</summary>
    public static int AmountOf(string? localizedPrice)
    {
        // Separators are dropped, not interpreted: "1,299.00" yields the runs 1, 299 and 00 and so
        // 129900, while "¥500" yields 500. A null price is read as empty text and gives 0.
        var digits = new StringBuilder();
        foreach (Match match in Digits.Matches(localizedPrice ?? "")) digits.Append(match.Value);
        if (digits.Length == 0) return 0;
        // NumberStyles.None accepts bare digits only, which is all the builder holds. For
        // "99999999999" parsing fails and int.MaxValue is returned, so a huge price neither throws
        // nor wraps to a negative amount.
        return int.TryParse(digits.ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out int amount) ? amount : int.MaxValue;
    }
}

public sealed class GameAnalyticsInstaller : AbstractAnalyticsInstaller<GameAnalyticsSettings, GameAnalyticsService>
{
    public GameAnalyticsInstaller()
    {
        // Settings bound earlier take precedence over the global ones.
        if (ServiceLocator.Resolve<GameAnalyticsSettings>() is null)
            ServiceLocator.Bind<GameAnalyticsSettings>().FromInstance(Zorvane.Settings.GameAnalyticsSettings);
    }

    /// <summary>
    /// The adapter keeps no state of its own, so it needs neither the service nor the settings
    /// passed in.
    /// </summary>
    protected override void InstallAnalyticsIap(IAnalyticsInAppPurchasesService service) => service.AddAnalyticsInAppPurchases(new GameAnalyticsInAppPurchases());
}

public static class GameAnalyticsConfiguration
{
    public static void Configure() => Zorvane.ServiceLocator.AddInstaller(new GameAnalyticsInstaller());
}
