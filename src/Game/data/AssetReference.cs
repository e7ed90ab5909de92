/*
 * Converts fields that refer to data assets, alone, in an array or in a List, between JSON and
 * loaded instances. CreateConverter picks one of three nested converters, and they all pass each
 * element through ReadOne and WriteOne. A name is resolved by calling Assets.Load through
 * reflection, and that load can come back here for the references of the asset being loaded. The
 * per-thread set of names in progress ends such a chain when it meets itself.
 */
using System.Collections.Concurrent;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine.Data;
using Engine.Diagnostics;

/// <summary>
/// Lets a data-asset field (or an array or list of them) name other assets: a JSON string is the name of an
/// asset loaded through <see cref="Assets"/>, an object is an asset written inline, null is none.
/// Assets of a polymorphic family (items) load through the family's base type, so every reference to one
/// name yields the same instance.
/// </summary>
public sealed class AssetReference : JsonConverterFactory
{
    public override bool CanConvert(Type typeToConvert) => ElementOf(typeToConvert) != null;

    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options)
    {
        Type element = ElementOf(typeToConvert)!;
        // For List<ItemSO> the element is ItemSO, which differs from the field's type, so
        // ListConverter<ItemSO> is built; a plain ItemSO field equals its element and gets
        // SingleConverter.
        Type converter = typeToConvert.IsArray ? typeof(ArrayConverter<>)
            : typeToConvert == element ? typeof(SingleConverter<>)
            : typeof(ListConverter<>);
        return (JsonConverter)Activator.CreateInstance(converter.MakeGenericType(element))!;
    }

    /// <summary>
    /// Gives the asset type inside a supported shape, or null, which makes CanConvert refuse the
    /// type. Only List&lt;&gt; itself matches, not its interfaces or subclasses.
    /// </summary>
    private static Type? ElementOf(Type type)
    {
        if (typeof(DataAsset).IsAssignableFrom(type)) return type;
        Type? element = type.IsArray ? type.GetElementType()
            : type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0]
            : null;
        return element != null && typeof(DataAsset).IsAssignableFrom(element) ? element : null;
    }

    /// <summary>
    /// Names being loaded on this thread. It is created on first use because an initializer on a
    /// thread-static field runs for one thread only.
    /// </summary>
    [ThreadStatic] private static HashSet<string>? t_loading;
    private static readonly ConcurrentDictionary<Type, MethodInfo> LoadMethods = new();

    private static T? ReadOne<T>(ref Utf8JsonReader reader, JsonSerializerOptions options) where T : DataAsset
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.Null:
                return null;
            case JsonTokenType.String:
                return LoadByName<T>(reader.GetString()!);
            case JsonTokenType.StartObject:
                // This works while the converter is attached to single fields. Registered in the
                // options, it would be chosen for T again and recurse without end.
                return JsonSerializer.Deserialize<T>(ref reader, options);
            default:
                throw new JsonException($"An asset reference must be a name, an object or null, not {reader.TokenType}.");
        }
    }

    private static T? LoadByName<T>(string name) where T : DataAsset
    {
        if (string.IsNullOrWhiteSpace(name)) return null;
        t_loading ??= new HashSet<string>(StringComparer.Ordinal);
        // If A refers to B and B back to A, the second request for A finds its name here and
        // yields null instead of recursing.
        if (!t_loading.Add(name))
        {
            Log.Error($"Asset \"{name}\" refers back to itself through its references; the reference is left empty.");
            return null;
        }
        try
        {
            Type loadType = FamilyOf(typeof(T));
            // The lookup by name alone needs exactly one public Load method; a second overload
            // would make GetMethod throw.
            var load = LoadMethods.GetOrAdd(loadType, t => typeof(Assets).GetMethod(nameof(Assets.Load))!.MakeGenericMethod(t));
            object? asset = load.Invoke(null, new object[] { name });
            // The load was asked for the family type, so the result may be a sibling of T; that is
            // logged and left null.
            if (asset is T typed) return typed;
            Log.Error($"Asset \"{name}\" is a {asset?.GetType().Name ?? "nothing"}, not a {typeof(T).Name}; the reference is left empty.");
            return null;
        }
        finally
        {
            // Also runs when the load throws; a name left behind would make later references to it
            // on this thread look circular.
            t_loading.Remove(name);
        }
    }

    // The outermost polymorphic base below DataAsset, else the type itself.
    private static Type FamilyOf(Type type)
    {
        Type family = type;
        // The walk goes on after a match, so the base nearest DataAsset wins. With inherit off, a
        // class counts only if it carries the attribute itself.
        for (Type? t = type.BaseType; t != null && t != typeof(DataAsset); t = t.BaseType)
            if (t.IsDefined(typeof(JsonPolymorphicAttribute), inherit: false)) family = t;
        return family;
    }

    private static void WriteOne(Utf8JsonWriter writer, DataAsset? value)
    {
        // Only the name is written, so the contents of an inline asset are not kept, and one
        // without a name becomes null.
        if (value == null || string.IsNullOrEmpty(value.Name)) writer.WriteNullValue();
        else writer.WriteStringValue(value.Name);
    }

    private sealed class SingleConverter<T> : JsonConverter<T> where T : DataAsset
    {
        /// <summary>
        /// Makes the serializer pass null to Read and Write too, so the value given to Write can be
        /// null despite its type.
        /// </summary>
        public override bool HandleNull => true;
        public override T? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => ReadOne<T>(ref reader, options);
        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) => WriteOne(writer, value);
    }

    private sealed class ListConverter<T> : JsonConverter<List<T>> where T : DataAsset
    {
        public override List<T>? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.Null) return null;
            if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("A list of asset references must be an array.");
            var list = new List<T>();
            // ReadOne leaves the reader on the last token of its element, so each Read here moves
            // to the next element or the closing bracket.
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                var item = ReadOne<T>(ref reader, options);
                // Empty references are dropped and later ones move up: a name, null and another
                // name give two entries, so positions may differ from the JSON.
                if (item != null) list.Add(item);
            }
            return list;
        }

        public override void Write(Utf8JsonWriter writer, List<T> value, JsonSerializerOptions options)
        {
            writer.WriteStartArray();
            foreach (var item in value) WriteOne(writer, item);
            writer.WriteEndArray();
        }
    }

    private sealed class ArrayConverter<T> : JsonConverter<T[]> where T : DataAsset
    {
        /// <summary>
        /// Reading and writing go through the list converter, so arrays drop empty references in
        /// the same way.
        /// </summary>
        private readonly ListConverter<T> _list = new();

        public override T[]? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            _list.Read(ref reader, typeof(List<T>), options)?.ToArray();

        public override void Write(Utf8JsonWriter writer, T[] value, JsonSerializerOptions options) =>
            _list.Write(writer, value.ToList(), options);
    }
}
