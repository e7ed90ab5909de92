using Engine.Core;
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

/// <summary>Narrows or widens the road where it stands. So far only its data; nothing reacts to racers yet.</summary>
public class RoadChangeTrigger : Component
{
    public Data.Roads.RoadChangerDataSO? RoadChangerData;
}

/// <summary>Clears generated scenery out of its volume. So far it has nothing to clear.</summary>
public class CleaningTrigger : Component
{
    /// <summary>Gives how many objects it destroyed.</summary>
    public int Cleanup() => 0;
}
