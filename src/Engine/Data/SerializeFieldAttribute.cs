namespace Engine.Data;

/// <summary>Marks a non-public field as saved and loaded by <see cref="Json"/> and <see cref="JsonFields"/>.</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true, AllowMultiple = false)]
public sealed class SerializeFieldAttribute : Attribute
{
}
