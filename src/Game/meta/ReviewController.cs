using System.Collections;
using Engine.Core;
using Engine.Diagnostics;
using Vendors.Review;
using Vendors.WebView;

/// <summary>
/// Asks the platform's in-app review service for its rating dialog; when the service cannot show it, the
/// app's store page opens instead.
/// </summary>
public class ReviewController : Component
{
    // Editor-set: the store page, with {0} for the application identifier.
    public string StorePageFormat = "https://store.example.com/apps/details?id={0}";
    public string ApplicationIdentifier = "com.zorvane.skateracer";

    private ReviewManager? _reviewManager;
    private ReviewInfo? _reviewInfo;
    private Routine? _preparation;

    public string StorePageUrl => string.Format(System.Globalization.CultureInfo.InvariantCulture, StorePageFormat, Uri.EscapeDataString(ApplicationIdentifier));

    public void Call()
    {
        Log.Info("ReviewController call");
        ShowReview();
    }

    public void ShowReview() => StartRoutine(Launch());

    public void DirectlyOpen()
    {
        string url = StorePageUrl;
        if (!WebAddress.IsWebUrl(url))
        {
            Log.Warning($"ReviewController: the store page {WebAddress.ForLog(url)} is not an http(s) address");
            return;
        }
        Application.OpenURL(url);
    }

    private IEnumerator Launch()
    {
        if (_reviewInfo == null)
        {
            if (_preparation != null) StopRoutine(_preparation);
            _preparation = StartRoutine(PrepareWithFallback());
            yield return _preparation;
            _preparation = null;
            // The store page is already open when the preparation failed.
            if (_reviewInfo == null) yield break;
        }

        var launch = Manager.LaunchReviewFlow(_reviewInfo);
        yield return new WaitUntil(() => launch.IsDone);
        _reviewInfo = null;
        if (launch.Error != ReviewErrorCode.NoError) DirectlyOpen();
    }

    private IEnumerator PrepareWithFallback()
    {
        var request = Manager.RequestReviewFlow();
        yield return new WaitUntil(() => request.IsDone);
        if (request.Error == ReviewErrorCode.NoError) _reviewInfo = request.Result;
        else DirectlyOpen();
    }

    private ReviewManager Manager => _reviewManager ??= new ReviewManager();
}
