/*
 * Drives the game to the point where the chosen ad is on screen and saves a picture of it. Main
 * prepares the profile and the ad settings, then leaves the work to a callback that runs after
 * each late frame and moves through waiting, asking for the ad, letting it show and capturing. The
 * locals outside the callback carry that progress from one frame to the next.
 */
using Tools;
using Desktop;
using Desktop.Window;
using Engine.Core;
using Engine.Data;
using Vendors.Consent;
using Vendors.Mediation;
using ZorvaneSDK;
using ZorvaneSDK.Module.Advertising.Data;
using ZorvaneSDK.Module.Advertising.Implementation;

namespace AdShot;

/// <summary>
/// Runs the game in a window, online, with the privacy questions answered, and writes a screenshot of an ad from
/// the local ad network: the banner during a race, or an interstitial or a rewarded video over the level menu,
/// a second after it opened.
/// Usage: AdShot --out FILE --ad banner|interstitial|rewarded [--data-dir DIR]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string output = ToolArgs.Get(args, "--out") ?? "ad.png";
        string ad = ToolArgs.Get(args, "--ad") ?? "interstitial";
        string data = AnsweredProfile.Open(args, "adshot");
        Application.InternetReachability = NetworkReachability.ViaLocalArea;
        PreferenceStore.Save();
        Assets.Root = Path.Combine(AppContext.BaseDirectory, "assets");

        var runtime = new Runtime();
        GameContent.RegisterScenes(runtime);
        GameContent.Start(runtime);
        // These settings have to be in place before the loop runs frames. An ad length of 5 s
        // outlasts the 1.2 s wait below, so the ad is still open when the picture is taken.
        MediationSdk.Settings = new MediationSdkSettings { FillChance = 1f, LoadLatency = 0.3f, InitLatency = 0.2f, AdDuration = 5f };

        int levelFrames = 0;
        bool asked = false, capturing = false;
        float shown = 0f;
        runtime.AfterLateFrame += () =>
        {
            // Frames count only once the SDK, the race screen and the player exist, so slow
            // loading doesn't use up the 90-frame wait.
            if (!Zorvane.IsInitialized || GameUI.Instance is not { } ui || LevelManager.Instance is not { GetPlayer: { } player }) return;
            levelFrames++;
            if (runtime.Renderer is not Desktop.Rendering.RaylibRenderer renderer) return;
            if (capturing)
            {
                // The capture completes after the frame that asked for it; quitting before a
                // result is there could lose the file.
                if (renderer.CaptureResult is not null) runtime.RequestQuit();
                return;
            }
            if (ad == "banner")
            {
                if (levelFrames < 90) return;
                if (!ui.IsStarted) ui.StartGame();
                player.Movement.InputY(1f);
                // Time adds up only while a banner is shown, so a late one still gets its full 2
                // s.
                if (MediationSdk.ShownBanner is null) return;
                shown += Time.DeltaTime;
                if (shown < 2f) return;
            }
            else
            {
                // A value other than "banner" or "rewarded" ends up as an interstitial.
                var type = ad == "rewarded" ? AdType.RewardedVideo : AdType.Interstitial;
                if (!asked)
                {
                    // Availability is polled frame by frame until the ad has loaded, and the flag
                    // then keeps it from being requested twice.
                    if (levelFrames < 90 || !ZorvaneAdvertising.IsAdAvailable(type, "Shot")) return;
                    asked = true;
                    if (type == AdType.RewardedVideo) ZorvaneAdvertising.ShowRewardVideo("Shot", null);
                    else ZorvaneAdvertising.ShowInterstitialVideo("Shot", null);
                    return;
                }
                shown += Time.DeltaTime;
                if (shown < 1.2f) return;
            }
            Console.WriteLine($"AdShot: {ad} on screen");
            renderer.CaptureNextFrame(output);
            capturing = true;
        };
        using var cancel = new CancelOnCtrlC();
        // The limit of 2400 frames is 40 s at 60 frames a second; a successful capture asks to
        // quit sooner.
        return WindowLoop.Run(runtime, 60 * 40, output, cancel);
    }
}
