/*
 * Lays board previews at fixed distances around the middle of a spline and slides them between
 * those distances. UpdateSlider has to run first, because it fills the slot distances and the item
 * list that Rotate checks before turning. A turn edits the list and then tweens each item to the
 * distance of its new list position, so list order and spline order agree. Layout and tweens both
 * position models through Place, and _isRotating refuses another turn while one is under way.
 */
using System.Numerics;
using Data.Skateboard;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Maths;
using Engine.Splines;
using Engine.Tweening;

/// <summary>The component on each board preview of the garage carousel; it has no behaviour of its own.</summary>
public class SkateboardView : Component
{
}

/// <summary>
/// The garage carousel: an odd number of board previews along a spline, the middle one offered. A turn drops
/// the preview at one end, adds the next board at the other and glides every preview one slot along.
/// </summary>
public class ObjectSlider : Component
{
    public sealed class SliderItem
    {
        /// <summary>
        /// Index into SkateBoardEntries, not a slot; an item's slot is its position in
        /// _skateboards.
        /// </summary>
        public int PrefabIndex;
        public SceneObject? Instance;
        /// <summary>
        /// Rewritten by the tween during a turn; it moves nothing until Place turns it into a world
        /// position.
        /// </summary>
        public float CurrentSplineDistance;
    }

    // Editor-set.
    public Spline? _skateboardSpline;
    public int _activeObjectsCount = 3;
    public float _distanceBetween = 1f;
    public float _moveDuration = 0.5f;
    public float _minScale = 0.6f;
    public float _startAngle;
    public SkateboardsConfig? _skateboardsConfig;
    /// <summary>Builds a board's preview model; the catalogue's model templates when unset.</summary>
    public Func<SkateboardConfig, Transform, SceneObject?>? PreviewFactory;

    public EventList<string> OnRotationStarted = new();
    public EventList<string> OnObjectChanged = new();

    private readonly List<SliderItem> _skateboards = new();
    /// <summary>
    /// Filled only by UpdateSlider, so a later change of spacing or preview count has no effect on
    /// it until that runs again.
    /// </summary>
    private float[] _fixedSplineDistances = Array.Empty<float>();
    private int _currentCenterIndex;
    private bool _isRotating;

    public IReadOnlyList<SliderItem> Items => _skateboards;
    public int CurrentCenterIndex => _currentCenterIndex;
    public bool IsRotating => _isRotating;

    private int Count => _skateboardsConfig?.SkateBoardEntries.Length ?? 0;
    /// <summary>
    /// Previews on each side of the centre. An even count loses one: 4 gives Half 1 and three
    /// slots, and a count of 0 still gives one slot.
    /// </summary>
    private int Half => Math.Max(0, (_activeObjectsCount - 1) / 2);
    private int SlotCount => 2 * Half + 1;

    /// <summary>The catalogue indices shown, from one end of the spline to the other.</summary>
    public int[] ShownIndices() => _skateboards.Select(s => s.PrefabIndex).ToArray();

    // A negative operand must still land inside the catalogue.
    private static int Wrap(int value, int n) => ((value % n) + n) % n;

    /// <summary>
    /// Rebuilds the carousel from nothing around the given board, so it may also be called in the
    /// middle of a turn.
    /// </summary>
    public void UpdateSlider(string? equippedSkateboard)
    {
        foreach (var item in _skateboards) Destroy(item.Instance);
        _skateboards.Clear();
        // Tweens left from an interrupted turn would go on driving discarded items. The flag is
        // reset with them, so that the new layout can be turned at once.
        Tweens.Kill(this);
        _isRotating = false;
        int n = Count;
        int a = Half;
        float length = Curve()?.Length ?? 0f;
        _fixedSplineDistances = new float[SlotCount];
        // A curve of length 10 with spacing 1 and three slots gives 4, 5 and 6. Without a usable
        // curve the length counts as 0.
        for (int p = 0; p < SlotCount; p++) _fixedSplineDistances[p] = length / 2f + _distanceBetween * (p - a);
        if (n == 0)
        {
            Log.Error("No skateboards in the catalogue: the carousel stays empty.");
            return;
        }
        int index = _skateboardsConfig!.GetIndexOfSkateboard(equippedSkateboard);
        // A board the catalogue does not find, reported as a negative index, falls back to the
        // first entry.
        _currentCenterIndex = index < 0 ? 0 : index;
        if (n < SlotCount) Log.Error("Active objects is greater than skateboard count");
        for (int p = 0; p < SlotCount; p++)
        {
            // With five boards and centre 0, three slots show entries 4, 0 and 1. A catalogue
            // smaller than the slot count repeats boards instead of leaving gaps.
            int entry = Wrap(_currentCenterIndex + p - a, n);
            var item = new SliderItem { PrefabIndex = entry, CurrentSplineDistance = _fixedSplineDistances[p] };
            item.Instance = CreatePreview(entry, p);
            _skateboards.Add(item);
            Place(item);
        }
    }

    public void OnLeftButtonClick() => Rotate(-1);

    public void OnRightButtonClick() => Rotate(1);

    public void Rotate(int direction)
    {
        int n = Count;
        // The count check refuses a turn before the first layout, after an empty one, or once the
        // preview count has been changed without a new layout.
        if (_isRotating || n == 0 || _skateboards.Count != SlotCount || direction == 0) return;
        // Larger steps are cut to one slot, because only one preview is swapped per turn.
        direction = Math.Sign(direction);
        _currentCenterIndex = Wrap(_currentCenterIndex + direction, n);
        // Listeners get the id of the board coming to the centre, while the list still holds the
        // previous arrangement.
        OnRotationStarted.Invoke(CenterId());

        int last = SlotCount - 1;
        if (direction > 0)
        {
            Destroy(_skateboards[0].Instance);
            _skateboards.RemoveAt(0);
            // The new entry follows on from the neighbour left at that end, so the shown indices
            // stay consecutive: 4, 0, 1 of five boards becomes 0, 1, 2.
            int entry = Wrap(_skateboards[^1].PrefabIndex + 1, n);
            var item = new SliderItem { PrefabIndex = entry, CurrentSplineDistance = _fixedSplineDistances[last] };
            item.Instance = CreatePreview(entry, last);
            _skateboards.Add(item);
            Place(item);
        }
        else
        {
            Destroy(_skateboards[^1].Instance);
            _skateboards.RemoveAt(_skateboards.Count - 1);
            int entry = Wrap(_skateboards[0].PrefabIndex - 1, n);
            var item = new SliderItem { PrefabIndex = entry, CurrentSplineDistance = _fixedSplineDistances[0] };
            item.Instance = CreatePreview(entry, 0);
            _skateboards.Insert(0, item);
            Place(item);
        }

        _isRotating = true;
        // The list is already in its final order, so each item's index is its target slot. The new
        // preview starts on its target and stays put while the others glide.
        for (int p = 0; p < _skateboards.Count; p++)
        {
            var item = _skateboards[p];
            float target = _fixedSplineDistances[p];
            // The item is a local of the loop body, so each pair of lambdas keeps its own.
            // SetTarget(this) is what lets Tweens.Kill(this) find these tweens.
            Tweens.To(() => item.CurrentSplineDistance, d => { item.CurrentSplineDistance = d; Place(item); }, target, _moveDuration)
                .SetEase(Ease.InOutQuad).SetTarget(this).OnComplete(EndRotation);
            if (item.Instance != null)
                item.Instance.Transform.TweenScale(new Vector3(SlotScale(p)), _moveDuration).SetEase(Ease.InOutQuad).SetTarget(this);
        }
    }

    /// <summary>
    /// Completion handler of the distance tweens; it lifts the block on Rotate before telling
    /// listeners which board is centred.
    /// </summary>
    private void EndRotation()
    {
        _isRotating = false;
        OnObjectChanged.Invoke(CenterId());
    }

    private string CenterId() => _skateboardsConfig?.SkateBoardEntries[_currentCenterIndex]?.Skateboard?.Id ?? "";

    private float SlotScale(int p)
    {
        int a = Half;
        // The distance from the centre as a fraction of Half. With five slots and _minScale 0.6
        // the scales run 0.6, 0.8, 1, 0.8, 0.6; a lone slot avoids the division by zero and stays
        // at 1.
        float t = a == 0 ? 0f : Math.Clamp(MathF.Abs(p - a) / a, 0f, 1f);
        return 1f + (_minScale - 1f) * t;
    }

    private SceneObject? CreatePreview(int entry, int slot)
    {
        var config = _skateboardsConfig!.SkateBoardEntries[entry]?.Skateboard;
        SceneObject? obj = null;
        if (config != null) obj = PreviewFactory != null ? PreviewFactory(config, Transform) : ModelTemplates.Create(config, Transform);
        // A null entry or a builder that returns nothing still yields an object, so the slot is
        // kept and the later steps have something to work on.
        obj ??= new SceneObject("Missing Skateboard", Transform);
        if (obj.GetComponent<SkateboardView>() == null) obj.AddComponent<SkateboardView>();
        obj.Transform.LocalScale = new Vector3(SlotScale(slot));
        obj.Transform.LocalRotation = Quat.Euler(0f, _startAngle, 0f);
        obj.Layer = SceneObject.Layer;
        obj.SetLayerRecursively(SceneObject.Layer);
        return obj;
    }

    // Distances run along the spline in its own space: the carousel may be laid out while its stage still
    // hangs under a scaled canvas, and must not change its spacing when the stage moves out.
    private SplineCurve? _localCurve;
    /// <summary>
    /// Point count the cached curve was built from. Only a change of this count rebuilds the curve;
    /// moving existing points does not.
    /// </summary>
    private int _curvePoints = -1;

    private SplineCurve? Curve()
    {
        if (_skateboardSpline == null || _skateboardSpline.Points.Count < 2) return null;
        if (_localCurve == null || _curvePoints != _skateboardSpline.Points.Count)
        {
            _localCurve = new SplineCurve(_skateboardSpline.Points.ToArray(), _skateboardSpline.Closed, _skateboardSpline.TableSpacing);
            _curvePoints = _skateboardSpline.Points.Count;
        }
        return _localCurve;
    }

    private void Place(SliderItem item)
    {
        var curve = Curve();
        // A tween step can arrive when the model is gone or the spline has under two points; the
        // item then keeps its distance but nothing is moved.
        if (item.Instance == null || curve == null || !item.Instance.IsAlive()) return;
        item.Instance.Transform.Position = _skateboardSpline!.Transform.TransformPoint(curve.PointAt(item.CurrentSplineDistance));
    }

    /// <summary>
    /// Running tweens hold lambdas that call back into this component, so they must end with it.
    /// </summary>
    protected override void OnDestroyed() => Tweens.Kill(this);
}
