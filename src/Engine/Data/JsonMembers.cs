using System.Reflection;
using System.Text.Json.Serialization.Metadata;

namespace Engine.Data;

/// <summary>Type-info modifiers shared by the two JSON helpers.</summary>
internal static class JsonMembers
{
    private const BindingFlags DeclaredInstance =
        BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>Adds the non-public fields marked <see cref="SerializeFieldAttribute"/> to what is already there.</summary>
    public static void AddMarkedFields(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        var names = new HashSet<string>(info.Properties.Select(p => p.Name), StringComparer.Ordinal);
        foreach (FieldInfo field in FieldsInDeclarationOrder(info.Type))
        {
            if (IsMarkedNonPublic(field) && names.Add(field.Name)) info.Properties.Add(CreateFieldProperty(info, field));
        }
    }

    /// <summary>Keeps only fields: the public ones and the marked non-public ones, base class first, in declaration order.</summary>
    public static void FieldsOnly(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        // What the default resolver made for public fields already honours its attributes (names, ignores, converters).
        var publicFields = new Dictionary<(Type?, int), JsonPropertyInfo>();
        foreach (JsonPropertyInfo property in info.Properties)
        {
            if (property.AttributeProvider is FieldInfo field) publicFields[(field.DeclaringType, field.MetadataToken)] = property;
        }
        info.Properties.Clear();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (FieldInfo field in FieldsInDeclarationOrder(info.Type))
        {
            JsonPropertyInfo? property = publicFields.GetValueOrDefault((field.DeclaringType, field.MetadataToken));
            if (property == null && IsMarkedNonPublic(field) && !field.IsInitOnly) property = CreateFieldProperty(info, field);
            if (property != null && names.Add(property.Name)) info.Properties.Add(property);
        }
    }

    private static bool IsMarkedNonPublic(FieldInfo field) =>
        !field.IsPublic && !field.IsStatic && field.IsDefined(typeof(SerializeFieldAttribute), inherit: true);

    private static JsonPropertyInfo CreateFieldProperty(JsonTypeInfo info, FieldInfo field)
    {
        JsonPropertyInfo property = info.CreateJsonPropertyInfo(field.FieldType, field.Name);
        property.Get = field.GetValue;
        property.Set = field.SetValue;
        property.AttributeProvider = field;
        return property;
    }

    private static IEnumerable<FieldInfo> FieldsInDeclarationOrder(Type type)
    {
        var chain = new Stack<Type>();
        for (Type? t = type; t != null && t != typeof(object); t = t.BaseType) chain.Push(t);
        // Metadata tokens follow declaration order within a type; reflection's own order is not promised.
        return chain.SelectMany(t => t.GetFields(DeclaredInstance).OrderBy(f => f.MetadataToken));
    }
}
