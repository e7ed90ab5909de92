using System.Globalization;

namespace Vendors.Java;

/// <summary>What a Java call raises: a missing class or method, a wrong argument, or the plugin's own failure.</summary>
public sealed class JavaException : Exception
{
    public JavaException(string message) : base(message)
    {
    }

    public static JavaException NoSuchMethod(string className, string method) =>
        new($"java.lang.NoSuchMethodError: no method \"{method}\" in class \"{className}\"");

    public static JavaException NoSuchField(string className, string field) =>
        new($"java.lang.NoSuchFieldError: no field \"{field}\" in class \"{className}\"");
}

/// <summary>A C# object handed to Java as an implementation of a Java interface; Java calls come in through <see cref="Invoke"/>.</summary>
public abstract class JavaProxy
{
    protected JavaProxy(string interfaceName)
    {
        ArgumentException.ThrowIfNullOrEmpty(interfaceName);
        InterfaceName = interfaceName;
    }

    public string InterfaceName { get; }

    /// <summary>Called by the Java side; returns what the interface method returns (null for void).</summary>
    public abstract object? Invoke(string methodName, object?[] args);
}

/// <summary>The stand-in for one Java class: its static methods and, when it has one, its constructor.</summary>
public abstract class JavaClassStandIn
{
    public abstract string ClassName { get; }

    public virtual object? CallStatic(string method, object?[] args) => throw JavaException.NoSuchMethod(ClassName, method);

    public virtual object? GetStatic(string field) => throw JavaException.NoSuchField(ClassName, field);

    public virtual JavaInstanceStandIn Construct(object?[] args) =>
        throw new JavaException($"java.lang.InstantiationException: {ClassName} cannot be constructed");
}

/// <summary>The stand-in for one Java object: its instance methods and fields.</summary>
public abstract class JavaInstanceStandIn
{
    protected JavaInstanceStandIn(string className) => ClassName = className;

    public string ClassName { get; }

    public virtual object? Call(string method, object?[] args) => throw JavaException.NoSuchMethod(ClassName, method);

    public virtual object? Get(string field) => throw JavaException.NoSuchField(ClassName, field);
}

/// <summary>A Java object whose fields are plain values, as the plugins return for small records.</summary>
public sealed class JavaRecord : JavaInstanceStandIn
{
    private readonly Dictionary<string, object?> _fields;

    public JavaRecord(string className, IReadOnlyDictionary<string, object?> fields) : base(className) =>
        _fields = new Dictionary<string, object?>(fields, StringComparer.Ordinal);

    public override object? Get(string field) =>
        _fields.TryGetValue(field, out var value) ? value : throw JavaException.NoSuchField(ClassName, field);
}

/// <summary>
/// The classes the Java side knows, by their Java class name. The engine's player class and the app-utility,
/// device-data and publisher-analytics plugins' classes are there from the start; tests and other vendor stand-ins add or replace classes.
/// </summary>
public static class JavaClasses
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, JavaClassStandIn> Classes = new(StringComparer.Ordinal);

    static JavaClasses() => RegisterDefaults();

    public static void Register(JavaClassStandIn standIn)
    {
        ArgumentNullException.ThrowIfNull(standIn);
        lock (Gate) Classes[standIn.ClassName] = standIn;
    }

    public static bool Unregister(string className)
    {
        lock (Gate) return Classes.Remove(className);
    }

    public static bool Exists(string className)
    {
        lock (Gate) return Classes.ContainsKey(className);
    }

    /// <summary>The registered stand-in of the class, for tests that steer it.</summary>
    public static T Get<T>(string className) where T : JavaClassStandIn => (T)Find(className);

    /// <summary>Drops every registration and puts back the built-in stand-ins with their default state.</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            Classes.Clear();
            RegisterDefaults();
        }
    }

    internal static JavaClassStandIn Find(string className)
    {
        lock (Gate)
        {
            if (Classes.TryGetValue(className, out var standIn)) return standIn;
        }
        throw new JavaException($"java.lang.ClassNotFoundException: {className}");
    }

    private static void RegisterDefaults()
    {
        Classes[AppUtilityStandIn.JavaName] = new AppUtilityStandIn();
        Classes[ScreenUtilityStandIn.JavaName] = new ScreenUtilityStandIn();
        Classes[SoundUtilityStandIn.JavaName] = new SoundUtilityStandIn();
        Classes[AppStateListenerStandIn.JavaName] = new AppStateListenerStandIn();
        Classes[DeviceDataStandIn.JavaName] = new DeviceDataStandIn();
        Classes[StagePlayerStandIn.JavaName] = new StagePlayerStandIn();
        Classes[WispAnalyticsPluginStandIn.JavaName] = new WispAnalyticsPluginStandIn();
    }
}

/// <summary>A handle on a Java class, for static calls. Throws <see cref="JavaException"/> when the class is missing.</summary>
public sealed class JavaClass
{
    private readonly JavaClassStandIn _standIn;

    public JavaClass(string className)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        _standIn = JavaClasses.Find(className);
        ClassName = className;
    }

    public string ClassName { get; }

    public void CallStatic(string method, params object?[] args) => _standIn.CallStatic(method, args);

    public T CallStatic<T>(string method, params object?[] args) => JavaValues.Convert<T>(_standIn.CallStatic(method, args), ClassName, method);

    public T GetStatic<T>(string field) => JavaValues.Convert<T>(_standIn.GetStatic(field), ClassName, field);
}

/// <summary>A handle on a Java object: constructed by class name, or returned by a call.</summary>
public sealed class JavaObject
{
    private readonly JavaInstanceStandIn _instance;

    public JavaObject(string className, params object?[] args)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        _instance = JavaClasses.Find(className).Construct(args);
    }

    internal JavaObject(JavaInstanceStandIn instance) => _instance = instance;

    public string ClassName => _instance.ClassName;

    public void Call(string method, params object?[] args) => _instance.Call(method, args);

    public T Call<T>(string method, params object?[] args) => JavaValues.Convert<T>(_instance.Call(method, args), ClassName, method);

    public T Get<T>(string field) => JavaValues.Convert<T>(_instance.Get(field), ClassName, field);
}

internal static class JavaValues
{
    public static T Convert<T>(object? value, string className, string member)
    {
        if (typeof(T) == typeof(JavaObject))
        {
            if (value is null) return default!;
            if (value is JavaInstanceStandIn instance) return (T)(object)new JavaObject(instance);
        }
        if (value is null)
        {
            if (default(T) is null) return default!;
            throw new JavaException($"java.lang.NullPointerException: {className}.{member} returned null for {typeof(T).Name}");
        }
        if (value is T typed) return typed;
        try
        {
            return (T)System.Convert.ChangeType(value, typeof(T), CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
        {
            throw new JavaException($"java.lang.ClassCastException: {className}.{member} returned {value.GetType().Name}, not {typeof(T).Name}");
        }
    }
}
