using System.Diagnostics.CodeAnalysis;
using Engine.Core;
using Engine.Diagnostics;

/// <summary>The object under which dialogs are created; one per run.</summary>
public class PopupContainer : Component
{
    private static PopupContainer? _instance;

    protected override void OnCreated()
    {
        if (_instance != null && _instance != this)
        {
            Log.Error("PopupContainer duplicate");
            Destroy(SceneObject);
            return;
        }
        _instance = this;
    }

    /// <summary>The container; when none is set (or it was destroyed), the first one in the loaded scenes.</summary>
    public static bool TryGet([NotNullWhen(true)] out PopupContainer? container)
    {
        if (_instance == null) _instance = SceneObject.FindFirst<PopupContainer>();
        container = _instance != null ? _instance : null;
        return container != null;
    }
}
