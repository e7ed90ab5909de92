using Engine.Animation;

/// <summary>
/// A hook on controller states that lift the right foot off the board (pushing off, kicks): the right foot is
/// free during the state and comes back over a second after it.
/// </summary>
public sealed class IKStateController : StateHook
{
    public bool _fromIdle;
    private IKFeetPlacement? _ikScript;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo state, int layerIndex)
    {
        var ik = Find(animator);
        if (ik == null) return;
        ik.SetLeftFootIKWeight(1f);
        ik.SetRightFootIKWeight(0f);
    }

    public override void OnStateExit(Animator animator, AnimatorStateInfo state, int layerIndex)
    {
        var ik = Find(animator);
        if (ik != null && !_fromIdle) ik.RestoreRightFootIK();
    }

    private IKFeetPlacement? Find(Animator animator)
    {
        if (_ikScript == null) _ikScript = animator.GetComponent<IKFeetPlacement>();
        return _ikScript;
    }
}
