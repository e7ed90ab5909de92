using System.Numerics;
using Engine.Core;
using Engine.Curves;
using Engine.Data;
using Engine.Maths;
using Engine.UI;

/// <summary>Switches tutorial content on at the right level: the played-level count must equal the set value.</summary>
public class CompletedLevelChecker : Component, ICondition
{
    // Editor-set.
    public int LevelPlayedCount = -1;
    public EventList OnLevelUncompleted = new();
    public EventList OnLevelCompleted = new();

    public bool IsComplete { get; private set; }

    public float GetProgress => IsComplete ? 1f : 0f;

    public SceneObject GetConditionObject => SceneObject;

    protected override void OnCreated()
    {
        if (LevelPlayedCount == -1) return;
        IsComplete = PreferenceStore.GetInt(LevelLoader.PlayedLevelsKey, 0) == LevelPlayedCount;
        if (IsComplete) OnLevelCompleted.Invoke();
        else OnLevelUncompleted.Invoke();
    }
}

/// <summary>Pulses an image between two colours along a curve.</summary>
public class PulseImage : Component
{
    // Editor-set.
    public Image? Selection;
    public Curve LerpCurve = Curve.EaseInOut(0f, 0f, 1f, 1f);
    public Color Color1 = Color.White;
    public Color Color2 = Color.White;
    public float PulseSpeed = 1f;
    public float t;

    protected override void OnFrame()
    {
        if (t > 1f) t = 0f;
        t += Time.DeltaTime * PulseSpeed;
        if (Selection == null) return;
        float k = Math.Clamp(LerpCurve.Evaluate(t), 0f, 1f);
        Selection.Color = new Color(
            Color1.R + (Color2.R - Color1.R) * k,
            Color1.G + (Color2.G - Color1.G) * k,
            Color1.B + (Color2.B - Color1.B) * k,
            Color1.A + (Color2.A - Color1.A) * k);
    }
}

/// <summary>Moves an arrow back and forth between two points along a curve.</summary>
public class TutorialArrow : Component
{
    // Editor-set.
    public Transform? Arrow;
    public Transform? Point1;
    public Transform? Point2;
    public Curve MoveCurve = Curve.EaseInOut(0f, 0f, 1f, 1f);
    public float MoveSpeed = 1f;
    public float t;

    protected override void OnFrame()
    {
        if (Arrow != null && Point1 != null && Point2 != null)
        {
            float k = Math.Clamp(MoveCurve.Evaluate(t), 0f, 1f);
            Arrow.Position = Point1.Position + (Point2.Position - Point1.Position) * k;
        }
        t += Time.DeltaTime * MoveSpeed;
        if (t > 1f) t = 0f;
    }
}

/// <summary>Relays every press on the race's touch controls, so a race hint can end on the first touch.</summary>
public class TutorialLevel : Component
{
    // Editor-set.
    public GameUI? GameUI;

    public EventList UserPointerDownEvent = new();

    private PlayerControllsUI? _controls;

    protected override void OnFirstFrame()
    {
        var ui = GameUI != null ? GameUI : global::GameUI.Instance;
        _controls = ui != null ? ui.PlayerControllsUI : null;
        _controls?.OnPointerDownEvent.AddListener(OnPointerDown);
    }

    protected override void OnDestroyed()
    {
        _controls?.OnPointerDownEvent.RemoveListener(OnPointerDown);
        _controls = null;
    }

    public void Complete() { }

    private void OnPointerDown(PointerEvent e) => UserPointerDownEvent.Invoke();
}
