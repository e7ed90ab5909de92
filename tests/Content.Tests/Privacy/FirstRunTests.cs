/*
 * Starts the whole game on a folder of its own and plays a first run through the privacy window
 * and the consent form to the first level. HostedRun owns the runtime, the test driver and the
 * message log, and it resets the static state of the SDK, the Java classes, the opened links and
 * the preference store on both sides of a run. The tests wait for a condition with a frame limit,
 * tap real widgets, then read the stored answers. Because that state is static, one run must be
 * disposed before the next is created.
 */
using Engine.Core;
using Engine.Data;
using Engine.Diagnostics;
using Engine.Input;
using Engine.UI;
using Vendors.Consent;
using Vendors.Java;
using Vendors.Tcf;
using Vendors.WebView;
using ZorvaneSDK;
using ZorvaneSDK.Module.AdMob.Implementation;
using ZorvaneSDK.Module.PrivacyPolicy.Implementation;

namespace Content.Tests.Privacy;

/// <summary>The game started as the desktop host starts it, on a data folder of its own, played with the test driver.</summary>
internal sealed class HostedRun : IDisposable
{
    /// <summary>
    /// Written by OnLogged and copied by Messages, both under a lock on the list, so a message from
    /// another thread cannot disturb a reader.
    /// </summary>
    private readonly List<string> _log = new();

    /// <summary>
    /// The order matters: static leftovers are cleared first, the store is opened before the game
    /// reads it, and the log handler is attached before Start so that messages from the boot are
    /// recorded.
    /// </summary>
    public HostedRun(string folder)
    {
        Log.ConsoleEnabled = false;
        Zorvane.ResetForTests();
        JavaClasses.Reset();
        Application.OpenedUrls.Clear();
        Runtime = new Runtime();
        Driver = TestDriver.Attach(Runtime);
        PreferenceStore.Open(folder);
        Log.MessageLogged += OnLogged;
        GameContent.RegisterScenes(Runtime);
        GameContent.Start(Runtime);
    }

    public Runtime Runtime { get; }
    public TestDriver Driver { get; }

    /// <summary>
    /// A snapshot of the names in the runtime's own order, so comparing it with an array checks the
    /// order as well.
    /// </summary>
    public string[] LoadedScenes => Runtime.Scenes.Loaded.Select(s => s.Name).ToArray();

    public IReadOnlyList<string> Messages
    {
        get
        {
            // Hands out a copy, so a caller can go through it while the game keeps logging.
            lock (_log) return _log.ToList();
        }
    }

    /// <summary>
    /// Null when no window is found, which the tests take as the window being closed.
    /// </summary>
    public static PrivacyPolicyController? Window => SceneObject.FindFirst<PrivacyPolicyController>();

    public void Step(int frames = 1) => Driver.Frames(frames);

    public void StepUntil(Func<bool> condition, int maxFrames, string what)
    {
        // On a timeout the message names what was awaited, where a bare false would not tell which
        // wait had failed.
        if (!Driver.FramesUntil(condition, maxFrames)) Assert.Fail($"Not reached within {maxFrames} frames: {what}.");
    }

    /// <summary>
    /// May be called before Dispose, which removes the handler again; removing one that is not
    /// attached does nothing.
    /// </summary>
    public void StopRecording() => Log.MessageLogged -= OnLogged;

    /// <summary>
    /// Taps the middle of the widget on the screen through the driver, not its click event, so the
    /// touch takes the path a player's would.
    /// </summary>
    public void Tap(Selectable widget) => Driver.Tap(((RectTransform)widget.Transform).ScreenRect.Center);

    /// <summary>Closes as the host does: the quit notice flushes the store; then everything goes.</summary>
    public void Dispose()
    {
        Runtime.NotifyQuit();
        PreferenceStore.Save();
        Log.MessageLogged -= OnLogged;
        // Destroying objects changes the collections being walked, so both loops run over copies.
        foreach (var scene in Runtime.Scenes.Loaded.ToArray())
            foreach (var root in scene.RootObjects.ToArray()) EngineObject.DestroyImmediate(root);
        // Persistent objects live outside the loaded scenes and would otherwise survive into the
        // next run.
        foreach (var root in Runtime.Scenes.Persistent.RootObjects.ToArray()) EngineObject.DestroyImmediate(root);
        Zorvane.ResetForTests();
        JavaClasses.Reset();
        Application.OpenedUrls.Clear();
        // Moves the static store off the folder, which the test class deletes afterwards.
        PreferenceStore.OpenInMemory();
    }

    private void OnLogged(LogLevel level, string message)
    {
        lock (_log) _log.Add(message);
    }
}

public sealed class FirstRunTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "privacy-run-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void A_new_player_is_held_at_the_privacy_window_answers_it_and_the_form_then_plays_and_is_not_asked_again()
    {
        using (var run = new HostedRun(_folder))
        {
            run.StepUntil(() => HostedRun.Window?.CurrentWindow != null, 300, "the privacy window");
            // Waits on well after the window has appeared, to show that the game is held there and
            // not just slow to go on.
            run.Step(120);

            Assert.Equal(Zorvane.InitializationProgressBeforeModulesInit, Zorvane.CurrentInitializationProgress);
            Assert.False(Zorvane.IsInitialized);
            Assert.Equal(new[] { BootScene.Name }, run.LoadedScenes);
            var view = HostedRun.Window!.CurrentWindow!;
            Assert.Equal("Continue", view._buttonText!.Value);

            // A link opens its page over the window and leaves the window waiting.
            run.Tap(view._privacyLinkButton!);
            var page = SceneObject.FindFirst<InAppWebView>();
            Assert.NotNull(page);
            // The link is recorded as opened, while the page itself is shown inside the game.
            Assert.Equal(new[] { "https://zorvane.example/skate-racer/privacy-policy" }, Application.OpenedUrls);
            run.Step();
            run.Tap(page.DoneButton!);
            run.Step(5);
            Assert.Null(SceneObject.FindFirst<InAppWebView>());
            Assert.NotNull(HostedRun.Window);
            Assert.False(Zorvane.IsInitialized);

            run.Tap(view._acceptButton!);
            run.StepUntil(() => ConsentSdkStandIn.ShownForm != null, 120, "the consent form");
            Assert.Null(HostedRun.Window);
            Assert.Equal(new[] { BootScene.Name }, run.LoadedScenes);
            var form = ConsentSdkStandIn.ShownForm!;
            run.Step();
            // Only purposes 1 and 3 are switched on, so the decoded string must list just those
            // two.
            run.Tap(form.PurposeSwitch(1)!);
            run.Tap(form.PurposeSwitch(3)!);
            run.Tap(form.ConfirmButton!);

            run.StepUntil(() => run.LoadedScenes.Contains("MainMenu"), 600, "the first level");
            Assert.True(Zorvane.IsInitialized);
            Assert.Equal(1f, Zorvane.CurrentInitializationProgress);
            Assert.Equal(new[] { "Level01", "MainMenu" }, run.LoadedScenes);
            Assert.Equal(1, PreferenceStore.GetInt(PrivacyPolicyService.GdprKey));
            Assert.Equal(1, PreferenceStore.GetInt(PrivacyPolicyService.TcfGdprKey));
            Assert.Equal(2, PreferenceStore.GetInt(AdMobConsentManager.FormNumberKey));
            Assert.Equal(1, PreferenceStore.GetInt(ConsentStrings.GdprAppliesKey));
            // The stored string is decoded and not compared as text, because a TCF string also
            // carries the times it was created and updated.
            var tc = TcfDecoder.Decode(PreferenceStore.GetString(ConsentStrings.TcStringKey));
            Assert.True(tc.Success, tc.Error);
            Assert.Equal(new[] { 1, 3 }, tc.Value!.PurposeConsents);
            Assert.DoesNotContain(run.Messages, m => m.StartsWith("Zorvane:E:", StringComparison.Ordinal));
        }

        // The same folder again: the first run has been disposed and its store saved, so this
        // start finds the answers.
        using var second = new HostedRun(_folder);
        bool sawWindowOrForm = false;
        second.StepUntil(() =>
        {
            // The flag latches on each poll, so a window or form that shows only briefly during
            // loading is still noticed at the end.
            sawWindowOrForm |= HostedRun.Window != null || ConsentSdkStandIn.ShownForm != null;
            return second.LoadedScenes.Contains("MainMenu");
        }, 600, "the first level on the second run");

        Assert.False(sawWindowOrForm);
        Assert.DoesNotContain("Zorvane:I: Request GDPR", second.Messages);
        // The same value as after the first run, so the second start did not change it.
        Assert.Equal(2, PreferenceStore.GetInt(AdMobConsentManager.FormNumberKey));
    }

    [Fact]
    public void Accept_all_on_a_first_run_stores_every_purpose()
    {
        using var run = new HostedRun(_folder);
        run.StepUntil(() => HostedRun.Window?.CurrentWindow != null, 300, "the privacy window");
        run.Tap(HostedRun.Window!.CurrentWindow!._acceptButton!);
        run.StepUntil(() => ConsentSdkStandIn.ShownForm != null, 120, "the consent form");
        run.Step();
        run.Tap(ConsentSdkStandIn.ShownForm!.AcceptAllButton!);

        run.StepUntil(() => run.LoadedScenes.Contains("MainMenu"), 600, "the first level");

        var tc = TcfDecoder.Decode(PreferenceStore.GetString(ConsentStrings.TcStringKey)).Value!;
        // Both comparisons are by sequence, so the decoded ids must match the lists in content and
        // in order.
        Assert.Equal(ConsentStrings.Purposes.Select(p => p.Id), tc.PurposeConsents);
        Assert.Equal(ConsentStrings.PartnerVendors, tc.VendorConsents);
    }

    [Fact]
    public void After_the_form_closes_the_cover_stands_until_the_level_does_and_the_level_and_menu_fade_in()
    {
        using var run = new HostedRun(_folder);
        run.StepUntil(() => HostedRun.Window?.CurrentWindow != null, 300, "the privacy window");
        // Looks the cover up on each call, so null can later prove that it has been removed.
        static CanvasGroup? Cover() => SceneObject.Find(LoadScreenTemplate.CoverName)?.GetComponent<CanvasGroup>();
        Assert.Equal(1f, Cover()!.Alpha);
        run.Tap(HostedRun.Window!.CurrentWindow!._acceptButton!);
        run.StepUntil(() => ConsentSdkStandIn.ShownForm != null, 120, "the consent form");
        run.Step();
        run.Tap(ConsentSdkStandIn.ShownForm!.AcceptAllButton!);

        // Never an empty screen: the cover is fully up on every frame until the level and its menu are loaded.
        run.StepUntil(() =>
        {
            // Checked before the cover, because once the menu is loaded the cover may start to
            // fade and full alpha is no longer required.
            if (run.LoadedScenes.Contains("MainMenu")) return true;
            Assert.Equal(1f, Cover()!.Alpha);
            return false;
        }, 600, "the first level");

        var menu = SceneObject.Find(MainMenuScene.CanvasName)!.GetComponent<CanvasGroup>()!;
        // The wait ends on the frame that first sees the menu, so its fade must still be under way
        // here.
        Assert.True(menu.Alpha < 1f);
        run.Step(10);
        Assert.InRange(Cover()!.Alpha, 0.01f, 0.99f);
        // 10 + 40 = 50 frames after the menu loads, the cover must be gone and the menu fully
        // visible; at 10 the cover was still partly transparent.
        run.Step(40);
        Assert.Null(Cover());
        Assert.Equal(1f, menu.Alpha);
    }
}
