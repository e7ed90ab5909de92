/*
 * Builds and runs the consent sheet. Open creates the canvas, stores the two callbacks, builds the
 * controls and fades them in; after that each frame checks the canvas size and lays the sheet out
 * again only when it changed. The three buttons all end in Answer, which reports one choice and
 * destroys the object, while destruction without an answer reports a dismissal instead. SwitchLook
 * runs beside each purpose's toggle and follows its value by polling it, so the toggle needs no
 * listener.
 */
using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Tweening;
using Engine.UI;

namespace Vendors.Consent;

/// <summary>
/// The consent form on screen: a sheet over the game listing the framework's purposes with a switch each, and
/// "Accept all", "Reject all" and "Confirm choices". Any of the three answers and closes it. It sits on its own
/// canvas above everything and survives scene loads; if it is destroyed without an answer, the SDK reports the
/// form dismissed, so nobody waits on it.
/// </summary>
public sealed class ConsentFormView : Component
{
    public const string ObjectName = "ConsentForm";
    public const int SortOrder = 31000;
    public const string Title = "Your privacy choices";
    public const string AcceptAllText = "Accept all";
    public const string RejectAllText = "Reject all";
    public const string ConfirmText = "Confirm choices";

    private const float MaxSheetWidth = 1080f;
    private const float RowHeight = 132f;
    /// <summary>
    /// Length of sheet hidden below the canvas. Body is inset by the same amount, so the two uses
    /// must stay equal.
    /// </summary>
    private const float Overhang = 48f;
    /// <summary>
    /// Canvas height under which the compact layout applies: 1499 is compact, 1500 is not.
    /// </summary>
    private const float CompactBelowHeight = 1500f;

    private static readonly Color Ink = Color.FromHex("#1E2340");
    private static readonly Color Muted = Color.FromHex("#5E6480");
    private static readonly Color Line = Color.FromHex("#E3E6EF");
    private static readonly Color Green = Color.FromHex("#34B84A");
    private static readonly Color Blue = Color.FromHex("#2F7FEA");
    private static readonly Color Grey = Color.FromHex("#E6E8F0");
    private static readonly Color SwitchOff = Color.FromHex("#C9CEDB");

    /// <summary>
    /// Toggles by purpose id, filled by BuildList. ChosenPurposes reads the live values from here,
    /// so no separate copy of the choice can go stale.
    /// </summary>
    private readonly Dictionary<int, Toggle> _switches = new();
    private Action<ConsentChoice>? _answered;
    private Action? _dismissed;
    private RectTransform? _canvasRect;
    private RectTransform? _sheet;
    private CanvasGroup? _group;
    /// <summary>
    /// Canvas size of the last layout. It starts at zero, so the first frame with a real size
    /// triggers one.
    /// </summary>
    private Vector2 _laidOutFor;
    private RectTransform? _intro;
    private RectTransform? _caption;
    private RectTransform? _list;
    private RectTransform? _accept;
    private RectTransform? _choices;

    public Button? AcceptAllButton { get; private set; }
    public Button? RejectAllButton { get; private set; }
    public Button? ConfirmButton { get; private set; }
    public ScrollView? PurposeList { get; private set; }
    public bool IsAnswered { get; private set; }

    /// <summary>The purposes switched on right now.</summary>
    public IReadOnlyList<int> ChosenPurposes => _switches.Where(s => s.Value.IsOn).Select(s => s.Key).Order().ToArray();

    /// <summary>
    /// Gives null for an id that has no row in the list.
    /// </summary>
    public Toggle? PurposeSwitch(int purposeId) => _switches.TryGetValue(purposeId, out var toggle) ? toggle : null;

    /// <summary>
    /// The callbacks are stored before anything is built. The fade runs in real time, so a paused
    /// or slowed game does not hold it up, and it has the view as its target so that OnDestroyed
    /// can stop it.
    /// </summary>
    internal static ConsentFormView Open(IReadOnlyList<int> initialPurposes, Action<ConsentChoice> answered, Action dismissed)
    {
        var (root, _, group) = StandInUi.Root(ObjectName, SortOrder);
        var view = root.SceneObject.AddComponent<ConsentFormView>();
        view._answered = answered;
        view._dismissed = dismissed;
        view._group = group;
        view._canvasRect = root;
        view.Build(root, initialPurposes);
        group.Alpha = 0f;
        group.TweenAlpha(1f, 0.2f).SetRealTime().SetTarget(view);
        return view;
    }

    public void AcceptAll() => Answer(ConsentChoice.AcceptAll());
    public void RejectAll() => Answer(ConsentChoice.RejectAll());
    /// <summary>
    /// Passes the ids that are on, in ascending order; with every switch off, the list is empty.
    /// </summary>
    public void ConfirmChoices() => Answer(new ConsentChoice(ChosenPurposes, false));

    private void Answer(ConsentChoice choice)
    {
        if (IsAnswered) return;
        // Set before the callback and the destruction: a second press or a call from inside the
        // callback then does nothing, and OnDestroyed does not also report a dismissal.
        IsAnswered = true;
        _answered?.Invoke(choice);
        Destroy(SceneObject);
    }

    protected override void OnFrame() => FitSheet();

    protected override void OnDestroyed()
    {
        // The form can go before its 0.2 second fade ends, and the tween must not go on changing a
        // destroyed group.
        Tweens.Kill(this);
        if (!IsAnswered) _dismissed?.Invoke();
    }

    // The sheet spans the canvas up to a phone's width and most of its height, whatever the window's shape.
    private void FitSheet()
    {
        if (_canvasRect == null || _sheet == null) return;
        var size = _canvasRect.Rect.Size;
        if (size == _laidOutFor) return;
        _laidOutFor = size;
        // Centres a sheet of at most 1080 units: a canvas 1920 wide leaves 420 on each side, and
        // one of 1080 or less leaves none.
        float side = MathF.Max(0f, (size.X - MaxSheetWidth) / 2f);
        // Leaves 7 percent of the height free above the sheet, but at least 60: a height of 1920
        // gives 134.4, while 800 would give 56 and is raised to 60.
        float top = MathF.Max(60f, size.Y * 0.07f);
        // The sheet runs past the bottom edge so only its top corners show.
        _sheet.Stretch(side, -Overhang, side, top);
        Arrange(size.X - 2f * side, compact: size.Y < CompactBelowHeight);
    }

    // A short screen (a landscape window) gets a shorter intro and the three answers in one row, so the
    // purposes keep room.
    private void Arrange(float width, bool compact)
    {
        // All five rects must exist, so Build calls this only after the list and the buttons are
        // made.
        if (_intro == null || _caption == null || _list == null || _accept == null || _choices == null) return;
        float introHeight = compact ? 120f : 214f;
        // The intro starts 232 below the top, and each offset builds on the one before. The tall
        // layout puts the caption at 462 and the list at 524; the compact one puts them at 368 and
        // 430.
        float captionTop = 232f + introHeight + 16f;
        float listTop = captionTop + 62f;
        float listBottom = compact ? 200f : 428f;
        StandInUi.Top(_intro, 232, introHeight, 64, 64);
        StandInUi.Top(_caption, captionTop, 48, 64, 64);
        // The list stretches with its parent, so the gaps are expressed as a size reduction and a
        // shift of the centre. In the tall layout the height shrinks by 524 + 428 = 952 and the
        // centre moves by (428 - 524) / 2 = -48, which leaves exactly 524 above and 428 below.
        _list.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(0, (listBottom - listTop) / 2f), new Vector2(-96, -(listTop + listBottom)));
        if (compact)
        {
            // Takes off two side margins of 64 and two gaps of 28, then splits the rest in three.
            // A width of 1080 gives about 298.7; the choices row spans two columns with the gap
            // between them, and the accept button takes the third.
            float column = MathF.Max(0f, (width - 128f - 56f) / 3f);
            StandInUi.Bottom(_choices, 80, 110, 64, 64 + column + 28f);
            StandInUi.Bottom(_accept, 80, 110, 64 + 2f * column + 56f, 64);
        }
        else
        {
            // The choices cover 80 to 216 from the bottom and the accept button 236 to 386, which
            // keeps both below the list's edge at 428. Changing a height here means checking
            // listBottom too.
            StandInUi.Bottom(_choices, 80, 136, 64, 64);
            StandInUi.Bottom(_accept, 236, 150, 64, 64);
        }
    }

    private void Build(RectTransform root, IReadOnlyList<int> initialPurposes)
    {
        var backdrop = StandInUi.Rect("Backdrop", root);
        backdrop.Stretch();
        StandInUi.Fill(backdrop, Sprites.Solid, new Color(0.03f, 0.05f, 0.13f, 0.72f));

        _sheet = StandInUi.Rect("Sheet", root);
        // A provisional placement; FitSheet replaces it once the canvas has a size.
        _sheet.Stretch(0, -Overhang, 0, 140f);
        var shadow = StandInUi.Picture(_sheet, "Shadow", Sprites.Shadow, new Color(0f, 0f, 0.05f, 0.55f), sliced: true);
        shadow.Rect.Stretch(-60, -60, -60, -50);
        var face = StandInUi.Picture(_sheet, "Face", Sprites.Rounded, Color.White, sliced: true, borderScale: 1.4f);
        face.Rect.Stretch();
        face.TouchTarget = true;
        // Everything on the sheet is placed in its visible part, above the overhang.
        var sheet = StandInUi.Rect("Body", _sheet);
        // The inset cancels the sheet's overhang, so bottom offsets in Arrange count from the
        // canvas's own bottom edge.
        sheet.Stretch(0, Overhang, 0, 0);

        var handle = StandInUi.Picture(sheet, "Handle", Sprites.Rounded, Line, sliced: true, borderScale: 0.25f);
        handle.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0, -26), new Vector2(120, 14));

        var badge = StandInUi.Picture(sheet, "Badge", Sprites.Circle, Blue);
        badge.Rect.Place(new Vector2(0f, 1f), new Vector2(64, -80), new Vector2(124, 124));
        var lockIcon = StandInUi.Picture(badge.Rect, "Lock", Sprites.Lock, Color.White);
        lockIcon.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 2), new Vector2(72, 72));

        var title = StandInUi.Label(sheet, "Title", Title, 62, Ink, TextAnchor.MiddleLeft);
        StandInUi.Top(title.Rect, 84, 118, 216, 64);
        title.ShrinkToFit = true;
        title.Wrap = false;

        var intro = StandInUi.Label(sheet, "Intro",
            $"This game and its {ConsentStrings.PartnerVendors.Count} partners store and read information on your device and use data to show ads, " +
            "measure them and improve the game. Choose what you allow; you can change your choices at any time in the game's settings.",
            36, Muted, TextAnchor.UpperLeft);
        _intro = intro.Rect;
        // The compact layout cuts this text's height from 214 to 120, so the font may shrink from
        // 36 down to 26.
        intro.ShrinkToFit = true;
        intro.MinFontSize = 26;
        intro.LineSpacing = 1.08f;

        var caption = StandInUi.Label(sheet, "Caption", "PURPOSES", 30, Blue, TextAnchor.MiddleLeft);
        _caption = caption.Rect;

        BuildList(sheet, initialPurposes);
        BuildButtons(sheet);
        // Gives the parts a first position before any frame has run. The width matters only in the
        // compact layout.
        Arrange(MaxSheetWidth, compact: false);
    }

    private void BuildList(RectTransform sheet, IReadOnlyList<int> initialPurposes)
    {
        var viewport = StandInUi.Rect("Purposes", sheet);
        _list = viewport;
        var viewportImage = StandInUi.Fill(viewport, Sprites.Solid, Color.Clear);
        viewportImage.TouchTarget = true;
        viewport.SceneObject.AddComponent<RectMask>();

        var content = StandInUi.Rect("Content", viewport);
        var purposes = ConsentStrings.Purposes;
        // The content hangs from the viewport's top and is as tall as all its rows, so ten
        // purposes would make 1320 units. Row i then sits i times 132 below the top.
        content.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, purposes.Count * RowHeight));

        for (int i = 0; i < purposes.Count; i++)
        {
            var purpose = purposes[i];
            var row = StandInUi.Rect("Purpose" + purpose.Id, content);
            row.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -i * RowHeight), new Vector2(0, RowHeight));
            // A clear image over the whole row serves as the toggle's touch area, so a tap on the
            // name works as well as one on the switch.
            var hit = StandInUi.Fill(row, Sprites.Solid, Color.Clear);
            hit.TouchTarget = true;

            var name = StandInUi.Label(row, "Name", purpose.Name, 36, Ink, TextAnchor.MiddleLeft);
            name.Rect.Stretch(8, 8, 172, 8);
            name.ShrinkToFit = true;
            name.MinFontSize = 26;

            var track = StandInUi.Picture(row, "Switch", Sprites.Rounded, SwitchOff, sliced: true, borderScale: 1f);
            track.Rect.Place(new Vector2(1f, 0.5f), new Vector2(-8, 0), new Vector2(124, 70));
            var knob = StandInUi.Picture(track.Rect, "Knob", Sprites.Circle, Color.White);
            knob.Rect.Place(new Vector2(0f, 0.5f), new Vector2(6, 0), new Vector2(58, 58));

            var toggle = row.SceneObject.AddComponent<Toggle>();
            toggle.TargetGraphic = hit;
            toggle.PressedColor = Color.White;
            // Sets the starting value without raising a change event, since the user has not
            // changed anything yet.
            toggle.SetIsOnWithoutNotify(initialPurposes.Contains(purpose.Id));
            var look = row.SceneObject.AddComponent<SwitchLook>();
            look.Toggle = toggle;
            look.Track = track;
            look.Knob = knob.Rect;
            look.OnColour = Green;
            look.OffColour = SwitchOff;
            // Runs after the toggle, track, knob and colours are assigned, because it draws from
            // them. Without it, purposes that start on would slide over as the form opens.
            look.Snap();
            _switches[purpose.Id] = toggle;

            // The line divides a row from the next, so the last row has none.
            if (i < purposes.Count - 1)
            {
                var line = StandInUi.Picture(row, "Line", Sprites.Solid, Line);
                line.Rect.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, 3));
            }
        }

        var scroll = viewport.SceneObject.AddComponent<ScrollView>();
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.Vertical = true;
        PurposeList = scroll;

        // A fade over the last row says the list goes on.
        var fade = StandInUi.Picture(viewport, "Fade", Sprites.Gradient, Color.White.WithAlpha(0.9f));
        // The fade belongs to the viewport, not the content, so it stays put while the rows
        // scroll. Centred 28 above the bottom and 56 high, it covers the lowest 56 units, and the
        // negative scale flips the gradient within that strip.
        fade.Rect.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0.5f), new Vector2(0, 28), new Vector2(0, 56));
        fade.Rect.LocalScale = new Vector3(1f, -1f, 1f);
        // Lets touches through to the rows underneath.
        fade.TouchTarget = false;
    }

    /// <summary>
    /// Creates the buttons without placing the accept button or the choices row; Arrange does that
    /// for each layout. The listeners call the same public methods that code can call directly.
    /// </summary>
    private void BuildButtons(RectTransform sheet)
    {
        var accept = StandInUi.Button(sheet, "AcceptAll", AcceptAllText, 54, Green, Color.White);
        _accept = (RectTransform)accept.Transform;
        accept.Click.AddListener(AcceptAll);
        AcceptAllButton = accept;

        // Reject and confirm each fill half of this row less 28 units and are pushed 14 outwards,
        // so they touch its outer edges with 56 between them. In a row 952 wide, each is 448.
        var row = StandInUi.Rect("Choices", sheet);
        _choices = row;
        var reject = StandInUi.Button(row, "RejectAll", RejectAllText, 46, Grey, Ink);
        ((RectTransform)reject.Transform).Set(new Vector2(0, 0), new Vector2(0.5f, 1), new Vector2(0.5f, 0.5f), new Vector2(-14, 0), new Vector2(-28, 0));
        reject.Click.AddListener(RejectAll);
        RejectAllButton = reject;
        var confirm = StandInUi.Button(row, "Confirm", ConfirmText, 46, Blue, Color.White);
        ((RectTransform)confirm.Transform).Set(new Vector2(0.5f, 0), new Vector2(1, 1), new Vector2(0.5f, 0.5f), new Vector2(14, 0), new Vector2(-28, 0));
        confirm.Click.AddListener(ConfirmChoices);
        ConfirmButton = confirm;

        var footer = StandInUi.Label(sheet, "Footer", "IAB Transparency & Consent Framework v2.2", 28, Muted);
        // Ends 74 above the bottom, under the buttons, which start at 80 in both layouts.
        StandInUi.Bottom(footer.Rect, 30, 44, 64, 64);
    }
}

/// <summary>Draws a toggle as a switch: the track takes the on or off colour and the knob slides across.</summary>
public sealed class SwitchLook : Component
{
    public Toggle? Toggle;
    public Image? Track;
    public RectTransform? Knob;
    public Color OnColour = Color.Green;
    public Color OffColour = Color.Grey;

    /// <summary>
    /// Position between off (0) and on (1). Track colour and knob place both come from it, so they
    /// cannot drift apart.
    /// </summary>
    private float _at;

    /// <summary>Puts the knob where the toggle's value says, without sliding.</summary>
    public void Snap()
    {
        // A missing toggle is drawn as off.
        _at = Toggle != null && Toggle.IsOn ? 1f : 0f;
        Apply();
    }

    protected override void OnLateFrame()
    {
        if (Toggle == null) return;
        float target = Toggle.IsOn ? 1f : 0f;
        if (_at == target) return;
        // A full slide takes 0.12 seconds of unscaled time, so it also runs while the game is
        // paused; a frame of 0.03 seconds covers a quarter of it.
        _at = Mathx.MoveTowards(_at, target, Time.UnscaledDeltaTime / 0.12f);
        Apply();
    }

    private void Apply()
    {
        if (Track != null) Track.Color = Color.Lerp(OffColour, OnColour, _at);
        if (Knob != null && Knob.ParentRect is { } parent)
        {
            // The knob keeps 6 units free at either end, hence the 12. With a track of 124 and a
            // knob of 58 the travel is 54, so its position runs from 6 to 60.
            float travel = parent.Rect.Width - Knob.Rect.Width - 12f;
            Knob.AnchoredPosition = new Vector2(6f + travel * _at, 0f);
        }
    }
}
