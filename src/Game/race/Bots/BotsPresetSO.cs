using System.Text.Json.Serialization;
using Engine.Data;

namespace Data.BotsPresets
{
    /// <summary>One difficulty: where the bots stop adapting to the player, and how they are spread over the race.</summary>
    public class BotsPresetSO : DataAsset
    {
        /// <summary>How far before the finish the bots stop adapting to the player, metres.</summary>
        public float DistanceToFinish;
        /// <summary>In race order.</summary>
        public BotsManager.RaceChangePart[] ChangeParts = Array.Empty<BotsManager.RaceChangePart>();
    }

    /// <summary>The presets one difficulty is drawn from.</summary>
    public class BotsPresetsSO : DataAsset
    {
        [JsonConverter(typeof(AssetReference))]
        public BotsPresetSO[] Presets = Array.Empty<BotsPresetSO>();
    }
}
