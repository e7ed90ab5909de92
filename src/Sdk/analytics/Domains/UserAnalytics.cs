/*
 * Gathers device, sound and app-state facts and turns them into analytics events through sets of
 * registered adapters. AnalyticsUserService listens to the init observer, AppState and the
 * conversion sources and calls its adapters; AbstractUserAnalytics and AbstractAnalyticsConversion
 * turn those calls into SendEvent on the one IAnalytics they hold. ResolveDependencies has to run
 * on the main thread before SendUserInfo, because it records that thread's id and finds the device
 * information provider. The device record and the background and foreground notices go through
 * OnMainThread, which runs the work at once or queues it. Adapters must be registered before a
 * notice is delivered, as nothing is replayed to late ones.
 */
using System.Globalization;
using ZorvaneSDK.Module.Analytics.Abstraction;
using ZorvaneSDK.Module.Core.Abstraction;
using ZorvaneSDK.Module.Core.Implementation;
using ZorvaneSDK.Module.PrivacyPolicy.Abstraction;
using ZorvaneSDK.Utilities;

namespace ZorvaneSDK.Module.Analytics.Implementation;

public static class UserAnalyticsEventConstants
{
    public const string ConversionInfoEventName = "conversion_info";
    public const string ApplicationStartEventName = "application_start";
    public const string AppForegroundEventName = "app_fg";
    public const string ServiceParameter = "_service";
    public const string TimeInBackgroundParameter = "time_in_bg";
    /// <summary>
    /// Despite its name this is a parameter key, as is the one below: BuildUserInfo stores the
    /// volume under it as text and the mute state under the other as a bool.
    /// </summary>
    public const string VolumeMusicValue = "volume_music_value";
    public const string VolumeMusicMuted = "volume_music_muted";
}

/// <summary>
/// The user domain: "application_start" with the device record, foreground notices, start-up timing, consent
/// forms and conversion data, each passed to every registered user adapter. Whatever thread a notice comes on,
/// the adapters hear it on the main thread.
/// </summary>
public sealed class AnalyticsUserService : IAnalyticsUserService, IResolvable, IDisposable
{
    /// <summary>
    /// The quoted separators are literals, so no culture can swap them, and HH is the 24-hour
    /// clock: half past two in the afternoon ends in 14:30:00.
    /// </summary>
    public const string DateTimeFormat = "yyyy'-'MM'-'dd HH':'mm':'ss";

    /// <summary>
    /// A set, so adding the same adapter twice still sends each event through it once. Sends walk a
    /// ToArray copy, which lets an adapter register another one during the call without breaking
    /// the loop.
    /// </summary>
    private readonly HashSet<IAnalyticsUser> _analyticsUsers = new();
    private readonly HashSet<IAnalyticsConversion> _analyticsConversion = new();
    private readonly HashSet<IConversionSource> _conversionSources = new();
    private IServiceLocator? _locator;
    private IMainThreadDispatcher? _dispatcher;
    /// <summary>
    /// Starts as the constructing thread and is replaced in ResolveDependencies. OnMainThread
    /// compares against it, so a wrong id here would run adapters directly on the wrong thread.
    /// </summary>
    private int _mainThreadId = Environment.CurrentManagedThreadId;

    public AnalyticsUserService()
    {
        // Uses the static locator because ResolveDependencies has not supplied one yet. Without an
        // observer nothing is subscribed, and the init data arrives only if someone calls
        // SendZorvaneSdkInited directly.
        var observer = Zorvane.ServiceLocator.Resolve<IInitObserver>();
        if (observer is not null) observer.OnInitDataReady += SendZorvaneSdkInited;
    }

    /// <summary>
    /// Null until ResolveDependencies runs, and still null afterwards if no provider is bound;
    /// SendUserInfo then logs an error and sends nothing.
    /// </summary>
    public IUserAnalyticsInfo? UserAnalyticsInfo { get; private set; }

    /// <summary>
    /// A live view of the set, not a snapshot: later registrations show up in it, and it is empty
    /// after Dispose.
    /// </summary>
    public IReadOnlyCollection<IAnalyticsUser> Users => _analyticsUsers;

    private IServiceLocator Locator => _locator ?? Zorvane.ServiceLocator;

    /// <summary>
    /// Call it once, on the main thread: it takes the caller's thread as the main one, and every
    /// call adds a pair of AppState subscriptions while Dispose removes one pair.
    /// </summary>
    public void ResolveDependencies(IServiceLocator locator)
    {
        _locator = locator;
        _mainThreadId = Environment.CurrentManagedThreadId;
        // May be null at this point; OnMainThread looks the dispatcher up again when it first
        // needs one.
        _dispatcher = locator.Resolve<IMainThreadDispatcher>();
        UserAnalyticsInfo = locator.Resolve<IUserAnalyticsInfo>();
        AppState.OnForeground += OnForeground;
        AppState.OnBackground += OnBackground;
    }

    public void AddAnalyticsUser(IAnalyticsUser analyticsUser)
    {
        ArgumentNullException.ThrowIfNull(analyticsUser);
        _analyticsUsers.Add(analyticsUser);
    }

    public void AddAnalyticsConversion(IAnalyticsConversion analyticsConversion)
    {
        ArgumentNullException.ThrowIfNull(analyticsConversion);
        _analyticsConversion.Add(analyticsConversion);
    }

    public void RegisterConversionSource(IConversionSource conversionSource)
    {
        ArgumentNullException.ThrowIfNull(conversionSource);
        // Add returns false for a source already known, so the handler is attached once. A second
        // attachment would send each conversion twice.
        if (!_conversionSources.Add(conversionSource)) return;
        conversionSource.OnConversionDataReceived += OnConversionDataReceived;
    }

    /// <summary>
    /// May return before anything is sent, since the provider answers through a callback. The
    /// adapters are read when the event goes out, so one added while the answer is pending is still
    /// included.
    /// </summary>
    public void SendUserInfo()
    {
        var info = UserAnalyticsInfo;
        if (info is null)
        {
            Zorvane.Logger.LogError("AnalyticsUserService: no device information provider; \"application_start\" is not sent.");
            return;
        }
        // The plugin may answer on its own thread; everything after it happens on the main thread.
        info.GetUserInfo(() => OnMainThread(() => SendUserInfo(info)));
    }

    public void SendZorvaneSdkInited(IZorvaneInitInfo initInfo)
    {
        foreach (var user in _analyticsUsers.ToArray()) user.SendZorvaneSdkInited(initInfo);
    }

    public void SendCmpClosed(ICmpInfo info)
    {
        foreach (var user in _analyticsUsers.ToArray()) user.SendCmpClosed(info);
    }

    public void SendTryShowUpdateCmp(int formNumber)
    {
        foreach (var user in _analyticsUsers.ToArray()) user.SendTryShowUpdateCmp(formNumber);
    }

    /// <summary>
    /// AppState outlives this service, and its events would keep the instance reachable and
    /// receiving notices if they were left attached. The sources are unhooked before their set is
    /// cleared because the set is the only record of them.
    /// </summary>
    public void Dispose()
    {
        AppState.OnForeground -= OnForeground;
        AppState.OnBackground -= OnBackground;
        foreach (var source in _conversionSources) source.OnConversionDataReceived -= OnConversionDataReceived;
        _conversionSources.Clear();
        _analyticsUsers.Clear();
        _analyticsConversion.Clear();
    }

    /// <summary>The "application_start" parameters, in the order they are sent.</summary>
    public Dictionary<string, object?> BuildUserInfo(IUserAnalyticsInfo info)
    {
        // Keys are added in sending order, so a new parameter belongs at the place where it should
        // appear. Numbers go out as culture-independent text; flags such as is_rooted stay bool,
        // while gpu_is_multithreaded is the text "True" or "False".
        var data = new Dictionary<string, object?>
        {
            ["model"] = info.ModelName,
            ["battery_level"] = SysUtility.ToStringInvariant(info.BatteryLevel, 2),
            ["battery_status"] = info.BatteryStatus.ToString(),
            ["is_rooted"] = info.IsRooted,
            ["is_emulator"] = info.IsEmulator,
            ["gpu_name"] = info.GpuName,
            ["gpu_vendor"] = info.GpuVendor,
            ["graphics_api"] = info.GraphicsApiVersion,
            ["gpu_is_multithreaded"] = info.IsGpuMultiThreaded ? "True" : "False",
            ["gpu_size"] = Decimal(info.GpuSize),
        };
        // An unknown source leaves the key out altogether instead of sending an empty value.
        if (!string.IsNullOrEmpty(info.CpuNameSource)) data["cpu_info"] = info.CpuNameSource;
        data["cpu_name"] = info.CpuName;
        data["cpu_type"] = info.CpuType;
        data["cpu_vendor"] = info.CpuVendor;
        data["cpu_cores"] = Decimal(info.CpuCores);
        // A frequency below 1 counts as unknown and gets no key: 0 adds nothing, 1800 is sent as
        // "1800". The minimum is judged separately, so one of the two may appear alone.
        if (info.MaxCpuFrequency >= 1) data["cpu_frequency_max"] = Decimal(info.MaxCpuFrequency);
        if (info.MinCpuFrequency >= 1) data["cpu_frequency_min"] = Decimal(info.MinCpuFrequency);
        data["ram_free"] = Decimal(info.RamFreeSize);
        data["ram_total"] = Decimal(info.RamTotalSize);
        data["screen_orientation"] = StageEnumerationsUtility.GetName(info.ScreenOrientation);
        data["dpi"] = SysUtility.ToStringInvariant(info.ScreenDpi, 0);
        data["screen_width"] = Decimal(info.ScreenWidth);
        data["screen_height"] = Decimal(info.ScreenHeight);
        data["brightness"] = SysUtility.ToStringInvariant(info.Brightness, 2);
        data["storage_main_free"] = Decimal(info.MainStorageFreeSize);
        data["storage_main_total"] = Decimal(info.MainStorageTotalSize);
        data["storage_sd_free"] = Decimal(info.ExtendedStorageFreeSize);
        data["storage_sd_total"] = Decimal(info.ExtendedStorageTotalSize);
        data["locale"] = info.Locale;
        // The invariant culture keeps Gregorian years and the same digits on every device,
        // whatever its language.
        data["time"] = info.CurrentTime.ToString(DateTimeFormat, CultureInfo.InvariantCulture);
        data["conn_carrier"] = info.ConnectionCarrierName;
        data["conn_type"] = info.NetworkReachability.ToString();
        data["headphones_plugged"] = info.IsHeadphonesPlugged;
        // The key exists only when a consent manager is bound. With one, an undetermined zone is
        // sent as -1, so a missing key and -1 tell two different cases apart.
        if (Locator.Resolve<IConsentManager>() is not null) data["is_gdpr_zone"] = info.IsGdprZone ?? -1;
        data["stage_version"] = info.StageVersion;
        data["sdk_version"] = info.SDKVersion;
        var sound = SoundUtility.Instance;
        data[UserAnalyticsEventConstants.VolumeMusicValue] = SysUtility.ToStringInvariant(sound.Volume, 2);
        data[UserAnalyticsEventConstants.VolumeMusicMuted] = sound.IsMuted;
        return data;
    }

    private void SendUserInfo(IUserAnalyticsInfo info)
    {
        // Built once so that all adapters report the same readings, then copied for each, so keys
        // one adapter adds or removes do not reach the next.
        var data = BuildUserInfo(info);
        foreach (var user in _analyticsUsers.ToArray()) user.SendUserInfo(info, new Dictionary<string, object?>(data));
    }

    private void OnBackground()
    {
        // Taken when the notice arrives, not when the queued action runs; otherwise time spent
        // waiting for the main thread would distort the time away.
        var at = DateTime.UtcNow;
        OnMainThread(() =>
        {
            foreach (var user in _analyticsUsers.ToArray())
            {
                // The interface call carries no time, so an adapter outside AbstractUserAnalytics
                // gets the plain notice and has to read the clock itself.
                if (user is AbstractUserAnalytics timed) timed.SendAppBackground(at);
                else user.SendAppBackground();
            }
        });
    }

    private void OnForeground()
    {
        // Stamped on arrival, like the background time. If the app leaves at second 10 and returns
        // at second 40, and both actions run at second 42, the time away is still 30 seconds.
        var at = DateTime.UtcNow;
        OnMainThread(() =>
        {
            foreach (var user in _analyticsUsers.ToArray())
            {
                if (user is AbstractUserAnalytics timed) timed.SendAppForeground(at);
                else user.SendAppForeground();
            }
        });
    }

    /// <summary>
    /// All adapters receive the same dictionary instance, so one that needs extra keys must copy it
    /// first, as AbstractAnalyticsConversion does.
    /// </summary>
    private void OnConversionDataReceived(IConversionSource source, IDictionary<string, object?> data)
    {
        foreach (var conversion in _analyticsConversion.ToArray()) conversion.SendConversion(source.ServiceName, data);
    }

    /// <summary>
    /// On the main thread the action finishes before this returns; from another thread it is only
    /// queued, so callers must not rely on its effects afterwards. The dispatcher is kept once
    /// found, and without one the action is dropped with an error.
    /// </summary>
    private void OnMainThread(Action action)
    {
        if (Environment.CurrentManagedThreadId == _mainThreadId) action();
        else if ((_dispatcher ??= Locator.Resolve<IMainThreadDispatcher>()) is { } dispatcher) dispatcher.Enqueue(action);
        else Zorvane.Logger.LogError("AnalyticsUserService: no main-thread dispatcher; a notice from another thread is dropped.");
    }

    /// <summary>
    /// Fixes the minus sign as well as the digits, so -1 is "-1" under every device culture.
    /// </summary>
    private static string Decimal(long value) => value.ToString(CultureInfo.InvariantCulture);
}

/// <summary>The base of the user adapters: "application_start" as given, and "app_fg" with the time away.</summary>
public abstract class AbstractUserAnalytics : IAnalyticsUser
{
    protected readonly IAnalytics analytics;
    /// <summary>
    /// MinValue stands for no background notice pending; SendAppForeground tests for it and puts it
    /// back.
    /// </summary>
    private DateTime _lastBackgroundUtc = DateTime.MinValue;

    protected AbstractUserAnalytics(IAnalytics analytics) => this.analytics = analytics;

    public virtual string UserInfoEventName => UserAnalyticsEventConstants.ApplicationStartEventName;

    /// <summary>
    /// Passes the map on unchanged. The service already made it a separate copy, so an override may
    /// add keys before calling the base.
    /// </summary>
    public virtual void SendUserInfo(IUserAnalyticsInfo userAnalyticsInfo, IDictionary<string, object?> data) =>
        analytics.SendEvent(UserInfoEventName, data, true);

    /// <summary>
    /// Stamps the current time and hands over to the overload with a time. Override that overload,
    /// not this one, so that both routes change together.
    /// </summary>
    public void SendAppBackground() => SendAppBackground(DateTime.UtcNow);

    public void SendAppForeground() => SendAppForeground(DateTime.UtcNow);

    /// <summary>The background notice that arrived at <paramref name="atUtc"/>.</summary>
    public virtual void SendAppBackground(DateTime atUtc) => _lastBackgroundUtc = atUtc;

    /// <summary>"app_fg"; "time_in_bg" only when a background notice came before, which is then used up.</summary>
    public virtual void SendAppForeground(DateTime atUtc)
    {
        var properties = new Dictionary<string, object?>();
        if (_lastBackgroundUtc != DateTime.MinValue)
        {
            // Leaving at 10:00:00 and returning at 10:01:15.5 gives 75.5 seconds, kept to two
            // decimals.
            properties[UserAnalyticsEventConstants.TimeInBackgroundParameter] = SysUtility.RoundToDecimal((float)(atUtc - _lastBackgroundUtc).TotalSeconds, 2);
            // Without this reset, a second foreground notice with no background before it would
            // report the time since the old one.
            _lastBackgroundUtc = DateTime.MinValue;
        }
        analytics.SendEvent(UserAnalyticsEventConstants.AppForegroundEventName, properties, false);
    }

    /// <summary>
    /// Empty by default, as are the two consent methods below, so an adapter overrides only the
    /// notices its vendor reports.
    /// </summary>
    public virtual void SendZorvaneSdkInited(IZorvaneInitInfo initInfo)
    {
    }

    public virtual void SendCmpClosed(ICmpInfo info)
    {
    }

    public virtual void SendTryShowUpdateCmp(int formNumber)
    {
    }
}

/// <summary>The base of the conversion adapters: "conversion_info" with the source's name first.</summary>
public abstract class AbstractAnalyticsConversion : IAnalyticsConversion
{
    protected readonly IAnalytics analytics;

    protected AbstractAnalyticsConversion(IAnalytics analytics) => this.analytics = analytics;

    public virtual string ConversionEventName => UserAnalyticsEventConstants.ConversionInfoEventName;
    public virtual string ServiceParameter => UserAnalyticsEventConstants.ServiceParameter;

    public virtual void SendConversion(string serviceName, IDictionary<string, object?> data)
    {
        // A copy of its own: the caller's dictionary goes on to the other adapters unchanged.
        var properties = new Dictionary<string, object?> { [ServiceParameter] = serviceName };
        foreach (var (key, value) in data)
        {
            // The service name is already in the map and wins over the source's data: for service
            // "A", data holding "_service" = "B" and "campaign" = "x" yields "_service" = "A" and
            // "campaign" = "x".
            if (!properties.ContainsKey(key)) properties[key] = value;
        }
        analytics.SendEvent(ConversionEventName, properties, true);
    }
}
