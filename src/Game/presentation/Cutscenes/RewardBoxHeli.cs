/*
 * Sits between a cutscene routine and the animation clips of the box rig. The routine calls
 * DropTrigger, PrepareToOpen and Open in that order, and each only starts animations. The clips
 * answer through the On... hooks, which set IsDropped, IsReadyToOpen and IsOpened and raise the
 * matching events, so the caller must wait for each flag before the next step.
 */
using Engine.Animation;
using Engine.Core;

/// <summary>
/// The reward box's rig: drives the helicopter's and the player model's animations and turns the animation
/// events into flags and events. The hooks are called by the clips' events on the animators' objects.
/// </summary>
public class RewardBoxHeli : Component
{
    public Animator? HeliAnimator;
    public Animator? PlayerAnitamor;
    /// <summary>The player model, hidden until the prepare step.</summary>
    public SceneObject? PlayerModel;
    public Transform? ContentRoot;

    public EventList StartFlyEvent = new();
    public EventList TrackCaseEvent = new();
    public EventList EndFlyEvent = new();
    public EventList StartDropEvent = new();
    public EventList EndDropEvent = new();
    public EventList StartPrepareToOpen = new();
    public EventList ReadyToOpen = new();
    public EventList StartOpenEvent = new();
    public EventList EndOpenEvent = new();

    /// <summary>
    /// The three flags only ever go from false to true here, so one instance serves one run.
    /// </summary>
    public bool IsDropped { get; private set; }
    public bool IsReadyToOpen { get; private set; }
    public bool IsOpened { get; private set; }

    protected override void OnCreated()
    {
        SetModelActive(false);
        // Content stays hidden until OnStartOpen, so anything placed under it beforehand is not
        // seen early.
        if (ContentRoot != null) ContentRoot.SceneObject.SetActive(false);
    }

    public void SetIdleState()
    {
        if (HeliAnimator != null) HeliAnimator.CrossFadeInFixedTime("Idle", 0.05f);
        SetModelActive(false);
    }

    public void DropTrigger()
    {
        if (HeliAnimator != null) HeliAnimator.SetTrigger("Drop");
    }

    public void PrepareToOpen()
    {
        // Shown before the crossfade, so the take animation plays on an active model.
        SetModelActive(true);
        if (PlayerAnitamor != null) PlayerAnitamor.CrossFadeInFixedTime("Take", 0.25f);
        StartPrepareToOpen.Invoke();
    }

    public void Open()
    {
        if (HeliAnimator != null) HeliAnimator.SetTrigger("Open");
        if (PlayerAnitamor != null) PlayerAnitamor.CrossFadeInFixedTime("Open", 0.25f);
    }

    /// <summary>
    /// Goes to the dropped pose without the flight; both drop events are raised back to back for
    /// their listeners.
    /// </summary>
    public void SetDroppedState()
    {
        if (HeliAnimator != null) HeliAnimator.CrossFadeInFixedTime("IdleDropped", 0.05f);
        SetModelActive(false);
        StartDropEvent.Invoke();
        EndDropEvent.Invoke();
    }

    // Animation-event hooks.

    public void OnStartFly() => StartFlyEvent.Invoke();

    public void OnTrackCase() => TrackCaseEvent.Invoke();

    public void OnEndFly() => EndFlyEvent.Invoke();

    public void OnStartDrop() => StartDropEvent.Invoke();

    public void OnEndDrop()
    {
        // Set before the event, so a listener that reads the flag already sees it true.
        IsDropped = true;
        EndDropEvent.Invoke();
    }

    public void OnReadyToOpen()
    {
        IsReadyToOpen = true;
        ReadyToOpen.Invoke();
    }

    public void OnStartOpen()
    {
        // Switched on before the event, so listeners find the content active.
        if (ContentRoot != null) ContentRoot.SceneObject.SetActive(true);
        StartOpenEvent.Invoke();
    }

    public void OnEndOpen()
    {
        IsOpened = true;
        EndOpenEvent.Invoke();
    }

    private void SetModelActive(bool active)
    {
        if (PlayerModel != null) PlayerModel.SetActive(active);
    }
}
