/*
 * Runs a carousel in which selection and movement are separate steps. Selecting an item only marks
 * it and sets a target position for the row; OnFrame then glides the row there and works out the
 * name, each item's size and height, and the scroll value from where things stand. A drag switches
 * the glide off, moves the row directly and picks the nearest item again at each move; letting go
 * switches the glide back on. Items pass their clicks to the selector that bound them, and it
 * alone calls the methods that change their selected state.
 */
using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.Curves;
using Engine.Maths;
using Engine.UI;

/// <summary>
/// A horizontal carousel: the row of items is dragged sideways, the item nearest the centre is selected and
/// the row glides to centre it; items grow and rise toward the centre as they near it, and the selected
/// item's name fades in.
/// </summary>
public class ScrollSelector : Component, IDragStartHandler, IDragMoveHandler, IDragEndHandler
{
    // Editor-set.
    public RectTransform? ContentRoot;
    public bool CollectItemsOnStart = true;
    public List<ScrollSelectorItem> Items = new();
    public ScrollSelectorItem? SelectedItem;
    public Text? SelectedItemNameView;
    public Curve? ItemNameViewFadeCurve;
    public bool AutoSelectOverItem = true;
    public float SelectedScale = 2f;
    public float NormalScale = 1f;
    public float TimeForCentering = 0.2f;
    public RectTransform? LeftItemTarget;
    public RectTransform? RightItemTarget;
    public EventList<float> ChangeValueEvent = new();
    public EventList<float> ChangeValueInverseEvent = new();
    public EventList<ScrollSelectorItem> SelectItemEvent = new();
    public EventList<int> SelectItemIndexEvent = new();

    public ScrollSelectorItem? OverItem { get; private set; }
    public float Value { get; private set; }

    private Vector2 _velocity;
    private bool _gliding = true;
    /// <summary>
    /// Where the row should rest: the negated x of the chosen item, so an item at 400 is centred
    /// with the row at -400.
    /// </summary>
    private Vector2 _targetPosition;
    /// <summary>
    /// NaN equals no computed value, so the first frame raises the value events even when the value
    /// is 0.
    /// </summary>
    private float _lastValue = float.NaN;
    /// <summary>
    /// Set by SelectItemForce and used up by the next UpdateTransitions, to size an item that
    /// already stands exactly at the centre.
    /// </summary>
    private bool _forceTransition;
    private Canvas? _rootCanvas;
    private RectTransform? _rect;

    public bool IsGliding => _gliding;

    protected override void OnCreated()
    {
        _rect = Transform as RectTransform;
        // Items already in the list are passed over, and the row is laid out once after the loop
        // rather than once per item.
        if (CollectItemsOnStart && ContentRoot != null)
            foreach (var item in ContentRoot.SceneObject.GetComponentsInChildren<ScrollSelectorItem>())
                if (!Items.Contains(item)) AddItemWithoutLayout(item);
        CalculateSpacing();
        _rootCanvas = GetComponentInParent<Canvas>(includeInactive: true)?.RootCanvas;
    }

    protected override void OnFirstFrame() => StartRoutine(SelectFirst());

    private IEnumerator SelectFirst()
    {
        yield return null;
        var first = SelectedItem != null ? SelectedItem : GetNearestItem();
        // Set in the editor as selected, it is not selected yet: clear it so the selection below takes.
        if (first != null && !first.IsSelected) SelectedItem = null;
        if (first != null) SelectItemForce(first);
    }

    public void AddItem(ScrollSelectorItem item)
    {
        AddItemWithoutLayout(item);
        CalculateSpacing();
    }

    private void AddItemWithoutLayout(ScrollSelectorItem item)
    {
        if (item == null) return;
        Items.Add(item);
        item.BindOwner(this);
    }

    /// <summary>
    /// Places each item at its child index times the step and pins the row's anchors to the
    /// parent's horizontal middle. By default the step is half the width of the row's grandparent:
    /// at 800 wide, items stand at 0, 400, 800. A child that is not an item is not moved but still
    /// uses up an index, leaving a gap.
    /// </summary>
    public void CalculateSpacing()
    {
        if (ContentRoot == null) return;
        ContentRoot.AnchorMin = new Vector2(0.5f, 0f);
        ContentRoot.AnchorMax = new Vector2(0.5f, 1f);
        var layout = ContentRoot.SceneObject.GetComponent<ScrollSelectorContentLayout>();
        float spacing;
        if (layout != null && layout.UseCustomSpacing) spacing = layout.CustomSpacing;
        else spacing = ContentRoot.Parent?.Parent is RectTransform grand ? grand.Rect.Size.X * 0.5f : 0f;
        if (layout != null) layout.Spacing = spacing;
        bool addWidth = layout != null && layout.AddItemsWidth;
        for (int i = 0; i < ContentRoot.ChildCount; i++)
        {
            var child = ContentRoot.GetChild(i);
            if (child is not RectTransform rt || child.SceneObject.GetComponent<ScrollSelectorItem>() == null) continue;
            float step = spacing + (addWidth ? rt.Rect.Size.X : 0f);
            rt.AnchoredPosition = new Vector2(i * step, rt.AnchoredPosition.Y);
        }
    }

    /// <summary>
    /// Does nothing for a null, inactive or already selected item. The previous item is deselected
    /// first, and SelectedItem and the target are set before any select event, so listeners see the
    /// new state. The index event carries the sibling index under the parent, not the place in
    /// Items.
    /// </summary>
    public void SelectItem(ScrollSelectorItem? item)
    {
        if (item == null || !item.Active || item.IsSelected) return;
        var previous = SelectedItem;
        if (previous != null && previous.IsSelected) previous.Deselect();
        SelectedItem = item;
        OverItem = item;
        _targetPosition = new Vector2(-AnchoredX(item), 0f);
        item.MarkSelected();
        SelectItemEvent.Invoke(item);
        SelectItemIndexEvent.Invoke(item.Transform.GetSiblingIndex());
    }

    /// <summary>Selects the item and puts the row there at once.</summary>
    public void SelectItemForce(ScrollSelectorItem? item)
    {
        SelectItem(item);
        if (item == null || !item.Active || ContentRoot == null) return;
        // Set again here because SelectItem returns early for an item already selected, and the
        // row must still jump to it.
        _targetPosition = new Vector2(-AnchoredX(item), 0f);
        ContentRoot.AnchoredPosition = _targetPosition;
        // Speed left over from an earlier glide would carry the row off the item again.
        _velocity = Vector2.Zero;
        _forceTransition = true;
    }

    public void SelectNearestItem() => SelectItem(GetNearestItem());

    public void SelectPrevious() => SelectByOffset(-1);

    public void SelectNext() => SelectByOffset(1);

    /// <summary>
    /// Steps through Items in list order without wrapping at the ends. An inactive neighbour is
    /// refused by SelectItem, so the selection then stays where it is.
    /// </summary>
    private void SelectByOffset(int offset)
    {
        if (SelectedItem == null) return;
        int index = Items.IndexOf(SelectedItem) + offset;
        if (index < 0 || index >= Items.Count) return;
        SelectItem(Items[index]);
    }

    public void OnClickItem(ScrollSelectorItem item)
    {
        if (!item.IsSelected) SelectItem(item);
    }

    /// <summary>The item nearest the selector's centre; the earlier one on a tie. Inactive items are passed over.</summary>
    public ScrollSelectorItem? GetNearestItem()
    {
        ScrollSelectorItem? best = null;
        float bestDistance = float.MaxValue;
        var centre = Flat(Transform.Position);
        foreach (var item in Items)
        {
            if (item == null || !item.Active) continue;
            // Squared distance gives the same order as distance without the root, and the strict
            // comparison below is what keeps the earlier item on a tie.
            float d = Vector2.DistanceSquared(Flat(item.Transform.Position), centre);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = item;
            }
        }
        return best;
    }

    /// <summary>
    /// Moves OverItem and the glide target only. SelectedItem stays and no select event is raised,
    /// so the row can come to rest on an item that is not selected.
    /// </summary>
    public void SetOverNearestItem()
    {
        var nearest = GetNearestItem();
        if (nearest == null) return;
        OverItem = nearest;
        _targetPosition = new Vector2(-AnchoredX(nearest), 0f);
    }

    /// <summary>
    /// The glide must stop here, or OnFrame would pull the row back toward its target during the
    /// drag.
    /// </summary>
    public void OnDragStart(PointerEvent e) => _gliding = false;

    public void OnDragMove(PointerEvent e)
    {
        if (ContentRoot != null)
        {
            // Pointer movement is divided by the canvas scale so the row keeps up with the
            // pointer: a delta of 30 at scale 1.5 moves it 20 units.
            float scale = _rootCanvas != null && _rootCanvas.ScaleFactor > 0f ? _rootCanvas.ScaleFactor : 1f;
            ContentRoot.AnchoredPosition += new Vector2(e.Delta.X / scale, 0f);
        }
        // Runs after the row has moved, since the nearest item is measured from current world
        // positions.
        SelectionStep();
    }

    public void OnDragEnd(PointerEvent e)
    {
        SelectionStep();
        _gliding = true;
    }

    private void SelectionStep()
    {
        if (AutoSelectOverItem) SelectNearestItem();
        else SetOverNearestItem();
    }

    protected override void OnFrame()
    {
        if (_gliding && ContentRoot != null)
            ContentRoot.AnchoredPosition = Vec.SmoothDamp(ContentRoot.AnchoredPosition, _targetPosition, ref _velocity, TimeForCentering, float.PositiveInfinity, Time.DeltaTime);
        // The name uses the ShowedValue that UpdateTransitions stored on the previous frame, as
        // the transitions run after it.
        UpdateName();
        UpdateTransitions();
        UpdateValue();
    }

    private void UpdateName()
    {
        if (SelectedItemNameView == null) return;
        var selected = SelectedItem;
        if (selected == null)
        {
            SelectedItemNameView.Value = "";
            return;
        }
        var group = SelectedItemNameView.GetComponent<CanvasGroup>();
        if (group != null) group.Alpha = ItemNameViewFadeCurve != null ? ItemNameViewFadeCurve.Evaluate(selected.ShowedValue) : selected.ShowedValue;
        // The text appears only once the selected item is more than halfway from a side target to
        // the centre, so it stays blank while a newly selected item is still far off.
        SelectedItemNameView.Value = selected.ShowedValue > 0.5f ? selected.Name : "";
    }

    /// <summary>
    /// Sets each item's scale, height and ShowedValue from its place between a side target (0) and
    /// the centre (1). With the left target at 100, the centre at 300 and an item at 200, t is 0.5
    /// and the default scales give 1.5. Beyond a side target t stays 0. Only y is changed in the
    /// position; x belongs to the row.
    /// </summary>
    private void UpdateTransitions()
    {
        if (LeftItemTarget == null || RightItemTarget == null) return;
        bool force = _forceTransition;
        _forceTransition = false;
        var to = Transform.Position;
        foreach (var item in Items)
        {
            if (item == null) continue;
            var position = item.Transform.Position;
            RectTransform from;
            if (position.X < to.X) from = LeftItemTarget;
            else if (position.X > to.X) from = RightItemTarget;
            else if (force) from = LeftItemTarget;
            else continue;
            var fromPosition = from.Position;
            float span = to.X - fromPosition.X;
            // On the right both differences are negative, so the same formula serves: target 500,
            // centre 300, item 400 gives -100 / -200 = 0.5.
            float t = span == 0f ? 0f : Mathx.Clamp01((position.X - fromPosition.X) / span);
            float scale = NormalScale + t * (SelectedScale - NormalScale);
            item.Transform.LocalScale = new Vector3(scale, scale, scale);
            item.Transform.Position = new Vector3(position.X, fromPosition.Y + (to.Y - fromPosition.Y) * t, position.Z);
            item.ShowedValue = t;
        }
    }

    /// <summary>
    /// Gives the row's place between the first and last item: with items from 0 to 800 and the row
    /// at -400 the value is 0.5. It is not clamped, so dragging past an end gives a value below 0
    /// or above 1.
    /// </summary>
    private void UpdateValue()
    {
        float value = 0f;
        if (Items.Count > 0 && ContentRoot != null)
        {
            float first = AnchoredX(Items[0]);
            float last = AnchoredX(Items[^1]);
            if (last == 0f) last = 1f;
            float span = last - first;
            // One item (or a row with no length) has nowhere to scroll: 0, never a division by zero.
            if (span != 0f) value = (-ContentRoot.AnchoredPosition.X - first) / span;
            if (!float.IsFinite(value)) value = 0f;
            // Rounding to three places lets the slow end of a glide settle on one value, so the
            // events below stop being raised.
            value = MathF.Round(value, 3, MidpointRounding.ToEven);
        }
        Value = value;
        if (value.Equals(_lastValue)) return;
        _lastValue = value;
        ChangeValueEvent.Invoke(value);
        ChangeValueInverseEvent.Invoke(1f - value);
    }

    private static float AnchoredX(ScrollSelectorItem item) => item.Transform is RectTransform rt ? rt.AnchoredPosition.X : item.Transform.LocalPosition.X;

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}

/// <summary>One item of a <see cref="ScrollSelector"/>; a click selects it, a click on the selected one raises <see cref="ClickEvent"/>.</summary>
public class ScrollSelectorItem : Component, IClickHandler
{
    // Editor-set.
    public EventList<ScrollSelectorItem> SelectEvent = new();
    public EventList<ScrollSelectorItem> DeselectEvent = new();
    public EventList ClickEvent = new();
    public bool Active = true;
    /// <summary>The text shown under the carousel while this item is selected (not the object's name).</summary>
    public new string Name = "";

    public ScrollSelector? Owner { get; private set; }
    public bool IsSelected { get; private set; }
    /// <summary>
    /// 0 at or beyond a side target and 1 at the centre; written by the selector's
    /// UpdateTransitions and read for the name's fade.
    /// </summary>
    public float ShowedValue { get; set; }
    public float InvertedShowedValue => 1f - ShowedValue;

    public void BindOwner(ScrollSelector selector)
    {
        Owner = selector;
        OnBinded();
    }

    public void OnClick(PointerEvent e) => Select();

    /// <summary>
    /// An unselected item does not mark itself: it asks its owner, which deselects the previous one
    /// first, so without an owner the click changes nothing. On a selected item the click events
    /// are raised and the owner ignores the call.
    /// </summary>
    public void Select()
    {
        if (!Active) return;
        if (IsSelected)
        {
            ClickEvent.Invoke();
            OnClicked();
        }
        if (Owner != null) Owner.OnClickItem(this);
    }

    /// <summary>
    /// The flag changes before the event and the hook, so both find IsSelected already true;
    /// Deselect keeps the same order.
    /// </summary>
    internal void MarkSelected()
    {
        IsSelected = true;
        SelectEvent.Invoke(this);
        OnSelected();
    }

    internal void Deselect()
    {
        IsSelected = false;
        DeselectEvent.Invoke(this);
        OnDeselected();
    }

    protected virtual void OnBinded() { }
    protected virtual void OnSelected() { }
    protected virtual void OnDeselected() { }
    protected virtual void OnClicked() { }
}

/// <summary>The spacing of a scroll selector's row.</summary>
public class ScrollSelectorContentLayout : Component
{
    // Editor-set.
    public bool UseCustomSpacing;
    /// <summary>
    /// Read only when UseCustomSpacing is set.
    /// </summary>
    public float CustomSpacing = -1f;
    /// <summary>
    /// Adds the item's own width to the step: spacing 400 and width 100 give a step of 500.
    /// </summary>
    public bool AddItemsWidth;

    /// <summary>
    /// The spacing last used by CalculateSpacing, without any item width; a changed setting here
    /// takes effect only when that method runs again.
    /// </summary>
    public float Spacing { get; internal set; }
}
