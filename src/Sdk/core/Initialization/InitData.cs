using ZorvaneSDK.Module.Core.Abstraction;

namespace ZorvaneSDK.Module.Core.Data;

public sealed record TimeRecord(bool IsUserDependent, string Name, float Time);

/// <summary>The timings of one module: its own start and the records of its services.</summary>
public sealed class ModuleInfo
{
    public ModuleInfo(string name) => Name = name;

    public string Name { get; }
    public float InitTime { get; set; }
    public HashSet<TimeRecord> Records { get; } = new();

    /// <summary>Time spent waiting for the user, such as the privacy window.</summary>
    public float UserDependentTime => Records.Where(r => r.IsUserDependent).Sum(r => r.Time);
}

public sealed class ZorvaneInitInfo : IZorvaneInitInfo
{
    public ZorvaneInitInfo(float timeSinceStartup, float initTime, IReadOnlyDictionary<ModuleType, ModuleInfo> moduleInfos)
    {
        TimeSinceStartup = timeSinceStartup;
        InitTime = initTime;
        ModuleInfos = moduleInfos;
    }

    public float TimeSinceStartup { get; }
    public float InitTime { get; }
    public IReadOnlyDictionary<ModuleType, ModuleInfo> ModuleInfos { get; }
}
