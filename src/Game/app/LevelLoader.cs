using Engine.Core;
using Engine.Data;
using Engine.Diagnostics;

/// <summary>The boot-scene owner of the level list and the saved level counters; loads level scenes.</summary>
public class LevelLoader : Component
{
    public const string NextLevelKey = "NextLevel";
    public const string PlayedLevelsKey = "PlayedLevels";
    public const string VictoriesKey = "VictoriesNumber";
    public const string MenuSceneName = "MainMenu";

    // Editor-set, in play order.
    [SerializeField] internal LevelInfoSO[] _levels = Array.Empty<LevelInfoSO>();

    public static LevelLoader? Instance { get; private set; }

    /// <summary>The scene the game started in; nothing assigns it, so it stays null.</summary>
    public static string? StartSceneName { get; private set; }

    /// <summary>Index of the level to load next ("NextLevel"); a negative stored value reads as 0.</summary>
    public static int CurrentLevelIndex
    {
        get => Math.Max(0, PreferenceStore.GetInt(NextLevelKey, 0));
        set => PreferenceStore.SetInt(NextLevelKey, value);
    }

    public static int PlayedLevelsCount
    {
        get => PreferenceStore.GetInt(PlayedLevelsKey, 0);
        set => PreferenceStore.SetInt(PlayedLevelsKey, value);
    }

    public static int VictoriesNumber
    {
        get => PreferenceStore.GetInt(VictoriesKey, 0);
        set => PreferenceStore.SetInt(VictoriesKey, value);
    }

    protected override void OnCreated()
    {
        if (Instance == null) Instance = this;
    }

    /// <summary>Loads the stored level, starting over from the first when the index is out of the list; the level's load, if any.</summary>
    public SceneOperation? LoadCurrentLevel()
    {
        if (_levels.Length == 0)
        {
            Log.Error("LevelLoader: the level list is empty; nothing to load.");
            return null;
        }
        int stored = PreferenceStore.GetInt(NextLevelKey, 0);
        if (stored < 0 || stored >= _levels.Length) CurrentLevelIndex = 0;
        var level = _levels[CurrentLevelIndex];
        if (level == null || string.IsNullOrEmpty(level.SceneName))
        {
            Log.Error($"LevelLoader: level {CurrentLevelIndex} has no scene.");
            return null;
        }
        return LoadLevel(level.SceneName);
    }

    /// <summary>The level scene alone, and the menu over it, both requested in this frame; the level's load.</summary>
    public SceneOperation LoadLevel(string levelName)
    {
        Log.Info($"LevelLoader: loading \"{levelName}\" with the menu");
        var load = SceneManager.LoadSceneAsync(levelName, LoadSceneMode.Single);
        SceneManager.LoadSceneAsync(MenuSceneName, LoadSceneMode.Additive);
        return load;
    }

    /// <summary>
    /// Counts a finished race: a victory for first place, the next level, one more race played. The profile
    /// documents are written before the store is flushed, so a level advance is never kept without its earnings.
    /// </summary>
    public void IncreaseLevelData(int playerRacePosition)
    {
        if (playerRacePosition == 1) VictoriesNumber += 1;
        CurrentLevelIndex += 1;
        PlayedLevelsCount += 1;
        var data = DataManager.Instance;
        if (data != null) data.Save();
        PreferenceStore.Save();
    }

    /// <summary>Counts the race and loads the level after it.</summary>
    public void LoadNextLevel(int playerRacePosition)
    {
        IncreaseLevelData(playerRacePosition);
        LoadCurrentLevel();
    }

    /// <summary>Starts unloading the menu scene when it is loaded.</summary>
    public void UnloadMenu()
    {
        if (SceneManager.IsLoaded(MenuSceneName)) SceneManager.UnloadSceneAsync(MenuSceneName);
    }

    /// <summary>The level list in play order (a copy).</summary>
    public LevelInfoSO[] GetLevels() => (LevelInfoSO[])_levels.Clone();

    public int GetLevelCount() => _levels.Length;

    /// <summary>Sets the level to load next (debug console); below 0 stores 0.</summary>
    public static void SetCurrentLevelIndex(int index) => CurrentLevelIndex = Math.Max(0, index);
}
