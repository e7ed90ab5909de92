using ZorvaneSDK.Module.Core.Data;

namespace ZorvaneSDK.Module.Core.Abstraction;

public interface IZorvaneInitInfo
{
    float TimeSinceStartup { get; }
    float InitTime { get; }
    IReadOnlyDictionary<ModuleType, ModuleInfo> ModuleInfos { get; }
}

/// <summary>Records how long the SDK's start-up, each module and each timed service took.</summary>
public interface IInitObserver
{
    event Action<IZorvaneInitInfo>? OnInitDataReady;
    /// <summary>Real seconds since <see cref="InitStarted"/>.</summary>
    float CurrentTime { get; }
    void InitStarted();
    void InitCompleted();
    void SetModuleUnitInitTime(ModuleType moduleType, string name, float startTime, bool isUserDependent);
    void SetModuleInitTime(ModuleType moduleType, float startTime);
    void SubscribeToInitializer(IInitializable initializable, ModuleType moduleType, string serviceName);
}
