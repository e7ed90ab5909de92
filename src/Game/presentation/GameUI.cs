using Engine.Core;
using Engine.Diagnostics;
using Lumo.UISystem;

/// <summary>
/// The root of the race UI: starts the race on the first touch, hides the controls for a cutscene and shows the
/// results screen at the end.
/// </summary>
public class GameUI : Component
{
    private static GameUI? s_instance;

    public static GameUI? Instance => s_instance != null ? s_instance : null;

    /// <summary>The results screen; the results view plugs in here.</summary>
    public UIScreenView? FinalScreenView;
    /// <summary>The touch controls and the HUD, hidden for the finish cutscene and the results.</summary>
    public SceneObject? Controlls;

    public bool FinalScreenShown { get; private set; }

    protected override void OnCreated() => s_instance = this;

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }

    public void HideControlls()
    {
        if (Controlls != null) Controlls.SetActive(false);
    }

    public void ShowFinalScreen()
    {
        FinalScreenShown = true;
        HideControlls();
        if (FinalScreenView == null)
        {
            Log.Warning("GameUI: no results screen is set; nothing to show.");
            return;
        }
        FinalScreenView.SceneObject.SetActive(true);
        FinalScreenView.Show();
    }
}
