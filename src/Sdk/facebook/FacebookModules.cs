/*
 * Plugs two separate Facebook products into the SDK: the core SDK as an analytics service, and the
 * Audience Network as an ads adapter. Each half has a Configure method that hands its installer to
 * the service locator, and the two share no state. On the analytics side, Initialize starts a
 * timeout and FB.Init side by side, and whichever finishes first reports the one start result. The
 * ads side is two plain calls, one to start the network and one to set Limited Data Use.
 */
using System.Collections;
using System.Globalization;
using Vendors.Facebook;
using ZorvaneSDK.Module.Analytics.Abstraction;
using ZorvaneSDK.Module.Analytics.Data;
using ZorvaneSDK.Module.Analytics.Implementation;
using ZorvaneSDK.Module.AppLovin;
using ZorvaneSDK.Module.Core.Abstraction;
using ZorvaneSDK.Module.Core.Data;
using ZorvaneSDK.Module.Core.Implementation;
using ZorvaneSDK.Utilities;

namespace ZorvaneSDK.Module.Facebook
{
    public static class FacebookSDKConstants
    {
        public const string AppIdLabel = "Facebook App ID";
        public const string ClientTokenLabel = "Facebook Client Token";
        public const int DataProcessingCountry = 0;
        public const int DataProcessingState = 0;

        /// <summary>
        /// Builds a new list on each read, so a caller that changes its copy does not affect the
        /// next one.
        /// </summary>
        public static List<string> DataProcessingStrings => new() { "LDU" };
    }

    /// <summary>
    /// Starts the Facebook SDK so it logs activation and installs by itself; nothing is forwarded to it. The start
    /// fails after <see cref="StartTimeoutSeconds"/> without an answer, so Facebook never holds the SDK's start-up.
    /// </summary>
    public sealed class FacebookAnalyticsService : AbstractAnalyticsService, IResolvable
    {
        public const float StartTimeoutSeconds = 10f;

        private IServiceLocator? _locator;
        /// <summary>
        /// Set by whichever comes first, the init callback or the timeout; the other then returns
        /// without reporting. It is not cleared, so an instance reports one start only.
        /// </summary>
        private bool _answered;

        public override IEventFilter? EventFilter => AnalyticsFilter.FacebookAnalyticsFilter;

        public override string ServiceName => "Facebook";

        public void ResolveDependencies(IServiceLocator locator) => _locator = locator;

        public override void Initialize(bool isTrackingEnabled)
        {
            base.Initialize(isTrackingEnabled);
            Zorvane.Logger.LogInfo("Initialize Facebook");
            (_locator ?? Zorvane.ServiceLocator).Resolve<ICoroutineRunner>()?.StartRoutine(StartTimeout());
            FB.Init(() => OnInitComplete(isTrackingEnabled));
        }

        private void OnInitComplete(bool isTrackingEnabled)
        {
            // If the timeout reported Failed at 10 s and Facebook answers at 12 s, the late answer
            // stops here: the status stays Failed and the app is not activated.
            if (_answered) return;
            _answered = true;
            Zorvane.Logger.LogInfo("Enable Facebook Core LDU");
            // The data processing options and tracking flags are set before ActivateApp, so that
            // the activation is logged with them already in force.
            FB.Mobile.SetDataProcessingOptions(FacebookSDKConstants.DataProcessingStrings, FacebookSDKConstants.DataProcessingCountry,
                FacebookSDKConstants.DataProcessingState);
            SetFBAdvertiserTracking(isTrackingEnabled);
            // The callback alone does not mean success: it also runs this check, and a negative
            // answer is reported as Failed at once instead of waiting for the timeout.
            if (FB.IsInitialized)
            {
                FB.ActivateApp();
                InvokeOnServiceInitialized(InitializationStatus.Success);
            }
            else
            {
                Zorvane.Logger.LogError("Facebook SDK is not initialized");
                InvokeOnServiceInitialized(InitializationStatus.Failed);
            }
        }

        /// <summary>
        /// Runs as a coroutine next to FB.Init. Without a bound ICoroutineRunner it is not started,
        /// and only the init callback can report.
        /// </summary>
        private IEnumerator StartTimeout()
        {
            yield return new RealtimeWaiter(StartTimeoutSeconds);
            if (_answered) yield break;
            _answered = true;
            Zorvane.Logger.LogError(string.Format(CultureInfo.InvariantCulture, "Facebook SDK did not answer its initialisation within {0} s", StartTimeoutSeconds));
            InvokeOnServiceInitialized(InitializationStatus.Failed);
        }

        /// <summary>
        /// One value drives both switches, so advertiser tracking and advertiser ID collection stay
        /// in step.
        /// </summary>
        public void SetFBAdvertiserTracking(bool value)
        {
            FB.Mobile.SetAdvertiserTrackingEnabled(value);
            FB.Mobile.SetAdvertiserIDCollectionEnabled(value);
        }

        public override void SendEvent(string eventName, IDictionary<string, object?>? properties, bool force) => SendEventToService(eventName, properties, force);

        protected override void SendEventToService(string eventName, IDictionary<string, object?>? properties, bool force) =>
            Zorvane.Logger.LogError("Facebook Analytics event sending not supported");
    }

    public sealed class FacebookInstaller : AbstractAnalyticsInstaller<FacebookSDKSettings, FacebookAnalyticsService>
    {
        public FacebookInstaller()
        {
            // Settings already bound in the locator win; the global ones are bound only when there
            // are none.
            if (ServiceLocator.Resolve<FacebookSDKSettings>() is null)
                ServiceLocator.Bind<FacebookSDKSettings>().FromInstance(Zorvane.Settings.FacebookSDKSettings);
        }
    }

    public static class FacebookAnalyticsConfiguration
    {
        public static void Configure() => Zorvane.ServiceLocator.AddInstaller(new FacebookInstaller());
    }
}

namespace ZorvaneSDK.Module.FacebookAdsAdapter
{
    public static class FacebookSDKConstants
    {
        public const int DataProcessingCountry = 0;
        public const int DataProcessingState = 0;

        public static string[] DataProcessingStrings => new[] { "LDU" };
    }

    /// <summary>Starts Meta's ad network for the mediation, with Limited Data Use.</summary>
    public sealed class FacebookAdsAdapter : IFacebookAdsAdapter
    {
        private bool _isInitialized;

        public void Initialize()
        {
            // Repeated calls do nothing. The flag is set after the network's own call returns, so
            // if that call throws, a later Initialize tries again.
            if (_isInitialized) return;
            Zorvane.Logger.LogInfo("Initializing Facebook Ads Adapter: " + AudienceNetworkAds.SdkVersion);
            AudienceNetworkAds.Initialize();
            _isInitialized = true;
        }

        /// <summary>
        /// Independent of Initialize: it neither checks nor sets the flag, so the order of the two
        /// calls is up to the caller.
        /// </summary>
        public void SetDataProcessingOptions()
        {
            Zorvane.Logger.LogInfo("Enable Facebook Audience Network LDU");
            AdSettings.SetDataProcessingOptions(FacebookSDKConstants.DataProcessingStrings, FacebookSDKConstants.DataProcessingCountry,
                FacebookSDKConstants.DataProcessingState);
        }
    }

    public sealed class FacebookAdsAdapterInstaller : AbstractServiceInstaller
    {
        public override InstallerPriority Priority => InstallerPriority.AdvertisingService;

        protected override void Install() => ServiceLocator.Bind<IFacebookAdsAdapter>().AsSingleton<FacebookAdsAdapter>();
    }

    public static class FacebookAdsAdapterConfiguration
    {
        public static void Configure() => Zorvane.ServiceLocator.AddInstaller(new FacebookAdsAdapterInstaller());
    }
}
