using Engine.Core;

/// <summary>
/// Covers the screen from start-up until the first level stands, under the privacy window and the consent form,
/// so the player never sees an empty screen while the SDK finishes and the level is built; then it fades out
/// over the level and its menu, and goes.
/// </summary>
public class StartupCover : Component
{
    public CanvasGroupFader? Fader;

    private Action<Scene, LoadSceneMode>? _onLoaded;
    private bool _revealing;

    public bool IsRevealing => _revealing;

    protected override void OnCreated()
    {
        _onLoaded = (scene, _) =>
        {
            // The boot scene itself (again, after a migration restart) is not a level.
            if (scene.BuildIndex != 0) Reveal();
        };
        SceneManager.SceneLoaded += _onLoaded;
    }

    protected override void OnDestroyed()
    {
        if (_onLoaded is not null) SceneManager.SceneLoaded -= _onLoaded;
    }

    public void Reveal()
    {
        if (_revealing) return;
        _revealing = true;
        if (Fader == null)
        {
            Destroy(SceneObject);
            return;
        }
        Fader.HideEndEvent.AddListener(() => Destroy(SceneObject));
        Fader.Hide();
    }
}
