using System.Numerics;
using Engine.Core;
using Engine.Maths;

namespace Engine.UI;

/// <summary>
/// The UI of one runtime: the enabled canvases, layout, hit-testing, pointer events and the list
/// the host draws. Pointer events are dispatched once per frame in the input slot, right after the
/// input snapshot and before the start phase, so every per-frame callback of the frame sees the
/// presses, drags and clicks of that frame. Layout runs before the events and again before drawing.
/// </summary>
public sealed partial class UiSystem : IFrameSystem
{
    private readonly Runtime _runtime;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _canvasWalk = new();
    private readonly Dictionary<int, PointerEvent> _pointers = new();
    private readonly List<Visual> _visuals = new(256);
    private readonly List<int> _finished = new();
    private readonly UiMesh _mesh = new();
    private long _nextOrder;

    /// <summary>How far in pixels a finger must move from its press before it drags.</summary>
    public float DragThreshold = 10f;

    internal UiSystem(Runtime runtime) => _runtime = runtime;

    public static UiSystem For(Runtime runtime) => runtime.Ui;

    void IFrameSystem.Run(FrameSlot slot) => ProcessInput();

    public static UiSystem Current => For(Runtime.Current);

    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>Fingers the UI is following (down this frame or before).</summary>
    public IReadOnlyCollection<PointerEvent> ActivePointers => _pointers.Values;

    internal void Register(Canvas canvas)
    {
        if (_canvases.Contains(canvas)) return;
        canvas.RegistrationOrder = _nextOrder++;
        _canvases.Add(canvas);
    }

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    /// <summary>The top-most canvas above a rectangle (the one that maps it to the screen), or null.</summary>
    public static Canvas? RootCanvasOf(Transform t)
    {
        Canvas? root = null;
        for (var p = t; p is not null; p = p.Parent)
        {
            var c = p.SceneObject.GetComponent<Canvas>();
            if (c is not null) root = c;
        }
        return root;
    }

    // Layout.

    /// <summary>Fits the screen-space canvases to the screen and lays every canvas out.</summary>
    public void UpdateLayout() => UpdateLayout(Screen.Width, Screen.Height);

    public void UpdateLayout(int screenWidth, int screenHeight)
    {
        _canvasWalk.Clear();
        _canvasWalk.AddRange(_canvases);
        foreach (var canvas in _canvasWalk)
        {
            if (!canvas.IsAlive() || !canvas.SceneObject.ActiveInHierarchy || !canvas.IsRoot) continue;
            canvas.FitRootToScreen(screenWidth, screenHeight);
            LayoutPass.Rebuild(canvas.Rect, canvas.Plan);
        }
    }
}
