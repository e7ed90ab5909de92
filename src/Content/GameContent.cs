using Engine.Core;
using ZorvaneSDK;

/// <summary>The game's scenes in build order and how the run starts. Index 0 is the boot scene.</summary>
public static class GameContent
{
    public static void RegisterScenes(Runtime runtime)
    {
        BootScene.Register(runtime);
        LevelScenes.Register(runtime);
        MainMenuScene.Register(runtime);
        PrivacyWindowTemplate.Register();
        LegacySkaterScene.Register(runtime);
        DebugToolsScene.Register(runtime);
    }

    /// <summary>
    /// Loads the boot scene. The SDK's configuration hooks run before it and right after it is built,
    /// before its first frame, as the platform's load hooks would.
    /// </summary>
    public static void Start(Runtime runtime)
    {
        Vendors.Mediation.MediationSdk.Settings = Engine.Data.Assets.Load<Vendors.Mediation.MediationSdkSettings>(Vendors.Mediation.MediationSdkSettings.AssetName);
        Vendors.Bidding.BidSdk.Settings = Engine.Data.Assets.Load<Vendors.Bidding.BidSdkSettings>(Vendors.Bidding.BidSdkSettings.AssetName);
        GameSounds.Register();
        ZorvaneHooks.BeforeFirstScene();
        void AfterFirst(Scene scene, LoadSceneMode mode)
        {
            runtime.Scenes.SceneLoaded -= AfterFirst;
            ZorvaneHooks.AfterFirstSceneLoaded();
        }
        runtime.Scenes.SceneLoaded += AfterFirst;
        runtime.Scenes.Load(0);
    }
}
