using Engine.Core;
using Lumo.UISystem;

/// <summary>
/// A dialog that exists while it is open: a controller with one popup view, built from a template by
/// <see cref="DialogPopupBuilder"/>. Replies go out through ResultEvent; HideEvent follows the hide.
/// </summary>
public class DialogPopup : UIScreenController
{
    public UIScreenView? PopupView;
    /// <summary>On show, drawn over its siblings.</summary>
    public bool SetAsLastSibling = true;
    /// <summary>The dialog's object is destroyed once its view has hidden.</summary>
    public bool DestroyAfterClose;
    public bool HideAfterReply;

    public EventList<int> ResultEvent = new();
    public EventList HideEvent = new();

    public override void Initialize()
    {
        if (IsInitialized) return;
        ActiveView = null;
        FindActiveViewOnStart = false;
        base.Initialize();
        if (PopupView == null) return;
        // Destruction waits for the end of the frame, so HideEvent below still reaches its listeners.
        if (DestroyAfterClose) PopupView.HidedEvent.AddListener(() => Destroy(SceneObject));
        PopupView.SceneObject.SetActive(false);
        PopupView.HidedEvent.AddListener(HideEvent.Invoke);
    }

    public void Show()
    {
        if (PopupView != null) PopupView.Show(false);
        if (SetAsLastSibling) Transform.SetAsLastSibling();
    }

    /// <summary>A back step, so the view leaves with its own transition.</summary>
    public void Hide()
    {
        if (PopupView != null) PopupView.Hide(true);
    }

    /// <summary>Sends the reply first; then hides when so configured.</summary>
    public void Reply(int result)
    {
        ResultEvent.Invoke(result);
        if (HideAfterReply) Hide();
    }

    public void Destroy() => Destroy(SceneObject);
}
