/*
 * Builds the two ad views of the local network in code: a full-screen card with a countdown and a
 * bottom banner. FullScreenAdView.Open sets the ad's state, builds its interface and starts a
 * fade-in; OnFrame then counts down until EndCountdown, which FinishCountdown can reach early. The
 * view only raises CountdownEnded, Clicked and Closed and grants nothing itself, so paying a
 * reward is left to whoever listens. Close can come before or after the countdown's end.
 * BannerView is static once opened, with no countdown or events.
 */
using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Tweening;
using Engine.UI;

namespace Vendors.Mediation;

/// <summary>
/// A full-screen ad as the local network shows it: a coloured card with a countdown and a close button. A rewarded
/// ad pays when its countdown ends before the close.
/// </summary>
public sealed class FullScreenAdView : Component
{
    public const string ObjectName = "Full Screen Ad";
    public const int SortOrder = 30500;

    /// <summary>
    /// Top tints the upper part of the card. Bottom colours the card face and also the lettering of
    /// the "PLAY NOW" button, so it has to be readable on white.
    /// </summary>
    private static readonly (string Title, string Line, string Top, string Bottom)[] Creatives =
    {
        ("TURBO KART", "Drift. Boost. Win the cup!", "#FF5E3A", "#FF2A68"),
        ("GEM TOWER", "Stack gems up to the clouds", "#1AD6FD", "#1D62F0"),
        ("PIXEL FARM", "Grow your dream farm today", "#87FC70", "#0BD318"),
        ("SKY HEROES", "Take off in the best jets", "#C644FC", "#5856D6"),
    };

    /// <summary>
    /// Seconds left, never below 0 once a frame has been handled. The countdown is over when this
    /// reaches 0.
    /// </summary>
    private float _remaining;
    private Text? _countdown;
    private Text? _status;
    private Image? _ring;
    private float _duration;

    /// <summary>
    /// Raised at most once per view. With a duration of 0 or less it is raised inside Open, before
    /// the caller has the view to subscribe to, so such a caller has to look at IsCountdownOver.
    /// </summary>
    public event Action? CountdownEnded;
    public event Action? Closed;
    public event Action? Clicked;

    public bool IsRewarded { get; private set; }
    public float Remaining => _remaining;
    public bool IsCountdownOver { get; private set; }
    public bool IsClosed { get; private set; }
    public Button? CloseButton { get; private set; }
    public string Title { get; private set; } = "";

    internal static FullScreenAdView Open(bool rewarded, float duration, string network, int creative)
    {
        var (root, _, group) = StandInUi.Root(ObjectName, SortOrder);
        var view = root.SceneObject.AddComponent<FullScreenAdView>();
        // These values must be set before Build, which reads IsRewarded for the status text and
        // _remaining for the first number on the timer.
        view.IsRewarded = rewarded;
        view._duration = MathF.Max(0f, duration);
        view._remaining = view._duration;
        // Creatives are numbered from 1 and wrap around: with four of them, 1 gives index 0, 5
        // gives (5 - 1 + 4) % 4 = 0, and 0 gives index 3. The number must be at least -3, as -4
        // would give index -1.
        view.Build(root, network, Creatives[(creative - 1 + Creatives.Length) % Creatives.Length]);
        group.Alpha = 0f;
        // Naming the view as the target is what lets Tweens.Kill(this) in Close stop the fade if
        // the ad is closed within these 0.2 seconds.
        group.TweenAlpha(1f, 0.2f).SetRealTime().SetTarget(view);
        // Has to follow Build, because EndCountdown writes to the labels and the ring made there.
        if (view._duration <= 0f) view.EndCountdown();
        return view;
    }

    /// <summary>Ends the countdown now, as if the player had watched it through.</summary>
    public void FinishCountdown()
    {
        // Keeps a second call, or one after the countdown ran out by itself, from raising
        // CountdownEnded again.
        if (IsCountdownOver) return;
        _remaining = 0f;
        EndCountdown();
    }

    public void Close()
    {
        if (IsClosed) return;
        // Set before the event, so a handler that calls Close again returns at once. The tweens
        // are killed first because the icon's pulse loops without end, and the scene object is
        // destroyed last so that handlers can still read the view. IsCountdownOver tells them
        // whether the ad was closed early.
        IsClosed = true;
        Tweens.Kill(this);
        Closed?.Invoke();
        Destroy(SceneObject);
    }

    protected override void OnFrame()
    {
        if (IsCountdownOver || IsClosed) return;
        // Unscaled time keeps the countdown running when the game's time scale is slowed or set to
        // 0.
        _remaining -= Time.UnscaledDeltaTime;
        if (_remaining <= 0f)
        {
            _remaining = 0f;
            EndCountdown();
            return;
        }
        // Rounding up keeps the label at "1" through the last second, so "0" is not shown while
        // time is left. With a duration of 5 and 1.25 left, the label reads "2" and the ring is
        // filled to 0.25.
        if (_countdown != null) _countdown.Value = Math.Ceiling(_remaining).ToString(CultureInfo.InvariantCulture);
        if (_ring != null && _duration > 0f) _ring.FillAmount = _remaining / _duration;
    }

    private void EndCountdown()
    {
        // The flag and the texts change before the event is raised, so a handler sees the finished
        // state, and one that calls FinishCountdown has no further effect.
        IsCountdownOver = true;
        if (_countdown != null) _countdown.Value = "";
        if (_ring != null) _ring.FillAmount = 0f;
        if (_status != null) _status.Value = IsRewarded ? "REWARD EARNED!" : "THANKS FOR WATCHING";
        CountdownEnded?.Invoke();
    }

    /// <summary>
    /// Meant to run once per view, from Open. It keeps references only to the parts that change
    /// later or are used from outside: the status, the ring, the seconds and the close button.
    /// </summary>
    private void Build(RectTransform root, string network, (string Title, string Line, string Top, string Bottom) creative)
    {
        Title = creative.Title;
        var backdrop = StandInUi.Rect("Backdrop", root);
        backdrop.Stretch();
        StandInUi.Fill(backdrop, Sprites.Solid, new Color(0.02f, 0.03f, 0.08f, 0.94f)).TouchTarget = true;

        var card = StandInUi.Rect("Card", root);
        card.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -70f), new Vector2(940f, 1420f));
        var shadow = StandInUi.Rect("Shadow", card);
        shadow.Stretch(-6f, -18f, -6f, 0f);
        StandInUi.Fill(shadow, Sprites.Rounded, new Color(0f, 0f, 0f, 0.45f), sliced: true, borderScale: 2f);
        var face = StandInUi.Rect("Face", card);
        face.Stretch();
        var faceImage = StandInUi.Fill(face, Sprites.Rounded, Color.White, sliced: true, borderScale: 2f);
        faceImage.Color = Color.FromHex(creative.Bottom);
        var sheen = StandInUi.Rect("Sheen", card);
        // Spans the card from 45% of its height to the top, so the Top colour lies over the Bottom
        // colour of the face and leaves the lower part plain.
        sheen.Set(new Vector2(0f, 0.45f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, Vector2.Zero);
        StandInUi.Fill(sheen, Sprites.Gradient, Color.FromHex(creative.Top).WithAlpha(0.95f));
        var clickArea = face.SceneObject.AddComponent<Button>();
        // The card face and the "PLAY NOW" button both raise Clicked. A click neither closes the
        // ad nor affects the countdown.
        clickArea.Click.AddListener(() => Clicked?.Invoke());

        var badge = StandInUi.Rect("Ad Badge", card);
        badge.Place(new Vector2(0f, 1f), new Vector2(90f, -70f), new Vector2(120f, 64f));
        StandInUi.Fill(badge, Sprites.Rounded, new Color(1f, 0.84f, 0.2f, 1f), sliced: true);
        StandInUi.Label(badge, "Text", "AD", 40f, new Color(0.1f, 0.1f, 0.15f, 1f));
        var source = StandInUi.Label(card, "Network", network, 32f, Color.White.WithAlpha(0.8f), TextAnchor.MiddleLeft);
        source.Rect.Place(new Vector2(0f, 1f), new Vector2(400f, -70f), new Vector2(420f, 60f));

        var icon = StandInUi.Rect("Icon Disc", card);
        icon.Place(new Vector2(0.5f, 0.62f), Vector2.Zero, new Vector2(460f, 460f));
        StandInUi.Fill(icon, Sprites.Circle, Color.White.WithAlpha(0.22f));
        var star = StandInUi.Picture(icon, "Star", Sprites.Star, Color.White);
        star.Rect.Stretch(80f, 80f, 80f, 80f);
        // Loops of -1 repeat forever, so this tween ends only when it is killed through its
        // target.
        icon.TweenScale(1.06f, 0.8f).SetEase(Ease.InOutSine).SetLoops(-1, LoopMode.Yoyo).SetRealTime().SetTarget(this);

        var title = StandInUi.Label(card, "Title", creative.Title, 120f, Color.White);
        title.Rect.Place(new Vector2(0.5f, 0.36f), Vector2.Zero, new Vector2(860f, 150f));
        title.Outline = true;
        title.OutlineWidth = 6f;
        title.OutlineColor = new Color(0f, 0f, 0f, 0.35f);
        var line = StandInUi.Label(card, "Line", creative.Line, 50f, Color.White);
        line.Rect.Place(new Vector2(0.5f, 0.28f), Vector2.Zero, new Vector2(860f, 80f));

        var install = StandInUi.Button(card, "Install", "PLAY NOW", 64f, Color.FromHex("#FFFFFF"), Color.FromHex(creative.Bottom), 2f);
        ((RectTransform)install.Transform).Place(new Vector2(0.5f, 0.13f), Vector2.Zero, new Vector2(620f, 160f));
        install.Click.AddListener(() => Clicked?.Invoke());

        // An ad without a reward starts with an empty status; EndCountdown later fills in the
        // closing text for both kinds.
        _status = StandInUi.Label(root, "Status", IsRewarded ? "WATCH TO EARN YOUR REWARD" : "", 40f, Color.White);
        _status.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0f, -110f), new Vector2(640f, 70f));
        _status.Shadow = true;
        _status.ShrinkToFit = true;
        _status.Wrap = false;

        var timer = StandInUi.Rect("Countdown", root);
        timer.Place(new Vector2(0f, 1f), new Vector2(110f, -110f), new Vector2(120f, 120f));
        StandInUi.Fill(timer, Sprites.Circle, new Color(0f, 0f, 0f, 0.55f));
        _ring = StandInUi.Picture(timer, "Ring", Sprites.Ring, Color.White);
        _ring.Rect.Stretch();
        _ring.Kind = ImageKind.Filled;
        _ring.FillMethod = FillMethod.Radial;
        _ring.FillAmount = 1f;
        _countdown = StandInUi.Label(timer, "Seconds", Math.Ceiling(_remaining).ToString(CultureInfo.InvariantCulture), 56f, Color.White);

        var close = StandInUi.Rect("Close Button", root);
        close.Place(new Vector2(1f, 1f), new Vector2(-110f, -110f), new Vector2(120f, 120f));
        StandInUi.Fill(close, Sprites.Circle, new Color(0f, 0f, 0f, 0.55f));
        var cross = StandInUi.Picture(close, "Cross", Sprites.Close, Color.White);
        cross.Rect.Stretch(30f, 30f, 30f, 30f);
        cross.TouchTarget = false;
        CloseButton = close.SceneObject.AddComponent<Button>();
        // Wired from the start and not held back by the countdown, so a rewarded ad can be closed
        // before it has paid.
        CloseButton.Click.AddListener(Close);
    }
}

/// <summary>The banner: a strip across the bottom of the screen.</summary>
public sealed class BannerView : Component
{
    public const string ObjectName = "Banner Ad";
    /// <summary>
    /// Lower than the full-screen ad's 30500, so that an open full-screen ad is ordered above the
    /// banner.
    /// </summary>
    public const int SortOrder = 30400;
    public const float Height = 170f;

    internal static BannerView Open(string network)
    {
        var (root, _, _) = StandInUi.Root(ObjectName, SortOrder);
        var view = root.SceneObject.AddComponent<BannerView>();
        var strip = StandInUi.Rect("Strip", root);
        StandInUi.Bottom(strip, 0f, Height, 0f, 0f);
        StandInUi.Fill(strip, Sprites.Solid, Color.FromHex("#101828"));
        var accent = StandInUi.Rect("Accent", strip);
        StandInUi.Top(accent, 0f, 6f, 0f, 0f);
        StandInUi.Fill(accent, Sprites.Solid, Color.FromHex("#FFB020"));
        var icon = StandInUi.Rect("Icon", strip);
        icon.Place(new Vector2(0f, 0.5f), new Vector2(100f, -3f), new Vector2(120f, 120f));
        StandInUi.Fill(icon, Sprites.Rounded, Color.FromHex("#FF5E3A"), sliced: true);
        StandInUi.Picture(icon, "Star", Sprites.Star, Color.White).Rect.Stretch(22f, 22f, 22f, 22f);
        var title = StandInUi.Label(strip, "Title", "TURBO KART", 48f, Color.White, TextAnchor.MiddleLeft);
        // The side insets leave room for the neighbours: the icon reaches 100 + 60 = 160 from the
        // left, under the 190 kept free, and the button 130 + 100 = 230 from the right, under 260.
        title.Rect.Stretch(190f, 78f, 260f, 14f);
        title.Wrap = false;
        var line = StandInUi.Label(strip, "Line", "Drift to the cup!  ·  Ad · " + network, 32f, Color.White.WithAlpha(0.65f), TextAnchor.MiddleLeft);
        line.Rect.Stretch(190f, 20f, 260f, 96f);
        line.Wrap = false;
        // The network name makes this text's length vary, so it shrinks to stay on its single
        // line.
        line.ShrinkToFit = true;
        var install = StandInUi.Button(strip, "Install", "PLAY", 44f, Color.FromHex("#2FC25B"), Color.White);
        ((RectTransform)install.Transform).Place(new Vector2(1f, 0.5f), new Vector2(-130f, -3f), new Vector2(200f, 100f));
        return view;
    }
}
