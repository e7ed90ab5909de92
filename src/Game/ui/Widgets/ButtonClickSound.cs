using Engine.Core;
using Engine.UI;

/// <summary>Plays a named sound of the <see cref="SoundManager"/> when the button or toggle beside it is tapped.</summary>
public class ButtonClickSound : Component, IClickHandler
{
    public string SoundName = "Click";

    public void OnClick(PointerEvent e)
    {
        var selectable = GetComponent<Selectable>();
        if (selectable != null && !selectable.IsInteractable) return;
        SoundManager.PlayOnInstance(SoundName);
    }
}

/// <summary>A named sound of the <see cref="SoundManager"/> for event lists to play (a chest opening, a reward).</summary>
public class SoundCue : Component
{
    public string SoundName = "";

    public void Play() => SoundManager.PlayOnInstance(SoundName);
}
