/*
 * Gathers device facts into one set of properties, drawn from the engine, the .NET runtime and an
 * INativeUserData reader. The reader is picked at construction and is the one piece of state the
 * class holds, so values are asked of their source again at each read and nothing is cached here.
 * GetUserInfo is the asynchronous step: it asks the reader for its data and calls back once when
 * the reader announces it. The GDPR flag takes another route, through the AppUtility found in the
 * service locator.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using Engine.Core;
using Vendors.Java;
using ZorvaneSDK.Module.Analytics.Abstraction;
using ZorvaneSDK.Module.PrivacyPolicy.Abstraction;
using ZorvaneSDK.Utilities;
using StageScreenOrientation = ZorvaneSDK.Module.Core.Data.ScreenOrientation;

namespace ZorvaneSDK.Module.Analytics.AnalyticsUser;

/// <summary>
/// The device as analytics reports it: the engine's system information for what the engine knows, the native
/// device record for the rest. Sizes of memory and storage are in megabytes.
/// </summary>
public sealed class UserAnalyticsInfo : IUserAnalyticsInfo
{
    public const string GdprAppliesKey = "IABTCF_gdprApplies";

    /// <summary>
    /// Set once, either to the caller's reader or to the one CreateNativeReader picks for the
    /// running platform.
    /// </summary>
    private readonly INativeUserData _native;

    public UserAnalyticsInfo() : this(CreateNativeReader())
    {
    }

    public UserAnalyticsInfo(INativeUserData native) => _native = native;

    public INativeUserData Native => _native;

    /// <summary>
    /// Runs the callback at the next DataAvailable event. Each call attaches its own handler, so
    /// two calls made before the data arrives are both answered by the same event.
    /// </summary>
    public void GetUserInfo(Action onDataReceived)
    {
        ArgumentNullException.ThrowIfNull(onDataReceived);
        void Handler()
        {
            // Detached before the callback runs, so one request gets one answer and the callback
            // may itself call GetUserInfo again.
            _native.DataAvailable -= Handler;
            onDataReceived();
        }
        // Attached before the request, so a reader that raises the event from inside
        // RequestNativeUserData is still heard.
        _native.DataAvailable += Handler;
        _native.RequestNativeUserData();
    }

    // engine: device
    public string BrandName => _native.BrandName;
    public string ManufacturerName => _native.ManufacturerName;
    public string ModelName => Application.DeviceModel ?? "";
    public string OperatingSystem => RuntimeInformation.OSDescription;
    public string ApiVersion => _native.ApiVersion;
    /// <summary>-1 where the device has no battery to report, as a desktop.</summary>
    public float BatteryLevel => -1f;
    public BatteryStatus BatteryStatus => BatteryStatus.Unknown;
    public bool IsRooted => _native.IsRooted;
    public bool IsEmulator => _native.IsEmulator;

    // engine: GPU
    public string GpuName => Application.GraphicsDeviceName ?? "";
    public string GpuVendor => GpuVendorOf(GpuName);
    public string GraphicsApiVersion => Application.GraphicsDeviceName ?? "";
    public bool IsGpuMultiThreaded => false;
    public int GpuSize => 0;

    // CPU
    public string CpuNameSource => _native.CpuNameSource;
    public string CpuName => _native.CpuName;
    /// <summary>
    /// Describes the running process, not the chip: a 32-bit process on 64-bit hardware reports the
    /// 32-bit architecture.
    /// </summary>
    public string CpuType => RuntimeInformation.ProcessArchitecture.ToString();
    public string CpuVendor => _native.CpuVendor;
    /// <summary>
    /// Counts logical processors available to the process, which can differ from the number of
    /// physical cores.
    /// </summary>
    public int CpuCores => Environment.ProcessorCount;
    public int MaxCpuFrequency => _native.MaxCpuFrequency;
    public int MinCpuFrequency => _native.MinCpuFrequency;

    // RAM: the free amount is measured at the moment of reading
    public long RamFreeSize => _native.GetCurrentlyAvailableRam();
    public int RamTotalSize => Application.SystemMemoryMB;

    // screen
    public StageScreenOrientation ScreenOrientation => Core.Data.StageScreen.Orientation;
    public float ScreenDpi => Screen.Dpi;
    public int ScreenWidth => Screen.Width;
    public int ScreenHeight => Screen.Height;
    public float Brightness => 1f;

    // storage
    public long MainStorageFreeSize => _native.MainStorageFreeSize;
    public long MainStorageTotalSize => _native.MainStorageTotalSize;
    public long ExtendedStorageFreeSize => _native.ExtendedStorageFreeSize;
    public long ExtendedStorageTotalSize => _native.ExtendedStorageTotalSize;

    // locale
    public string Locale => CultureInfo.CurrentCulture.Name;
    public DateTime CurrentTime => DateTime.Now;
    public string TimeZone => _native.TimeZoneId;

    // connection
    public string ConnectionCarrierName => _native.ConnectionCarrierName;
    public NetworkReachability NetworkReachability => Application.InternetReachability;

    // custom
    public bool IsHeadphonesPlugged => _native.GetCurrentHeadphonesStatus();

    /// <summary>The native preference "IABTCF_gdprApplies"; null when it cannot be read.</summary>
    public int? IsGdprZone
    {
        get
        {
            var appUtility = Zorvane.ServiceLocator.Resolve<AppUtility>();
            // Null here means unknown, not "does not apply"; unlike the Java failure below, a
            // missing AppUtility is not logged.
            if (appUtility is null) return null;
            try
            {
                return appUtility.GetCachedIntValue(GdprAppliesKey);
            }
            catch (JavaException e)
            {
                Zorvane.Logger.LogWarning("UserAnalyticsInfo: cannot read " + GdprAppliesKey + ": " + e.Message);
                return null;
            }
        }
    }

    public string StageVersion => typeof(Application).Assembly.GetName().Version?.ToString() ?? "";
    public string SDKVersion => Zorvane.SDK_VERSION;

    private static INativeUserData CreateNativeReader()
    {
        // The class check comes first, so a platform without the plugin falls back without an
        // error in the log. The catch below serves a plugin that is present but throws a
        // JavaException while being set up.
        if (!JavaClasses.Exists(AndroidUserData.JavaClassName)) return new EditorWrapperUserData();
        try
        {
            return new AndroidUserData(Application.GraphicsDeviceName ?? "");
        }
        catch (JavaException e)
        {
            Zorvane.Logger.LogError("UserAnalyticsInfo: the device-data plugin is unusable: " + e.Message);
            return new EditorWrapperUserData();
        }
    }

    /// <summary>
    /// Returns the first listed vendor found in the name, ignoring case, so the list order settles
    /// names that hold two: "Mesa Intel Graphics" gives "Intel", which stands before "Mesa". A name
    /// with none of them gives an empty string.
    /// </summary>
    private static string GpuVendorOf(string gpuName)
    {
        foreach (string vendor in new[] { "NVIDIA", "AMD", "Intel", "Mesa", "Apple", "Qualcomm", "ARM", "Imagination" })
        {
            if (gpuName.Contains(vendor, StringComparison.OrdinalIgnoreCase)) return vendor;
        }
        return "";
    }
}
