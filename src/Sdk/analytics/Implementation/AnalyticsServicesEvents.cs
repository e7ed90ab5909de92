/*
 * Passes the AppsFlyer and Firebase ids on to whatever IWispAnalytics the locator yields.
 * StartAppsFlyerIdCheck starts a coroutine that polls the AppsFlyer id, while
 * SendFirebaseIdIfNeeded makes a single asynchronous request whose callback forwards the answer.
 * Both reach the target through the WispAnalytics property, which looks the service up on first
 * use and caches it once found. If either end is missing when a method runs, it quits without
 * retrying.
 */
using System.Collections;
using ZorvaneSDK.Module.Analytics.Abstraction;
using ZorvaneSDK.Module.Core.Abstraction;
using ZorvaneSDK.Utilities;

namespace ZorvaneSDK.Module.Analytics.Implementation;

/// <summary>Hands the attribution and Firebase identifiers to the publisher's analytics service.</summary>
public sealed class AnalyticsServicesEvents : IResolvable
{
    public const float AppsFlyerIdCheckInterval = 30f;

    private IServiceLocator? _locator;
    private ICoroutineRunner? _runner;
    private IWispAnalytics? _wispAnalytics;
    /// <summary>
    /// Set only on a successful lookup, so a null result is looked up again on the next read and a
    /// service bound later is still found.
    /// </summary>
    private bool _wispResolved;

    public void ResolveDependencies(IServiceLocator locator)
    {
        _locator = locator;
        _runner = locator.Resolve<ICoroutineRunner>();
    }

    /// <summary>
    /// Falls back to the global locator, so the class also works when ResolveDependencies was not
    /// called.
    /// </summary>
    private IServiceLocator Locator => _locator ?? Zorvane.ServiceLocator;

    private IWispAnalytics? WispAnalytics
    {
        get
        {
            if (_wispResolved) return _wispAnalytics;
            _wispAnalytics = Locator.ResolveInterface<IWispAnalytics>();
            _wispResolved = _wispAnalytics is not null;
            return _wispAnalytics;
        }
    }

    public void StartAppsFlyerIdCheck()
    {
        var runner = _runner ?? Locator.Resolve<ICoroutineRunner>();
        if (runner is null)
        {
            Zorvane.Logger.LogError("AnalyticsServicesEvents: no routine runner; the AppsFlyer id is not watched.");
            return;
        }
        runner.StartRoutine(AppsFlyerIdCheck());
    }

    private IEnumerator AppsFlyerIdCheck()
    {
        var appsFlyer = Locator.ResolveInterface<IAppsFlyerAnalytics>();
        // Checked once, before the loop: if either service is absent the routine ends, and only a
        // new StartAppsFlyerIdCheck call looks again.
        if (appsFlyer is null || WispAnalytics is null) yield break;

        // A blank id is never remembered or passed on, so the real one is picked up as soon as it appears.
        string? remembered = null;
        // The first check runs at once, later ones after each 30-second wait. Ids read as "", "a",
        // "a", "b" lead to two calls, with "a" and then "b".
        Pass(appsFlyer.GetUserId(), ref remembered);
        while (Zorvane.HasInstance)
        {
            yield return new RealtimeWaiter(AppsFlyerIdCheckInterval);
            Pass(appsFlyer.GetUserId(), ref remembered);
        }
    }

    private void Pass(string? id, ref string? remembered)
    {
        if (string.IsNullOrEmpty(id) || string.Equals(id, remembered, StringComparison.Ordinal)) return;
        remembered = id;
        WispAnalytics?.SetAppsFlyerId(id);
    }

    public void SendFirebaseIdIfNeeded()
    {
        var firebase = Locator.ResolveInterface<IFirebaseAnalytics>();
        if (firebase is null || WispAnalytics is null) return;
        firebase.GetAnalyticsInstanceIdAsync(id =>
        {
            if (!string.IsNullOrEmpty(id)) WispAnalytics?.SetFirebaseId(id);
        });
    }
}
