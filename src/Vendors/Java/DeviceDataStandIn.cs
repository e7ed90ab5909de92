/*
 * Builds a device record from the operating system and hands it to a Java-style callback.
 * Construct returns an Instance that keeps no data of its own: its "getAllData" checks the proxy
 * on the caller's thread and goes to Answer, which sends the record from a pool thread in four
 * groups and then "sendCompleted". The other two calls return one value directly. They all read
 * the one Values record, which is created on first use and shared by each instance of the same
 * owner. WaitForAnswers lets a caller wait until the background sends are over.
 */
using System.Globalization;

namespace Vendors.Java;

/// <summary>What the device-data plugin reports. Sizes are in megabytes, frequencies in MHz.</summary>
public sealed class DeviceDataValues
{
    public string BrandName = "";
    public string ManufacturerName = "";
    public string ApiVersion = "";
    public bool IsRooted;
    public bool IsEmulator;
    public string CpuName = "";
    public string CpuNameSource = "";
    public string CpuVendor = "";
    public int MaxCpuFrequency;
    public int MinCpuFrequency;
    public long MainStorageFreeSize;
    public long MainStorageTotalSize;
    public long ExtendedStorageFreeSize;
    public long ExtendedStorageTotalSize;
    public ulong FreeRamOnStartup;
    public string ConnectionCarrierName = "";
    public string TimeZoneId = "";
    public bool IsHeadphonesPlugged;
    /// <summary>
    /// Filled once together with FreeRamOnStartup from a single reading, so repeated
    /// "getRamFreeSize" calls return the same number until the record is changed or replaced.
    /// </summary>
    public long RamFreeNow;

    /// <summary>The machine this runs on, read from the operating system; what cannot be read stays empty or 0.</summary>
    public static DeviceDataValues FromThisMachine()
    {
        var values = new DeviceDataValues
        {
            BrandName = Environment.OSVersion.Platform.ToString(),
            ManufacturerName = "",
            ApiVersion = Environment.OSVersion.Version.ToString(),
            TimeZoneId = TimeZoneInfo.Local.Id,
        };
        var cpu = ReadCpuInfo();
        values.CpuName = cpu.Name;
        values.CpuVendor = cpu.Vendor;
        // The source is named only when a CPU name was found, so an empty name comes with an empty
        // source.
        values.CpuNameSource = cpu.Name.Length > 0 ? CpuInfoPath : "";
        values.MaxCpuFrequency = ReadFrequencyMHz("cpuinfo_max_freq");
        values.MinCpuFrequency = ReadFrequencyMHz("cpuinfo_min_freq");
        try
        {
            var drive = new DriveInfo(Path.GetPathRoot(AppContext.BaseDirectory) ?? "/");
            values.MainStorageFreeSize = drive.AvailableFreeSpace / Megabyte;
            values.MainStorageTotalSize = drive.TotalSize / Megabyte;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // No drive to measure: the sizes stay 0.
        }
        long free = FreeRamMegabytes();
        // A negative number cast to ulong would wrap to a huge one (-1 becomes
        // 18446744073709551615), so it is raised to 0 first.
        values.FreeRamOnStartup = (ulong)Math.Max(0, free);
        values.RamFreeNow = free;
        return values;
    }

    internal const string CpuInfoPath = "/proc/cpuinfo";
    private const long Megabyte = 1024 * 1024;

    /// <summary>
    /// A line such as "MemAvailable:  8123456 kB" splits into three parts, and 8123456 / 1024 gives
    /// 7933 MB. Without a readable line of that kind the result comes from the memory the garbage
    /// collector reports as available to it.
    /// </summary>
    internal static long FreeRamMegabytes()
    {
        foreach (string line in ReadLines("/proc/meminfo"))
        {
            if (!line.StartsWith("MemAvailable:", StringComparison.Ordinal)) continue;
            string[] parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length >= 2 && long.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out long kb)) return kb / 1024;
        }
        return GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / Megabyte;
    }

    private static (string Name, string Vendor) ReadCpuInfo()
    {
        string name = "", vendor = "";
        // The file repeats its keys for each logical processor. The first non-empty value of a key
        // is kept, and the loop ends once both are found. A key that is missing leaves its text
        // empty.
        foreach (string line in ReadLines(CpuInfoPath))
        {
            int colon = line.IndexOf(':');
            if (colon < 0) continue;
            string key = line[..colon].Trim();
            string value = line[(colon + 1)..].Trim();
            if (name.Length == 0 && key == "model name") name = value;
            else if (vendor.Length == 0 && key == "vendor_id") vendor = value;
            if (name.Length > 0 && vendor.Length > 0) break;
        }
        return (name, vendor);
    }

    private static int ReadFrequencyMHz(string file)
    {
        // The kernel gives this number in kHz, so 3600000 becomes 3600. Only the first core is
        // asked, and a missing or unparsable file gives 0.
        foreach (string line in ReadLines("/sys/devices/system/cpu/cpu0/cpufreq/" + file))
        {
            if (long.TryParse(line.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out long khz)) return (int)(khz / 1000);
        }
        return 0;
    }

    private static IEnumerable<string> ReadLines(string path)
    {
        try
        {
            // Reading the whole file here keeps its exceptions inside this try. A lazy
            // File.ReadLines would raise read errors in the caller's loop, where nothing catches
            // them.
            return File.Exists(path) ? File.ReadAllLines(path) : Array.Empty<string>();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Array.Empty<string>();
        }
    }
}

/// <summary>
/// "com.customsdk.analytics.AndroidUserData": gathers the device record on its own thread and answers through
/// the "com.customsdk.analytics.AndroidUserDataProxy" it is given, as the plugin does on a phone. Tests can set
/// <see cref="Values"/>, hold the answer back with <see cref="Silent"/>, and wait with <see cref="WaitForAnswers"/>.
/// </summary>
public sealed class DeviceDataStandIn : JavaClassStandIn
{
    public const string JavaName = "com.customsdk.analytics.AndroidUserData";
    public const string ProxyInterface = "com.customsdk.analytics.AndroidUserDataProxy";

    /// <summary>
    /// Guards _values, _answers and the adding to AnswerThreads, which are reached from callers and
    /// from pool threads.
    /// </summary>
    private readonly object _gate = new();
    private readonly List<Task> _answers = new();
    private DeviceDataValues? _values;

    public override string ClassName => JavaName;

    /// <summary>What the plugin reports; read from this machine on first use unless a test set it.</summary>
    public DeviceDataValues Values
    {
        get
        {
            // The first reading happens inside the lock, so threads that ask at the same time get
            // one record and the machine is read once.
            lock (_gate) return _values ??= DeviceDataValues.FromThisMachine();
        }
        set
        {
            lock (_gate) _values = value;
        }
    }

    /// <summary>True keeps "getAllData" from ever answering, as a plugin that hangs.</summary>
    public bool Silent { get; set; }

    /// <summary>The GPU name the plugin was constructed with, last.</summary>
    public string? ConstructedGpuName { get; private set; }

    /// <summary>The thread ids the answers came on.</summary>
    public List<int> AnswerThreads { get; } = new();

    public override JavaInstanceStandIn Construct(object?[] args)
    {
        ConstructedGpuName = args.Length > 1 ? args[1] as string : null;
        return new Instance(this);
    }

    /// <summary>Blocks until every answer started so far has been given.</summary>
    public bool WaitForAnswers(TimeSpan timeout)
    {
        Task[] pending;
        // The list is copied under the lock but waited on outside it, because a running answer
        // needs the same lock to finish. The result is false on timeout and true at once when
        // nothing was started; an answer that failed surfaces as an AggregateException.
        lock (_gate) pending = _answers.ToArray();
        return Task.WaitAll(pending, timeout);
    }

    private void Answer(JavaProxy proxy)
    {
        // Checked when the call comes in: setting Silent later does not stop an answer already
        // started, and a silent call leaves nothing for WaitForAnswers to wait on.
        if (Silent) return;
        var task = Task.Run(() =>
        {
            // Holding one reference keeps the groups from mixing two records if Values is replaced
            // during the sends.
            var v = Values;
            lock (_gate) AnswerThreads.Add(Environment.CurrentManagedThreadId);
            // The proxy is invoked without the lock held. Arguments go by position and boxed type:
            // the storage sizes arrive as long but FreeRamOnStartup as ulong, so a receiver must
            // unbox each as what it is.
            proxy.Invoke("setDeviceInfo", new object?[] { v.BrandName, v.ManufacturerName, v.ApiVersion, v.IsRooted, v.IsEmulator });
            proxy.Invoke("setCpuInfo", new object?[] { v.CpuName, v.CpuNameSource, v.CpuVendor, v.MaxCpuFrequency, v.MinCpuFrequency });
            proxy.Invoke("setMemoryInfo", new object?[]
            {
                v.MainStorageFreeSize, v.MainStorageTotalSize, v.ExtendedStorageFreeSize, v.ExtendedStorageTotalSize, v.FreeRamOnStartup,
            });
            proxy.Invoke("setMiscellaneous", new object?[] { v.ConnectionCarrierName, v.TimeZoneId, v.IsHeadphonesPlugged });
            // Comes last, so the receiver has all four groups by then. An exception from an
            // earlier Invoke ends the task before this call.
            proxy.Invoke("sendCompleted", Array.Empty<object?>());
        });
        lock (_gate) _answers.Add(task);
    }

    private sealed class Instance : JavaInstanceStandIn
    {
        private readonly DeviceDataStandIn _owner;

        public Instance(DeviceDataStandIn owner) : base(owner.ClassName) => _owner = owner;

        public override object? Call(string method, object?[] args)
        {
            switch (method)
            {
                case "getAllData":
                    // Both checks run before the task starts, so a wrong argument fails in the
                    // caller's own call and not on a pool thread.
                    if (args.Length != 1 || args[0] is not JavaProxy proxy)
                        throw new JavaException($"java.lang.IllegalArgumentException: {ClassName}.getAllData expects a {ProxyInterface}");
                    if (proxy.InterfaceName != ProxyInterface)
                        throw new JavaException($"java.lang.ClassCastException: {proxy.InterfaceName} is not {ProxyInterface}");
                    _owner.Answer(proxy);
                    return null;
                case "isHeadphonesConnected":
                    return _owner.Values.IsHeadphonesPlugged;
                case "getRamFreeSize":
                    return _owner.Values.RamFreeNow;
                default:
                    return base.Call(method, args);
            }
        }
    }
}
