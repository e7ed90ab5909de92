using Engine.Core;
using Engine.Diagnostics;
using Engine.UI;
using Lumo.UISystem;

/// <summary>
/// The root of the race UI: starts the race on the first touch (not before the level has stood for a moment),
/// hides the controls for a cutscene and shows the results screen at the end.
/// </summary>
public class GameUI : Component
{
    private static GameUI? s_instance;

    public static GameUI? Instance => s_instance != null ? s_instance : null;

    public UIScreenView? Hud;
    /// <summary>The results screen; the results view plugs in here.</summary>
    public UIScreenView? FinalScreenView;
    public PlayerControllsUI? PlayerControllsUI;
    /// <summary>The touch area and the HUD, switched off for the finish cutscene and the results.</summary>
    public SceneObject? Controlls;
    public float _startBlockTime = 0.5f;

    public float StartGameTime { get; private set; }
    public bool IsStarted { get; private set; }
    public bool FinalScreenShown { get; private set; }

    protected override void OnCreated()
    {
        s_instance = this;
        StartGameTime = Time.TimeSinceStart;
        if (PlayerControllsUI != null) PlayerControllsUI.OnPointerDownEvent.AddListener(_ => StartGame());
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }

    /// <summary>The first touch after the start block begins the race; later touches do nothing.</summary>
    public void StartGame()
    {
        if (IsStarted) return;
        if (!(Time.TimeSinceStart > StartGameTime + _startBlockTime)) return;
        IsStarted = true;
        if (LevelManager.Instance is { } manager) manager.LevelStart();
        else Log.Warning("GameUI: no level manager to start.");
    }

    public void HideControlls()
    {
        if (Hud != null) Hud.Hide(true);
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

    /// <summary>Loads the active scene again (for testing in scenes).</summary>
    public void ReloadScene() => SceneManager.LoadScene(SceneManager.ActiveScene.Name, LoadSceneMode.Single);
}
