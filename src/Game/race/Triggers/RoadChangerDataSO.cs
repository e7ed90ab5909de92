using Engine.Data;

namespace Data.Roads
{
    /// <summary>A road width for the racers past a road-change trigger, and the lanes the bots keep there.</summary>
    public class RoadChangerDataSO : DataAsset
    {
        /// <summary>Half width in which racers may move sideways, metres.</summary>
        public float HorizontalOffsetRange = 4f;
        public SplineGroupSpawner.SpawnSettings SpawnSettings = new();
        /// <summary>Written by the road tools.</summary>
        public float CurrentDistance;

        public void SetDistance(float distance) => CurrentDistance = distance;
    }
}
