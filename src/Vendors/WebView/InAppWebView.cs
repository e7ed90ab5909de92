/*
 * Shows a framed panel with a toolbar and an address card, and passes web addresses on to the
 * system browser. Load decides whether an address is opened or refused and records it, and Show
 * builds the UI on first use, places it and makes it visible. Load and the toolbar may be used
 * before that: they only store state, and Refresh copies it into the widgets once those exist. The
 * done button runs RequestClose, which destroys the component, and OnDestroyed then takes down the
 * UI. A closed view is therefore finished, not hidden for reuse.
 */
using System.Numerics;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Maths;
using Engine.Tweening;
using Engine.UI;

namespace Vendors.WebView;

/// <summary>A rectangle in screen pixels measured from the top-left corner, as the platform's views are placed.</summary>
public readonly record struct WebViewFrame(int X, int Y, int Width, int Height);

public enum WebViewTransitionEdge
{
    None = 0,
    Top = 1,
    Left = 2,
    Bottom = 3,
    Right = 4,
}

/// <summary>The toolbar embedded in the web view: a done button, optional navigation buttons and the page title.</summary>
public sealed class WebViewToolbar
{
    public bool IsShown { get; private set; }
    public bool NavigationButtonsShown { get; private set; }
    public string DoneButtonText { get; private set; } = "Done";
    public Color BackgroundColor { get; private set; } = Color.White;
    public Color TitleTextColor { get; private set; } = Color.Black;

    /// <summary>
    /// Raised after each setter call, even one that leaves the value as it was; InAppWebView
    /// answers by running Refresh.
    /// </summary>
    internal event Action? Changed;

    public void Show() => Set(() => IsShown = true);
    public void Hide() => Set(() => IsShown = false);
    public void ShowNavigationButtons(bool show = true) => Set(() => NavigationButtonsShown = show);
    public void SetDoneButtonText(string text) => Set(() => DoneButtonText = text ?? "");
    public void SetBackgroundColor(Color colour) => Set(() => BackgroundColor = colour);
    public void SetTitleTextColor(Color colour) => Set(() => TitleTextColor = colour);

    /// <summary>
    /// Applies the change before raising the event, because the listener reads the properties back
    /// and must find the new value.
    /// </summary>
    private void Set(Action change)
    {
        change();
        Changed?.Invoke();
    }
}

/// <summary>
/// The in-app web view stand-in. There is no page renderer here: the view shows, inside its frame, a toolbar
/// and a card with the address, and hands http and https addresses to the system browser
/// (<see cref="Application.OpenURL"/>). Any other address is refused, logged and reported through
/// <see cref="OnLoadingErrorReceived"/> on a later frame. The done button asks <see cref="OnShouldClose"/>;
/// a yes (or no listener) closes the view.
/// </summary>
public sealed class InAppWebView : Component
{
    public const int SortOrder = 32000;
    /// <summary>
    /// Passed to error listeners when an address is refused here; being negative, it cannot be
    /// mistaken for an HTTP status.
    /// </summary>
    public const int RefusedStatusCode = -1;

    private static readonly Color Page = Color.FromHex("#F2F4F8");
    private static readonly Color Ink = Color.FromHex("#1E2340");
    private static readonly Color Muted = Color.FromHex("#5E6480");

    /// <summary>
    /// The widgets are null until EnsureUi builds them all in one go, so a non-null _ui stands for
    /// the rest. Refresh relies on this when it uses the others without a check.
    /// </summary>
    private RectTransform? _ui;
    private CanvasGroup? _group;
    private RectTransform? _panel;
    private Text? _title;
    private Text? _doneLabel;
    private RectTransform? _navigation;
    private Text? _address;
    private Text? _message;
    private Image? _statusBadge;
    private Image? _statusIcon;

    /// <summary>Asked when the user taps the done button; every listener must answer yes for the view to close.</summary>
    public event Func<InAppWebView, bool>? OnShouldClose;

    /// <summary>A page could not be loaded: the view, a status code, the error message and the raw result.</summary>
    public event Action<InAppWebView, int, string, string>? OnLoadingErrorReceived;

    public WebViewToolbar EmbeddedToolbar { get; } = new();
    public bool ZoomEnabled { get; private set; }
    /// <summary>
    /// Setting Frame moves nothing by itself; UpdateFrame or Show copies it to AppliedFrame, which
    /// is what Layout uses.
    /// </summary>
    public WebViewFrame Frame { get; set; }
    public WebViewFrame AppliedFrame { get; private set; }
    public string Url { get; private set; } = "";
    public bool IsShowing { get; private set; }
    /// <summary>Whether the last address was handed to the system browser.</summary>
    public bool OpenedInBrowser { get; private set; }
    /// <summary>
    /// Null until the first Show, since the button is made with the rest of the UI.
    /// </summary>
    public Button? DoneButton { get; private set; }

    public void SetZoomEnabled(bool enabled) => ZoomEnabled = enabled;

    /// <summary>Moves the view to <see cref="Frame"/>.</summary>
    public void UpdateFrame()
    {
        AppliedFrame = Frame;
        Layout();
    }

    /// <summary>
    /// Null counts as an empty address and is refused like any other that is not a web address.
    /// Works before Show too, as Refresh does nothing until there is a UI.
    /// </summary>
    public void Load(string url)
    {
        Url = url ?? "";
        // Cleared first so that a refusal after an earlier success does not keep showing the page
        // as opened.
        OpenedInBrowser = false;
        if (WebAddress.IsWebUrl(Url))
        {
            // IsWebUrl trims before it tests, so spaces around an address pass; they must be
            // removed here as well because Url keeps the text as given.
            Application.OpenURL(Url.Trim());
            OpenedInBrowser = true;
        }
        else
        {
            Log.Warning($"Web view: refused to open '{WebAddress.ForLog(Url)}': only http and https addresses are opened.");
            // The address is kept so the delayed report can tell whether it still applies: loading
            // a different one before the next frame drops the report. The delay also lets a caller
            // attach its listener just after calling Load.
            string refused = Url;
            StartRoutine(RaiseLater(() =>
            {
                if (Url == refused) OnLoadingErrorReceived?.Invoke(this, RefusedStatusCode, "Only http and https addresses can be opened.", "");
            }));
        }
        Refresh();
    }

    /// <summary>Puts the view on screen; <paramref name="completion"/> runs once the transition has had its time.</summary>
    public void Show(bool fade = false, WebViewTransitionEdge edge = WebViewTransitionEdge.None, float duration = 0.4f, Action? completion = null)
    {
        // The UI has to exist before it can be activated, and AppliedFrame has to be set before
        // Layout reads it.
        EnsureUi();
        AppliedFrame = Frame;
        IsShowing = true;
        _ui!.SceneObject.SetActive(true);
        Layout();
        if (_group != null)
        {
            // Stops a fade left from an earlier Show, which would otherwise go on changing the
            // alpha set on the next line. The tween below carries this view as its target so that
            // it can be found here and in OnDestroyed.
            Tweens.Kill(this);
            _group.Alpha = fade ? 0f : 1f;
            // The floor of 0.01 seconds keeps the tween from being given a zero or negative
            // length.
            if (fade) _group.TweenAlpha(1f, Math.Max(0.01f, duration)).SetRealTime().SetTarget(this);
        }
        // The wait applies without a fade too, so with the default duration the completion comes
        // 0.4 seconds later either way. A negative duration counts as zero.
        if (completion is not null) StartRoutine(RaiseAfter(Math.Max(0f, duration), completion));
    }

    /// <summary>What the done button does: asks the listeners, and closes when they agree.</summary>
    public bool RequestClose()
    {
        // Listeners are called one by one because invoking the event as a whole would return just
        // the last answer. The first no ends the round, leaves the view open, and later listeners
        // are not asked.
        if (OnShouldClose is { } ask)
        {
            foreach (var listener in ask.GetInvocationList().Cast<Func<InAppWebView, bool>>())
                if (!listener(this)) return false;
        }
        IsShowing = false;
        Destroy(this);
        return true;
    }

    protected override void OnCreated() => EmbeddedToolbar.Changed += Refresh;

    /// <summary>
    /// Undoes what outlives the component: the toolbar subscription, a running fade and the UI,
    /// which sits under its own root object and so needs destroying by itself.
    /// </summary>
    protected override void OnDestroyed()
    {
        EmbeddedToolbar.Changed -= Refresh;
        Tweens.Kill(this);
        if (_ui != null) Destroy(_ui.SceneObject);
    }

    /// <summary>
    /// Waits one frame and then raises, so Load has returned to its caller before listeners hear of
    /// the refusal.
    /// </summary>
    private System.Collections.IEnumerator RaiseLater(Action raise)
    {
        yield return null;
        raise();
    }

    /// <summary>
    /// Waits in real time, like the fade in Show, so the two stay in step when game time is slowed
    /// or stopped.
    /// </summary>
    private System.Collections.IEnumerator RaiseAfter(float seconds, Action raise)
    {
        yield return new WaitRealSeconds(seconds);
        raise();
    }

    /// <summary>
    /// Pixels per layout unit, with 160 dpi as 1: a 320 dpi screen gives 2 and the 56-unit toolbar
    /// is 112 pixels high. The floor of 0.5 keeps the sizes usable when the reported dpi is very
    /// low or zero.
    /// </summary>
    private static float Density => Math.Max(0.5f, Screen.Dpi / 160f);

    /// <summary>
    /// Builds the widgets once and leaves them inactive. Density is read during the build, so a
    /// later change of dpi does not resize them.
    /// </summary>
    private void EnsureUi()
    {
        if (_ui != null) return;
        var (root, canvas, group) = StandInUi.Root("WebView", SortOrder);
        // With constant pixel size and a factor of 1, a canvas unit is a screen pixel, which is
        // what WebViewFrame is measured in. Scaling for the screen is done by the factor d below
        // instead.
        canvas.Scaling = CanvasScaling.ConstantPixelSize;
        canvas.ScaleFactor = 1f;
        _ui = root;
        _group = group;

        // Touches outside the frame must not reach the game under the page.
        var blocker = StandInUi.Rect("Blocker", root);
        blocker.Stretch();
        StandInUi.Fill(blocker, Sprites.Solid, new Color(0f, 0f, 0f, 0.35f)).TouchTarget = true;

        _panel = StandInUi.Rect("Frame", root);
        StandInUi.Fill(_panel, Sprites.Solid, Page);

        float d = Density;
        var toolbar = StandInUi.Rect("Toolbar", _panel);
        StandInUi.Top(toolbar, 0, 56 * d, 0, 0);
        toolbar.SceneObject.AddComponent<Image>().Color = Color.White;
        var rule = StandInUi.Picture(toolbar, "Rule", Sprites.Solid, Color.FromHex("#D9DCE6"));
        StandInUi.Bottom(rule.Rect, -1 * d, 1.5f * d, 0, 0);

        _navigation = StandInUi.Rect("Navigation", toolbar);
        // A strip 88 units wide starting 8 from the left edge, so it ends at 96, short of where
        // the title begins.
        _navigation.Set(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(8 * d, 0), new Vector2(88 * d, 0));
        for (int i = 0; i < 2; i++)
        {
            var arrow = StandInUi.Picture(_navigation, i == 0 ? "Back" : "Forward", Sprites.Arrow, Color.FromHex("#B8BDCC"));
            // The arrows are centred at 21 and 63 units and are 34 wide, covering 4 to 38 and 46
            // to 80 of the strip.
            arrow.Rect.Set(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2((21 + i * 42) * d, 0), new Vector2(34 * d, 34 * d));
            // The back arrow is the same sprite mirrored by a negative horizontal scale.
            if (i == 0) arrow.Rect.LocalScale = new Vector3(-1f, 1f, 1f);
        }

        _title = StandInUi.Label(toolbar, "Title", "", 18 * d, Ink);
        // Both margins are 104 units: enough to clear the navigation strip, which ends at 96, and
        // the done button, which reaches 102 from the right. Keeping them equal centres the title
        // on the toolbar.
        _title.Rect.Stretch(104 * d, 0, 104 * d, 0);
        _title.Wrap = false;
        _title.ShrinkToFit = true;
        _title.MinFontSize = 11 * d;

        var done = StandInUi.Rect("Done", toolbar);
        // The negative height is relative to the stretched anchors, so the button is 12 units
        // shorter than the toolbar, 44 of 56.
        done.Set(new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0.5f), new Vector2(-6 * d, 0), new Vector2(96 * d, -12 * d));
        var doneHit = StandInUi.Fill(done, Sprites.Rounded, Color.FromHex("#EEF3FE"), sliced: true, borderScale: 0.35f * d);
        doneHit.TouchTarget = true;
        DoneButton = done.SceneObject.AddComponent<Button>();
        DoneButton.Click.AddListener(() => RequestClose());
        _doneLabel = StandInUi.Label(done, "Label", "", 16 * d, Color.FromHex("#2F6FEB"));
        _doneLabel.Rect.Stretch();
        _doneLabel.Wrap = false;
        _doneLabel.ShrinkToFit = true;

        var card = StandInUi.Rect("Card", _panel);
        card.Set(new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 20 * d), new Vector2(-40 * d, 260 * d));
        var cardShadow = StandInUi.Picture(card, "Shadow", Sprites.Shadow, new Color(0.1f, 0.12f, 0.3f, 0.25f), sliced: true, borderScale: 0.5f * d);
        // Negative margins let the shadow spread beyond the card's edges; it is added before the
        // face so that it lies behind it.
        cardShadow.Rect.Stretch(-18 * d, -22 * d, -18 * d, -14 * d);
        var cardFace = StandInUi.Picture(card, "Face", Sprites.Rounded, Color.White, sliced: true, borderScale: 0.5f * d);
        cardFace.Rect.Stretch();

        _statusBadge = StandInUi.Picture(card, "Badge", Sprites.Circle, Color.FromHex("#2F7FEA"));
        _statusBadge.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0, -24 * d), new Vector2(64 * d, 64 * d));
        _statusIcon = StandInUi.Picture(_statusBadge.Rect, "Icon", Sprites.Arrow, Color.White);
        _statusIcon.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(38 * d, 38 * d));

        _message = StandInUi.Label(card, "Message", "", 19 * d, Ink);
        // The message takes 100 to 134 units from the card's top and the address below takes 142
        // to 238, which keeps both inside its 260.
        StandInUi.Top(_message.Rect, 100 * d, 34 * d, 20 * d, 20 * d);
        _message.ShrinkToFit = true;
        _message.Wrap = false;
        _message.MinFontSize = 11 * d;

        _address = StandInUi.Label(card, "Address", "", 15 * d, Muted);
        StandInUi.Top(_address.Rect, 142 * d, 96 * d, 20 * d, 20 * d);
        _address.ShrinkToFit = true;
        _address.MinFontSize = 9 * d;

        // Stays hidden until Show activates it. The Refresh that follows brings in the address and
        // toolbar settings made before the widgets existed.
        _ui.SceneObject.SetActive(false);
        Refresh();
    }

    /// <summary>
    /// Places the panel from AppliedFrame, or does nothing before the UI is built. Anchors and
    /// pivot are at the top-left and Y is negated because UI coordinates grow upwards: a frame at Y
    /// 100 sits at -100. Negative sizes become 0.
    /// </summary>
    private void Layout()
    {
        if (_panel == null) return;
        var f = AppliedFrame;
        _panel.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(f.X, -f.Y), new Vector2(Math.Max(0, f.Width), Math.Max(0, f.Height)));
    }

    /// <summary>
    /// Copies the whole state into the widgets each time instead of tracking what changed, so it
    /// can be called after any change and in any order.
    /// </summary>
    private void Refresh()
    {
        if (_ui == null) return;
        var bar = EmbeddedToolbar;
        // The toolbar has no field of its own and is reached as the title's parent, so the title
        // must stay its direct child.
        var toolbar = _title!.Rect.ParentRect!;
        toolbar.SceneObject.SetActive(bar.IsShown);
        if (toolbar.SceneObject.GetComponent<Image>() is { } background) background.Color = bar.BackgroundColor;
        _title.Color = bar.TitleTextColor;
        _title.Value = Host(Url);
        _doneLabel!.Value = bar.DoneButtonText;
        _navigation!.SceneObject.SetActive(bar.NavigationButtonsShown);
        _address!.Value = Url;
        _message!.Value = OpenedInBrowser ? "This page opens in your web browser" : "This address cannot be opened";
        _statusBadge!.Color = OpenedInBrowser ? Color.FromHex("#2F7FEA") : Color.FromHex("#E5533D");
        _statusIcon!.Sprite = OpenedInBrowser ? Sprites.Arrow : Sprites.Close;
    }

    /// <summary>
    /// The host name serves as the page title. Text that is not an absolute address, or has no
    /// host, is shown as it stands.
    /// </summary>
    private static string Host(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && !string.IsNullOrEmpty(uri.Host) ? uri.Host : url;
}
