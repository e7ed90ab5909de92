using Engine.Core;
using Engine.Diagnostics;
using Engine.UI;

/// <summary>Debug panel: one button per level that loads it without touching the saved counters.</summary>
public class LevelConsole : Component
{
    /// <summary>A button with a label somewhere below it; cloned per level.</summary>
    public SceneObject? ButtonTemplate;
    public Transform? _buttonsContainer;
    /// <summary>The scene with the developers' test tools; empty for none.</summary>
    public string DebugSceneName = "";

    protected override void OnCreated()
    {
        var loader = LevelLoader.Instance;
        if (loader == null || ButtonTemplate == null || _buttonsContainer == null)
        {
            Log.Warning("LevelConsole: no level loader or button template; no level buttons.");
            return;
        }
        foreach (var level in loader.GetLevels())
        {
            if (level == null) continue;
            string sceneName = level.SceneName;
            var clone = ButtonTemplate.Instantiate(_buttonsContainer, false);
            clone.Name = "Level " + sceneName;
            clone.SetActive(true);
            var label = clone.GetComponentInChildren<Text>(true);
            if (label != null) label.Value = sceneName;
            var button = clone.GetComponent<Button>();
            if (button != null) button.Click.AddListener(() => LoadLevel(sceneName));
        }
    }

    public void LoadLevel(string levelName)
    {
        var loader = LevelLoader.Instance;
        if (loader == null)
        {
            Log.Error("LevelConsole: no level loader.");
            return;
        }
        loader.LoadLevel(levelName);
    }

    public void OpenDebugTools()
    {
        if (string.IsNullOrEmpty(DebugSceneName))
        {
            Log.Warning("LevelConsole: no debug scene.");
            return;
        }
        Runtime.Current.Scenes.Load(DebugSceneName, LoadSceneMode.Single);
    }
}
