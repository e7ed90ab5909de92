/*
 * Builds two full-screen covers from one shared face: the load screen, which starts hidden and
 * inactive, and the start-up cover, which starts shown. Build and BuildCover each make a root with
 * its own canvas and fader, call Face to fill it, then hand the results to the component they
 * return. Face also returns the progress view, which the load screen uses and the cover switches
 * off.
 */
using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Tweening;
using Engine.UI;
using static ResultsUi;

/// <summary>
/// Builds the load screen: a full-screen canvas above everything, a deep blue gradient, the game's badge with a
/// shine sweeping across it, a "LOADING" title with pulsing dots and a rounded progress bar. It starts hidden
/// and inactive; <see cref="LoadScreen.Load"/> brings it up.
/// </summary>
public static class LoadScreenTemplate
{
    public const string Name = "Load Screen";
    /// <summary>
    /// Lower than CoverSortOrder, so the start-up cover stays on top if both are up.
    /// </summary>
    public const int SortOrder = 200;

    public const string CoverName = "Startup Cover";
    /// <summary>Above the race screens and the menu, under the privacy window and the consent form.</summary>
    public const int CoverSortOrder = 1000;

    public static LoadScreen Build(Transform? parent = null)
    {
        // A null parent is allowed and passed straight on; the mark only quiets the compiler.
        var root = Rect(Name, parent!);
        root.Stretch();
        root.SceneObject.Add(new Canvas { SortOrder = SortOrder, OverrideSorting = true });
        var fader = Fader(root.SceneObject, shown: false, time: 0.25f);
        fader.InteractiveControl = false;
        var progress = Face(root);

        var screen = root.SceneObject.Add(new LoadScreen { Fader = fader, ProgressView = progress });
        // Deactivated last, once the canvas, fader and progress view are all in place and wired.
        root.SceneObject.SetActive(false);
        return screen;
    }

    /// <summary>The same face, shown from start-up (kept across loads) until the first level stands.</summary>
    public static StartupCover BuildCover()
    {
        var root = Rect(CoverName, null!);
        root.Stretch();
        root.SceneObject.Add(new Canvas { SortOrder = CoverSortOrder });
        var fader = Fader(root.SceneObject, shown: true, time: 0.35f);
        var progress = Face(root);
        // How long start-up takes is not known: no bar.
        progress.SceneObject.SetActive(false);
        // Called on the root, which has no parent, so the whole face below it is kept as well.
        root.SceneObject.KeepAcrossLoads();
        return root.SceneObject.Add(new StartupCover { Fader = fader });
    }

    /// <summary>
    /// Creates the pieces from back to front, starting with the opaque backdrop.
    /// </summary>
    private static ProgressView Face(RectTransform root)
    {
        var back = Rect("Backdrop", root);
        back.Stretch();
        // Being a full-screen touch target, the backdrop takes touches that would otherwise reach
        // the screens beneath.
        Picture(back, Sprites.Solid, Color.FromHex("#0E1A4A")).TouchTarget = true;
        var glow = Rect("Glow", root);
        glow.Stretch();
        Picture(glow, Sprites.Gradient, Color.FromHex("#3F7BFF").WithAlpha(0.55f));
        var halo = Placed("Halo", root, new Vector2(0.5f, 0.6f), Vector2.Zero, new Vector2(1000f, 1000f));
        Picture(halo, Sprites.Glow, Color.FromHex("#FF9A1F").WithAlpha(0.35f));

        var badge = Panel("Badge", root, new Vector2(0.5f, 0.6f), Vector2.Zero, new Vector2(620f, 360f), Orange);
        var badgeTitle = Placed("Title", badge, new Vector2(0.5f, 0.5f), new Vector2(0f, 40f), new Vector2(580f, 150f));
        var title = Label(badgeTitle, "SKATE", 150f);
        title.OutlineWidth = 9f;
        title.SetGradient(Color.White, Color.FromHex("#FFE8A0"));
        var badgeSub = Placed("Subtitle", badge, new Vector2(0.5f, 0.5f), new Vector2(0f, -95f), new Vector2(580f, 100f));
        Label(badgeSub, "RACER", 96f).SetGradient(Color.FromHex("#FFF07A"), Color.FromHex("#FFB020"));
        var shineArea = Rect("Shine", badge);
        shineArea.Stretch(8f, 8f, 8f, 8f);
        // Clips the stripe to the badge. The area is 604 x 344 after the 8 unit inset, while the
        // stripe, 600 long and tilted by about 23 degrees, still stands about 599 high.
        shineArea.SceneObject.Add(new RectMask());
        var stripe = Placed("Stripe", shineArea, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120f, 600f));
        stripe.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.4f);
        Picture(stripe, Sprites.Glow, Color.White.WithAlpha(0.55f));
        var effect = shineArea.SceneObject.Add(new UIShineEffect { Stripe = stripe, Location = 0.3f });
        shineArea.SceneObject.Add(new ShineUILocator { ShineEffect = effect, ShineSpeed = 1.5f, DelayBetweenShine = 0.5f });

        var loading = Placed("Loading", root, new Vector2(0.5f, 0.3f), new Vector2(0f, 70f), new Vector2(800f, 100f));
        var loadingText = Label(loading, "LOADING...", 80f);
        // Scales the whole label up to 1.05 and back, 0.5 s each way, so one pulse lasts a second.
        // The loop count of -1 repeats it without end.
        loading.TweenScale(1.05f, 0.5f).SetEase(Ease.InOutSine).SetLoops(-1, LoopMode.Yoyo);
        _ = loadingText;

        var bar = Panel("Progress", root, new Vector2(0.5f, 0.3f), new Vector2(0f, -50f), new Vector2(820f, 70f), Color.FromHex("#0A1030"));
        var fill = Rect("Bar", bar);
        // Anchored to the left edge with zero width, so the bar starts empty and grows to the
        // right. Its height is the panel's 70 less 16, which is 54.
        fill.Set(new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(0f, 0.5f), new Vector2(8f, 0f), new Vector2(0f, -16f));
        Picture(fill, Sprites.Rounded, Green, ImageKind.Sliced);
        // Both side offsets match the 8 unit inset of the fill, leaving 820 - 16 = 804 for a full
        // bar. Change the inset and the offsets together.
        var progress = bar.SceneObject.Add(new ProgressView
        {
            Content = bar,
            Bar = fill,
            LeftSideOffset = 8f,
            RightSideOffset = 8f,
        });

        var tip = Placed("Tip", root, new Vector2(0.5f, 0.12f), Vector2.Zero, new Vector2(960f, 80f));
        Label(tip, "Tip: grab boosters to pass rivals!", 44f).Color = Color.FromHex("#B8C6F0");
        return progress;
    }
}
