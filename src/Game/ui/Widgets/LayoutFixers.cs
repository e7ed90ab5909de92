using System.Collections;
using Engine.Core;
using Engine.Data;
using Engine.UI;

/// <summary>One frame after it is enabled, lays its rectangle out at once.</summary>
public class FixLayoutOnEnable : Component
{
    protected override void OnEnabled() => FixLayout();

    public void FixLayout()
    {
        if (SceneObject.ActiveInHierarchy) StartRoutine(RebuildNextFrame());
    }

    private IEnumerator RebuildNextFrame()
    {
        yield return null;
        if (Transform is RectTransform rect) LayoutPass.Rebuild(rect);
    }
}

/// <summary>One frame after it is enabled, lays its rectangle out and then every canvas.</summary>
public class RebuildUILayoutsOnEnable : Component
{
    protected override void OnEnabled() => StartRoutine(RebuildNextFrame());

    private IEnumerator RebuildNextFrame()
    {
        yield return null;
        if (Transform is RectTransform rect) LayoutPass.Rebuild(rect);
        UiSystem.Current.UpdateLayout();
    }
}

/// <summary>One frame after its first frame, asks its layout for a width that is a share of another rectangle's.</summary>
public class TextPreferredResizer : Component
{
    public RectTransform? Root;
    /// <summary>Fraction of the root's width.</summary>
    public float SizeOfRoot = 1f;

    protected override void OnFirstFrame() => StartRoutine(ResizeNextFrame());

    private IEnumerator ResizeNextFrame()
    {
        yield return null;
        var element = GetComponent<LayoutElement>();
        if (element != null && Root != null) element.PreferredWidth = Root.Width * SizeOfRoot;
    }
}

/// <summary>On its first frame, sets its width from its height.</summary>
public class SetAspectRatioOnce : Component
{
    /// <summary>Width over height.</summary>
    [SerializeField] internal float _aspectRatio = 0.6715f;

    protected override void OnFirstFrame()
    {
        if (Transform is RectTransform rect) rect.SetSizeWithCurrentAnchors(0, rect.Height * _aspectRatio);
    }
}

/// <summary>Passes on its enable and disable notices to scene wiring.</summary>
public class OnEnableCaller : Component
{
    public EventList EnableEvent = new();
    public EventList DisableEvent = new();

    protected override void OnEnabled() => EnableEvent.Invoke();
    protected override void OnDisabled() => DisableEvent.Invoke();
}
