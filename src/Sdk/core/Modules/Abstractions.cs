using System.Collections;
using ZorvaneSDK.Module.Core.Data;

namespace ZorvaneSDK.Module.Core.Abstraction;

/// <summary>One module's start: registered during the installer pass, started in module-type order.</summary>
public interface IModuleInitializer
{
    bool IsInitialized { get; }
    ModuleType Module { get; }
    /// <summary>A frame-stepped routine; the next module starts when it ends.</summary>
    IEnumerator Initialize();
    void PostInitialize();
}

public interface IModulesInitializer
{
    event Action<ModuleType>? OnModuleInitialized;
    event Action<float>? ModuleInitializationProgress;
    bool IsInitialized { get; }
    bool AddInitializer(IModuleInitializer? initializer);
    bool IsModuleInitialized(ModuleType type);
    IEnumerator InitializeAllModules();
}

/// <summary>A service that starts on its own and answers once with its status.</summary>
public interface IInitializable
{
    event Action<IInitializable>? OnServiceInitializationStart;
    event Action<IInitializable, InitializationStatus>? OnServiceInitialized;
    int Priority { get; }
    void Initialize(bool isTrackingEnabled);
}
