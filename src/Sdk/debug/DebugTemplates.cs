/*
 * Creates the object trees that DebugObjects holds, one per kind of panel piece, with every visual
 * child and component wired by reference as it is built. Build calls one builder per template; the
 * row builders share Row, RowLabel and RightPart for their layout, and all of them draw through
 * Rect, Picture and Label. Each component receives its child references in its initialiser, so a
 * child has to exist before the component that uses it. Nothing is kept between calls, so each
 * Build makes a new set, and the result still has to be passed to DebugObjects.Register before
 * Load can return it.
 */
using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.UI;

namespace ZorvaneSDK.Module.Debug;

/// <summary>
/// Builds the panel's templates in code: a dark rounded window over a dimmed screen with an orange accent, rows of
/// tab buttons, foldable sections of 90-unit rows, and a round floating "SDK" button with the frame rate under it.
/// Sizes are canvas units of the 1080 × 1920 reference screen.
/// </summary>
public static class DebugTemplates
{
    /// <summary>
    /// Must stay above EntrySortOrder so the open window covers the floating button; the drop-down
    /// list adds 5 to it to sit above the window.
    /// </summary>
    public const int WindowSortOrder = 32000;
    public const int EntrySortOrder = 31990;
    public const float RowHeight = 90f;
    /// <summary>
    /// Enters the height of the tab area and the top margin of the content below it, so both move
    /// together when it changes.
    /// </summary>
    public const float TabRowHeight = 84f;
    public const float HeaderHeight = 120f;
    public const float FontSize = 34f;

    /// <summary>
    /// Partly transparent, so the screen stays visible but dimmed around the window.
    /// </summary>
    public static readonly Color Backdrop = new(0.02f, 0.03f, 0.08f, 0.72f);
    public static readonly Color WindowFace = Color.FromHex("#141A2E");
    public static readonly Color SectionFace = Color.FromHex("#1E2742");
    public static readonly Color RowFace = Color.FromHex("#27314F");
    public static readonly Color Accent = Color.FromHex("#FF8A1F");
    public static readonly Color ButtonFace = Color.FromHex("#3A7BFF");
    public static readonly Color Ink = Color.FromHex("#F4F6FB");
    public static readonly Color Muted = Color.FromHex("#A9B3CF");
    public static readonly Color CloseFace = Color.FromHex("#E5484D");

    /// <summary>
    /// Toggle and status rows come from the same builder and differ only by its flag. TabButton
    /// runs twice in all: here for the separate tab template and once more inside TabPanel.
    /// </summary>
    public static DebugObjects Build() => new()
    {
        _debugEntry = Entry(),
        _debugCoreView = CoreView(),
        _debugTabPanel = TabPanel(),
        _tabView = TabButton(),
        _tabContent = Content(),
        _contentSection = Section(),
        _debugInfo = Info(),
        _debugButton = ButtonRow(),
        _debugSlider = SliderRow(),
        _debugToggle = StatusRow(toggle: true),
        _debugStatus = StatusRow(toggle: false),
        _debugDropdown = DropdownRow(),
        _debugInputField = InputRow(),
    };

    // The window and the floating button.

    private static SceneObject Entry()
    {
        var template = SceneObject.CreateTemplate("ZorvaneDebugEntry", new RectTransform());
        template.Add(new Canvas { SortOrder = EntrySortOrder });
        template.AddComponent<DebugEntry>();
        var widget = Rect("DebugWidget", (RectTransform)template.Transform);
        // Anchored to the upper right corner, with negative offsets leading left and down into the
        // screen.
        widget.Place(new Vector2(1f, 1f), new Vector2(-110f, -420f), new Vector2(150f, 150f));
        // The circle takes the touches for the whole widget; the ring drawn over it lets them
        // through.
        Picture(widget, Sprites.Circle, Accent).TouchTarget = true;
        var ring = Rect("Ring", widget);
        ring.Stretch();
        Picture(ring, Sprites.Ring, new Color(1f, 1f, 1f, 0.85f)).TouchTarget = false;
        var caption = Rect("Caption", widget);
        // Stretch takes its margins as left, bottom, right, top. Of the 150 units of height, the
        // caption keeps 150 - 40 - 20 = 90.
        caption.Stretch(0f, 40f, 0f, 20f);
        Label(caption, "SDK", 44f, TextAnchor.MiddleCenter, Ink).Outline = true;
        var fps = Rect("Fps", widget);
        // The frame rate gets a strip 150 - 18 - 92 = 40 units high near the bottom, under the
        // caption.
        fps.Stretch(0f, 18f, 0f, 92f);
        var fpsText = Label(fps, "", 28f, TextAnchor.MiddleCenter, Ink);
        widget.SceneObject.Add(new FpsCounter { _counter = fpsText });
        // Repeats the offset given to Place above; change the two together.
        widget.SceneObject.Add(new DebugWidget { _defaultPosition = new Vector2(-110f, -420f) });
        return template;
    }

    private static SceneObject CoreView()
    {
        var template = SceneObject.CreateTemplate("ZorvaneDebug", new RectTransform());
        var root = (RectTransform)template.Transform;
        // Kept in a local because the view component added at the end needs this canvas.
        var canvas = template.Add(new Canvas { SortOrder = WindowSortOrder });

        var backdrop = Rect("Backdrop", root);
        backdrop.Stretch();
        // Covers the whole screen and takes touches, so a tap beside the window does not reach
        // what lies below.
        Picture(backdrop, Sprites.Solid, Backdrop).TouchTarget = true;

        var window = Rect("Window", root);
        // On the 1080 × 1920 reference screen this leaves 1080 - 48 = 1032 by 1920 - 170 = 1750
        // units for the window.
        window.Stretch(24f, 60f, 24f, 110f);
        Picture(window, Sprites.Rounded, WindowFace, sliced: true);

        var header = Rect("Header", window);
        // Both anchors lie on the window's top edge, so a width of 0 means the full window width
        // and the pivot makes the 120 units hang downwards.
        header.Set(new Vector2(0f, 1f), Vector2.One, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, HeaderHeight));
        var title = Rect("Title", header);
        // The right margin of 160 keeps the title clear of the close button, which takes 28 + 92 =
        // 120 units from that side.
        title.Stretch(36f, 0f, 160f, 0f);
        Label(title, "ZORVANE SDK  " + Zorvane.SDK_VERSION, 44f, TextAnchor.MiddleLeft, Ink).Outline = true;
        var accent = Rect("Accent", header);
        accent.Set(Vector2.Zero, new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 0f), new Vector2(-48f, 5f));
        Picture(accent, Sprites.Solid, Accent);
        var close = Rect("Close", header);
        close.Place(new Vector2(1f, 0.5f), new Vector2(-28f, 0f), new Vector2(92f, 92f));
        // With the pivot on the right edge, the -28 offset is the gap between the button and the
        // header's edge.
        close.Pivot = new Vector2(1f, 0.5f);
        var closeFace = Picture(close, Sprites.Rounded, CloseFace, sliced: true);
        var closeIcon = Rect("Icon", close);
        closeIcon.Stretch(22f, 22f, 22f, 22f);
        // The icon lies over the button's face and must not take the touch meant for it.
        Picture(closeIcon, Sprites.Close, Ink).TouchTarget = false;
        var closeButton = close.SceneObject.Add(new Button { TargetGraphic = closeFace });

        var tabs = Rect("Tabs", window);
        // Starts 16 units below the header and has room for two tab rows with one gap: 84 × 2 + 12
        // = 180. More rows need a larger height here and an equally larger top margin for the
        // content.
        tabs.Set(new Vector2(0f, 1f), Vector2.One, new Vector2(0.5f, 1f), new Vector2(0f, -HeaderHeight - 16f), new Vector2(-48f, TabRowHeight * 2f + 12f));
        // Rows keep the height their LayoutElement asks for; forcing them to expand would stretch
        // a single row over the whole area.
        tabs.SceneObject.Add(new VerticalLayoutGroup { Spacing = 12f, ChildForceExpandHeight = false, ChildControlHeight = true });

        var content = Rect("Content", window);
        // The top margin adds up everything above: 120 header + 16 gap + 180 tabs + 20 gap = 336.
        // It has to follow any change to the tab area's position or height.
        content.Stretch(24f, 24f, 24f, HeaderHeight + 16f + TabRowHeight * 2f + 12f + 20f);

        // Added last, once the parents for tabs and contents and the close button exist.
        template.Add(new DebugCoreView
        {
            _mainCanvas = canvas,
            _tabsParent = tabs,
            _contentParent = content,
            _closeButton = closeButton,
        });
        return template;
    }

    private static SceneObject TabPanel()
    {
        var template = SceneObject.CreateTemplate("TabPanel", new RectTransform());
        // Minimum equals preferred height, so the layout group above cannot squeeze a tab row when
        // space is short.
        template.Add(new LayoutElement { PreferredHeight = TabRowHeight, MinHeight = TabRowHeight });
        // Buttons share the row's width, so more tabs in a row means narrower buttons, which is
        // why the tab label is allowed to shrink.
        template.Add(new HorizontalLayoutGroup { Spacing = 10f, ChildForceExpandWidth = true, ChildControlWidth = true });
        // The buttons' template lives inside the panel, switched off, so a cloned panel brings its own.
        var button = TabButton();
        // Without keeping the world pose, the button takes its place relative to the panel instead
        // of holding its old position.
        button.Transform.SetParent(template.Transform, keepWorldPose: false);
        // Inactive objects take no part in the layout, so the template uses up no width among the
        // real tabs.
        button.SetActive(false);
        template.Add(new DebugTabPanel { _tabTemplate = button });
        return template;
    }

    private static SceneObject TabButton()
    {
        var template = SceneObject.CreateTemplate("Tab", new RectTransform());
        var rt = (RectTransform)template.Transform;
        var face = Picture(rt, Sprites.Rounded, RowFace, sliced: true);
        var text = Rect("Label", rt);
        text.Stretch(8f, 0f, 8f, 0f);
        var label = Label(text, "Tab", 32f, TextAnchor.MiddleCenter, Ink);
        // A tab name stays on one line; a long one shrinks from 32 down to 20 units instead of
        // wrapping.
        label.Wrap = false;
        label.ShrinkToFit = true;
        label.MinFontSize = 20f;
        var button = template.Add(new Button { TargetGraphic = face });
        // The inactive colour matches the face drawn above, so a new tab looks unselected before
        // any state is set.
        template.Add(new TabView { _button = button, _tabLabel = label, _background = face, _active = Accent, _inactive = RowFace });
        return template;
    }

    private static SceneObject Content()
    {
        var template = SceneObject.CreateTemplate("TabContent", new RectTransform());
        var rt = (RectTransform)template.Transform;
        // Fills its parent, so the scroll area takes its size from the window's content area.
        rt.Stretch();
        var viewport = Rect("Viewport", rt);
        viewport.Stretch();
        // Cuts off sections that are scrolled beyond the visible area.
        viewport.SceneObject.AddComponent<RectMask>();
        // Invisible, but a touch target: a drag that starts in a gap between sections still lands
        // inside the scroll view.
        Picture(viewport, Sprites.Solid, new Color(0f, 0f, 0f, 0f)).TouchTarget = true;
        var content = Rect("Sections", viewport);
        // Pinned to the top edge with height 0; the fitter below sets the real height, and the top
        // pivot makes it grow downwards, so the first section stays at the top.
        content.Set(new Vector2(0f, 1f), Vector2.One, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, 0f));
        content.SceneObject.Add(new VerticalLayoutGroup { Spacing = 18f, ChildForceExpandHeight = false, ChildControlHeight = true });
        // The scroll view needs the true height of all sections to know how far it can move, and
        // that height comes from this fitter.
        content.SceneObject.Add(new ContentSizeFitter { VerticalFit = FitMode.PreferredSize });
        template.Add(new ScrollView { Content = content, Viewport = viewport, Horizontal = false, Vertical = true });
        template.Add(new TabContent { _contentParent = content });
        return template;
    }

    private static SceneObject Section()
    {
        var template = SceneObject.CreateTemplate("Section", new RectTransform());
        var rt = (RectTransform)template.Transform;
        // The face is decoration only; touches on it are left to the scroll view's area behind.
        Picture(rt, Sprites.Rounded, SectionFace, sliced: true).TouchTarget = false;
        template.Add(new VerticalLayoutGroup { Spacing = 8f, Padding = new Padding(14f, 14f, 8f, 16f), ChildForceExpandHeight = false, ChildControlHeight = true });
        var fitter = template.Add(new ContentSizeFitter { VerticalFit = FitMode.PreferredSize });
        // The size for the folded state. Its priority is raised so that, once enabled, it outranks
        // the layout group's own preferred height.
        var folded = template.Add(new LayoutElement { PreferredHeight = ContentSection.FoldedHeight, Priority = 2 });
        // Off at the start, so the fitter sizes the section by its rows and the section begins
        // unfolded.
        folded.Enabled = false;

        var header = Rect("Header", rt);
        header.SceneObject.Add(new LayoutElement { PreferredHeight = 84f });
        var fold = Rect("Fold", header);
        // The button is 76 units high inside the 84-unit header, so 4 units stay free above and
        // below.
        fold.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0f), new Vector2(76f, 76f));
        fold.Pivot = new Vector2(0f, 0.5f);
        var foldFace = Picture(fold, Sprites.Rounded, RowFace, sliced: true);
        var sign = Rect("Sign", fold);
        sign.Stretch();
        // A minus to begin with, matching the unfolded state; the text is handed to ContentSection
        // as the sign field.
        var signText = Label(sign, "-", 48f, TextAnchor.MiddleCenter, Accent);
        var foldButton = fold.SceneObject.Add(new Button { TargetGraphic = foldFace });
        var title = Rect("Label", header);
        // 76 units of button plus a gap of 20.
        title.Stretch(96f, 0f, 0f, 0f);
        var label = Label(title, "Section", 38f, TextAnchor.MiddleLeft, Accent);

        // Holds the element rows apart from the header, so they can be treated as one block. It
        // needs no fitter: the section's layout group sets its height from what its own group asks
        // for.
        var container = Rect("Container", rt);
        container.SceneObject.Add(new VerticalLayoutGroup { Spacing = 10f, ChildForceExpandHeight = false, ChildControlHeight = true });

        template.Add(new ContentSection
        {
            _contentSizeFitter = (ContentSizeFitter)fitter,
            _foldButton = foldButton,
            _foldSignField = signText,
            _label = label,
            _container = container,
            _foldedSize = (LayoutElement)folded,
        });
        return template;
    }

    // The element rows.

    private static (SceneObject Template, RectTransform Root) Row(string name, float height = RowHeight)
    {
        // Returns the template together with its root rect, as builders add components to the
        // first and children to the second.
        var template = SceneObject.CreateTemplate(name, new RectTransform());
        template.Add(new LayoutElement { PreferredHeight = height, MinHeight = height });
        return (template, (RectTransform)template.Transform);
    }

    private static Text RowLabel(RectTransform row, float widthShare)
    {
        var rt = Rect("Label", row);
        // The label spans the row from its left edge to widthShare. Being 20 units narrower and
        // shifted 10 to the right, it starts 20 units in and ends exactly at the share.
        rt.Set(Vector2.Zero, new Vector2(widthShare, 1f), new Vector2(0.5f, 0.5f), new Vector2(10f, 0f), new Vector2(-20f, 0f));
        var text = Label(rt, "Label", FontSize, TextAnchor.MiddleLeft, Muted);
        text.ShrinkToFit = true;
        text.MinFontSize = 20f;
        return text;
    }

    /// <summary>
    /// The counterpart of RowLabel: both take shares of the row's width, so a builder passing the
    /// same share to each gets two parts that meet without overlapping.
    /// </summary>
    private static RectTransform RightPart(RectTransform row, float fromShare, float inset = 8f)
    {
        var rt = Rect("Value", row);
        // The inset counts on each side, hence the doubling: with 8, a 90-unit row leaves a part
        // 74 units high.
        rt.Set(new Vector2(fromShare, 0f), Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-inset * 2f, -inset * 2f));
        return rt;
    }

    private static SceneObject ButtonRow()
    {
        var (template, row) = Row("DebugButton");
        // The face fills the row and is the button's graphic, so the whole row can be pressed.
        var face = Picture(row, Sprites.Rounded, ButtonFace, sliced: true);
        var text = Rect("Label", row);
        text.Stretch(16f, 0f, 16f, 0f);
        var label = Label(text, "Button", FontSize, TextAnchor.MiddleCenter, Ink);
        var button = template.Add(new Button { TargetGraphic = face });
        template.Add(new DebugButton { _button = button, _label = label });
        return template;
    }

    private static SceneObject Info()
    {
        var (template, row) = Row("DebugInfo");
        Picture(row, Sprites.Rounded, RowFace, sliced: true).TouchTarget = false;
        var label = RowLabel(row, 0.4f);
        var value = RightPart(row, 0.4f);
        var info = Label(value, "", FontSize, TextAnchor.MiddleRight, Ink);
        // Only the lower limit is set here. Whether the text shrinks at all is decided by
        // DebugInfo, after it has counted the lines.
        info.MinFontSize = 18f;
        template.Add(new DebugInfo { _labelField = label, _infoField = info });
        return template;
    }

    private static SceneObject SliderRow()
    {
        var (template, row) = Row("DebugSlider");
        Picture(row, Sprites.Rounded, RowFace, sliced: true).TouchTarget = false;
        var label = RowLabel(row, 0.35f);
        var track = Rect("Track", row);
        // The track runs from 0.36 to 0.82 of the width, between the label ending at 0.35 and the
        // value starting at 0.83. Changing one share means checking the other two.
        track.Set(new Vector2(0.36f, 0.5f), new Vector2(0.82f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(0f, 26f));
        // Touchable along its whole length, so the slider can be worked beside the handle too.
        Picture(track, Sprites.Rounded, new Color(1f, 1f, 1f, 0.16f), sliced: true).TouchTarget = true;
        var fill = Rect("Fill", track);
        fill.Stretch();
        Picture(fill, Sprites.Rounded, Accent, sliced: true).TouchTarget = false;
        var handle = Rect("Handle", track);
        // Starts at the track's left end; the slider moves it through HandleRect. At 56 units it
        // is taller than the 26-unit track and easier to grab.
        handle.Set(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(56f, 56f));
        var knob = Picture(handle, Sprites.Circle, Ink);
        var slider = template.Add(new Slider { FillRect = fill, HandleRect = handle, TargetGraphic = knob });
        // The value has only 17 percent of the width, so it uses a smaller inset than the default.
        var valueRect = RightPart(row, 0.83f, 4f);
        var value = Label(valueRect, "0.0", FontSize, TextAnchor.MiddleCenter, Ink);
        template.Add(new DebugSlider { _slider = (Slider)slider, _label = label, _valueTextField = value });
        return template;
    }

    private static SceneObject StatusRow(bool toggle)
    {
        var (template, row) = Row(toggle ? "DebugToggle" : "DebugStatus");
        var face = Picture(row, Sprites.Rounded, RowFace, sliced: true);
        // Only a toggle reacts to taps; a status row lets them pass.
        face.TouchTarget = toggle;
        var label = RowLabel(row, 0.55f);
        var lamp = Rect("Lamp", row);
        // Sits between the label, which ends at 0.55, and the value text, which starts at 0.62.
        lamp.Place(new Vector2(0.58f, 0.5f), Vector2.Zero, new Vector2(40f, 40f));
        // Red together with the text "Inactive" is the off state that DebugStatus draws, so the
        // row is consistent before Init runs.
        var image = Picture(lamp, Sprites.Circle, new Color(1f, 0f, 0f, 1f));
        image.TouchTarget = false;
        var valueRect = RightPart(row, 0.62f);
        var value = Label(valueRect, "Inactive", FontSize, TextAnchor.MiddleLeft, Ink);
        if (toggle)
        {
            var switchRect = Rect("Switch", row);
            switchRect.Place(new Vector2(1f, 0.5f), new Vector2(-16f, 0f), new Vector2(120f, 60f));
            switchRect.Pivot = new Vector2(1f, 0.5f);
            // The switch is a picture of a button only. The real button is the row itself, so a
            // tap anywhere on the row flips the value.
            Picture(switchRect, Sprites.Rounded, ButtonFace, sliced: true).TouchTarget = false;
            var caption = Rect("Caption", switchRect);
            caption.Stretch();
            Label(caption, "FLIP", 26f, TextAnchor.MiddleCenter, Ink);
            var button = template.Add(new Button { TargetGraphic = face });
            template.Add(new DebugToggle { _button = button, _label = label, _value = value, _image = image });
        }
        else
        {
            template.Add(new DebugStatus { _label = label, _value = value, _image = image });
        }
        return template;
    }

    private static SceneObject DropdownRow()
    {
        var (template, row) = Row("DebugDropdown");
        Picture(row, Sprites.Rounded, RowFace, sliced: true).TouchTarget = false;
        var label = RowLabel(row, 0.4f);
        var control = RightPart(row, 0.4f);
        var face = Picture(control, Sprites.Rounded, ButtonFace, sliced: true);
        var captionRect = Rect("Caption", control);
        // The 70 units on the right are kept free for the arrow.
        captionRect.Stretch(14f, 0f, 70f, 0f);
        var caption = Label(captionRect, "", FontSize, TextAnchor.MiddleLeft, Ink);
        caption.ShrinkToFit = true;
        var arrow = Rect("Arrow", control);
        arrow.Place(new Vector2(1f, 0.5f), new Vector2(-36f, 0f), new Vector2(34f, 34f));
        arrow.LocalRotation = Quat.Euler(0f, 0f, -90f);
        Picture(arrow, Sprites.Arrow, Ink).TouchTarget = false;
        var button = control.SceneObject.Add(new Button { TargetGraphic = face });

        // The list hangs below the control on a canvas of its own, so it covers the rows under it and takes their touches.
        var list = Rect("List", control);
        // Hangs from the control's bottom edge with a gap of 6 units. The height starts at 0 and
        // the fitter extends it downwards from the top pivot.
        list.Set(new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 1f), new Vector2(0f, -6f), new Vector2(0f, 0f));
        // A nested canvas follows its parent's order unless it overrides it; 32000 + 5 puts the
        // list above the window.
        list.SceneObject.Add(new Canvas { OverrideSorting = true, SortOrder = WindowSortOrder + 5 });
        Picture(list, Sprites.Rounded, SectionFace, sliced: true).TouchTarget = true;
        list.SceneObject.Add(new VerticalLayoutGroup { Padding = new Padding(6f), Spacing = 6f, ChildForceExpandHeight = false, ChildControlHeight = true });
        // The height follows the number of options: three rows need 3 × 76 + 2 × 6 spacing + 2 × 6
        // padding = 252 units.
        list.SceneObject.Add(new ContentSizeFitter { VerticalFit = FitMode.PreferredSize });

        var option = Rect("Option", list);
        option.SceneObject.Add(new LayoutElement { PreferredHeight = 76f });
        var optionFace = Picture(option, Sprites.Rounded, RowFace, sliced: true);
        var optionText = Rect("Text", option);
        optionText.Stretch(14f, 0f, 14f, 0f);
        Label(optionText, "Option", FontSize, TextAnchor.MiddleLeft, Ink);
        option.SceneObject.Add(new Button { TargetGraphic = optionFace });
        // Stays inactive as the pattern for the rows. SetOptions clones it and activates each
        // clone, so this one never appears as an option.
        option.SceneObject.SetActive(false);

        // Goes on the control, not the row's root, and gets its references before it is added,
        // because OnCreated uses the button and the list.
        var dropdown = control.SceneObject.Add(new DebugDropdownControl
        {
            _button = button,
            _caption = caption,
            _list = list,
            _optionTemplate = option.SceneObject,
        });
        template.Add(new DebugDropdown { _label = label, _dropdown = (DebugDropdownControl)dropdown });
        return template;
    }

    private static SceneObject InputRow()
    {
        var (template, row) = Row("DebugInputField");
        Picture(row, Sprites.Rounded, RowFace, sliced: true).TouchTarget = false;
        var label = RowLabel(row, 0.4f);
        var box = RightPart(row, 0.4f);
        // The same colour as the default _idleColor of DebugTextField, so the box looks unfocused
        // before the field first draws itself.
        var face = Picture(box, Sprites.Rounded, new Color(1f, 1f, 1f, 0.1f), sliced: true);
        // The field sits on this same object and gets its focus from a click here.
        face.TouchTarget = true;
        var textRect = Rect("Text", box);
        textRect.Stretch(14f, 0f, 14f, 0f);
        var text = Label(textRect, "", FontSize, TextAnchor.MiddleLeft, Ink);
        // The text box has one line; wrapping would push long input out of the row.
        text.Wrap = false;
        var field = box.SceneObject.Add(new DebugTextField { _text = text, _background = face });
        template.Add(new DebugInputField { _label = label, _inputField = (DebugTextField)field });
        return template;
    }

    // Small builders.

    private static RectTransform Rect(string name, RectTransform parent) => RectTransform.Create(name, parent);

    /// <summary>
    /// Sliced pictures keep their corners when stretched, which the rounded faces need at their
    /// many sizes; the border scale applies to those alone.
    /// </summary>
    private static Image Picture(RectTransform rt, string sprite, Color color, bool sliced = false)
    {
        var image = (Image)rt.SceneObject.Add(new Image { Sprite = sprite, Color = color, Kind = sliced ? ImageKind.Sliced : ImageKind.Simple });
        if (sliced) image.BorderScale = 0.6f;
        return image;
    }

    /// <summary>
    /// Returns the text so that callers can go on to set outline, wrapping or shrinking.
    /// </summary>
    private static Text Label(RectTransform rt, string value, float size, TextAnchor alignment, Color color) =>
        (Text)rt.SceneObject.Add(new Text { Value = value, FontSize = size, Alignment = alignment, Color = color });
}

internal static class DebugObjectExtensions
{
    /// <summary>
    /// Hands back the component in its own type, so a builder can create it with an initialiser and
    /// keep the reference in one expression.
    /// </summary>
    public static T Add<T>(this SceneObject obj, T component) where T : Component => (T)obj.AddComponent(component);
}
