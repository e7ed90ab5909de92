using System.Text.Json.Serialization;

namespace Engine.Data;

/// <summary>Base of the configuration data assets (class names end in SO). Values come from a JSON file loaded
/// through <see cref="Assets"/>; what the file leaves out keeps the constructor's defaults.</summary>
public abstract class DataAsset
{
    /// <summary>The name the asset was loaded or registered under, such as "levels/level01".</summary>
    [JsonIgnore]
    public string Name { get; set; } = "";
}
