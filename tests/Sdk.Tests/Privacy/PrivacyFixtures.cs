/*
 * Supplies the privacy tests with a window template built in code and with fakes for the consent
 * manager and its analytics. TestWindow.Register stores the settings and a wired template under
 * the same path, which is how the gate finds the window, so it must run before the SDK is
 * initialised. FakeConsentManager answers from a single switch and journals the calls it gets, and
 * FakeConsentAnalytics keeps its reports in lists for a test to read.
 */
using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.UI;
using ZorvaneSDK;
using ZorvaneSDK.Module.Core.Data;
using ZorvaneSDK.Module.PrivacyPolicy.Abstraction;
using ZorvaneSDK.Module.PrivacyPolicy.Implementation;
using ZorvaneSDK.Utilities;

namespace Sdk.Tests.Privacy;

/// <summary>A bare privacy window template: both layouts with their texts, buttons and icon, nothing else.</summary>
public static class TestWindow
{
    public const string Path = "Tests/PrivacyWindow";
    public const string PrivacyLink = "https://zorvane.example/privacy";
    public const string TermsLink = "https://zorvane.example/terms";

    /// <summary>
    /// Builds the object tree by hand and fills the controller's fields directly. Path goes into
    /// both the settings and StageResources; if the two differed, the window would not be found.
    /// </summary>
    public static void Register(SdkHarness sdk, bool consentRequired = true)
    {
        sdk.Settings.PrivacyPolicySettings = new PrivacyPolicySettings(Path, PrivacyLink, TermsLink, consentRequired);
        var template = SceneObject.CreateTemplate("PrivacyWindow", new RectTransform());
        var canvas = template.AddComponent<Canvas>();
        var controller = template.AddComponent<PrivacyPolicyController>();
        var safe = RectTransform.Create("SafeArea", (RectTransform)template.Transform);
        safe.Stretch();
        controller._canvasScaler = canvas;
        controller._safeAreaRect = safe;
        controller._portraitWindow = View(safe, "Portrait", 0.9f, 0.8f, 420f, 700f);
        // The last 0 means no height cap, so the popup takes its full 0.8 share of the height,
        // whereas the portrait layout stops at 700.
        controller._landscapeWindow = View(safe, "Landscape", 0.8f, 0.8f, 760f, 0f);
        StageResources.Register(Path, template);
    }

    /// <summary>
    /// Builds one layout: a frame stretched over the safe area with a centred popup inside. relW
    /// and relH are shares of the available area, maxW and maxH the caps on the result.
    /// </summary>
    private static PrivacyWindowView View(RectTransform parent, string name, float relW, float relH, float maxW, float maxH)
    {
        var frame = RectTransform.Create(name, parent);
        frame.Stretch();
        var view = frame.SceneObject.AddComponent<PrivacyWindowView>();
        (view._widthRelativeToScreen, view._heightRelativeToScreen, view._maxWidth, view._maxHeight) = (relW, relH, maxW, maxH);
        var popup = RectTransform.Create("Popup", frame);
        // This is just a starting size; showing the layout replaces it with the share and caps set
        // above.
        popup.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 500));
        popup.SceneObject.AddComponent<Image>();
        view._popupArea = popup;
        view._headerText = Label(popup, "Header", 0.9f);
        view._descriptionText = Label(popup, "Description", 0.6f);
        (view._privacyLinkButton, view._privacyLinkText) = Button(popup, "PrivacyLink", 0.3f);
        (view._termsLinkButton, view._termsLinkText) = Button(popup, "TermsLink", 0.2f);
        (view._acceptButton, view._buttonText) = Button(popup, "Accept", 0.08f);
        var icon = RectTransform.Create("Icon", popup);
        view._iconImage = icon.SceneObject.AddComponent<Image>();
        return view;
    }

    /// <summary>
    /// Makes a strip 40 high across the parent's full width, centred at height share y. The parent
    /// is the popup for the header and description, but the button itself for a button's label.
    /// </summary>
    private static Text Label(RectTransform popup, string name, float y)
    {
        var rt = RectTransform.Create(name, popup);
        rt.Set(new Vector2(0, y), new Vector2(1, y), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(0, 40));
        return rt.SceneObject.AddComponent<Text>();
    }

    /// <summary>
    /// The strip is 20 narrower than the popup, 280 in one 300 wide. The two links sit 0.1 of the
    /// height apart, so at 40 high they stay clear of each other while the popup is more than 400
    /// high; keep that gap, since tests tap by position.
    /// </summary>
    private static (Button, Text) Button(RectTransform popup, string name, float y)
    {
        var rt = RectTransform.Create(name, popup);
        rt.Set(new Vector2(0, y), new Vector2(1, y), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-20, 40));
        rt.SceneObject.AddComponent<Image>();
        var button = rt.SceneObject.AddComponent<Button>();
        return (button, Label(rt, "Label", 0.5f));
    }
}

/// <summary>A consent manager whose answers the test sets; it notes what the gate asks of it.</summary>
public sealed class FakeConsentManager : IConsentManager
{
    /// <summary>
    /// Drives the three consent answers below together, so a test can't make consent required but
    /// not mutable. Set it before the start runs.
    /// </summary>
    public bool Mutable { get; set; }
    public List<string> Journal { get; } = new();

    public event Action? OnConsentStatusUpdate;
    public event Action? OnConsentFormShowed;
    public event Action? OnConsentFormClosed;

    public bool IsUserConsentRequired => Mutable;
    public bool IsUserConsentMutable => Mutable;
    public bool IsConsentFormAvailable => Mutable;
    public string PluginVersion => "test";

    public void ResetConsentStatus() => Journal.Add("reset");

    /// <summary>
    /// As an iterator, it writes its journal entry when the coroutine is first advanced, not when
    /// the method is called. An entry therefore shows that the gate really ran it. The two form
    /// coroutines below work the same way.
    /// </summary>
    public IEnumerator Initialize()
    {
        Journal.Add("initialize");
        yield return null;
    }

    public IEnumerator LoadConsentForm()
    {
        Journal.Add("load");
        yield return null;
    }

    public IEnumerator ShowInitialConsentForm()
    {
        Journal.Add("initial form");
        yield return null;
    }

    public void TryShowUpdateConsentForm() => Journal.Add("update form");

    /// <summary>
    /// Raises the events in the order shown, closed, status updated. Events without subscribers are
    /// skipped.
    /// </summary>
    public void RaiseClosed()
    {
        OnConsentFormShowed?.Invoke();
        OnConsentFormClosed?.Invoke();
        OnConsentStatusUpdate?.Invoke();
    }
}

/// <summary>Stands in for the analytics user service: keeps what the consent manager reports.</summary>
public sealed class FakeConsentAnalytics : IConsentAnalytics
{
    /// <summary>
    /// Reports stay in the order they arrived, so a test can check their sequence as well as their
    /// number.
    /// </summary>
    public List<ICmpInfo> Closed { get; } = new();
    public List<int> TriedUpdate { get; } = new();

    public void SendCmpClosed(ICmpInfo info) => Closed.Add(info);
    public void SendTryShowUpdateCmp(int formNumber) => TriedUpdate.Add(formNumber);
}
