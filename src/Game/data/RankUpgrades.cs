using Engine.Data;

namespace Data.Upgrades
{
    /// <summary>The prices of the global upgrades at one rank.</summary>
    public class UpgradeDataSO : DataAsset
    {
        public int Rank;
        public int[] SpeedPrices = Array.Empty<int>();
        public int[] AccelerationPrices = Array.Empty<int>();
        public int[] HandlingPrices = Array.Empty<int>();

        public int[]? GetPriceByKey(string key) => key switch
        {
            UpgradesData.SpeedKey => SpeedPrices,
            UpgradesData.AccelerationKey => AccelerationPrices,
            UpgradesData.HandlingKey => HandlingPrices,
            _ => null,
        };
    }

    /// <summary>One price set per rank, rank 1 first.</summary>
    public class UpgradesSO : DataAsset
    {
        [System.Text.Json.Serialization.JsonConverter(typeof(AssetReference))]
        public UpgradeDataSO[] Upgrades = Array.Empty<UpgradeDataSO>();

        /// <summary>The set of <paramref name="rank"/> (from 1); the last set past the end, the first below 1.</summary>
        public UpgradeDataSO? GetUpgrades(int rank)
        {
            if (Upgrades.Length == 0) return null;
            return Upgrades[Math.Clamp(rank - 1, 0, Upgrades.Length - 1)];
        }
    }
}
