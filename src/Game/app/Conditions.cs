using Engine.Core;

/// <summary>A condition a scene object can be waiting for.</summary>
public interface ICondition
{
    bool IsComplete { get; }
    float GetProgress { get; }
    SceneObject GetConditionObject { get; }
}

/// <summary>A condition completed by a call (a button, an event list).</summary>
public class SimpleCondition : Component, ICondition
{
    public EventList CompliteEvent = new();

    public bool IsComplete { get; set; }

    public float GetProgress => IsComplete ? 1f : 0f;

    public SceneObject GetConditionObject => SceneObject;

    public void Complete()
    {
        if (!IsComplete) CompliteEvent.Invoke();
        IsComplete = true;
    }
}

/// <summary>The base of conditions that test something themselves.</summary>
public abstract class ConditionObject : Component, ICondition
{
    public EventList UpdateEvent = new();

    public virtual bool IsComplete => CheckComplete();

    public virtual float GetProgress => CheckComplete() ? 1f : 0f;

    public virtual SceneObject GetConditionObject => SceneObject;

    public abstract bool CheckComplete();
}

/// <summary>
/// Watches the conditions on a set of objects every frame and raises an event each time they all become
/// complete, or stop being so (the first check of an incomplete set counts as a change).
/// </summary>
public class ConditionsController : Component, ICondition
{
    // Editor-set.
    public List<SceneObject> Conditions = new();
    public bool CheckOnAwake;
    public bool CheckUncomplete;
    public EventList InitEvent = new();
    public EventList OnComplete = new();
    public EventList UnCompleteEvent = new();

    private readonly List<ICondition> _conditionsList = new();
    private bool _isComplete;
    private bool _firstCheck = true;
    private float _progress;
    private bool _isInited;

    public bool IsComplete => _isComplete;

    public float GetProgress => _progress;

    public SceneObject GetConditionObject => SceneObject;

    public bool IsInited => _isInited;

    protected override void OnCreated()
    {
        if (!CheckOnAwake) return;
        TryInit();
        CheckConditions();
    }

    protected override void OnFirstFrame() => TryInit();

    protected override void OnFrame() => CheckConditions();

    public void TryInit()
    {
        if (_isInited) return;
        foreach (var obj in Conditions)
        {
            if (obj == null) continue;
            foreach (var condition in obj.GetComponents<ICondition>())
                if (!ReferenceEquals(condition, this)) _conditionsList.Add(condition);
        }
        _isInited = true;
        InitEvent.Invoke();
    }

    public void CheckConditions()
    {
        if (_isComplete && !CheckUncomplete) return;
        float sum = 0f;
        bool allComplete = true;
        foreach (var condition in _conditionsList)
        {
            sum += condition.GetProgress;
            allComplete &= condition.IsComplete;
        }
        _progress = _conditionsList.Count == 0 ? 1f : sum / _conditionsList.Count;

        if (allComplete)
        {
            if (_isComplete) return;
            _progress = 1f;
            _isComplete = true;
            OnComplete.Invoke();
            return;
        }
        if (!_isComplete && !_firstCheck) return;
        _progress = 0f;
        _isComplete = false;
        _firstCheck = false;
        UnCompleteEvent.Invoke();
    }
}

/// <summary>Answers on demand whether the conditions on a set of objects are all complete.</summary>
public class ConditionsReader : Component
{
    // Editor-set.
    public SceneObject[] Targets = Array.Empty<SceneObject>();

    private readonly List<ICondition> _conditionsList = new();
    private bool _inited;

    protected override void OnCreated() => TryInit();

    private void TryInit()
    {
        if (_inited) return;
        _inited = true;
        foreach (var obj in Targets ?? Array.Empty<SceneObject>())
        {
            if (obj == null) continue;
            foreach (var condition in obj.GetComponents<ICondition>())
                if (!_conditionsList.Contains(condition)) _conditionsList.Add(condition);
        }
    }

    public bool IsComplete(out float progress)
    {
        TryInit();
        if (_conditionsList.Count == 0)
        {
            progress = 1f;
            return true;
        }
        float sum = 0f;
        bool all = true;
        foreach (var condition in _conditionsList)
        {
            sum += condition.GetProgress;
            all &= condition.IsComplete;
        }
        progress = sum / _conditionsList.Count;
        return all;
    }
}

/// <summary>Marks an object whose conditions are read elsewhere; no behaviour.</summary>
public class ConditionsAutoReader : Component
{
}
