using Engine.Core;
using Engine.Diagnostics;
using Vendors.WebView;

namespace Vendors.Tests.WebView;

public sealed class InAppWebViewTests : IDisposable
{
    private readonly StandInWorld _world = new();

    public void Dispose() => _world.Dispose();

    private static InAppWebView NewView() => new SceneObject("Host").AddComponent<InAppWebView>();

    [Theory]
    [InlineData("https://zorvane.example/privacy", true)]
    [InlineData("http://zorvane.example/terms?lang=en#top", true)]
    [InlineData("  https://zorvane.example/privacy  ", true)]
    [InlineData("HTTPS://ZORVANE.EXAMPLE/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("intent://scan/#Intent;scheme=zxing;end", false)]
    [InlineData("ftp://zorvane.example/file", false)]
    [InlineData("mailto:privacy@zorvane.example", false)]
    [InlineData("zorvane.example/privacy", false)]
    [InlineData("/privacy", false)]
    [InlineData("http://", false)]
    [InlineData("https://zorvane.example/\nSet-Cookie: x", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_absolute_http_and_https_addresses_leave_the_game(string? url, bool opens)
    {
        Assert.Equal(opens, WebAddress.IsWebUrl(url));
    }

    [Fact]
    public void A_web_address_goes_to_the_system_browser_and_the_panel_shows_it()
    {
        var view = NewView();
        view.EmbeddedToolbar.Show();
        view.Frame = new WebViewFrame(0, 60, 1080, 1740);

        view.Load("https://zorvane.example/privacy");
        view.Show();
        _world.Step(2);

        Assert.Equal(new[] { "https://zorvane.example/privacy" }, Application.OpenedUrls);
        Assert.True(view.OpenedInBrowser);
        Assert.True(view.IsShowing);
        Assert.Equal(view.Frame, view.AppliedFrame);
        // The panel is reached as the grandparent of the Done button, so another layer between
        // them makes this cast or the next check fail.
        var panel = (Engine.UI.RectTransform)view.DoneButton!.Transform.Parent!.Parent!;
        // Frame counts y down from the top, ScreenRect up from the bottom: on a screen 1920 high,
        // a top of 60 and a height of 1740 give y = 120.
        Assert.Equal(new Engine.Maths.Rect(0, 1920 - 60 - 1740, 1080, 1740), panel.ScreenRect);
    }

    [Fact]
    public void Any_other_address_is_refused_logged_and_reported_on_a_later_frame()
    {
        var view = NewView();
        var errors = new List<(int Status, string Message)>();
        view.OnLoadingErrorReceived += (_, status, message, _) => errors.Add((status, message));

        view.Load("javascript:alert(document.cookie)");
        // An error raised inside Load would already be in the list here; the handler has to run
        // during the steps that follow.
        Assert.Empty(errors);
        _world.Step(2);

        Assert.Empty(Application.OpenedUrls);
        Assert.False(view.OpenedInBrowser);
        Assert.Equal(InAppWebView.RefusedStatusCode, Assert.Single(errors).Status);
        Assert.Contains(_world.Lines(LogLevel.Warning), l => l.Contains("refused to open 'javascript:alert(document.cookie)'", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_done_button_closes_the_view_only_when_asked_listeners_agree(bool agree)
    {
        var view = NewView();
        view.EmbeddedToolbar.Show();
        view.EmbeddedToolbar.SetDoneButtonText("CLOSE");
        view.Frame = new WebViewFrame(0, 0, 1080, 1920);
        int asked = 0;
        // The listener's return value is its vote, and the counter proves that one tap asks just
        // once.
        view.OnShouldClose += _ => { asked++; return agree; };
        view.Load("https://zorvane.example/terms");
        view.Show();
        _world.Step();

        _world.Tap(view.DoneButton!);

        Assert.Equal(1, asked);
        // The local is never reassigned, so it can equal null only through the engine's own
        // comparison, which treats a destroyed component as null.
        Assert.Equal(!agree, view != null);
        Assert.Equal(!agree, SceneObject.Find("WebView") != null);
    }

    [Fact]
    public void The_completion_runs_after_the_transition_time()
    {
        var view = NewView();
        bool done = false;
        view.Show(fade: true, WebViewTransitionEdge.Bottom, duration: 0.4f, () => done = true);

        // Twelve frames have to stay short of the 0.4 s transition; at 60 frames a second they
        // make 0.2 s.
        _world.Step(12);
        Assert.False(done);
        _world.StepUntil(() => done, maxFrames: 60);
    }
}
