/*
 * Sets up a profile with case slots on top of a TestWorld, so tests can add cases and move two
 * clocks separately. The constructor points the static device clock at a private time, fills the
 * catalogue with three definitions, attaches the cases manager, and then initialises the timer and
 * the profile manager. The network clock is added last and is driven through its own methods. The
 * caller owns the TestWorld, because Dispose only gives the device clock back to real UTC time.
 */
using Data.Items;
using Engine.Core;
using GameRewards;
using Lumo.TimeManagement;

namespace Game.Tests.Meta;

/// <summary>The profile services with case slots, a few case definitions, a settable device clock and a network clock.</summary>
public sealed class CasesWorld : IDisposable
{
    public const string OfflineId = "case_off";
    public const string OnlineId = "case_on";
    public const string InstantId = "case_now";

    private DateTimeOffset _now = new(2027, 1, 1, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// The beforeLoad hook runs once the slot count is set but before the two Init calls, so a test
    /// can change the manager before the profile starts up.
    /// </summary>
    public CasesWorld(TestWorld world, int slots = 3, Action<CasesManager>? beforeLoad = null)
    {
        World = world;
        // The lambda reads the field on each call, so Advance takes effect without setting the
        // delegate again.
        TimeManager.DeviceNow = () => _now;
        // Initialisation is held back with init: false because the catalogue and the cases manager
        // must be in place before the Init calls below.
        Profile = new ProfileWorld(world, init: false);
        Offline = Case(OfflineId, ItemRarityTypes.COMMON, 600, offline: true, price: 5, Money(100));
        Online = Case(OnlineId, ItemRarityTypes.RARE, 3600, offline: false, price: 20, Money(300));
        Instant = Case(InstantId, ItemRarityTypes.EPIC, 0, offline: true, price: 1, Money(1));
        Profile.Catalogue.items.AddRange(new ItemSO[] { Offline, Online, Instant });
        Cases = Profile.Manager.SceneObject.AddComponent<CasesManager>();
        Cases._defaultSlotCount = slots;
        Profile.Manager.GetCasesManager = Cases;
        beforeLoad?.Invoke(Cases);
        Profile.Timer.Init();
        Profile.Manager.Init();
        Clock = new SceneObject("Clock").AddComponent<NetworkClock>();
    }

    public TestWorld World { get; }
    public ProfileWorld Profile { get; }
    public CasesManager Cases { get; }
    public NetworkClock Clock { get; }
    public LootboxDataSO Offline { get; }
    public LootboxDataSO Online { get; }
    public LootboxDataSO Instant { get; }
    public UserData User => Profile.User;

    public long DeviceSeconds => _now.ToUnixTimeSeconds();

    public void Advance(long seconds) => _now = _now.AddSeconds(seconds);

    /// <summary>The network clock corrected to <paramref name="unixSeconds"/>.</summary>
    public void SetNetworkTime(long unixSeconds)
    {
        // LoseNetworkTime deactivates this object, so it is switched on again before the time is
        // applied.
        Clock.SceneObject.SetActive(true);
        Clock.Apply(NetworkTime.TimeType.OnlineTime, unixSeconds);
    }

    /// <summary>The network time becomes unknown.</summary>
    public void LoseNetworkTime() => Clock.SceneObject.SetActive(false);

    public int Add(LootboxDataSO data) => Cases.AddToFreeSlot(new CaseData(data));

    public static LootboxDataSO Case(string id, ItemRarityTypes rarity, long unlock, bool offline, int price, params LootboxItem[] table) => new()
    {
        Id = id,
        Name = id,
        RarityType = rarity,
        UnlockTime = unlock,
        OfflineCase = offline,
        OpenNowPrice = new PriceItem(PriceItem.CurrencyType.DIAMONDS, price),
        LootItems = table.ToList(),
    };

    public static RewardItem Reward(string name, ItemTypes type, PriceItem.CurrencyType currency = PriceItem.CurrencyType.MONEY,
        BuffType buff = BuffType.None, string? key = null, ItemActions action = ItemActions.None, int count = 1) => new()
    {
        ReferenceCustom = new RewardData { Name = name, ItemType = type, CurrencyType = currency, BuffType = buff, ItemKey = key, ItemAction = action },
        Count = count,
        Purpose = "test",
    };

    /// <summary>
    /// The amount goes on the variant, while the reward keeps its own Count of 1: Money(100) is a
    /// variant of 100 around a single reward.
    /// </summary>
    public static LootboxItem Fixed(RewardItem reward, int count) =>
        new() { BaseVariant = new LootboxItem.RewardVariant { Count = count, Reward = reward } };

    public static LootboxItem Money(int amount) => Fixed(Reward("Money", ItemTypes.Currency), amount);

    /// <summary>
    /// The delegate is static and outlives this object, so leaving it would freeze the device time
    /// for whatever runs next.
    /// </summary>
    public void Dispose() => TimeManager.DeviceNow = () => DateTimeOffset.UtcNow;
}
