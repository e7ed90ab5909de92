/*
 * Assembles the privacy window in code and stores it under a path for the SDK. Build makes the
 * root with its canvas, fade group and controller, then calls BuildWindow once for each
 * orientation and gives both views to the controller. BuildWindow works out positions from one
 * padding value and a few shared heights, so the description fills what the header and the bottom
 * controls leave free. The small helpers at the end create rects, images and labels and turn
 * distances from an edge into anchors and sizes.
 */
using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.UI;
using ZorvaneSDK.Module.PrivacyPolicy.Implementation;
using ZorvaneSDK.Utilities;

/// <summary>
/// Builds the privacy window's template, the SDK's "editor-made" window: a dimmed backdrop, a safe-area frame and
/// two layouts of the same rounded popup (app icon, header, description, the two links, a big green accept
/// button). The portrait layout stacks everything; the landscape one, used from 481 units of width, puts the icon
/// beside the header and the links beside the button. Sizes are in density-independent units, since the window
/// scales its canvas by the screen's density.
/// </summary>
public static class PrivacyWindowTemplate
{
    /// <summary>Where the template is registered; the settings asset names the same path.</summary>
    public const string Path = "ZorvaneSDK/PrivacyPolicy/PrivacyPolicyWindow";
    public const int SortOrder = 30000;

    /// <summary>
    /// Portrait only: the landscape header is as tall as the icon tile instead.
    /// </summary>
    private const float HeaderHeight = 34f;
    private const float ButtonHeight = 54f;
    /// <summary>
    /// Portrait only: in landscape the column of links takes the button's height.
    /// </summary>
    private const float LinksHeight = 26f;

    private static readonly Color Backdrop = new(0.04f, 0.06f, 0.18f, 0.82f);
    private static readonly Color BackdropGlow = new(0.2f, 0.36f, 0.85f, 0.35f);
    private static readonly Color PanelFace = Color.FromHex("#FFFFFF");
    private static readonly Color Ink = Color.FromHex("#1E2340");
    private static readonly Color Body = Color.FromHex("#4A5070");
    private static readonly Color Link = Color.FromHex("#2F6FEB");
    private static readonly Color Accept = Color.FromHex("#34B84A");
    private static readonly Color Tile = Color.FromHex("#FF8A1F");

    /// <summary>Builds the template and registers it for the SDK.</summary>
    public static SceneObject Register()
    {
        var template = Build();
        StageResources.Register(Path, template);
        return template;
    }

    /// <summary>
    /// Makes a new tree on each call without registering it. Both layouts are present in the
    /// result, side by side under the safe area.
    /// </summary>
    public static SceneObject Build()
    {
        var template = SceneObject.CreateTemplate("PrivacyPolicyWindow", new RectTransform());
        var root = (RectTransform)template.Transform;
        var canvas = template.AddComponent<Canvas>();
        canvas.SortOrder = SortOrder;
        var fade = template.AddComponent<CanvasGroup>();
        var controller = template.AddComponent<PrivacyPolicyController>();

        var backdrop = Rect("Backdrop", root);
        backdrop.Stretch();
        // The backdrop covers the whole root and takes touches, so a tap beside the popup does not
        // go through to the screen behind.
        Picture(backdrop, Sprites.Solid, Backdrop).TouchTarget = true;
        // A glow rising from the bottom, so the screen behind the window is not a flat dark sheet.
        var glow = Picture(Rect("Glow", backdrop), Sprites.Gradient, BackdropGlow);
        // Covers the lower 60 percent of the backdrop. The pivot is in the middle so that the
        // negative scale below flips the gradient in place instead of moving it out of this area.
        glow.Rect.Set(Vector2.Zero, new Vector2(1f, 0.6f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        glow.Rect.LocalScale = new Vector3(1f, -1f, 1f);
        glow.TouchTarget = false;

        var safeArea = Rect("SafeArea", root);
        safeArea.Stretch();

        controller._canvasScaler = canvas;
        controller._safeAreaRect = safeArea;
        controller._fadeGroup = fade;
        controller._landscapeStartWidth = 481f;
        controller._defaultIcon = Sprites.Star;
        controller._portraitWindow = BuildWindow(safeArea, landscape: false);
        controller._landscapeWindow = BuildWindow(safeArea, landscape: true);
        return template;
    }

    private static PrivacyWindowView BuildWindow(RectTransform safeArea, bool landscape)
    {
        var frame = Rect(landscape ? "LandscapeWindow" : "PortraitWindow", safeArea);
        frame.Stretch();
        var view = frame.SceneObject.AddComponent<PrivacyWindowView>();
        // The share and the maximum cross at about 884 units of width in landscape (760 / 0.86)
        // and 467 in portrait (420 / 0.9); on wider screens the maximum is the smaller of the two.
        view._widthRelativeToScreen = landscape ? 0.86f : 0.9f;
        view._heightRelativeToScreen = landscape ? 0.84f : 0.9f;
        view._maxWidth = landscape ? 760f : 420f;
        view._maxHeight = landscape ? 580f : 720f;

        var popup = Rect("Popup", frame);
        // Only a starting size. The children are anchored to the popup's edges, so they keep their
        // margins when the popup is given another size.
        popup.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(360, 560));
        view._popupArea = popup;

        // Created before the panel so that it lies behind it. The negative insets let it stick out
        // 26 units at the sides, 30 below and 20 above, which makes the shadow fall downwards.
        var shadow = Picture(Rect("Shadow", popup), Sprites.Shadow, new Color(0f, 0.01f, 0.08f, 0.6f), sliced: true, borderScale: 0.45f);
        shadow.Rect.Stretch(-26, -30, -26, -20);
        shadow.TouchTarget = false;
        var panel = Rect("Panel", popup);
        panel.Stretch();
        Picture(panel, Sprites.Panel, PanelFace, sliced: true, borderScale: 0.55f);

        float pad = landscape ? 28f : 24f;

        var tile = Rect("IconTile", popup);
        float tileSize = landscape ? 64f : 64f;
        if (landscape) tile.Place(new Vector2(0f, 1f), new Vector2(pad, -pad), new Vector2(tileSize, tileSize));
        else tile.Place(new Vector2(0.5f, 1f), new Vector2(0, -pad), new Vector2(tileSize, tileSize));
        Picture(tile, Sprites.Panel, Tile, sliced: true, borderScale: 0.42f);
        var icon = Picture(Rect("Icon", tile), Sprites.Star, Color.White);
        icon.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 2), new Vector2(tileSize * 0.62f, tileSize * 0.62f));
        view._iconImage = icon;

        var header = Label(popup, "Header", 23f, Ink, landscape ? TextAnchor.MiddleLeft : TextAnchor.MiddleCenter);
        // Landscape starts the header at 28 + 64 + 18 = 110 units from the left, past the icon,
        // and gives it the icon's height. Portrait puts it under the icon, 24 + 64 + 12 = 100
        // units from the top.
        if (landscape) Top(header.Rect, pad, tileSize, pad + tileSize + 18f, pad);
        else Top(header.Rect, pad + tileSize + 12f, HeaderHeight, pad - 6f, pad - 6f);
        header.ShrinkToFit = true;
        // The landscape header box is 64 units high and has room for a second line; the portrait
        // one is 34 high, so there a long title has to shrink on one line.
        header.Wrap = landscape;
        header.MinFontSize = 15f;
        view._headerText = header;

        // These repeat the sums used to place the header, links and button, so a change there must
        // be made here too. Portrait gives 146 above and 128 below, leaving 286 units of text in a
        // popup 560 high; landscape gives 110 and 102.
        float descriptionTop = landscape ? pad + tileSize + 18f : pad + tileSize + 12f + HeaderHeight + 12f;
        float descriptionBottom = landscape ? pad + ButtonHeight + 20f : pad + ButtonHeight + 12f + LinksHeight + 12f;
        var description = Label(popup, "Description", 16f, Body, TextAnchor.MiddleLeft);
        description.Rect.Stretch(pad, descriptionBottom, pad, descriptionTop);
        description.ShrinkToFit = true;
        description.MinFontSize = 10f;
        description.LineSpacing = 1.12f;
        view._descriptionText = description;

        // Portrait: the links side by side above the button; landscape: stacked beside it.
        var links = Rect("Links", popup);
        if (landscape)
        {
            // The links end and the button begins at 40 percent of the popup's width. At 760 units
            // that is 304: the links run from 28 to 304 and the button from 304 to 732. Change the
            // 0.4 in both places together.
            links.Set(new Vector2(0, 0), new Vector2(0.4f, 0), new Vector2(0, 0), new Vector2(pad, pad), new Vector2(-pad, ButtonHeight));
            var column = links.SceneObject.AddComponent<VerticalLayoutGroup>();
            column.ChildAlignment = TextAnchor.MiddleLeft;
            column.ChildForceExpandWidth = false;
            column.ChildForceExpandHeight = false;
            column.Spacing = 8f;
            (view._privacyLinkButton, view._privacyLinkText) = LinkButton(links, "PrivacyLink");
            (view._termsLinkButton, view._termsLinkText) = LinkButton(links, "TermsLink");
        }
        else
        {
            Bottom(links, pad + ButtonHeight + 12f, LinksHeight, pad, pad);
            var row = links.SceneObject.AddComponent<HorizontalLayoutGroup>();
            row.ChildAlignment = TextAnchor.MiddleCenter;
            row.ChildForceExpandWidth = false;
            row.ChildForceExpandHeight = true;
            row.Spacing = 10f;
            (view._privacyLinkButton, view._privacyLinkText) = LinkButton(links, "PrivacyLink");
            // The layout group sets its children out in the order they are created, so the dot has
            // to be made between the two links.
            var dot = Label(links, "Dot", 15f, Body);
            dot.Value = "•";
            dot.Wrap = false;
            (view._termsLinkButton, view._termsLinkText) = LinkButton(links, "TermsLink");
        }

        var accept = Rect("AcceptButton", popup);
        if (landscape)
            accept.Set(new Vector2(0.4f, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-pad, pad), new Vector2(-pad, ButtonHeight));
        else
            Bottom(accept, pad, ButtonHeight, pad, pad);
        Picture(accept, Sprites.Panel, Accept, sliced: true, borderScale: 0.42f);
        view._acceptButton = accept.SceneObject.AddComponent<Button>();
        var label = Label(accept, "Label", 21f, Color.White);
        // The inset of 5 at the bottom alone lifts the words by 2.5 units from the button's
        // middle.
        label.Rect.Stretch(8, 5, 8, 0);
        label.Wrap = false;
        label.ShrinkToFit = true;
        label.Shadow = true;
        label.ShadowColor = new Color(0.05f, 0.25f, 0.08f, 0.45f);
        label.ShadowOffset = new Vector2(0, -2);
        view._buttonText = label;
        return view;
    }

    // A link is its own label: the text catches the tap, an underline sits below it.
    private static (Button, Text) LinkButton(RectTransform row, string name)
    {
        var text = Label(row, name, 15f, Link);
        text.Wrap = false;
        text.TouchTarget = true;
        var button = text.SceneObject.AddComponent<Button>();
        button.PressedColor = new Color(0.6f, 0.7f, 1f, 1f);
        var underline = Picture(Rect("Underline", text.Rect), Sprites.Solid, Link.WithAlpha(0.55f));
        // Spans the text's width and is 1.5 units thick, 10.5 units below the middle line, so it
        // follows the words whatever their length.
        underline.Rect.Set(new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, -10.5f), new Vector2(0, 1.5f));
        underline.TouchTarget = false;
        return (button, text);
    }

    private static RectTransform Rect(string name, Transform parent) => RectTransform.Create(name, parent);

    private static Image Picture(RectTransform rt, string sprite, Color colour, bool sliced = false, float borderScale = 1f)
    {
        var image = rt.SceneObject.AddComponent<Image>();
        image.Sprite = sprite;
        image.Kind = sliced ? ImageKind.Sliced : ImageKind.Simple;
        image.BorderScale = borderScale;
        image.Color = colour;
        return image;
    }

    private static Text Label(RectTransform parent, string name, float size, Color colour, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var text = Rect(name, parent).SceneObject.AddComponent<Text>();
        text.FontSize = size;
        text.Color = colour;
        text.Alignment = alignment;
        return text;
    }

    /// <summary>
    /// Stretches across the parent and hangs from its top edge. The pivot is centred, so unequal
    /// margins shift the middle by half their difference: with 110 left and 28 right in a 760 wide
    /// popup the shift is 41 and the width 622, which runs from 110 to 732.
    /// </summary>
    private static void Top(RectTransform rt, float top, float height, float left, float right) =>
        rt.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2((left - right) / 2f, -top), new Vector2(-(left + right), height));

    /// <summary>
    /// The same sums as Top, measured upwards from the bottom edge.
    /// </summary>
    private static void Bottom(RectTransform rt, float bottom, float height, float left, float right) =>
        rt.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2((left - right) / 2f, bottom), new Vector2(-(left + right), height));
}
