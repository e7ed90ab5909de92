using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Engine.Data;

/// <summary>
/// The field-only JSON utility: public fields and non-public fields marked <see cref="SerializeFieldAttribute"/>,
/// in declaration order (base class first); properties and read-only fields are not serialised. The top-level value
/// is always an object. Unknown members are ignored; missing members keep their current values.
/// </summary>
public static class JsonFields
{
    private static readonly JsonSerializerOptions Compact = CreateOptions(indented: false);
    private static readonly JsonSerializerOptions Pretty = CreateOptions(indented: true);

    public static string ToJson(object value, bool pretty = false)
    {
        ArgumentNullException.ThrowIfNull(value);
        JsonSerializerOptions options = pretty ? Pretty : Compact;
        RequireObject(value.GetType(), options);
        return JsonSerializer.Serialize(value, value.GetType(), options);
    }

    /// <exception cref="JsonException">The text is not a JSON object that fits <typeparamref name="T"/>.</exception>
    public static T FromJson<T>(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        RequireObject(typeof(T), Compact);
        return JsonSerializer.Deserialize<T>(json, Compact)
               ?? throw new JsonException("The top-level JSON value must be an object, not null.");
    }

    /// <summary>Sets the members of <paramref name="target"/> that the text names; the others keep their values.</summary>
    /// <exception cref="JsonException">The text is not a JSON object, or a member's value does not fit.</exception>
    public static void FromJsonOverwrite(string json, object target)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(target);
        // A boxed struct would be filled and thrown away.
        if (target.GetType().IsValueType) throw new ArgumentException("The target must be a class instance.", nameof(target));
        JsonTypeInfo info = RequireObject(target.GetType(), Compact);
        using JsonDocument document = JsonDocument.Parse(json);
        if (document.RootElement.ValueKind != JsonValueKind.Object)
            throw new JsonException("The top-level JSON value must be an object.");
        // Read every value before setting any, so a bad member leaves the target as it was.
        var values = new List<(JsonPropertyInfo Property, object? Value)>();
        foreach (JsonProperty member in document.RootElement.EnumerateObject())
        {
            JsonPropertyInfo? property = info.Properties.FirstOrDefault(p => p.Name == member.Name);
            if (property?.Set != null) values.Add((property, member.Value.Deserialize(property.PropertyType, Compact)));
        }
        foreach ((JsonPropertyInfo property, object? value) in values) property.Set!(target, value);
    }

    private static JsonTypeInfo RequireObject(Type type, JsonSerializerOptions options)
    {
        JsonTypeInfo info = options.GetTypeInfo(type);
        if (info.Kind != JsonTypeInfoKind.Object)
            throw new ArgumentException($"{type.Name} is not serialised as a JSON object; the top level must be one.");
        return info;
    }

    private static JsonSerializerOptions CreateOptions(bool indented)
    {
        var options = new JsonSerializerOptions
        {
            WriteIndented = indented,
            IncludeFields = true,
            IgnoreReadOnlyFields = true,
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { JsonMembers.FieldsOnly } },
        };
        options.MakeReadOnly();
        return options;
    }
}
