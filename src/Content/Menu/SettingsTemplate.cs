/*
 * Assembles the settings screen in code: a vibration switch, three buttons for the privacy and
 * terms pages and the consent form, and a back button. Build places everything on the scaffold's
 * root and connects the buttons to a SettingsScreen component, while the switch goes to a
 * VibrationSettings component on its own row. Knob makes the two faces of the switch. The root is
 * switched off as the last step, so the components do their work once the screen is opened.
 */
using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.UI;
using Lumo.UISystem;
using static ResultsUi;
using Image = Engine.UI.Image;

/// <summary>What the settings builder made, for the menu, tools and tests.</summary>
public sealed record SettingsParts(UIScreenView View, SettingsScreen Screen, VibrationSettings Vibration, Toggle VibrationToggle,
    Button PrivacyButton, Button TermsButton, Button ConsentButton, Button CloseButton);

/// <summary>
/// The menu's settings screen: the vibration switch, the privacy policy and terms of use, the privacy settings
/// (the consent form, shown only when one is available), and the back button.
/// </summary>
public static class SettingsTemplate
{
    public const string ViewName = "Settings";
    public const string Title = "SETTINGS";
    public const string ConsentCaption = "PRIVACY SETTINGS";

    private static readonly Color Night = Color.FromHex("#0C1233");
    private static readonly Color Track = Color.FromHex("#141B3C");
    private static readonly Color Grey = Color.FromHex("#59607A");

    public static SettingsParts Build(Transform controllerRoot)
    {
        var (root, view, title, _) = MenuScreenScaffold.Build(ViewName, controllerRoot, Title, 820f, 76f,
            new Vector2(0.5f, 0.7f), 1400f, Color.FromHex("#2F7BEB").WithAlpha(0.3f));
        // Parented to the title, not to the root, so the icon keeps its place beside the words if
        // the title is moved.
        var gear = Placed("Gear", title, new Vector2(0f, 0.5f), new Vector2(70f, 0f), new Vector2(84f, 84f));
        Picture(gear, Sprites.Gear, Color.White);

        // The contents are spaced by hand from the panel's top edge. The vibration row is centred
        // at 130, and the buttons follow at 340, 510 and 680. Each is 140 high, which leaves gaps
        // of 30 and about 110 free at the bottom for the 860 high panel.
        var panel = Panel("Panel", root, new Vector2(0.5f, 0.5f), new Vector2(0f, 100f), new Vector2(900f, 860f), PanelFace);

        // The vibration row: a caption and a sliding switch.
        var row = Placed("Vibration", panel, new Vector2(0.5f, 1f), new Vector2(0f, -130f), new Vector2(800f, 170f));
        Picture(row, Sprites.Rounded, Track.WithAlpha(0.9f), ImageKind.Sliced);
        var caption = Placed("Caption", row, new Vector2(0f, 0.5f), new Vector2(130f, 0f), new Vector2(400f, 80f));
        // Moving the pivot to the left edge makes the offset of 130 the point where the text
        // begins. The icon spans 42 to 98, so the caption clears it by 32 units.
        caption.Pivot = new Vector2(0f, 0.5f);
        Label(caption, "VIBRATION", 54f, TextAnchor.MiddleLeft);
        var phone = Placed("Icon", row, new Vector2(0f, 0.5f), new Vector2(70f, 0f), new Vector2(56f, 90f));
        Picture(phone, Sprites.Rounded, Color.FromHex("#B8C6F0"), ImageKind.Sliced);
        var screen = Placed("Screen", phone, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40f, 64f));
        Picture(screen, Sprites.Rounded, Track, ImageKind.Sliced);

        var switchRt = Placed("Switch", row, new Vector2(1f, 0.5f), new Vector2(-130f, 0f), new Vector2(200f, 100f));
        // The grey face is always drawn and takes the touches. The green fill is stretched over it
        // and given to the toggle as its check mark, so grey is what shows when the fill is
        // hidden.
        var switchFace = Picture(switchRt, Sprites.Rounded, Grey, ImageKind.Sliced);
        switchFace.TouchTarget = true;
        var fillRt = Rect("On Fill", switchRt);
        fillRt.Stretch();
        var fill = Picture(fillRt, Sprites.Rounded, Green, ImageKind.Sliced);
        var toggle = switchRt.SceneObject.Add(new Toggle { TargetGraphic = switchFace, Checkmark = fill });
        // Both states are built at once, and VibrationSettings receives them as _onIcon and
        // _offIcon to show one at a time. They are added after the fill so that it doesn't cover
        // them. With a centre 50 from the middle, an 84 wide knob stops 8 short of the end of the
        // 200 wide switch.
        var onKnob = Knob(switchRt, "On", new Vector2(50f, 0f), "ON");
        var offKnob = Knob(switchRt, "Off", new Vector2(-50f, 0f), "OFF");
        var vibration = row.SceneObject.Add(new VibrationSettings { _toggle = toggle, _onIcon = onKnob, _offIcon = offKnob });

        // Created before the three buttons because their click handlers need it as their target.
        // The consent button is then handed back to it below, since the screen decides whether
        // that button is visible.
        var settings = root.SceneObject.Add(new SettingsScreen());
        var privacy = Button("Privacy Policy", panel, new Vector2(0.5f, 1f), new Vector2(0f, -340f), new Vector2(760f, 140f), Blue, "PRIVACY POLICY", 56f);
        privacy.Click.AddPersistent(settings, s => s.OpenPrivacyPolicy());
        var terms = Button("Terms Of Use", panel, new Vector2(0.5f, 1f), new Vector2(0f, -510f), new Vector2(760f, 140f), Blue, "TERMS OF USE", 56f);
        terms.Click.AddPersistent(settings, s => s.OpenTermsOfUse());
        var consent = Button("Privacy Settings", panel, new Vector2(0.5f, 1f), new Vector2(0f, -680f), new Vector2(760f, 140f), Blue, ConsentCaption, 56f);
        consent.Click.AddPersistent(settings, s => s.OpenConsentForm());
        settings.ConsentFormButton = consent;

        var close = Button("Close", root, new Vector2(0.5f, 0f), new Vector2(0f, 150f), new Vector2(520f, 140f), Green, "BACK", 64f);
        close.Click.AddPersistent(view, v => v.Hide(true));
        // Hidden until opened, so the privacy facade is asked about the consent form only then.
        root.SceneObject.SetActive(false);
        return new SettingsParts(view, settings, vibration, toggle, privacy, terms, consent, close);
    }

    /// <summary>The switch's white knob at one end, with the state's word on the other side.</summary>
    private static SceneObject Knob(RectTransform track, string name, Vector2 offset, string word)
    {
        // The group fills the whole switch and is what gets returned, so switching one object on
        // or off changes the knob and its word together.
        var group = Rect(name, track);
        group.Stretch();
        var knob = Placed("Knob", group, new Vector2(0.5f, 0.5f), offset, new Vector2(84f, 84f));
        Picture(knob, Sprites.Circle, Color.White);
        // Negating the offset mirrors the word to the free side: the "On" knob sits at 50 and its
        // word at -50, and the "Off" pair is the other way round.
        var wordRt = Placed("Word", group, new Vector2(0.5f, 0.5f), -offset, new Vector2(100f, 60f));
        var text = Label(wordRt, word, 34f);
        text.OutlineWidth = 3f;
        return group.SceneObject;
    }
}
