using System.Text.Json.Serialization;
using Data.Items;
using Engine.Data;
using Engine.Diagnostics;
using GameRewards;

namespace Data.Skateboard
{
    /// <summary>A skateboard of the catalogue with its upgrade price tables.</summary>
    public class SkateboardConfig : ItemSO
    {
        public BuffType BuffType = BuffType.None;
        public UpgradeConfig Upgrades = new();

        /// <summary>A board is unlocked when the profile has it, whatever its "_locked" key says.</summary>
        [JsonIgnore]
        public override bool IsLocked
        {
            get
            {
                var user = DataManager.Instance != null ? DataManager.Instance.User : null;
                return user?.SkateboardsData == null || user.SkateboardsData.IsSkateboardLocked(Id);
            }
        }
    }

    /// <summary>The price of each next level of the three board upgrades (index = current level).</summary>
    public class UpgradeConfig
    {
        public int[] WheelPrices = Array.Empty<int>();
        public int[] SuspensionPrices = Array.Empty<int>();
        public int[] BoardPrices = Array.Empty<int>();

        public int[]? GetPriceByKey(string key) => key switch
        {
            SkateboardsData.WheelKey => WheelPrices,
            SkateboardsData.SuspensionKey => SuspensionPrices,
            SkateboardsData.BoardKey => BoardPrices,
            _ => null,
        };
    }

    public class SkateBoardEntry
    {
        [JsonConverter(typeof(AssetReference))]
        public SkateboardConfig? Skateboard;
        public RewardItem Reward = new();
    }

    /// <summary>The skateboard line-up in garage order.</summary>
    public class SkateboardsConfig : DataAsset
    {
        public SkateBoardEntry[] SkateBoardEntries = Array.Empty<SkateBoardEntry>();

        public SkateboardConfig? GetSkateboardConfig(string? key) =>
            SkateBoardEntries.FirstOrDefault(e => e?.Skateboard != null && e.Skateboard.Id == key)?.Skateboard;

        public int GetIndexOfSkateboard(string? key)
        {
            for (int i = 0; i < SkateBoardEntries.Length; i++)
            {
                var board = SkateBoardEntries[i]?.Skateboard;
                if (board != null && board.Id == key) return i;
            }
            Log.Warning("Skateboards not found: " + key);
            return -1;
        }
    }
}
