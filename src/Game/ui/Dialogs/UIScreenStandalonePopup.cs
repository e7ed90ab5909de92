using Lumo.UISystem;

/// <summary>A popup placed in the scene once and reused; shown and hidden through scene wiring.</summary>
public class UIScreenStandalonePopup : UIScreenController
{
    public UIScreenView? PopupView;
    public bool SetAsLastSibling = true;

    public void Show()
    {
        if (PopupView != null) PopupView.Show(false);
        if (SetAsLastSibling) Transform.SetAsLastSibling();
    }

    public void Hide()
    {
        if (PopupView != null) PopupView.Hide(true);
    }
}
