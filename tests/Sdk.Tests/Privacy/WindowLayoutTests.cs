/*
 * Checks which of the privacy window's two layouts is shown and how large its popup becomes for a
 * given screen, density and safe area. Open sets the screen globals, starts the SDK and returns
 * the controller while the window is still waiting for the player. The tests then read the
 * controller's and views' fields, and one of them turns the screen with the window open and
 * accepts in the new layout.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.UI;
using Vendors.Java;
using ZorvaneSDK;
using ZorvaneSDK.Module.PrivacyPolicy.Implementation;

namespace Sdk.Tests.Privacy;

public sealed class WindowLayoutTests : IDisposable
{
    private readonly SdkHarness _sdk = new();
    private readonly TestDriver _driver;

    public WindowLayoutTests()
    {
        _driver = TestDriver.Attach(_sdk.Runtime);
        TestWindow.Register(_sdk);
    }

    public void Dispose() => _sdk.Dispose();

    private static ScreenUtilityStandIn ScreenPlugin => JavaClasses.Get<ScreenUtilityStandIn>(ScreenUtilityStandIn.JavaName);

    /// <summary>
    /// Screen size, density and insets must be set before Initialize, as the first layout is made
    /// from them. Leaving out the insets means a safe area that fills the screen.
    /// </summary>
    private PrivacyPolicyController Open(int width, int height, float density, JavaInsets insets = default)
    {
        Screen.Width = width;
        Screen.Height = height;
        ScreenPlugin.Density = density;
        ScreenPlugin.SafeAreaInsets = insets;
        PrivacyPolicyConfiguration.Configure();
        Zorvane.Initialize();
        _sdk.Step(3);
        return SceneObject.FindFirst<PrivacyPolicyController>()!;
    }

    // The fixture's portrait layout: 0.9 × 0.8 of the safe area, capped at 420 × 700; landscape: 0.8 × 0.8,
    // capped at 760 wide and uncapped in height (its cap is 0).
    [Theory]
    [InlineData(480, 800, 1f, 0, 0, "Portrait", 420, 640)]
    [InlineData(481, 800, 1f, 0, 0, "Landscape", 384, 640)]
    [InlineData(1080, 2400, 2.75f, 0, 0, "Portrait", 353, 698)]
    [InlineData(1080, 1920, 2f, 80, 40, "Landscape", 432, 720)]
    [InlineData(1080, 1920, 3f, 0, 0, "Portrait", 324, 512)]
    public void The_layout_follows_the_safe_area_width_and_the_popup_its_share_and_caps(
        int width, int height, float density, int top, int bottom, string layout, float popupWidth, float popupHeight)
    {
        // Pixels are divided by density first, and a width up to 480 gives portrait, whatever the
        // screen's shape. 1080 × 1920 at density 2 with insets 80 and 40 is 540 × 900, so
        // landscape, and 0.8 of each side gives 432 × 720. Fractions are dropped: 481 × 0.8 =
        // 384.8 becomes 384.
        var window = Open(width, height, density, new JavaInsets(top, 0, bottom, 0));

        var view = window.CurrentWindow!;
        Assert.Equal(layout, view.SceneObject.Name);
        Assert.True(view.IsShown);
        Assert.False((view == window._portraitWindow ? window._landscapeWindow : window._portraitWindow)!.IsShown);
        Assert.Equal(new Vector2(popupWidth, popupHeight), view.WindowSize);
        Assert.Equal(new Vector2(popupWidth, popupHeight), view._popupArea!.Size);
        // The anchors are shares of the raw pixel height, so density plays no part: a bottom inset
        // of 40 on 1920 puts the lower edge at about 0.021.
        Assert.Equal(new Vector2(0f, bottom / (float)height), window._safeAreaRect!.AnchorMin);
        Assert.Equal(new Vector2(1f, 1f - top / (float)height), window._safeAreaRect.AnchorMax);
        Assert.Equal(density, window._canvasScaler!.ScaleFactor);
        Assert.Equal(CanvasScaling.ConstantPixelSize, window._canvasScaler.Scaling);
    }

    /// <summary>
    /// Fit multiplies, applies the cap if it is above zero, and rounds down: 333 × 0.9 = 299.7
    /// gives 299, under the cap of 420.
    /// </summary>
    [Theory]
    [InlineData(1000f, 0.9f, 0f, 900f)]
    [InlineData(1000f, 0.9f, -1f, 900f)]
    [InlineData(1000f, 0.9f, 420f, 420f)]
    [InlineData(333f, 0.9f, 420f, 299f)]
    [InlineData(0f, 0.9f, 420f, 0f)]
    public void A_cap_of_zero_or_less_leaves_the_side_uncapped(float available, float relative, float max, float expected)
    {
        Assert.Equal(expected, PrivacyWindowView.Fit(available, relative, max));
    }

    [Fact]
    public void Turning_the_device_swaps_the_layouts_and_moves_the_buttons_with_it()
    {
        var window = Open(1080, 2400, 2.75f);
        var portrait = window._portraitWindow!;
        var landscape = window._landscapeWindow!;
        Assert.Same(portrait, window.CurrentWindow);
        Assert.True(portrait.HasListeners);
        Assert.False(landscape.HasListeners);

        // At density 2.75 the width goes from about 393 to 873 units, across the 480 limit, so the
        // layout has to change.
        Screen.Width = 2400;
        Screen.Height = 1080;
        _sdk.Step(2);

        Assert.Same(landscape, window.CurrentWindow);
        Assert.True(landscape.IsShown && landscape.HasListeners);
        Assert.False(portrait.IsShown || portrait.HasListeners);
        // A listener left on the hidden layout would be added again when the device is turned
        // back, and one tap would then count twice.
        Assert.Equal(0, portrait._acceptButton!.Click.ListenerCount);

        _driver.Tap(((RectTransform)landscape._acceptButton!.Transform).ScreenRect.Center);
        _sdk.StepUntil(() => Zorvane.IsInitialized);
    }
}
