using System.Collections;
using Engine.Core;
using ZorvaneSDK.Module.Core.Abstraction;

namespace ZorvaneSDK.Utilities;

/// <summary>The answer of a web request: success, the HTTP status (0 when none came back) and the body text.</summary>
public readonly record struct WebRequestResult(bool IsSuccess, int Code, string Text);

public static class StageWebRequestUtility
{
    private static HttpClient? s_client;

    /// <summary>The HTTP client requests go through; tests give one with their own handler.</summary>
    internal static HttpClient Client
    {
        get => s_client ??= new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        set => s_client = value;
    }

    /// <summary>Runs a GET on the SDK's routine runner and reports on the main thread. Null when it could not start.</summary>
    public static Routine? SendWebRequest(string url, Action<WebRequestResult>? onCompleted)
    {
        var logger = Zorvane.Logger;
        if (Application.InternetReachability == NetworkReachability.NotReachable)
        {
            logger.LogWarning("Failed start WebRequest: NoInternet");
            onCompleted?.Invoke(new WebRequestResult(false, 0, ""));
            return null;
        }
        var runner = Zorvane.ServiceLocator.Resolve<ICoroutineRunner>();
        if (runner is null)
        {
            logger.LogError("Failed start WebRequest: no routine runner");
            onCompleted?.Invoke(new WebRequestResult(false, 0, ""));
            return null;
        }
        logger.LogInfo("Start WebRequest: URL: " + url);
        return runner.StartRoutine(Send(url, onCompleted, logger));
    }

    private static IEnumerator Send(string url, Action<WebRequestResult>? onCompleted, ILogger logger)
    {
        var task = Get(url);
        while (!task.IsCompleted) yield return null;
        var result = task.Result;
        if (result.IsSuccess) logger.LogInfo("WebRequest completed successfully: " + url);
        else logger.LogError($"WebRequest Failed: Code: {result.Code} URL: {url}");
        onCompleted?.Invoke(result);
    }

    private static async Task<WebRequestResult> Get(string url)
    {
        try
        {
            using var response = await Client.GetAsync(url).ConfigureAwait(false);
            string text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            return new WebRequestResult(response.IsSuccessStatusCode, (int)response.StatusCode, text);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException or UriFormatException)
        {
            return new WebRequestResult(false, 0, e.Message);
        }
    }
}
