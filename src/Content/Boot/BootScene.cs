using Engine.Core;
using Engine.Diagnostics;
using Lumo.TimeManagement;
using Notifications.Push;
using ZorvaneSDK;

/// <summary>
/// The boot scene, build index 0. Its services sit under one root kept across scene loads. Loading the scene
/// again while they live (a migration restart, the debug reload) builds only the start-up steps that run
/// again, so the services and the SDK are never duplicated.
/// </summary>
public static class BootScene
{
    public const string Name = "Boot";
    public const string RootName = "Boot";

    /// <summary>Registers the boot scene; it must be the first scene registered.</summary>
    public static int Register(Runtime runtime)
    {
        int index = runtime.Scenes.Register(Name, Build);
        if (index != 0) Log.Error($"BootScene: registered at build index {index}; the host loads index 0 first.");
        return index;
    }

    public static void Build(Scene scene)
    {
        if (GameInitializer.Instance != null) BuildRerun();
        else BuildFirst();
    }

    private static void BuildFirst()
    {
        var root = new SceneObject(RootName);
        root.KeepAcrossLoads();
        var parent = root.Transform;

        new SceneObject("FpsSetter", parent).AddComponent<FpsSetter>();

        // Badges are set in races and on the results screen too, and a new day's missions clear theirs while
        // the profile loads, so the containers come first and live as long as the application.
        var badges = MenuBadges.AddContainers(parent);

        var initializerObject = new SceneObject("GameInitializer", parent);
        var initializer = initializerObject.AddComponent<GameInitializer>();
        var services = initializerObject.Transform;

        initializer.Dispatcher = new SceneObject("UTDispatcher", services).AddComponent<UTDispatcher>();
        initializer.GetDailyTimer = new SceneObject("DailyTimer", services).AddComponent<DailyTimer>();

        var dataObject = new SceneObject("DataManager", services);
        var dataManager = dataObject.AddComponent<DataManager>();
        var database = dataObject.AddComponent<ItemsDatabase>();
        database.ItemsSource = CatalogueAssets.LoadAllItems();
        dataManager.ItemsDatabase = database;
        dataManager.DefaultUserData = CatalogueAssets.LoadDefaultProfile();
        dataManager.MissionsGroup = CatalogueAssets.LoadMissionsGroup();
        var cases = new SceneObject("CasesManager", services).AddComponent<CasesManager>();
        cases._defaultSlotCount = CatalogueAssets.CaseSlotCount;
        dataManager.GetCasesManager = cases;
        badges.Add(new CasesNotifyUpdater { _cases = cases });
        initializer.GetDataManager = dataManager;

        var graphics = new SceneObject("GraphicsController", services).AddComponent<GraphicsController>();
        graphics.Data = CatalogueAssets.LoadGraphics();
        initializer.Graphics = graphics;

        // The stored vibration choice holds from the start, not only once the settings screen has been open.
        new SceneObject("VibrationSettings", services).AddComponent<VibrationSettings>();

        var audio = new SceneObject("SystemAudio", services);
        audio.AddComponent<Engine.Audio.AudioSource>();
        audio.AddComponent<SystemAudio>();
        SoundSetup.AddSoundManager(services);
        // Each scene loaded from now on (this one too) gets its taps, cheers and fanfares wired.
        Runtime.Current.Scenes.SceneLoaded += (scene, _) => SoundSetup.WireScene(scene);

        // The network-corrected clock of the cases; it asks for corrections once the worker runs.
        new SceneObject("NetworkClock", services).AddComponent<NetworkClock>();

        // Money rises in races too, so the missions router lives as long as the profile.
        new SceneObject("MissionManager", services).AddComponent<MissionManager>();

        AddNotifications(parent);
        AddAdPacing(parent);
        AddStartupSteps(parent, withFpsSetter: false);

        new SceneObject("LevelLoader", parent).AddComponent<LevelLoader>()._levels = CatalogueAssets.LoadLevels();
        new SceneObject("ZorvaneBootstrap", parent).AddComponent<ZorvaneBootstrap>();
        LoadScreenTemplate.BuildCover();
    }

    /// <summary>The reminders scheduled while the player is away; they live as long as the application.</summary>
    private static void AddNotifications(Transform parent)
    {
        var notifications = new SceneObject("NotificationController", parent);
        var controller = notifications.AddComponent<NotificationController>();
        controller._androidNotifications = notifications.AddComponent<AndroidNotifications>();
        controller._iOSNotifications = notifications.AddComponent<iOSNotifications>();
        controller._pushNotificationsSO = CatalogueAssets.LoadPushNotifications();
    }

    /// <summary>The interstitial pacers: their budgets start over with the application, the ad factor is saved.</summary>
    private static void AddAdPacing(Transform parent)
    {
        var pacing = new SceneObject("InterstitialController", parent);
        pacing.AddComponent(new InterstitialController { _config = CatalogueAssets.LoadInterstitialPacing() });
        pacing.AddComponent(new InterstitialAdsController { Configs = new[] { CatalogueAssets.LoadAdFactorPacing() } });
    }

    private static void BuildRerun()
    {
        var startup = new SceneObject("Startup");
        AddStartupSteps(startup.Transform, withFpsSetter: true);
    }

    private static void AddStartupSteps(Transform parent, bool withFpsSetter)
    {
        if (withFpsSetter) new SceneObject("FpsSetter", parent).AddComponent<FpsSetter>();
        var bootstrap = new SceneObject("Bootstrap", parent).AddComponent<Bootstrap>();
        var resolverObject = new SceneObject("AppVersionResolver", parent);
        bootstrap.Resolver = resolverObject.AddComponent<AppVersionResolver>();
        resolverObject.AddComponent<MigrationFrom_0>();
    }
}
