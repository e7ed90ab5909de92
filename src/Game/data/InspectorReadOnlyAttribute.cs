/// <summary>Shows a field read-only in the editor's inspector; no effect at run time.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class InspectorReadOnlyAttribute : Attribute
{
}
