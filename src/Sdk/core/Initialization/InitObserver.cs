/*
 * Measures start-up by subtracting clock readings, all relative to the moment InitStarted stores.
 * Callers time modules and units themselves: they read CurrentTime first and pass it back as
 * startTime. Services are timed through their own events after SubscribeToInitializer. Both paths
 * gather in one ModuleInfo per module type, and InitCompleted hands the collected times to
 * OnInitDataReady. InitStarted has to come first, because it moves the zero point that earlier
 * readings were taken from.
 */
using System.Globalization;
using Engine.Core;
using ZorvaneSDK.Module.Core.Abstraction;
using ZorvaneSDK.Module.Core.Data;

namespace ZorvaneSDK.Module.Core.Implementation;

/// <summary>Times the start-up on the real-time clock, from the moment the SDK's root was made.</summary>
public sealed class InitObserver : IInitObserver
{
    private readonly Dictionary<ModuleType, ModuleInfo> _moduleInfos = new();
    private readonly Dictionary<IInitializable, (string Name, float InitStartTime, ModuleType ModuleType)> _timed =
        new(ReferenceEqualityComparer.Instance);
    private readonly Func<ILogger> _logger;
    private float _timeSinceStartup;
    private float _initTime;

    public InitObserver(Func<ILogger> logger) => _logger = logger;

    public event Action<IZorvaneInitInfo>? OnInitDataReady;

    public float CurrentTime => Time.RealTimeSinceStart - _timeSinceStartup;

    public float InitTime => _initTime;

    public IReadOnlyDictionary<ModuleType, ModuleInfo> ModuleInfos => _moduleInfos;

    public void InitStarted()
    {
        _logger().LogInfo("Start ZorvaneSDK initialization");
        _timeSinceStartup = Time.RealTimeSinceStart;
    }

    public void InitCompleted()
    {
        _initTime = CurrentTime;
        _logger().LogInfo("ZorvaneSDK initialization time " + Seconds(_initTime));
        // The dictionary is copied but its ModuleInfo objects are shared: a module first timed
        // after this call is missing from the event's data, while a late service of a known module
        // still appears in its records.
        OnInitDataReady?.Invoke(new ZorvaneInitInfo(_timeSinceStartup, _initTime, new Dictionary<ModuleType, ModuleInfo>(_moduleInfos)));
    }

    public void SetModuleInitTime(ModuleType moduleType, float startTime)
    {
        var info = InfoOf(moduleType);
        float now = CurrentTime;
        // With startTime 0.5 and a current reading of 1.25, the module took 0.75 and the log shows
        // (+0.750) 1.250.
        info.InitTime = now - startTime;
        _logger().LogInfo(string.Format(CultureInfo.InvariantCulture, "{0} Initialization time: (+{1}) {2}", info.Name, Seconds(info.InitTime), Seconds(now)));
    }

    public void SetModuleUnitInitTime(ModuleType moduleType, string name, float startTime, bool isUserDependent)
    {
        var info = InfoOf(moduleType);
        float now = CurrentTime;
        float duration = now - startTime;
        info.Records.Add(new TimeRecord(isUserDependent, name, duration));
        _logger().LogInfo(string.Format(CultureInfo.InvariantCulture, "{0} time in {1} (+{2}) {3}", name, info.Name, Seconds(duration), Seconds(now)));
    }

    public void SubscribeToInitializer(IInitializable initializable, ModuleType moduleType, string serviceName)
    {
        // The subscribing time is a provisional start; OnStart replaces it, so it counts only for
        // a service that finishes without announcing its start.
        _timed[initializable] = (serviceName, CurrentTime, moduleType);
        initializable.OnServiceInitializationStart += OnStart;
        initializable.OnServiceInitialized += OnInitialized;
    }

    private void OnStart(IInitializable service)
    {
        if (_timed.TryGetValue(service, out var entry)) _timed[service] = entry with { InitStartTime = CurrentTime };
    }

    private void OnInitialized(IInitializable service, InitializationStatus status)
    {
        // None leaves the timing running; any other status ends it and releases both handlers, so
        // one subscription yields at most one record.
        if (status == InitializationStatus.None) return;
        service.OnServiceInitializationStart -= OnStart;
        service.OnServiceInitialized -= OnInitialized;
        if (!_timed.Remove(service, out var entry)) return;
        SetModuleUnitInitTime(entry.ModuleType, entry.Name, entry.InitStartTime, false);
    }

    private ModuleInfo InfoOf(ModuleType type)
    {
        if (!_moduleInfos.TryGetValue(type, out var info)) _moduleInfos[type] = info = new ModuleInfo(type + "Module");
        return info;
    }

    private static string Seconds(float value) => value.ToString("0.000", CultureInfo.InvariantCulture);
}
