using Engine.Core;
using Engine.Data;
using Engine.Diagnostics;
using Vendors.Review;
using Xunit;

namespace Game.Tests.Meta;

public sealed class OfferCallerTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>Starts a scene with a caller on the given played-level count; returns how often it fired.</summary>
    private int StartScene(int played, int start = 0, int step = 5, int end = 1000, bool reset = false)
    {
        LevelLoader.PlayedLevelsCount = played;
        var caller = new SceneObject("Offer").AddComponent<OfferCaller_PerLevel>();
        caller._key = "Test";
        caller._startIndex = start;
        caller._step = step;
        caller._endIndex = end;
        // Clearing happens before any frame runs, because the caller compares the count with its
        // saved level during the steps below.
        if (reset) caller.ResetViews();
        int fired = 0;
        caller.OnCalled.AddListener(() => fired++);
        _world.Step(2);
        // Destroying the caller ends the scene, so it can't react to the next scene's count. Only
        // the stored level carries over.
        EngineObject.DestroyImmediate(caller.SceneObject);
        return fired;
    }

    [Fact]
    public void Fires_once_on_each_count_of_its_grid()
    {
        int[] played = { 0, 1, 2, 2, 3, 6, 7, 7, 12 };
        // Start 2 and step 5 give the counts 2, 7 and 12. The repeated 2 and 7 stay silent because
        // the saved level already equals them.
        var fired = played.Select(n => StartScene(n, start: 2, step: 5)).ToArray();
        Assert.Equal(new[] { 0, 0, 1, 0, 0, 0, 1, 0, 1 }, fired);
        Assert.Equal(12, PreferenceStore.GetInt("Test_OfferCaller_PerLevel_LastShowedOnLevel"));
    }

    [Fact]
    public void Reset_views_lets_it_fire_again_on_the_same_count()
    {
        Assert.Equal(1, StartScene(7, start: 2));
        Assert.Equal(0, StartScene(7, start: 2));
        Assert.Equal(1, StartScene(7, start: 2, reset: true));
    }

    /// <summary>
    /// With start 0 and step 5, 1005 would be a matching count, so only the end index of 1000 keeps
    /// it quiet.
    /// </summary>
    [Theory]
    [InlineData(0)]    // a fresh install: the saved level already equals the count
    [InlineData(1005)] // past the end index
    public void Defaults_stay_quiet(int played) => Assert.Equal(0, StartScene(played));

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void A_step_that_is_not_positive_counts_as_one(int step)
    {
        // A count of 3 is off the default step of 5 but on a step of 1, so firing shows that the
        // bad step was replaced.
        Assert.Equal(1, StartScene(3, step: step));
        Assert.Contains(_world.Messages(LogLevel.Warning), m => m.Contains("not positive"));
    }
}

public sealed class ReviewControllerTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly ReviewController _review;

    public ReviewControllerTests()
    {
        InAppReviewStandIn.Reset();
        Application.OpenedUrls.Clear();
        _review = new SceneObject("Review").AddComponent<ReviewController>();
    }

    public void Dispose()
    {
        Application.OpenedUrls.Clear();
        _world.Dispose();
    }

    [Fact]
    public void Without_a_store_review_the_store_page_opens()
    {
        // No review is available after the reset, so the request is made but no launch follows,
        // and the store page opens instead.
        _review.Call();
        _world.Step(5);
        Assert.Contains("ReviewController call", _world.Messages(LogLevel.Info));
        Assert.Equal(new[] { "request" }, InAppReviewStandIn.Calls);
        Assert.Equal(new[] { "https://store.example.com/apps/details?id=com.zorvane.skateracer" }, Application.OpenedUrls);
    }

    [Fact]
    public void A_working_review_opens_nothing_and_each_launch_prepares_anew()
    {
        InAppReviewStandIn.Available = true;
        _review.ShowReview();
        _world.Step(5);
        _review.ShowReview();
        _world.Step(5);
        // A prepared review serves one launch only, so the second show has to make a new request.
        Assert.Equal(new[] { "request", "launch", "request", "launch" }, InAppReviewStandIn.Calls);
        Assert.Empty(Application.OpenedUrls);
    }

    [Fact]
    public void A_failed_launch_opens_the_store_page()
    {
        InAppReviewStandIn.Available = true;
        // The request succeeds and only the launch fails, which reaches the fallback from a later
        // point than a missing review does.
        InAppReviewStandIn.LaunchFailures = 1;
        _review.ShowReview();
        _world.Step(5);
        Assert.Single(Application.OpenedUrls);
    }

    /// <summary>
    /// Both formats have the {0} slot like a normal store address. What sets them apart is the
    /// scheme, and neither may reach the opened list.
    /// </summary>
    [Theory]
    [InlineData("javascript:alert(1)//{0}")]
    [InlineData("file:///etc/{0}")]
    public void Only_web_addresses_are_opened(string format)
    {
        _review.StorePageFormat = format;
        _review.DirectlyOpen();
        Assert.Empty(Application.OpenedUrls);
    }
}
