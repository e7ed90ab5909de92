/*
 * Sets the button's group transparent and non-interactable on the first frame, then a routine
 * waits _timeBeforeStartFade seconds before revealing it.
 */
using System.Collections;
using Engine.Core;
using Engine.UI;

/// <summary>Keeps the Continue button hidden and inert for a moment, then fades it in.</summary>
public class ContinueButtonShower : Component
{
    public CanvasGroupFader? _fader;
    public float _timeBeforeStartFade = 1.5f;

    private CanvasGroup? _group;

    protected override void OnFirstFrame()
    {
        if (_fader != null) _group = _fader.Target ?? _fader.GetComponent<CanvasGroup>();
        if (_group != null)
        {
            _group.Alpha = 0f;
            _group.Interactable = false;
        }
        StartRoutine(ShowLater());
    }

    private IEnumerator ShowLater()
    {
        yield return new WaitSeconds(_timeBeforeStartFade);
        // Input is restored as the fade begins, not when it ends; without a fader the group's
        // alpha stays at 0.
        if (_group != null) _group.Interactable = true;
        if (_fader != null) _fader.Show();
    }
}
