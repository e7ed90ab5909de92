using System.Diagnostics.CodeAnalysis;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Engine.Data;

/// <summary>
/// The general serializer for saved documents: indented; public fields, public properties and non-public fields marked
/// <see cref="SerializeFieldAttribute"/>; nulls written; enums as numbers. Reading creates a new instance, so members
/// missing from the text keep the values the type's constructor gives; unknown members are ignored.
/// </summary>
public static class Json
{
    private static readonly JsonSerializerOptions Options = new()
    {
        WriteIndented = true,
        IncludeFields = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
        // A stray NaN must not make a save throw.
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { JsonMembers.AddMarkedFields } },
    };

    public static string Serialize(object? value) =>
        value == null ? "null" : JsonSerializer.Serialize(value, value.GetType(), Options);

    /// <exception cref="JsonException">The text is not valid JSON for <typeparamref name="T"/>.</exception>
    public static T? Deserialize<T>(string json) => JsonSerializer.Deserialize<T>(json, Options);

    /// <exception cref="JsonException">The text is not valid JSON for <paramref name="type"/>.</exception>
    public static object? Deserialize(string json, Type type) => JsonSerializer.Deserialize(json, type, Options);

    /// <summary>Never throws: false with a readable error for broken text, a mismatching shape or a null document.</summary>
    public static bool TryDeserialize<T>(string? json, [NotNullWhen(true)] out T? value, [NotNullWhen(false)] out string? error)
    {
        value = default;
        if (json == null)
        {
            error = "No JSON text.";
            return false;
        }
        try
        {
            value = JsonSerializer.Deserialize<T>(json, Options);
        }
        catch (Exception e)
        {
            error = e.Message;
            return false;
        }
        if (value == null)
        {
            error = "The JSON document is null.";
            return false;
        }
        error = null;
        return true;
    }
}
