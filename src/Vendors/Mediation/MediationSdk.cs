/*
 * Simulates an ad mediation network: initialise, load, show and banner calls are answered with
 * events, and a seeded roll decides whether a load fills. The static methods note their call on
 * the current State, which holds the settings, subscribers, ready ads and banner fields, and then
 * queue the answer through State.Later. Clicks and closes of a full-screen ad come straight from
 * its view instead. Callers initialise, load, wait for the loaded event and then show; a
 * full-screen show without a ready ad ends in a display failure. Replacing the State drops
 * subscribers and ready ads together.
 */
using System.Collections;
using Engine.Core;
using Engine.Data;
using Engine.Diagnostics;

namespace Vendors.Mediation;

/// <summary>How the mediation stand-in behaves; a data asset so a build can tune it without code.</summary>
public sealed class MediationSdkSettings : DataAsset
{
    public const string AssetName = "vendors/MediationSdkSettings";

    /// <summary>Seed of the fill rolls, so a run repeats.</summary>
    public int Seed = 1;
    /// <summary>Chance that a load fills, 0..1.</summary>
    public float FillChance = 0.85f;
    /// <summary>Real seconds from a load to its answer.</summary>
    public float LoadLatency = 1f;
    /// <summary>Real seconds from start-up to the initialised answer.</summary>
    public float InitLatency = 0.3f;
    /// <summary>Countdown of a full-screen ad, real seconds.</summary>
    public float AdDuration = 5f;
    /// <summary>How long after the countdown the reward is reported; beyond the hold it is lost.</summary>
    public float RewardDelay = 0f;
    public string CountryCode = "US";
    public string NetworkName = "Local Network";
    public double Revenue = 0.012;
}

/// <summary>
/// One instance serves a full-screen ad from load to close: Load stores it in Ready and Show passes
/// the same object to the later events. Show writes Placement into it, so a handler that kept the
/// object from the loaded event sees the change.
/// </summary>
public sealed class AdInfo
{
    public string AdUnitIdentifier = "";
    public string AdFormat = "";
    public string NetworkName = "";
    public string NetworkPlacement = "";
    public string Placement = "";
    public string CreativeIdentifier = "";
    public double Revenue;
}

public sealed class ErrorInfo
{
    public ErrorInfo(int code, string message)
    {
        Code = code;
        Message = message;
    }

    public int Code { get; }
    public string Message { get; }
}

/// <summary>
/// Show creates one with these defaults for the reward event, so a finished rewarded ad reports 1
/// of "coins" whatever the ad unit.
/// </summary>
public sealed class Reward
{
    public string Label = "coins";
    public int Amount = 1;
}

public sealed class SdkConfiguration
{
    public bool IsSuccessfullyInitialized;
    public string CountryCode = "";
}

/// <summary>The callbacks of one ad format.</summary>
public sealed class AdFormatEvents
{
    public event Action<string, AdInfo>? OnAdLoadedEvent;
    public event Action<string, ErrorInfo>? OnAdLoadFailedEvent;
    public event Action<string, AdInfo>? OnAdDisplayedEvent;
    public event Action<string, ErrorInfo, AdInfo>? OnAdDisplayFailedEvent;
    public event Action<string, AdInfo>? OnAdClickedEvent;
    public event Action<string, AdInfo>? OnAdHiddenEvent;
    public event Action<string, AdInfo>? OnAdRevenuePaidEvent;
    public event Action<string, Reward, AdInfo>? OnAdReceivedRewardEvent;

    /// <summary>
    /// C# lets only the declaring class raise an event, so MediationSdk goes through these internal
    /// methods. With no subscriber the call does nothing; a handler that throws keeps the handlers
    /// after it from running.
    /// </summary>
    internal void Loaded(string id, AdInfo info) => OnAdLoadedEvent?.Invoke(id, info);
    internal void LoadFailed(string id, ErrorInfo error) => OnAdLoadFailedEvent?.Invoke(id, error);
    internal void Displayed(string id, AdInfo info) => OnAdDisplayedEvent?.Invoke(id, info);
    internal void DisplayFailed(string id, ErrorInfo error, AdInfo info) => OnAdDisplayFailedEvent?.Invoke(id, error, info);
    internal void Clicked(string id, AdInfo info) => OnAdClickedEvent?.Invoke(id, info);
    internal void Hidden(string id, AdInfo info) => OnAdHiddenEvent?.Invoke(id, info);
    internal void RevenuePaid(string id, AdInfo info) => OnAdRevenuePaidEvent?.Invoke(id, info);
    internal void Rewarded(string id, Reward reward, AdInfo info) => OnAdReceivedRewardEvent?.Invoke(id, reward, info);
}

/// <summary>
/// The ad mediation network as the game reaches it: loads fill or fail by a seeded chance after a latency,
/// full-screen ads are shown as an in-game card with a countdown and a close button, and the banner as a strip at
/// the bottom of the screen. State belongs to the runtime it was made in. Answers come on later frames.
/// </summary>
public static class MediationSdk
{
    public const string Version = "12.6.0-local";
    public const int NoFillCode = 204;
    public const int NoNetworkCode = -1009;
    public const int NotReadyCode = -24;

    /// <summary>
    /// Null until first use and after Reset or a new Settings value; read it through Current, which
    /// creates or replaces it as needed.
    /// </summary>
    private static State? s_state;
    private static MediationSdkSettings s_settings = new();

    /// <summary>
    /// Subscribes on the current State, not on this class, so a handler has to be added again once
    /// the State has been replaced.
    /// </summary>
    public static event Action<SdkConfiguration>? OnSdkInitializedEvent
    {
        add => Current.Initialized += value;
        remove => Current.Initialized -= value;
    }

    public static MediationSdkSettings Settings
    {
        get => s_settings;
        set
        {
            // Null brings back the defaults. The State is dropped because it took its settings and
            // random seed when it was made; the next access builds one from the new values.
            // Answers already queued still hold the old State and raise its events.
            s_settings = value ?? new MediationSdkSettings();
            s_state = null;
        }
    }

    public static AdFormatEvents Interstitial => Current.Interstitial;
    public static AdFormatEvents Rewarded => Current.Rewarded;
    public static AdFormatEvents Banner => Current.Banner;

    public static bool IsInitialized => Current.IsInitialized;
    public static bool? HasUserConsent => Current.HasUserConsent;
    public static bool? DoNotSell => Current.DoNotSell;
    public static string SdkKey => Current.SdkKey;
    /// <summary>Every call by name, in order, for tests.</summary>
    public static IReadOnlyList<string> Calls => Current.Calls;
    /// <summary>
    /// Null when no full-screen ad is open; Show fills the field behind it and the view's Closed
    /// handler clears it.
    /// </summary>
    public static FullScreenAdView? ShownAd => Current.Shown != null ? Current.Shown : null;
    /// <summary>
    /// A hidden banner keeps its view but has an inactive scene object, so it counts as not shown
    /// here.
    /// </summary>
    public static BannerView? ShownBanner => Current.BannerView != null && Current.BannerView.SceneObject.ActiveSelf ? Current.BannerView : null;
    /// <summary>Failures planned ahead of the seeded rolls: each load of this many fails.</summary>
    public static int ForcedLoadFailures { get => Current.ForcedFailures; set => Current.ForcedFailures = Math.Max(0, value); }

    /// <summary>
    /// Also puts the settings back to defaults, whereas a change of runtime renews only the State
    /// and keeps the settings.
    /// </summary>
    public static void Reset()
    {
        s_state = null;
        s_settings = new MediationSdkSettings();
    }

    /// <summary>
    /// Gives the stored map itself, so later SetExtra calls for that unit show up in it. For an
    /// unknown unit it gives a new empty map that is not stored and stays empty.
    /// </summary>
    public static IReadOnlyDictionary<string, object?> LocalExtraParameters(string adUnitId) =>
        Current.Extras.TryGetValue(adUnitId, out var map) ? map : new Dictionary<string, object?>();

    /// <summary>
    /// Compares the runtime by reference on every access and starts a new State when it differs, so
    /// ready ads, calls and subscribers of one runtime do not leak into the next.
    /// </summary>
    internal static State Current
    {
        get
        {
            var runtime = Runtime.Current;
            if (s_state is null || !ReferenceEquals(s_state.Runtime, runtime)) s_state = new State(runtime, s_settings);
            return s_state;
        }
    }

    /// <summary>
    /// Note returns the State it wrote to, so the call is recorded and the value set on the same
    /// object. Null is stored as an empty key.
    /// </summary>
    public static void SetSdkKey(string key) => Current.Note("SetSdkKey").SdkKey = key ?? "";
    public static void SetHasUserConsent(bool value) => Current.Note("SetHasUserConsent").HasUserConsent = value;
    public static void SetDoNotSell(bool value) => Current.Note("SetDoNotSell").DoNotSell = value;
    /// <summary>
    /// Only recorded in Calls; nothing else changes.
    /// </summary>
    public static void SetVerboseLogging(bool value) => Current.Note("SetVerboseLogging");
    public static void SetCreativeDebuggerEnabled(bool value) => Current.Note("SetCreativeDebuggerEnabled");
    public static void ShowMediationDebugger() => Current.Note("ShowMediationDebugger");

    /// <summary>
    /// Unit ids add up over repeated calls, and null counts as none. Each call queues its own
    /// answer, so calling twice raises the initialised event twice.
    /// </summary>
    public static void InitializeSdk(IEnumerable<string> adUnitIds)
    {
        var state = Current.Note("InitializeSdk");
        state.AdUnits.UnionWith(adUnitIds ?? Array.Empty<string>());
        state.Later(state.Settings.InitLatency, () =>
        {
            // Set before the event is raised, so a handler that asks IsInitialized or
            // IsInterstitialReady already sees the new value.
            state.IsInitialized = true;
            state.RaiseInitialized(new SdkConfiguration { IsSuccessfullyInitialized = true, CountryCode = state.Settings.CountryCode });
        });
    }

    // ---- full-screen ads ----

    public static void LoadInterstitial(string adUnitId) => Load(Current.Note("LoadInterstitial"), adUnitId, "INTER", Current.Interstitial);
    public static void LoadRewardedAd(string adUnitId) => Load(Current.Note("LoadRewardedAd"), adUnitId, "REWARDED", Current.Rewarded);
    /// <summary>
    /// Ready is keyed by the unit id alone, without the format, so this and IsRewardedAdReady give
    /// the same answer for the same id.
    /// </summary>
    public static bool IsInterstitialReady(string adUnitId) => Current.Ready.ContainsKey(adUnitId) && Current.IsInitialized;
    public static bool IsRewardedAdReady(string adUnitId) => Current.Ready.ContainsKey(adUnitId) && Current.IsInitialized;
    public static void ShowInterstitial(string adUnitId, string? placement) => Show(Current.Note("ShowInterstitial"), adUnitId, placement, rewarded: false);
    public static void ShowRewardedAd(string adUnitId, string? placement) => Show(Current.Note("ShowRewardedAd"), adUnitId, placement, rewarded: true);

    public static void SetInterstitialLocalExtraParameter(string adUnitId, string key, object? value) => SetExtra(adUnitId, key, value);
    public static void SetRewardedAdLocalExtraParameter(string adUnitId, string key, object? value) => SetExtra(adUnitId, key, value);
    public static void SetBannerLocalExtraParameter(string adUnitId, string key, object? value) => SetExtra(adUnitId, key, value);

    // ---- banner ----

    public static void CreateBanner(string adUnitId, int position)
    {
        var state = Current.Note("CreateBanner");
        state.BannerId = adUnitId;
        state.BannerLoaded = false;
        LoadBanner(state, adUnitId);
    }

    public static void SetBannerPlacement(string adUnitId, string? placement) => Current.Note("SetBannerPlacement").BannerPlacement = placement ?? "";
    public static void SetBannerBackgroundColor(string adUnitId, System.Numerics.Vector4 colour) => Current.Note("SetBannerBackgroundColor");

    public static void ShowBanner(string adUnitId)
    {
        var state = Current.Note("ShowBanner");
        // A call for another unit or before the load has filled is recorded but otherwise ignored.
        // It is not remembered, so the caller has to show the banner again once it is loaded.
        if (state.BannerId != adUnitId || !state.BannerLoaded) return;
        // The view is opened once and reused after HideBanner, which only deactivates it.
        if (state.BannerView == null) state.BannerView = BannerView.Open(state.Settings.NetworkName);
        state.BannerView.SceneObject.SetActive(true);
        // Built now, so the revenue event reports the placement at the time of showing even if it
        // changes within the 0.1 seconds. Each successful ShowBanner call queues one such event.
        var info = state.Info(adUnitId, "BANNER", state.BannerPlacement);
        state.Later(0.1f, () => state.Banner.RevenuePaid(adUnitId, info));
    }

    public static void HideBanner(string adUnitId)
    {
        var state = Current.Note("HideBanner");
        if (state.BannerView != null) state.BannerView.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Besides destroying the view it resets the id and the loaded flag, so a load still on its way
    /// finds another BannerId and ends without an event.
    /// </summary>
    public static void DestroyBanner(string adUnitId)
    {
        var state = Current.Note("DestroyBanner");
        if (state.BannerView != null) EngineObject.Destroy(state.BannerView.SceneObject);
        state.BannerView = null;
        state.BannerId = "";
        state.BannerLoaded = false;
    }

    private static void SetExtra(string adUnitId, string key, object? value)
    {
        var state = Current.Note("SetLocalExtraParameter:" + key);
        // The inner map is created on the first parameter of a unit; a later value for the same
        // key replaces the earlier one.
        if (!state.Extras.TryGetValue(adUnitId, out var map)) state.Extras[adUnitId] = map = new Dictionary<string, object?>();
        map[key] = value;
    }

    /// <summary>
    /// Unlike Load, this does not look at IsInitialized, so a banner can fill before the
    /// initialised answer.
    /// </summary>
    private static void LoadBanner(State state, string adUnitId)
    {
        state.Later(state.Settings.LoadLatency, () =>
        {
            // Checked when the answer is due, not when the load starts, because the banner may
            // have been destroyed or replaced meanwhile. This also ends the retry chain of the old
            // unit.
            if (state.BannerId != adUnitId) return;
            var error = state.RollLoad();
            if (error is null)
            {
                state.BannerLoaded = true;
                state.Banner.Loaded(adUnitId, state.Info(adUnitId, "BANNER", state.BannerPlacement));
            }
            else
            {
                // After a failure the next attempt answers 10 seconds plus LoadLatency later, so
                // about 11 seconds with the defaults, and it repeats until a load fills or the
                // unit changes.
                state.Banner.LoadFailed(adUnitId, error);
                // The network refreshes a created banner by itself.
                state.Later(10f, () => LoadBanner(state, adUnitId));
            }
        });
    }

    private static void Load(State state, string adUnitId, string format, AdFormatEvents events)
    {
        state.Later(state.Settings.LoadLatency, () =>
        {
            // Initialisation is judged when the answer is due. With the defaults, a load called
            // right after InitializeSdk answers after 1 second, past the 0.3 seconds of start-up,
            // and gets its roll. An uninitialised load uses up neither a roll nor a forced
            // failure.
            var error = state.IsInitialized ? state.RollLoad() : new ErrorInfo(-1, "SDK not initialized");
            if (error is null)
            {
                var info = state.Info(adUnitId, format, "");
                // Stored before the event, so a handler of the loaded event can show the ad at
                // once.
                state.Ready[adUnitId] = info;
                events.Loaded(adUnitId, info);
            }
            else
            {
                // A failed reload also discards an ad of this unit that was loaded earlier.
                state.Ready.Remove(adUnitId);
                events.LoadFailed(adUnitId, error);
            }
        });
    }

    private static void Show(State state, string adUnitId, string? placement, bool rewarded)
    {
        var events = rewarded ? state.Rewarded : state.Interstitial;
        // Remove runs first, so a show attempt uses up the loaded ad even when it is refused
        // because another ad is open. The unit needs a new load either way.
        if (!state.Ready.Remove(adUnitId, out var info) || state.Shown != null)
        {
            var failed = state.Info(adUnitId, rewarded ? "REWARDED" : "INTER", placement ?? "");
            // A delay of 0 still waits a frame, so the caller gets the failure after
            // ShowInterstitial or ShowRewardedAd has returned.
            state.Later(0f, () => events.DisplayFailed(adUnitId, new ErrorInfo(NotReadyCode, "Ad not ready to show"), failed));
            return;
        }
        info.Placement = placement ?? "";
        var settings = state.Settings;
        var view = FullScreenAdView.Open(rewarded, settings.AdDuration, settings.NetworkName, state.NextCreative);
        state.Shown = view;
        // Shared by the handlers of this one view; it limits the ad to a single reward even if
        // CountdownEnded fires again.
        bool rewardSent = false;
        view.CountdownEnded += () =>
        {
            if (!rewarded) return;
            // Closing the ad does not cancel this answer. With a RewardDelay longer than the view
            // stays open, the reward event comes after the hidden event.
            state.Later(settings.RewardDelay, () =>
            {
                if (rewardSent) return;
                rewardSent = true;
                events.Rewarded(adUnitId, new Reward(), info);
            });
        };
        view.Clicked += () => events.Clicked(adUnitId, info);
        view.Closed += () =>
        {
            // Cleared before the hidden event, so a handler can show the next ad straight away.
            // The reference check keeps a late close from clearing a newer view.
            if (ReferenceEquals(state.Shown, view)) state.Shown = null;
            events.Hidden(adUnitId, info);
        };
        state.Later(0f, () =>
        {
            // Displayed comes before revenue, and both share one answer: if a displayed handler
            // throws, Later logs it and the revenue event is not raised.
            events.Displayed(adUnitId, info);
            events.RevenuePaid(adUnitId, info);
        });
    }

    internal sealed class State
    {
        private readonly Random _random;
        private int _creative;

        public State(Runtime runtime, MediationSdkSettings settings)
        {
            Runtime = runtime;
            Settings = settings;
            // The seed is read only here, while the other settings are read from the shared object
            // when needed. Changing Seed on a settings object already in use has no effect until a
            // new State is made.
            _random = new Random(settings.Seed);
        }

        public Runtime Runtime { get; }
        public MediationSdkSettings Settings { get; }
        public AdFormatEvents Interstitial { get; } = new();
        public AdFormatEvents Rewarded { get; } = new();
        public AdFormatEvents Banner { get; } = new();
        public event Action<SdkConfiguration>? Initialized;
        public bool IsInitialized;
        public bool? HasUserConsent;
        public bool? DoNotSell;
        public string SdkKey = "";
        public int ForcedFailures;
        public HashSet<string> AdUnits { get; } = new();
        public Dictionary<string, AdInfo> Ready { get; } = new();
        public Dictionary<string, Dictionary<string, object?>> Extras { get; } = new();
        public List<string> Calls { get; } = new();
        public FullScreenAdView? Shown;
        public BannerView? BannerView;
        public string BannerId = "";
        public string BannerPlacement = "";
        public bool BannerLoaded;

        /// <summary>
        /// Every read advances the counter, so read it once per opened ad. Info names the coming
        /// number without advancing: at counter 0 it gives "creative-1", and the next show passes 1
        /// to the view.
        /// </summary>
        public int NextCreative => ++_creative;

        public State Note(string call)
        {
            Calls.Add(call);
            return this;
        }

        public void RaiseInitialized(SdkConfiguration configuration) => Initialized?.Invoke(configuration);

        /// <summary>
        /// Null means the load fills. The order matters: without a network neither a forced failure
        /// nor a random number is used up, and a forced failure leaves the random sequence where it
        /// was.
        /// </summary>
        public ErrorInfo? RollLoad()
        {
            if (Application.InternetReachability == NetworkReachability.NotReachable) return new ErrorInfo(NoNetworkCode, "No network connection");
            if (ForcedFailures > 0)
            {
                ForcedFailures--;
                return new ErrorInfo(NoFillCode, "No fill");
            }
            // NextDouble is at least 0 and below 1, so a FillChance of 1 fills every roll and 0
            // none. At 0.85 a roll of 0.84 fills and one of 0.85 does not.
            return _random.NextDouble() < Settings.FillChance ? null : new ErrorInfo(NoFillCode, "No fill");
        }

        public AdInfo Info(string id, string format, string placement) => new()
        {
            AdUnitIdentifier = id,
            AdFormat = format,
            NetworkName = Settings.NetworkName,
            NetworkPlacement = id + "-placement",
            Placement = placement,
            CreativeIdentifier = "creative-" + (_creative + 1),
            Revenue = Settings.Revenue,
        };

        /// <summary>Runs the answer after the given real seconds (at least one frame later); a throwing callback is logged.</summary>
        public void Later(float seconds, Action answer) => Runtime.Routines.Start(AnswerLater(seconds, answer));

        private static IEnumerator AnswerLater(float seconds, Action answer)
        {
            // Waits a frame even for zero seconds, so callers can rely on the answer not arriving
            // inside their own call. The waits stand outside the try because C# forbids yield
            // return in a try block that has a catch.
            yield return null;
            if (seconds > 0f) yield return new WaitRealSeconds(seconds);
            try
            {
                answer();
            }
            catch (Exception e)
            {
                Log.Error($"Mediation SDK: a callback failed: {e}");
            }
        }
    }
}
