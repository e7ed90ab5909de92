/*
 * Provides the shared set-up for the game tests. TestWorld comes first, since it creates the
 * runtime and resets the static store, clock and log that the rest depend on; ProfileWorld then
 * builds the profile services inside it. TestMissions and TestBadges supply small missions and
 * badge containers with known values. Because much of this state is static, a test holds one world
 * at a time and disposes it before the next one starts.
 */
using Data;
using Data.Achievments;
using Data.Items;
using Data.Skateboard;
using Engine.Core;
using Engine.Data;
using Engine.Diagnostics;

namespace Game.Tests;

/// <summary>
/// A fresh runtime with an in-memory preference store, a fixed local clock and a log capture. Disposing
/// destroys every object, so the singletons of one test never leak into the next.
/// </summary>
public sealed class TestWorld : IDisposable
{
    public const float Frame = 1f / 60f;

    private readonly List<(LogLevel Level, string Message)> _log = new();
    /// <summary>
    /// Read before a test can change it, so that Dispose can put the machine's own value back; the
    /// device name works the same way.
    /// </summary>
    private readonly int _memory = Application.SystemMemoryMB;
    private readonly string _device = Application.GraphicsDeviceName;

    public TestWorld(DateTime? now = null)
    {
        Runtime = new Runtime();
        PreferenceStore.OpenInMemory();
        Now = now ?? new DateTime(2024, 3, 5, 12, 0, 0);
        // The clock reads Now on each call, so a test can move the time forward by setting the
        // property.
        DeviceClock.LocalNow = () => Now;
        Log.ConsoleEnabled = false;
        Log.MessageLogged += OnLogged;
    }

    public Runtime Runtime { get; }
    public DateTime Now { get; set; }

    public IReadOnlyList<(LogLevel Level, string Message)> Entries
    {
        get
        {
            // Returns a copy taken under the lock, so a caller can go through the entries while
            // new lines are being logged.
            lock (_log) return _log.ToList();
        }
    }

    public IEnumerable<string> Messages(LogLevel level) => Entries.Where(e => e.Level == level).Select(e => e.Message);

    /// <summary>Stops keeping log lines (an allocation count must not include the capture's own copies).</summary>
    public void StopLogCapture() => Log.MessageLogged -= OnLogged;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Runtime.Step(Frame);
    }

    public void Dispose()
    {
        // Removed first so that messages from the teardown are not captured. After StopLogCapture
        // this does nothing, because removing an absent handler has no effect.
        Log.MessageLogged -= OnLogged;
        // The lists are copied because destroying a root changes the collection being walked.
        // Objects kept across loads live in the persistent scene and need the separate loop below.
        foreach (var scene in Runtime.Scenes.Loaded.ToArray())
            foreach (var root in scene.RootObjects.ToArray())
                EngineObject.DestroyImmediate(root);
        foreach (var root in Runtime.Scenes.Persistent.RootObjects.ToArray()) EngineObject.DestroyImmediate(root);
        DeviceClock.LocalNow = null!;
        Application.SystemMemoryMB = _memory;
        Application.GraphicsDeviceName = _device;
        // Moves the static store off any folder the test opened, so later writes do not land
        // there.
        PreferenceStore.OpenInMemory();
    }

    private void OnLogged(LogLevel level, string message)
    {
        lock (_log) _log.Add((level, message));
    }
}

/// <summary>A small catalogue and the profile services over it, as the boot scene sets them up.</summary>
public sealed class ProfileWorld
{
    public const string DefaultBoard = "skate_a";
    public const string OtherBoard = "skate_b";
    public const string HeadItem = "head_cap";

    /// <summary>
    /// Pass init: false to get the services wired but not started, for tests in which other code
    /// has to start them.
    /// </summary>
    public ProfileWorld(TestWorld world, MissionsGroupSO? missions = null, bool init = true)
    {
        World = world;
        Catalogue = new ItemsGroupSO
        {
            items =
            {
                new SkateboardConfig { Id = DefaultBoard, Name = "Board A" },
                new SkateboardConfig { Id = OtherBoard, Name = "Board B", PriceItem = new PriceItem(PriceItem.CurrencyType.MONEY, 100) },
                new ItemHeadSO { Id = HeadItem, Name = "Cap", PriceItem = new PriceItem(PriceItem.CurrencyType.DIAMONDS, 5) },
            },
        };
        // Tests count on these 500 money and 10 diamonds: a payment of 120 leaves 380, and 15
        // diamonds of mission pay make 25.
        var profile = new UserData(500, 10);
        profile.EquipData.HeadEquip = HeadItem;
        profile.SkateboardsData.EquippedSkateboard = DefaultBoard;
        // The equipped board is unlocked too, so the profile starts in a state the player could
        // have reached.
        profile.SkateboardsData.UnlockSkateboard(DefaultBoard);
        DefaultProfile = new UserDataSO { _userData = profile };
        MissionsGroup = missions ?? TestMissions.Group(3, "Finish", "Win", "Earn");

        var services = new SceneObject("Services");
        Timer = services.AddComponent<DailyTimer>();
        Router = services.AddComponent<MissionManager>();
        Database = services.AddComponent<ItemsDatabase>();
        Database.ItemsSource = Catalogue;
        Manager = services.AddComponent<DataManager>();
        Manager.ItemsDatabase = Database;
        Manager.DefaultUserData = DefaultProfile;
        Manager.MissionsGroup = MissionsGroup;
        // The manager's database, default profile and missions are all assigned by now; its Init
        // loads from them, so it has to come after.
        if (!init) return;
        Timer.Init();
        Manager.Init();
    }

    public TestWorld World { get; }
    public ItemsGroupSO Catalogue { get; }
    public UserDataSO DefaultProfile { get; }
    public MissionsGroupSO MissionsGroup { get; }
    public DailyTimer Timer { get; }
    public MissionManager Router { get; }
    public ItemsDatabase Database { get; }
    public DataManager Manager { get; }
    public UserData User => Manager.User;
}

public static class TestMissions
{
    /// <summary>A pool of one mission per key, each needing 10 and paying 5 diamonds.</summary>
    public static MissionsGroupSO Group(int activeCount, params string[] keys) => new()
    {
        ActiveMissionCount = activeCount,
        Missions = keys.Select(k => new MissionSO
        {
            Key = k,
            Presets = new[] { new MissionSO.Preset { Amount = 10, RewardAmount = 5 } },
        }).ToArray(),
    };

    /// <summary>
    /// A completed mission gets its full progress of 10, so the two values agree. Completed with
    /// received left false is the state that still has a reward to pay.
    /// </summary>
    public static MissionData Mission(string key, int reward, bool completed = false, bool received = false) => new()
    {
        Key = key,
        RequiredProgress = 10,
        CurrentProgress = completed ? 10 : 0,
        RewardAmount = reward,
        IsCompleted = completed,
        IsReceived = received,
    };
}

public static class TestBadges
{
    /// <summary>The badge registry with one enabled container per key, as the boot object carries them.</summary>
    public static InAppNotificationsContainer[] Containers(params string[] keys)
    {
        var root = new SceneObject("Badges");
        // The registry is created once and reused if this is called again in the same world.
        if (InAppNotifications.Instance == null) root.AddComponent(new InAppNotifications());
        // The key is set before the component is added, so its container exists right away.
        // ToArray runs the lazy query here, once, and keeps the containers in the order of the
        // keys.
        return keys.Select(k => root.AddComponent(new InAppNotificationsContainerComponent { ContainerKey = k }).Container!).ToArray();
    }
}
