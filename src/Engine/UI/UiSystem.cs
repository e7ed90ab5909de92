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
public sealed class UiSystem : IFrameSystem
{
    private readonly Runtime _runtime;
    private readonly List<Canvas> _canvases = new();
    private readonly Dictionary<int, PointerEvent> _pointers = new();
    private readonly List<Visual> _visuals = new();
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
        foreach (var canvas in _canvases.ToArray())
        {
            if (!canvas.IsAlive() || !canvas.SceneObject.ActiveInHierarchy || !canvas.IsRoot) continue;
            canvas.FitToScreen(screenWidth, screenHeight);
            LayoutPass.Rebuild(canvas.Rect);
        }
    }

    // What is drawn, in order, and what can be hit.

    private sealed class PressNode
    {
        public Vector2 Centre;
        public float Scale;
        public PressNode? Outer;

        public Vector2 Apply(Vector2 p)
        {
            for (var n = this; n is not null; n = n.Outer) p = n.Centre + (p - n.Centre) * n.Scale;
            return p;
        }

        public float TotalScale()
        {
            float s = 1f;
            for (var n = this; n is not null; n = n.Outer) s *= n.Scale;
            return s;
        }
    }

    private readonly record struct Visual(Graphic Graphic, Canvas Canvas, float Alpha, bool Blocks, Rect? Clip, PressNode? Press);

    private void CollectVisuals()
    {
        _visuals.Clear();
        var roots = new List<Canvas>();
        foreach (var canvas in _canvases)
            if (canvas.IsAlive() && canvas.Enabled && canvas.SceneObject.ActiveInHierarchy && canvas.IsSortingRoot && !HiddenByParentCanvas(canvas))
                roots.Add(canvas);
        roots.Sort(static (a, b) =>
        {
            int byMode = (a.RootCanvas.Mode == CanvasMode.ScreenSpace ? 1 : 0).CompareTo(b.RootCanvas.Mode == CanvasMode.ScreenSpace ? 1 : 0);
            if (byMode != 0) return byMode;
            int bySort = a.SortOrder.CompareTo(b.SortOrder);
            return bySort != 0 ? bySort : a.RegistrationOrder.CompareTo(b.RegistrationOrder);
        });
        foreach (var canvas in roots)
        {
            GroupsAbove(canvas.Transform, out float alpha, out bool blocks);
            Traverse(canvas.Transform, canvas, alpha, blocks, null, null, true);
        }
    }

    private static bool HiddenByParentCanvas(Canvas canvas)
    {
        for (var t = canvas.Transform.Parent; t is not null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<Canvas>();
            if (c is not null && !c.Enabled) return true;
        }
        return false;
    }

    private static void GroupsAbove(Transform start, out float alpha, out bool blocks)
    {
        alpha = 1f;
        blocks = true;
        for (var t = start.Parent; t is not null; t = t.Parent)
        {
            foreach (var g in t.SceneObject.GetComponents<CanvasGroup>())
            {
                if (!g.Enabled) continue;
                alpha *= g.Alpha;
                blocks &= g.BlocksTouches;
                if (g.IgnoreParentGroups) return;
            }
        }
    }

    private void Traverse(Transform t, Canvas canvas, float alpha, bool blocks, Rect? clip, PressNode? press, bool isRoot)
    {
        var so = t.SceneObject;
        if (!so.ActiveSelf || t is not RectTransform rt) return;
        if (!isRoot)
        {
            var nested = so.GetComponent<Canvas>();
            if (nested is not null && (!nested.Enabled || nested.OverrideSorting)) return;
        }

        foreach (var c in so.Components)
        {
            if (c is not CanvasGroup g || !g.Enabled) continue;
            if (g.IgnoreParentGroups)
            {
                alpha = g.Alpha;
                blocks = g.BlocksTouches;
            }
            else
            {
                alpha *= g.Alpha;
                blocks &= g.BlocksTouches;
            }
        }

        foreach (var c in so.Components)
        {
            if (c is not Selectable s || !s.Enabled) continue;
            s.RefreshVisual();
            if (s.ShowsPressed && s.PressedScale != 1f)
            {
                var centre = canvas.WorldToScreen(rt.TransformPoint(new Vector3(rt.Rect.Center, 0f)));
                press = new PressNode { Centre = press?.Apply(centre) ?? centre, Scale = s.PressedScale, Outer = press };
            }
        }

        foreach (var c in so.Components)
            if (c is Graphic graphic && graphic.Enabled && !graphic.IsDestroyed)
                _visuals.Add(new Visual(graphic, canvas, alpha, blocks, clip, press));

        foreach (var c in so.Components)
        {
            if (c is not RectMask mask || !mask.Enabled) continue;
            var r = rt.ScreenRect;
            clip = clip is { } outer ? Intersect(outer, r) : r;
        }

        foreach (var child in rt.Children.ToArray()) Traverse(child, canvas, alpha, blocks, clip, press, false);
    }

    private static Rect Intersect(Rect a, Rect b) => Rect.FromMinMax(
        MathF.Max(a.XMin, b.XMin), MathF.Max(a.YMin, b.YMin),
        MathF.Max(MathF.Max(a.XMin, b.XMin), MathF.Min(a.XMax, b.XMax)),
        MathF.Max(MathF.Max(a.YMin, b.YMin), MathF.Min(a.YMax, b.YMax)));

    private static bool Hits(in Visual v, Vector2 screen)
    {
        if (!v.Graphic.TouchTarget || !v.Blocks) return false;
        if (v.Clip is { } clip && !clip.ContainsInclusive(screen)) return false;
        return v.Canvas.ScreenToLocal(v.Graphic.Rect, screen, out var local) && v.Graphic.HitTestLocal(local);
    }

    /// <summary>Every graphic that takes touches at the screen point, top-most first.</summary>
    public List<Graphic> RaycastAll(Vector2 screen)
    {
        UpdateLayout();
        CollectVisuals();
        var hits = new List<Graphic>();
        for (int i = _visuals.Count - 1; i >= 0; i--)
            if (Hits(_visuals[i], screen)) hits.Add(_visuals[i].Graphic);
        return hits;
    }

    /// <summary>The top-most graphic that takes touches at the screen point, or null.</summary>
    public Graphic? Raycast(Vector2 screen)
    {
        UpdateLayout();
        CollectVisuals();
        return RaycastCollected(screen);
    }

    /// <summary>Whether a touch at the screen point would land on the UI.</summary>
    public bool IsOverUi(Vector2 screen) => Raycast(screen) is not null;

    private Graphic? RaycastCollected(Vector2 screen)
    {
        for (int i = _visuals.Count - 1; i >= 0; i--)
            if (Hits(_visuals[i], screen)) return _visuals[i].Graphic;
        return null;
    }

    // Pointer events.

    private void ProcessInput()
    {
        // Laid out every frame, so per-frame code reading rectangles sees them fitted to the screen.
        UpdateLayout();
        var touches = _runtime.Input.Touches;
        if (touches.Count == 0 && _pointers.Count == 0) return;
        CollectVisuals();
        foreach (var touch in touches)
        {
            switch (touch.Phase)
            {
                case Input.TouchPhase.Began:
                    Press(touch.FingerId, touch.Position);
                    break;
                case Input.TouchPhase.Moved:
                case Input.TouchPhase.Stationary:
                    if (!_pointers.ContainsKey(touch.FingerId)) Press(touch.FingerId, touch.Position);
                    else Move(_pointers[touch.FingerId], touch.Position, touch.DeltaPosition);
                    break;
                case Input.TouchPhase.Ended:
                case Input.TouchPhase.Canceled:
                    if (_pointers.TryGetValue(touch.FingerId, out var e)) Release(e, touch.Position, touch.Phase == Input.TouchPhase.Ended);
                    break;
            }
        }
        // A finger the input no longer reports at all is let go without a click.
        _finished.Clear();
        foreach (var id in _pointers.Keys)
        {
            bool seen = false;
            foreach (var t in touches) seen |= t.FingerId == id;
            if (!seen) _finished.Add(id);
        }
        foreach (var id in _finished) Release(_pointers[id], _pointers[id].Position, false);
    }

    private void Press(int id, Vector2 position)
    {
        var e = new PointerEvent(id)
        {
            Position = position,
            PressPosition = position,
            PressTime = Time.RealTimeSinceStart,
            EligibleForClick = true,
        };
        _pointers[id] = e;
        var hit = RaycastCollected(position);
        e.Hit = e.PressHit = hit;
        UpdateHover(e, hit?.SceneObject);
        var start = hit?.SceneObject;
        var press = Execute<IPressHandler>(start, h => h.OnPress(e));
        e.PressTarget = press ?? FindHandler<IClickHandler>(start);
        e.DragTarget = FindHandler<IDragMoveHandler>(start);
    }

    private void Move(PointerEvent e, Vector2 position, Vector2 delta)
    {
        e.Position = position;
        e.Delta = delta;
        var hit = RaycastCollected(position);
        e.Hit = hit;
        UpdateHover(e, hit?.SceneObject);
        if (e.DragTarget is null) return;
        if (!e.IsDragging && Vector2.Distance(position, e.PressPosition) >= DragThreshold)
        {
            e.IsDragging = true;
            ExecuteOn<IDragStartHandler>(e.DragTarget, h => h.OnDragStart(e));
            if (e.PressTarget is not null && !ReferenceEquals(e.PressTarget, e.DragTarget))
            {
                ExecuteOn<IReleaseHandler>(e.PressTarget, h => h.OnRelease(e));
                e.PressTarget = null;
                e.EligibleForClick = false;
            }
        }
        if (e.IsDragging && delta != Vector2.Zero && e.DragTarget is not null)
            ExecuteOn<IDragMoveHandler>(e.DragTarget, h => h.OnDragMove(e));
    }

    private void Release(PointerEvent e, Vector2 position, bool mayClick)
    {
        e.Position = position;
        e.Delta = Vector2.Zero;
        var hit = RaycastCollected(position);
        e.Hit = hit;
        if (e.PressTarget is not null) ExecuteOn<IReleaseHandler>(e.PressTarget, h => h.OnRelease(e));
        var clickHere = FindHandler<IClickHandler>(hit?.SceneObject);
        if (mayClick && e.EligibleForClick && e.PressTarget is not null && ReferenceEquals(e.PressTarget, clickHere))
            ExecuteOn<IClickHandler>(e.PressTarget, h => h.OnClick(e));
        if (e.IsDragging && e.DragTarget is not null) ExecuteOn<IDragEndHandler>(e.DragTarget, h => h.OnDragEnd(e));
        e.IsDragging = false;
        UpdateHover(e, null);
        e.PressTarget = null;
        e.DragTarget = null;
        _pointers.Remove(e.PointerId);
    }

    /// <summary>Enter and exit notices as the chain of objects under the finger changes.</summary>
    private static void UpdateHover(PointerEvent e, SceneObject? over)
    {
        var chain = new List<SceneObject>();
        for (var t = over?.Transform; t is not null; t = t.Parent) chain.Add(t.SceneObject);
        foreach (var old in e.Hovered.ToArray())
        {
            if (chain.Contains(old)) continue;
            e.Hovered.Remove(old);
            ExecuteOn<IHoverExitHandler>(old, h => h.OnHoverExit(e));
        }
        foreach (var o in chain)
        {
            if (e.Hovered.Contains(o)) continue;
            e.Hovered.Add(o);
            ExecuteOn<IHoverEnterHandler>(o, h => h.OnHoverEnter(e));
        }
    }

    /// <summary>Calls every enabled handler on the object; true when there was one.</summary>
    private static bool ExecuteOn<T>(SceneObject? target, Action<T> call) where T : class
    {
        if (target is null || !target.IsAlive() || !target.ActiveInHierarchy) return false;
        bool any = false;
        foreach (var c in target.Components.ToArray())
        {
            if (c is not T handler || !c.Enabled || c.IsDestroyed) continue;
            any = true;
            try
            {
                call(handler);
            }
            catch (Exception ex)
            {
                Diagnostics.Log.Error($"{c.GetType().Name} on '{target.Name}' failed handling a pointer event: {ex}");
            }
        }
        return any;
    }

    /// <summary>Finds the nearest object from start upward with an enabled handler and calls it; returns that object.</summary>
    private static SceneObject? Execute<T>(SceneObject? start, Action<T> call) where T : class
    {
        var target = FindHandler<T>(start);
        if (target is not null) ExecuteOn(target, call);
        return target;
    }

    private static SceneObject? FindHandler<T>(SceneObject? start) where T : class
    {
        for (var t = start?.Transform; t is not null; t = t.Parent)
            foreach (var c in t.SceneObject.Components)
                if (c is T && c.Enabled && !c.IsDestroyed) return t.SceneObject;
        return null;
    }

    // Drawing.

    /// <summary>Lays out and lists what to draw this frame, back to front, in screen pixels (y up).</summary>
    public UiDrawList BuildDrawList(int screenWidth, int screenHeight)
    {
        UpdateLayout(screenWidth, screenHeight);
        CollectVisuals();
        var list = new UiDrawList(screenWidth, screenHeight);
        foreach (var v in _visuals)
        {
            var g = v.Graphic;
            var tint = Multiply(g.Color, g.Tint);
            float alpha = v.Alpha * tint.A;
            if (alpha <= 0f) continue;
            var rt = g.Rect;
            var m = rt.LocalToWorld;
            if (g is Text text)
            {
                var run = BuildText(text, v, m, tint, alpha);
                if (run is not null) list.Commands.Add(new UiDrawCommand(g, v.Clip) { Text = run });
                continue;
            }
            _mesh.Clear();
            g.PopulateMesh(_mesh);
            if (_mesh.Vertices.Count == 0) continue;
            var vertices = new List<UiVertex>(_mesh.Vertices.Count);
            bool visible = true;
            foreach (var vert in _mesh.Vertices)
            {
                var world = Vector3.Transform(new Vector3(vert.Position, 0f), m);
                if (!v.Canvas.IsVisible(world)) { visible = false; break; }
                var screen = v.Canvas.WorldToScreen(world);
                if (v.Press is not null) screen = v.Press.Apply(screen);
                var c = Multiply(vert.Color, g.Tint);
                c.A *= v.Alpha;
                vertices.Add(new UiVertex(screen, vert.Uv, c));
            }
            if (!visible) continue;
            var command = new UiDrawCommand(g, v.Clip) { Vertices = vertices };
            switch (g)
            {
                case Image image: command.Sprite = image.Sprite ?? ""; break;
                case RawImage raw:
                    command.TextureName = raw.TextureName ?? "";
                    command.Texture = raw.Texture;
                    break;
            }
            list.Commands.Add(command);
        }
        return list;
    }

    private static TextRun? BuildText(Text text, in Visual v, Matrix4x4 m, Color tint, float alpha)
    {
        if (string.IsNullOrEmpty(text.Value)) return null;
        float fontSize = text.EffectiveFontSize;
        var lines = text.GetLines();
        float lineHeight = text.LineHeightAt(fontSize);
        var run = new TextRun();
        foreach (var line in lines)
        {
            var worldTop = Vector3.Transform(new Vector3(line.TopLeft, 0f), m);
            if (!v.Canvas.IsVisible(worldTop)) return null;
            var worldBelow = Vector3.Transform(new Vector3(line.TopLeft.X, line.TopLeft.Y - lineHeight, 0f), m);
            var top = v.Canvas.WorldToScreen(worldTop);
            var below = v.Canvas.WorldToScreen(worldBelow);
            float scale = Vector2.Distance(top, below) / MathF.Max(lineHeight, 1e-6f);
            if (v.Press is not null)
            {
                top = v.Press.Apply(top);
                scale *= v.Press.TotalScale();
            }
            run.Scale = scale;
            run.Lines.Add(new TextRunLine(line.Text, top, line.Width * scale));
        }
        run.FontSize = fontSize * run.Scale;
        run.LineHeight = lineHeight * run.Scale;
        var baseColor = tint.WithAlpha(alpha);
        if (text.UseGradient)
        {
            run.TopLeft = Multiply(baseColor, text.GradientTopLeft);
            run.TopRight = Multiply(baseColor, text.GradientTopRight);
            run.BottomLeft = Multiply(baseColor, text.GradientBottomLeft);
            run.BottomRight = Multiply(baseColor, text.GradientBottomRight);
        }
        else
        {
            run.TopLeft = run.TopRight = run.BottomLeft = run.BottomRight = baseColor;
        }
        if (text.Outline && text.OutlineWidth > 0f)
        {
            run.Outline = true;
            run.OutlineColor = text.OutlineColor.WithAlpha(text.OutlineColor.A * alpha);
            run.OutlineWidth = text.OutlineWidth * run.Scale;
        }
        if (text.Shadow)
        {
            run.Shadow = true;
            run.ShadowColor = text.ShadowColor.WithAlpha(text.ShadowColor.A * alpha);
            run.ShadowOffset = text.ShadowOffset * run.Scale;
        }
        return run;
    }

    private static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
}
