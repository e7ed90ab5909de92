using Engine.Core;

// Stand-in for the helicopter cutscene's reward box until the finish cutscenes land.

/// <summary>
/// The reward box rig of the helicopter cutscene, as far as the case opening uses it. No animation assets
/// exist yet, so the box calls its own animation-event hooks after set times.
/// </summary>
public class RewardBoxHeli : Component
{
    public Transform? ContentRoot;
    /// <summary>The player model in the cutscene; shown from the prepare step on.</summary>
    public SceneObject? PlayerModel;
    /// <summary>Drawn lifted and tilted once the box opens.</summary>
    public Transform? Lid;
    public float PrepareTime = 0.6f;
    public float OpenStartTime = 0.25f;
    public float OpenTime = 0.7f;

    public EventList StartPrepareToOpen = new();
    public EventList ReadyToOpen = new();
    public EventList StartOpenEvent = new();
    public EventList EndOpenEvent = new();

    public bool IsReadyToOpen { get; private set; }
    public bool IsOpened { get; private set; }

    protected override void OnCreated()
    {
        if (PlayerModel != null) PlayerModel.SetActive(false);
        if (ContentRoot != null) ContentRoot.SceneObject.SetActive(false);
    }

    public void PrepareToOpen()
    {
        if (PlayerModel != null) PlayerModel.SetActive(true);
        StartPrepareToOpen.Invoke();
        StartRoutine(After(PrepareTime, OnReadyToOpen));
    }

    public void Open()
    {
        StartRoutine(After(OpenStartTime, OnStartOpen));
        StartRoutine(After(OpenTime, OnEndOpen));
    }

    public void OnReadyToOpen()
    {
        IsReadyToOpen = true;
        ReadyToOpen.Invoke();
    }

    public void OnStartOpen()
    {
        if (ContentRoot != null) ContentRoot.SceneObject.SetActive(true);
        if (Lid != null)
        {
            Lid.LocalPosition += new System.Numerics.Vector3(0f, 70f, 0f);
            Lid.LocalRotation = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitZ, 0.35f);
        }
        StartOpenEvent.Invoke();
    }

    public void OnEndOpen()
    {
        IsOpened = true;
        EndOpenEvent.Invoke();
    }

    private static System.Collections.IEnumerator After(float seconds, Action action)
    {
        yield return new WaitSeconds(seconds);
        action();
    }
}
