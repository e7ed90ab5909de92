using Engine.Core;
using Engine.Diagnostics;

/// <summary>Builds dialogs from templates under the scene's popup container.</summary>
public static class DialogPopupBuilder
{
    /// <summary>
    /// Makes a copy of the template under the container and wires the callbacks to it: result gets
    /// each reply, hide is called once the dialog has hidden, build hears whether it worked and gets
    /// the copy. The copy is not shown: the caller sets it up and calls Show. Returns the success.
    /// </summary>
    public static bool TryBuild(DialogPopup? template, Action<int>? result = null, Action<bool, DialogPopup?>? build = null, Action? hide = null)
    {
        if (!PopupContainer.TryGet(out var container))
        {
            Log.Error("Popup Container Not Found");
            build?.Invoke(false, null);
            return false;
        }
        if (template == null)
        {
            Log.Error("DialogPopupBuilder: no dialog template given");
            build?.Invoke(false, null);
            return false;
        }
        var copy = Component.Instantiate(template, container.Transform);
        copy.ResultEvent.AddListener(reply => result?.Invoke(reply));
        if (hide != null) copy.HideEvent.AddListener(hide);
        build?.Invoke(true, copy);
        return true;
    }
}
