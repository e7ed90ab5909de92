using System.Text.Json.Serialization;
using Engine.Data;

namespace Data.Achievments
{
    /// <summary>One kind of daily mission with its possible targets and rewards.</summary>
    public class MissionSO : DataAsset
    {
        public struct Preset
        {
            /// <summary>The required progress.</summary>
            public int Amount;
            /// <summary>Diamonds paid on completion.</summary>
            public int RewardAmount;
        }

        /// <summary>The progress key gameplay reports under.</summary>
        public string Key = "";
        public string TextBeforePreset = "";
        public string TextAfterPreset = "";
        public Preset[] Presets = Array.Empty<Preset>();
    }

    /// <summary>The pool the daily missions are drawn from.</summary>
    public class MissionsGroupSO : DataAsset
    {
        public int ActiveMissionCount = 3;

        [JsonConverter(typeof(AssetReference))]
        public MissionSO[] Missions = Array.Empty<MissionSO>();
    }
}
