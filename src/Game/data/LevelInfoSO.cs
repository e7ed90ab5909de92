using Engine.Data;

/// <summary>One entry of the level list.</summary>
public class LevelInfoSO : DataAsset
{
    /// <summary>The level's name, for analytics and display.</summary>
    public new string Name = "";
    /// <summary>The level scene to load.</summary>
    public string SceneName = "";
    /// <summary>The finish cutscene with a reward box: "Heli" or "Van"; empty on levels without one.</summary>
    public string RewardBox = "";
    /// <summary>The case the helicopter drops, by item id.</summary>
    public string RewardCase = "";
}
