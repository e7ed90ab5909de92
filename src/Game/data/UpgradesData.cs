/// <summary>The older rank-style upgrade levels, saved as the "UpgradesData" document.</summary>
public class UpgradesData
{
    public const string DataKey = "UpgradesData";
    /// <summary>
    /// UpgradeDataSO.GetPriceByKey matches the same three keys, so levels and prices stay paired.
    /// </summary>
    public const string SpeedKey = "Speed";
    public const string AccelerationKey = "Acceleration";
    public const string HandlingKey = "Handling";

    public int SpeedLevel;
    public int AccelerationLevel;
    public int HandlingLevel;
    /// <summary>
    /// Starts at 0, which UpgradesSO.GetUpgrades clamps to the same price set as rank 1.
    /// </summary>
    public int Rank;

    public event Action? OnRankIncreased;

    public static UpgradesData LoadData() => ProfileDocuments.Read<UpgradesData>(DataKey) ?? new UpgradesData();

    public void SaveData() => ProfileDocuments.Write(DataKey, this);

    public int GetUpgradeLevel(string key) => key switch
    {
        SpeedKey => SpeedLevel,
        AccelerationKey => AccelerationLevel,
        HandlingKey => HandlingLevel,
        _ => 0,
    };

    /// <summary>
    /// Stores the level without a range check and ignores an unknown key; SaveData must follow to
    /// keep it.
    /// </summary>
    public void SetUpgradeLevel(string key, int level)
    {
        switch (key)
        {
            case SpeedKey: SpeedLevel = level; break;
            case AccelerationKey: AccelerationLevel = level; break;
            case HandlingKey: HandlingLevel = level; break;
        }
    }

    /// <summary>
    /// Unlike IncreaseRank, this does not raise OnRankIncreased.
    /// </summary>
    public void SetRank(int rank) => Rank = rank;

    public void IncreaseRank()
    {
        // Raised before the event, so handlers going from rank 1 read 2.
        Rank++;
        OnRankIncreased?.Invoke();
    }
}
