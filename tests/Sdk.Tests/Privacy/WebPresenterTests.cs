/*
 * Checks how web pages are opened: where the in-app page sits on the screen, which addresses it
 * accepts, and how showing and closing pair up. Install configures the in-app presenter, resolves
 * it from the service locator and counts its events in _showed and _closed, which the tests
 * compare after Show and a close. Screen size and system bar insets are globals that a test sets
 * first, because the page's frame is worked out from them. The last tests cover the choice between
 * this presenter and the browser fallback, and the fallback's own address rule.
 */
using Engine.Core;
using Engine.Input;
using Engine.UI;
using Vendors.Java;
using Vendors.WebView;
using ZorvaneSDK;
using ZorvaneSDK.Module.Core.Abstraction;
using ZorvaneSDK.Module.Core.Implementation;
using ZorvaneSDK.Module.WebPresenter.Implementation;
using EngineLevel = Engine.Diagnostics.LogLevel;

namespace Sdk.Tests.Privacy;

public sealed class WebPresenterTests : IDisposable
{
    private readonly SdkHarness _sdk = new();
    private readonly TestDriver _driver;
    private int _showed;
    private int _closed;

    /// <summary>
    /// OpenedUrls is static and outlives a test, so it is cleared here and again in Dispose;
    /// otherwise one test's addresses would show up in the next one's assertions.
    /// </summary>
    public WebPresenterTests()
    {
        _driver = TestDriver.Attach(_sdk.Runtime);
        Application.OpenedUrls.Clear();
    }

    public void Dispose()
    {
        Application.OpenedUrls.Clear();
        _sdk.Dispose();
    }

    private static ScreenUtilityStandIn ScreenPlugin => JavaClasses.Get<ScreenUtilityStandIn>(ScreenUtilityStandIn.JavaName);

    /// <summary>
    /// The cast fails the test at once if something other than the in-app presenter is bound.
    /// Handlers are attached before any Show, so the counters start from the first page.
    /// </summary>
    private InAppWebPresenter Install()
    {
        WebPresenterConfiguration.Configure();
        var presenter = (InAppWebPresenter)Zorvane.ServiceLocator.Resolve<IWebPresenter>()!;
        presenter.OnShowed += () => _showed++;
        presenter.OnClosed += () => _closed++;
        _sdk.Step();
        return presenter;
    }

    /// <summary>
    /// The frame's x and y are the left and top insets, and its size is the screen less both insets
    /// on that axis: 2400 wide with 90 and 40 gives 2270. When the bars take more than there is,
    /// the side stops at 0: 100 - 80 - 80 gives 0, not -60.
    /// </summary>
    [Theory]
    [InlineData(1080, 2400, 0, 60, 0, 120, 0, 60, 1080, 2220)]
    [InlineData(2400, 1080, 90, 0, 40, 0, 90, 0, 2270, 1080)]
    [InlineData(1080, 1920, 0, 0, 0, 0, 0, 0, 1080, 1920)]
    [InlineData(100, 100, 0, 80, 0, 80, 0, 80, 100, 0)]
    public void The_page_sits_between_the_system_bars(int width, int height, int left, int top, int right, int bottom, int x, int y, int w, int h)
    {
        // JavaInsets takes top, right, bottom, left, while the test's parameters run left, top,
        // right, bottom.
        ScreenPlugin.SystemBarsInsets = new JavaInsets(top, right, bottom, left);
        var presenter = Install();

        Assert.Equal(new WebViewFrame(x, y, w, h), presenter.GetWebViewFrame(width, height));
    }

    [Fact]
    public void A_web_address_opens_in_the_browser_behind_a_toolbar_and_close_pairs_with_showed()
    {
        Screen.Width = 1080;
        Screen.Height = 2400;
        ScreenPlugin.SystemBarsInsets = new JavaInsets(60, 0, 120, 0);
        var presenter = Install();

        presenter.Show("https://zorvane.example/privacy");

        // Kept in a local because presenter.View is null once the page has closed.
        var view = presenter.View!;
        Assert.Equal(new[] { "https://zorvane.example/privacy" }, Application.OpenedUrls);
        // Showed has been raised by the time Show returns; no step is needed in between.
        Assert.Equal((1, 0), (_showed, _closed));
        Assert.Equal(new WebViewFrame(0, 60, 1080, 2220), view.AppliedFrame);
        Assert.Equal(("CLOSE", true, true), (view.EmbeddedToolbar.DoneButtonText, view.EmbeddedToolbar.IsShown, view.EmbeddedToolbar.NavigationButtonsShown));
        Assert.Equal((Engine.Maths.Color.White, Engine.Maths.Color.Black), (view.EmbeddedToolbar.BackgroundColor, view.EmbeddedToolbar.TitleTextColor));
        Assert.True(view.ZoomEnabled);

        _sdk.Step();
        // Closes through the toolbar button as a player would, which also proves that the button
        // is wired to the presenter.
        _driver.Tap(((RectTransform)view.DoneButton!.Transform).ScreenRect.Center);

        Assert.Equal((1, 1), (_showed, _closed));
        Assert.Equal("", presenter.CurrentUrl);
        Assert.False(presenter.IsActive);
        Assert.Null(presenter.View);
    }

    /// <summary>
    /// A refusal is reported twice, as a warning from the web view and as a failed load with status
    /// -1 from the presenter. Nothing reaches the browser.
    /// </summary>
    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///data/data/app/shared_prefs/prefs.xml")]
    [InlineData("intent://pay#Intent;end")]
    [InlineData("")]
    public void Any_address_but_http_or_https_is_refused_and_reported_as_a_failed_load(string url)
    {
        var presenter = Install();

        presenter.Show(url);
        _sdk.Step(2);

        Assert.Empty(Application.OpenedUrls);
        Assert.Contains(_sdk.Lines(EngineLevel.Warning), l => l.StartsWith("Web view: refused to open", StringComparison.Ordinal));
        Assert.Contains($"Zorvane:I: URL '{url}' load failed with status '-1', error: 'Only http and https addresses can be opened.'", _sdk.Lines());
        // The page stays until the player closes it, as any page does.
        Assert.True(presenter.IsActive);
    }

    [Fact]
    public void A_second_address_while_a_page_is_up_is_refused_and_the_first_stays()
    {
        var presenter = Install();
        presenter.Show("https://zorvane.example/privacy");

        presenter.Show("https://zorvane.example/terms");

        Assert.Contains("Zorvane:I: Can't open url 'https://zorvane.example/terms', cause web view already displayed!", _sdk.Lines());
        Assert.Equal(new[] { "https://zorvane.example/privacy" }, Application.OpenedUrls);
        Assert.Equal("https://zorvane.example/privacy", presenter.CurrentUrl);
        // The refused address must not raise showed again, or showed and closed would no longer
        // pair up.
        Assert.Equal(1, _showed);

        // Closing frees the presenter at once: the next Show succeeds without a step in between.
        presenter.View!.RequestClose();
        presenter.Show("https://zorvane.example/terms");
        Assert.Equal(2, _showed);
        Assert.Equal("https://zorvane.example/terms", presenter.CurrentUrl);
    }

    [Fact]
    public void The_page_follows_a_screen_size_change_and_without_a_page_nothing_happens()
    {
        Screen.Width = 1080;
        Screen.Height = 2400;
        ScreenPlugin.SystemBarsInsets = new JavaInsets(60, 0, 120, 0);
        var presenter = Install();
        Screen.Width = 2400;
        Screen.Height = 1080;
        // With no page up, the size change must neither fail nor create a view.
        _sdk.Step(2);
        Assert.Null(presenter.View);

        // Opened at 2400 × 1080, the page would be 900 high (1080 - 60 - 120). The frame expected
        // after the turn, 1080 × 2220, therefore can't be left over from opening.
        presenter.Show("https://zorvane.example/privacy");
        Screen.Width = 1080;
        Screen.Height = 2400;
        _sdk.Step(2);

        Assert.Equal(new WebViewFrame(0, 60, 1080, 2220), presenter.View!.AppliedFrame);
    }

    [Fact]
    public void With_the_in_app_presenter_installed_the_start_binds_no_browser_fallback()
    {
        // Must come before Initialize, because the start puts in the browser fallback only when no
        // presenter is bound.
        var presenter = Install();
        Zorvane.Initialize();
        _sdk.StepUntil(() => Zorvane.IsInitialized);

        Assert.Same(presenter, Zorvane.WebPresenter);
        Assert.Null(Zorvane.Instance.RootObject.GetComponent<NativeWebPresenter>());
    }

    [Theory]
    [InlineData("https://zorvane.example/privacy", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/hosts", false)]
    public void The_browser_fallback_keeps_the_same_rule(string url, bool opened)
    {
        // The fallback is a component, so it needs a scene object to live on; it is used here
        // directly, without the locator.
        var native = new SceneObject("Native").AddComponent<NativeWebPresenter>();

        native.Show(url);

        Assert.Equal(opened, Application.OpenedUrls.Contains(url));
        // Checks both directions: a refused address must leave a warning, and an accepted one must
        // not.
        Assert.Equal(!opened, _sdk.Lines(EngineLevel.Warning).Any(l => l.Contains("Refused to open", StringComparison.Ordinal)));
    }
}
