using Engine.Core;

/// <summary>A condition a scene object can be waiting for.</summary>
public interface ICondition
{
    bool IsComplete { get; }
    float GetProgress { get; }
    SceneObject GetConditionObject { get; }
}
