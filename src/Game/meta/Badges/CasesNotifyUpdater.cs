/*
 * Turns the states of the case slots into two keys of the "Cases" badge container. UpdateBadges
 * does the work and is reached three ways: on the first frame, from the manager's UpdateEvent, and
 * from a timer in OnFrame, which is needed because a wait can run out merely by the clock moving
 * on.
 */
using Engine.Core;

/// <summary>
/// Keeps the cases badges on while the storage asks for the player: "Ready" while a case can be opened,
/// "Start" while a case waits and none is unlocking.
/// </summary>
public class CasesNotifyUpdater : Component
{
    public const string CasesContainer = "Cases";
    public const string ReadyKey = "Ready";
    public const string StartKey = "Start";

    // Editor-set.
    public CasesManager? _cases;
    public float _interval = 1f;

    private float _wait;
    /// <summary>
    /// The manager subscribed to, so OnDestroyed unsubscribes from that one even if _cases has
    /// since been reassigned.
    /// </summary>
    private CasesManager? _joined;

    protected override void OnFirstFrame()
    {
        _joined = _cases;
        _joined?.UpdateEvent.AddListener(UpdateBadges);
        UpdateBadges();
    }

    protected override void OnFrame()
    {
        // _wait starts at 0, so the first OnFrame refreshes; an interval of 0 refreshes on every
        // frame.
        _wait -= Time.UnscaledDeltaTime;
        if (_wait > 0f) return;
        _wait = _interval;
        UpdateBadges();
    }

    protected override void OnDestroyed() => _joined?.UpdateEvent.RemoveListener(UpdateBadges);

    public void UpdateBadges()
    {
        if (_cases == null || !InAppNotifications.TryGetContainer(CasesContainer, out var container)) return;
        bool ready = false, waiting = false, unlocking = false;
        foreach (var slot in _cases.GetData)
        {
            var item = slot?.Item;
            if (item == null) continue;
            switch (item.State)
            {
                case CaseData.States.Unlocked:
                    ready = true;
                    break;
                case CaseData.States.Unlocking:
                    unlocking = true;
                    // A case whose wait is over but is still Unlocking turns Ready on and, through
                    // unlocking, keeps Start off.
                    if (item.CanUnlock(_cases.NowFor(item))) ready = true;
                    break;
                case CaseData.States.Locked:
                    waiting = true;
                    break;
            }
        }
        Set(container, ReadyKey, ready);
        Set(container, StartKey, waiting && !unlocking);
    }

    private static void Set(InAppNotificationsContainer container, string key, bool on)
    {
        if (on) container.EnableNotify(key);
        else container.ClearNotify(key);
    }
}
