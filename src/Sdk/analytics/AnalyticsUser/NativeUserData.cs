/*
 * Collects facts about the device and offers them as read-only properties. A request to the
 * Android reader hands a fresh proxy to the Java plugin, which calls back by method name; the
 * setter calls fill a record, and "sendCompleted" passes it to the base class. The base swaps that
 * record in, raises an event and then sets the availability flag. The editor reader takes the same
 * last step with fixed values and no plugin. Callers should subscribe before requesting, since the
 * event is not repeated for late subscribers.
 */
using Vendors.Java;
using ZorvaneSDK.Module.Analytics.Abstraction;

namespace ZorvaneSDK.Module.Analytics.AnalyticsUser.Data
{
    /// <summary>The device record the native plugin fills (not the game's profile record). Texts start empty.</summary>
    public sealed class UserData
    {
        public string BrandName = "";
        public string ManufacturerName = "";
        public string ApiVersion = "";
        /// <summary>
        /// Flags and numbers start at false and zero, which is also what a missing or unconvertible
        /// argument gives. A reader therefore cannot tell a true zero from an unknown value.
        /// </summary>
        public bool IsRooted;
        public bool IsEmulator;
        public string CpuName = "";
        public string CpuNameSource = "";
        public string CpuVendor = "";
        /// <summary>
        /// Frequencies and the sizes below are stored as received, with no change of unit.
        /// </summary>
        public int MinCpuFrequency;
        public int MaxCpuFrequency;
        public long MainStorageFreeSize;
        public long MainStorageTotalSize;
        public long ExtendedStorageFreeSize;
        public long ExtendedStorageTotalSize;
        public ulong FreeRamOnStartup;
        public string ConnectionCarrierName = "";
        public string TimeZoneId = "";
        public bool IsHeadphonesPlugged;
    }
}

namespace ZorvaneSDK.Module.Analytics.AnalyticsUser
{
    using ZorvaneSDK.Module.Analytics.AnalyticsUser.Data;

    /// <summary>Reads a record's fields for the native readers.</summary>
    public abstract class NativeUserDataBase : INativeUserData
    {
        /// <summary>
        /// Starts as an empty record so the properties can be read before any answer. Being
        /// volatile, the swap also makes fields filled before it visible to other threads that read
        /// the new reference. Two property reads may still straddle a swap and come from different
        /// records.
        /// </summary>
        private volatile UserData _record = new();
        /// <summary>
        /// Goes from false to true once and is not reset, so during a later request it stays true
        /// while the properties still show the previous record.
        /// </summary>
        private volatile bool _isDataAvailable;

        /// <summary>
        /// Raised on whichever thread completes the request, which for the plugin may not be the
        /// caller's. Handlers can already read the new values.
        /// </summary>
        public event Action? DataAvailable;

        public abstract void RequestNativeUserData();
        /// <summary>
        /// The plugin reader asks for this anew on each call, whereas IsHeadphonesPlugged keeps the
        /// value stored in the last record.
        /// </summary>
        public abstract bool GetCurrentHeadphonesStatus();
        public abstract long GetCurrentlyAvailableRam();

        public bool IsDataAvailable => _isDataAvailable;

        public string BrandName => _record.BrandName;
        public string ManufacturerName => _record.ManufacturerName;
        public string ApiVersion => _record.ApiVersion;
        public bool IsRooted => _record.IsRooted;
        public bool IsEmulator => _record.IsEmulator;
        public string CpuNameSource => _record.CpuNameSource;
        public string CpuName => _record.CpuName;
        public string CpuVendor => _record.CpuVendor;
        public int MinCpuFrequency => _record.MinCpuFrequency;
        public int MaxCpuFrequency => _record.MaxCpuFrequency;
        public ulong RamFreeSizeOnStartup => _record.FreeRamOnStartup;
        public long MainStorageFreeSize => _record.MainStorageFreeSize;
        public long MainStorageTotalSize => _record.MainStorageTotalSize;
        public long ExtendedStorageFreeSize => _record.ExtendedStorageFreeSize;
        public long ExtendedStorageTotalSize => _record.ExtendedStorageTotalSize;
        public string ConnectionCarrierName => _record.ConnectionCarrierName;
        public string TimeZoneId => _record.TimeZoneId;
        public bool IsHeadphonesPlugged => _record.IsHeadphonesPlugged;

        /// <summary>Stores the record, raises <see cref="DataAvailable"/>, then marks the data available.</summary>
        protected void Complete(UserData record)
        {
            // The record goes first so that handlers, and anyone who sees the flag set, find the
            // new values. On the first answer IsDataAvailable is still false inside the handlers,
            // and it stays false if one of them throws.
            _record = record;
            DataAvailable?.Invoke();
            _isDataAvailable = true;
        }
    }

    /// <summary>
    /// The device-data plugin "com.customsdk.analytics.AndroidUserData". It answers "getAllData" through a proxy,
    /// on its own thread; the two live readings are synchronous calls.
    /// </summary>
    public sealed class AndroidUserData : NativeUserDataBase
    {
        public const string JavaClassName = "com.customsdk.analytics.AndroidUserData";

        private readonly JavaObject _java;
        private AndroidUserDataProxy? _proxy;

        public AndroidUserData(string gpuName)
        {
            // The platform's activity has no counterpart here; the plugin takes the GPU name after it.
            _java = new JavaObject(JavaClassName, null, gpuName);
        }

        public override void RequestNativeUserData()
        {
            // A new proxy gives each request its own record, so a repeated request does not write
            // into the one being read. If two requests overlap, the answer that arrives last is
            // the one kept.
            var proxy = new AndroidUserDataProxy();
            // Set before the plugin is called, so even an answer given during that call finds its
            // handler.
            proxy.OnUserDataReceived = record =>
            {
                // One answer per request: a second "sendCompleted" from the plugin is ignored.
                proxy.OnUserDataReceived = null;
                Complete(record);
            };
            // Holds a reference to the latest proxy, keeping it reachable from managed code while
            // the plugin works; a later request replaces it.
            _proxy = proxy;
            _java.Call("getAllData", proxy);
        }

        public override bool GetCurrentHeadphonesStatus() => _java.Call<bool>("isHeadphonesConnected");

        public override long GetCurrentlyAvailableRam() => _java.Call<long>("getRamFreeSize");

        internal AndroidUserDataProxy? Proxy => _proxy;
    }

    /// <summary>The callback object handed to the plugin: "com.customsdk.analytics.AndroidUserDataProxy".</summary>
    public sealed class AndroidUserDataProxy : JavaProxy
    {
        public const string InterfaceJavaName = "com.customsdk.analytics.AndroidUserDataProxy";

        private readonly UserData _record = new();

        public AndroidUserDataProxy() : base(InterfaceJavaName)
        {
        }

        public Action<UserData>? OnUserDataReceived { get; set; }

        /// <summary>
        /// Receives the plugin's calls by name. The setters may come in any order, and one that
        /// never comes leaves its fields at their defaults. An unknown name is ignored, and the
        /// result is null in each case.
        /// </summary>
        public override object? Invoke(string methodName, object?[] args)
        {
            switch (methodName)
            {
                case "setDeviceInfo":
                    _record.BrandName = Text(args, 0);
                    _record.ManufacturerName = Text(args, 1);
                    _record.ApiVersion = Text(args, 2);
                    _record.IsRooted = Value<bool>(args, 3);
                    _record.IsEmulator = Value<bool>(args, 4);
                    break;
                case "setCpuInfo":
                    _record.CpuName = Text(args, 0);
                    _record.CpuNameSource = Text(args, 1);
                    _record.CpuVendor = Text(args, 2);
                    // The plugin sends the maximum before the minimum, the reverse of the order in
                    // UserData.
                    _record.MaxCpuFrequency = Value<int>(args, 3);
                    _record.MinCpuFrequency = Value<int>(args, 4);
                    break;
                case "setMemoryInfo":
                    _record.MainStorageFreeSize = Value<long>(args, 0);
                    _record.MainStorageTotalSize = Value<long>(args, 1);
                    _record.ExtendedStorageFreeSize = Value<long>(args, 2);
                    _record.ExtendedStorageTotalSize = Value<long>(args, 3);
                    // A boxed long is not a ulong, so it goes through conversion: 2048 arrives as
                    // 2048, while -1 overflows and becomes 0.
                    _record.FreeRamOnStartup = Value<ulong>(args, 4);
                    break;
                case "setMiscellaneous":
                    _record.ConnectionCarrierName = Text(args, 0);
                    _record.TimeZoneId = Text(args, 1);
                    _record.IsHeadphonesPlugged = Value<bool>(args, 2);
                    break;
                case "sendCompleted":
                    // Ends the request by handing over the record itself, not a copy, so the
                    // setters have to run before this call.
                    OnUserDataReceived?.Invoke(_record);
                    break;
            }
            return null;
        }

        /// <summary>
        /// Gives an empty text for a missing or null argument, so the record's texts never become
        /// null here. Other types go through ToString: an integer 33 becomes "33".
        /// </summary>
        private static string Text(object?[] args, int index) => index < args.Length ? args[index]?.ToString() ?? "" : "";

        /// <summary>
        /// Reads a number or flag without letting a bad argument throw into the plugin's call. An
        /// exact type match is returned as is, and anything else is converted with invariant
        /// culture. For int, the text "12" gives 12, "abc" gives 0, and the long 3000000000
        /// overflows and gives 0.
        /// </summary>
        private static T Value<T>(object?[] args, int index) where T : struct
        {
            if (index >= args.Length || args[index] is null) return default;
            if (args[index] is T typed) return typed;
            try
            {
                return (T)Convert.ChangeType(args[index]!, typeof(T), System.Globalization.CultureInfo.InvariantCulture);
            }
            catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
            {
                return default;
            }
        }
    }

    /// <summary>The reader where no device plugin exists: fixed texts, zeros, and an answer at once.</summary>
    public sealed class EditorWrapperUserData : NativeUserDataBase
    {
        /// <summary>
        /// Completes inside the call, on the caller's thread, so DataAvailable has already been
        /// raised when this returns.
        /// </summary>
        public override void RequestNativeUserData() => Complete(new UserData
        {
            BrandName = "Editor Brand Name",
            ManufacturerName = "Editor Manufacturer Name",
            ApiVersion = "Editor Api Version",
            CpuName = "Editor Cpu Name",
            CpuNameSource = "Editor Cpu Name Source",
            CpuVendor = "Editor Cpu Vendor",
            ConnectionCarrierName = "Editor Connection Carrier Name",
            TimeZoneId = "Editor Time Zone Id",
        });

        public override bool GetCurrentHeadphonesStatus() => false;
        public override long GetCurrentlyAvailableRam() => 0;
    }
}
