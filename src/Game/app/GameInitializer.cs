/*
 * Creation claims the static Instance, then initialises the dispatcher, daily timer, data manager
 * and graphics in that order; the first frame configures and starts network time. A later instance
 * returns early from both steps, so it subscribes to nothing and starts nothing. Destruction drops
 * the SDK subscription and, for the registered instance, stops network time.
 */
using Engine.Data;
using Engine.Core;
using Engine.Diagnostics;
using Lumo.TimeManagement;
using ZorvaneSDK;

/// <summary>Brings up the game's services in order at creation; the first instance is the only active one.</summary>
public class GameInitializer : Component
{
    // Editor-set.
    public UTDispatcher? Dispatcher;
    public DailyTimer? GetDailyTimer;
    public DataManager? GetDataManager;
    public GraphicsController? Graphics;

    public static GameInitializer? Instance { get; private set; }

    /// <summary>True once the SDK reported initialised after this instance was created.</summary>
    public bool IsZorvaneInitialized { get; private set; }

    private bool IsRegistered => ReferenceEquals(Instance, this);

    protected override void OnCreated()
    {
        if (Instance != null) return;
        Instance = this;
        // Subscribed before the services start, so an SDK initialisation raised during their Init
        // calls still sets the flag.
        Zorvane.OnInitialized += OnZorvaneInitialized;

        if (Dispatcher != null) Dispatcher.Init(); else Missing(nameof(Dispatcher));
        if (GetDailyTimer != null) GetDailyTimer.Init(); else Missing(nameof(GetDailyTimer));
        if (GetDataManager != null) GetDataManager.Init(); else Missing(nameof(GetDataManager));
        if (Graphics != null) Graphics.Init(); else Missing(nameof(Graphics));
    }

    protected override void OnFirstFrame()
    {
        if (!IsRegistered) return;
        NetworkTime.Configure(Assets.Load<NetworkTimeSettingsSO>("NetworkTimeSettings"));
        NetworkTime.Run();
    }

    public void OnZorvaneInitialized() => IsZorvaneInitialized = true;

    protected override void OnDestroyed()
    {
        // The static event would otherwise keep this component reachable; for a duplicate that
        // never subscribed, the removal does nothing.
        Zorvane.OnInitialized -= OnZorvaneInitialized;
        // A duplicate's destruction must not stop the network time that the registered instance
        // started.
        if (IsRegistered) NetworkTime.Stop();
    }

    private static void Missing(string service) => Log.Error($"GameInitializer: {service} is not set; start-up goes on without it.");
}
