/*
 * Plugs remote configuration into the SDK's start sequence. Configure adds the installer, whose
 * constructor makes sure the settings are bound. InstallModule then binds the services and creates
 * the remote data objects, Initialize starts the facade, and PostInitialize adds the A/B control.
 * The data objects hold default values from the install step on, so they can be read before any
 * fetch has ended.
 */
using System.Collections;
using System.Reflection;
using ZorvaneSDK.Module.Core.Data;
using ZorvaneSDK.Module.Core.Implementation;
using ZorvaneSDK.Module.RemoteConfig.Abstraction;
using ZorvaneSDK.Module.RemoteConfig.Data;

namespace ZorvaneSDK.Module.RemoteConfig.Implementation;

/// <summary>The remote-configuration module's load-time hook.</summary>
public static class RemoteConfigConfiguration
{
    public static void Configure() => Zorvane.ServiceLocator.AddInstaller(new RemoteConfigModuleInitializer());
}

/// <summary>
/// The remote-configuration module: binds the defaults, the facade, the remote data objects and the event
/// control in the installer pass; its start initialises the facade without waiting for the fetch.
/// </summary>
public sealed class RemoteConfigModuleInitializer : AbstractModuleInstaller
{
    public RemoteConfigModuleInitializer()
    {
        // Settings that are already bound are kept; the global ones only fill the gap.
        if (ServiceLocator.Resolve<RemoteConfigSettings>() is null)
            ServiceLocator.Bind<RemoteConfigSettings>().FromInstance(Zorvane.Settings.RemoteConfigSettings);
    }

    public override ModuleType Module => ModuleType.RemoteConfig;

    protected override void InstallModule()
    {
        var locator = ServiceLocator;
        // Must come before InstallRemoteData, which resolves these defaults from the locator;
        // without them the data objects would keep their initial field values.
        locator.Bind<IRemoteConfigDefaults>().FromInstance(RemoteConfigDefaults.Instance);
        locator.Bind<IRemoteConfig>().AsSingleton<ZorvaneRemoteConfig>();
        InstallRemoteData(RemoteDataTypes.GetTypesFromResources());
        locator.Bind<RemoteEventControl>().AsSingleton<RemoteEventControl>(lazyInitiate: false);
    }

    /// <summary>
    /// As an iterator, the body runs only when the caller first advances it, and then finishes
    /// without pausing for a frame.
    /// </summary>
    public override IEnumerator Initialize()
    {
        var remoteConfig = ServiceLocator.Resolve<IRemoteConfig>();
        if (remoteConfig is null) Zorvane.Logger.LogError("[RemoteConfig] No remote config facade is bound; remote values are not served.");
        else remoteConfig.Initialize();
        // Set even when no facade was found, so the module still reports itself as initialized
        // after the logged error.
        IsInitialized = true;
        yield break;
    }

    public override void PostInitialize() => ServiceLocator.Bind<AbTestControl>().AsSingleton<AbTestControl>(lazyInitiate: false);

    /// <summary>Binds one object per listed class and writes it from the defaults. A class that is not remote data
    /// is logged and skipped: one bad line must not stop the SDK's start.</summary>
    internal void InstallRemoteData(IEnumerable<Type> types)
    {
        // Works in two passes: all the listed classes are bound first, then the created objects
        // are filled, so a rejected class does not affect the others.
        var objects = new List<object>();
        foreach (var type in types)
        {
            try
            {
                objects.Add(Register(type));
            }
            catch (Exception e) when (e is InvalidOperationException or TargetInvocationException or MissingMethodException)
            {
                // Reflection wraps an exception thrown inside RegisterInstance, so the inner
                // message is logged as the real cause. Exception types outside the filter still
                // reach the caller.
                Zorvane.Logger.LogError("[RemoteConfig] " + (e is TargetInvocationException { InnerException: { } inner } ? inner.Message : e.Message) +
                                        "; skipped.");
            }
        }

        var defaults = ServiceLocator.Resolve<IRemoteConfigDefaults>()?.GetDefaults() ?? new Dictionary<string, ConfigValue>();
        foreach (var data in objects)
        {
            // A key absent from the defaults answers false, which leaves the field at the value
            // its class gave it.
            RemoteDataWriter.Write(data,
                (key, fieldType) => defaults.TryGetValue(key, out var value) ? (true, RemoteDataWriter.Reading(value, fieldType)) : (false, null),
                "Error during {0} update on field {1}: {2}");
        }
    }

    private static object Register(Type type)
    {
        var baseType = type.BaseType;
        // Only direct subclasses pass: Foo : AbstractRemoteData<Foo> is accepted, but Bar : Foo is
        // refused because its base type, Foo, is not a constructed generic.
        if (type.IsAbstract || baseType is null || !baseType.IsConstructedGenericType || baseType.GetGenericTypeDefinition() != typeof(AbstractRemoteData<>))
            throw new InvalidOperationException(type.FullName + " is not a subclass of AbstractRemoteData<T>");
        // FilterData only lets nameof compile and plays no part at run time. The method is looked
        // up on the closed base type, so for AbstractRemoteData<Foo> it creates and binds a Foo.
        var register = baseType.GetMethod(nameof(AbstractRemoteData<FilterData>.RegisterInstance), BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy)
                       ?? throw new InvalidOperationException("RegisterInstance method not found on type " + baseType.FullName);
        return register.Invoke(null, null) ?? throw new InvalidOperationException("RegisterInstance of " + type.FullName + " returned nothing");
    }
}
