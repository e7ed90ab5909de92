using System.Collections;
using Engine.Core;
using ZorvaneSDK;
using ZorvaneSDK.Module.Core.Data;
using ZorvaneSDK.Module.Core.Implementation;

namespace Sdk.Tests;

/// <summary>A module that waits some frames in its start and writes what it does into a shared journal.</summary>
public abstract class TestModule : AbstractModuleInstaller
{
    private readonly ModuleType _type;
    private readonly List<string> _journal;

    protected TestModule(ModuleType type, List<string> journal)
    {
        _type = type;
        _journal = journal;
    }

    public override ModuleType Module => _type;

    public int Frames { get; init; } = 2;
    public Func<bool>? HoldWhile { get; init; }
    public bool Throws { get; init; }
    public bool StartsInitialized { get; init; }
    public long StartFrame { get; private set; } = -1;
    public long EndFrame { get; private set; } = -1;

    protected override void InstallModule()
    {
        _journal.Add($"install {_type}");
        if (StartsInitialized) IsInitialized = true;
    }

    public override IEnumerator Initialize()
    {
        StartFrame = Time.FrameCount;
        _journal.Add($"start {_type}");
        if (Throws) throw new InvalidOperationException("module broke");
        for (int i = 0; i < Frames; i++) yield return null;
        while (HoldWhile?.Invoke() == true) yield return null;
        EndFrame = Time.FrameCount;
        _journal.Add($"end {_type}");
        IsInitialized = true;
    }

    public override void PostInitialize() => _journal.Add($"post {_type}");
}

// The locator tells installers apart by class, so each test module gets a class of its own.
public sealed class TestModule<TSlot> : TestModule
{
    public TestModule(ModuleType type, List<string> journal) : base(type, journal)
    {
    }
}

public sealed class Slot1;
public sealed class Slot2;
public sealed class Slot3;
public sealed class Slot4;
public sealed class Slot5;

public static class TestModules
{
    /// <summary>Adds the module's installer to the SDK's locator, as a configuration hook would.</summary>
    public static T Add<T>(T module) where T : TestModule
    {
        Zorvane.ServiceLocator.AddInstaller(module);
        return module;
    }
}
