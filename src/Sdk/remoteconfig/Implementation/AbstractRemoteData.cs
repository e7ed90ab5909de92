using System.Reflection;
using Engine.Data;
using ZorvaneSDK.Module.RemoteConfig.Abstraction;
using ZorvaneSDK.Module.RemoteConfig.Data;

namespace ZorvaneSDK.Module.RemoteConfig.Implementation;

/// <summary>The base of every remote data class: one object per class, bound in the locator, its instance fields
/// filled from remote keys.</summary>
[RemoteConfigData(true)]
public abstract class AbstractRemoteData<T> : IRemoteConfigData where T : AbstractRemoteData<T>, new()
{
    public event Action<T>? Updated;

    protected T GetInstance => (T)this;

    public void UpdateNotify() => Updated?.Invoke(GetInstance);

    /// <summary>Makes the one object of <typeparamref name="T"/> and binds it.</summary>
    public static T RegisterInstance()
    {
        var instance = new T();
        Zorvane.ServiceLocator.Bind<T>().FromInstance(instance);
        Zorvane.Logger.LogInfo(string.Format("Bind {0}", typeof(T)));
        return instance;
    }
}

/// <summary>The "RemoteDataTypes" text resource: one remote data class name per line.</summary>
public static class RemoteDataTypes
{
    public const string ResourceName = "RemoteDataTypes";

    /// <summary>The classes listed in the resource; names that resolve to nothing are skipped.</summary>
    public static List<Type> GetTypesFromResources() => Parse(Assets.LoadText(ResourceName));

    public static List<Type> Parse(string? text)
    {
        var types = new List<Type>();
        if (string.IsNullOrEmpty(text)) return types;
        foreach (string line in text.Split(new[] { '\r', '\n' }, StringSplitOptions.RemoveEmptyEntries))
        {
            string name = line.Trim();
            if (name.Length == 0) continue;
            var type = Resolve(name);
            if (type is not null) types.Add(type);
        }
        return types;
    }

    private static Type? Resolve(string name)
    {
        var type = Type.GetType(name, throwOnError: false);
        if (type is not null) return type;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            type = assembly.GetType(name, throwOnError: false);
            if (type is not null) return type;
        }
        return null;
    }
}

/// <summary>Writes remote values into a data object's instance fields, its own and inherited, public or not.</summary>
internal static class RemoteDataWriter
{
    private const BindingFlags InstanceFields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    public static IEnumerable<FieldInfo> Fields(Type type)
    {
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            foreach (var field in t.GetFields(InstanceFields)) yield return field;
    }

    public static string KeyOf(FieldInfo field) => field.GetCustomAttribute<RemoteKeyOverrideAttribute>()?.Key ?? field.Name;

    public static bool IsPermanent(Type type) => type.GetCustomAttribute<RemoteConfigDataAttribute>(inherit: true)?.IsPermanent ?? true;

    /// <summary>Each field of a supported type gets <paramref name="read"/>'s value; <paramref name="read"/> answering
    /// false leaves the field as it is. A failing field is logged through <paramref name="error"/> and the rest go on.</summary>
    public static void Write(object data, Func<string, Type, (bool Found, object? Value)> read, string errorFormat)
    {
        foreach (var field in Fields(data.GetType()))
        {
            var type = field.FieldType;
            if (type != typeof(string) && type != typeof(int) && type != typeof(long) && type != typeof(bool) && type != typeof(float)
                && type != typeof(double) && !type.IsEnum) continue;
            if (field.IsInitOnly && field.IsLiteral) continue;
            try
            {
                var (found, value) = read(KeyOf(field), type);
                if (!found) continue;
                if (value is null && type.IsEnum) value = Activator.CreateInstance(type);
                field.SetValue(data, value);
            }
            catch (Exception e)
            {
                Zorvane.Logger.LogError(string.Format(errorFormat, data.GetType().Name, field.Name, e));
            }
        }
    }

    /// <summary>The <see cref="ConfigValue"/> reading of a text for a field of <paramref name="type"/>.</summary>
    public static object? Reading(ConfigValue value, Type type)
    {
        if (type == typeof(string)) return value.StringValue;
        if (type == typeof(int)) return value.IntValue;
        if (type == typeof(long)) return value.LongValue;
        if (type == typeof(bool)) return value.BoolValue;
        if (type == typeof(float)) return value.FloatValue;
        if (type == typeof(double)) return value.DoubleValue;
        if (type.IsEnum) return value.GetEnum(type);
        return null;
    }
}
