using System.Collections;
using System.Globalization;
using Engine.Core;
using Engine.Data;
using Engine.Diagnostics;

/// <summary>One migration of saved data, introduced by a given application version.</summary>
public interface IAppVersionResolverModule
{
    /// <summary>The version that introduced the migration; "0" for the first versioned build.</summary>
    string GetVersion { get; }
    bool RemoveObjects { get; }
    bool NeedReboot { get; }
    void Resolve();
}

/// <summary>
/// Compares the version that last ran ("AppVer") with this one, runs the migrations in between, saves
/// what they changed and then records this version.
/// </summary>
public class AppVersionResolver : Component
{
    public const string VersionKey = "AppVer";

    /// <summary>A module asked for the start-up to run again; the restart is under way.</summary>
    public bool RestartRequested { get; private set; }

    public void Init()
    {
        string stored = PreferenceStore.GetString(VersionKey, "0");
        if (string.IsNullOrWhiteSpace(stored)) stored = "0";
        Resolve(stored, Application.Version);
    }

    public void Resolve(string stored, string current)
    {
        Log.Info("AppVersionResolver: from " + stored + " to " + current);
        var modules = SceneObject.GetComponents<IAppVersionResolverModule>();
        var (ran, remove, reboot) = ResolveModules(modules, stored, current);
        // The migrated profile must reach the store before the version that says it was migrated.
        if (ran && DataManager.Instance != null) DataManager.Instance.Save();
        if (remove) CleanUpObjects();
        if (reboot)
        {
            RestartRequested = true;
            StartRoutine(Restart());
        }
        UpdateStoredVersion(current);
    }

    private static (bool Ran, bool Remove, bool Reboot) ResolveModules(List<IAppVersionResolverModule> modules, string stored, string current)
    {
        bool ran = false, remove = false, reboot = false;
        foreach (var module in modules)
        {
            string version = module.GetVersion;
            if (!NeedResolve(current, stored, version)) continue;
            Log.Info("AppVersionResolver: resolve " + version);
            try
            {
                module.Resolve();
            }
            catch (Exception e)
            {
                Log.Error($"AppVersionResolver: migration {version} failed: {e}");
            }
            ran = true;
            reboot |= module.NeedReboot;
            remove |= module.RemoveObjects;
        }
        return (ran, remove, reboot);
    }

    /// <summary>
    /// A module runs when the saved data is older than the module and this build is at least the module's
    /// version; the "0" module runs only when no version was stored yet.
    /// </summary>
    public static bool NeedResolve(string current, string stored, string module)
    {
        if (stored == "0" && module == "0") return true;
        return IsNewerVersion(module, stored) && !IsNewerVersion(module, current);
    }

    /// <summary>True when <paramref name="a"/> is a later version than <paramref name="b"/>; missing parts count as 0.</summary>
    public static bool IsNewerVersion(string a, string b)
    {
        int[] x = ParseVersion(a), y = ParseVersion(b);
        for (int i = 0; i < Math.Max(x.Length, y.Length); i++)
        {
            int p = i < x.Length ? x[i] : 0, q = i < y.Length ? y[i] : 0;
            if (p != q) return p > q;
        }
        return false;
    }

    /// <summary>The dotted parts as integers; a part that is not a number counts by its leading digits, else 0.</summary>
    public static int[] ParseVersion(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return new[] { 0 };
        return text.Trim().Split('.').Select(ParsePart).ToArray();
    }

    private static int ParsePart(string part)
    {
        part = part.Trim();
        int digits = 0;
        while (digits < part.Length && char.IsAsciiDigit(part[digits])) digits++;
        if (digits == 0) return 0;
        return int.TryParse(part.AsSpan(0, digits), NumberStyles.None, CultureInfo.InvariantCulture, out int value) ? value : int.MaxValue;
    }

    /// <summary>
    /// Destroys the objects of the loaded scenes except this resolver's own. Objects kept across loads
    /// (the SDK root, the boot services) stay: they are the application's, not the scene's.
    /// </summary>
    public void CleanUpObjects()
    {
        var own = SceneObject.Transform.Root.SceneObject;
        foreach (var scene in Runtime.Current.Scenes.Loaded.ToArray())
            foreach (var root in scene.RootObjects.ToArray())
                if (!ReferenceEquals(root, own) && root.ActiveSelf) Destroy(root);
    }

    private IEnumerator Restart()
    {
        Log.Info("AppVersionResolver: Restart App");
        CleanUpObjects();
        yield return null;
        SceneManager.LoadScene(0, LoadSceneMode.Single);
    }

    private static void UpdateStoredVersion(string current)
    {
        PreferenceStore.SetString(VersionKey, current);
        PreferenceStore.Save();
    }
}

/// <summary>Moves the legacy rank-style upgrade levels into the profile on the first versioned run.</summary>
public class MigrationFrom_0 : Component, IAppVersionResolverModule
{
    // Editor-set.
    public bool DeleteAllObjects;
    public bool Reboot;

    public string GetVersion => "0";
    public bool RemoveObjects => DeleteAllObjects;
    public bool NeedReboot => Reboot;

    public void Resolve()
    {
        var manager = DataManager.Instance;
        if (manager == null || manager.Upgrades == null)
        {
            Log.Error("MigrationFrom_0: no profile to migrate into.");
            return;
        }
        var upgrades = manager.Upgrades;
        foreach (string key in new[] { UpgradesData.SpeedKey, UpgradesData.AccelerationKey, UpgradesData.HandlingKey })
            upgrades.SetUpgradeLevel(key, PreferenceStore.GetInt(key + "_Lvl", 0));
        upgrades.SetRank(PreferenceStore.GetInt("UpgradeRank", 0));
    }
}
