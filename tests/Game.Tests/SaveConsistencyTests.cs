/*
 * Checks that the store on disk stays consistent when the game stops without a pause or quit, and
 * that the day timer ends on time. Start opens a world over a real folder, and leaving its using
 * block acts as the kill. OnDisk then opens the files separately, so the checks see what was
 * written and not what is in memory. Starting again over the same folder shows what the next run
 * would load.
 */
using Data.Items;
using Engine.Core;
using Engine.Data;

namespace Game.Tests;

/// <summary>What reaches the disk when the process is killed between two writes.</summary>
public sealed class SaveConsistencyTests : IDisposable
{
    /// <summary>
    /// Two neighbouring days, so that a start on the second one after a save on the first counts as
    /// a day change.
    /// </summary>
    private static readonly DateTime Day4 = new(2024, 3, 4, 12, 0, 0);
    private static readonly DateTime Day5 = new(2024, 3, 5, 12, 0, 0);

    /// <summary>
    /// xUnit creates a new instance for each test, so the random name gives each test its own
    /// folder.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "save-tests-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The timer test never creates the folder; the DirectoryNotFoundException this raises is
        // an IOException and is ignored here.
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>A start of the game on <paramref name="now"/> over the store on disk; disposing it is a kill (no pause, no quit).</summary>
    private (TestWorld World, ProfileWorld Profile) Start(DateTime now)
    {
        var world = new TestWorld(now);
        // The TestWorld constructor opens an in-memory store, so the folder must be opened after
        // it, and before ProfileWorld loads the profile.
        PreferenceStore.Open(_folder);
        return (world, new ProfileWorld(world));
    }

    private static PreferenceStoreFile OnDisk(string folder) => PreferenceStoreFile.Open(folder);

    [Fact]
    public void A_kill_after_the_version_flush_of_a_new_day_pays_the_missions_once()
    {
        var (world, profile) = Start(Day4);
        using (world)
        {
            // Three completed but unreceived missions worth 5 each: the next day's start adds 15
            // to the 10 diamonds of the default profile, giving 25.
            profile.Manager.DailyMissions = new MissionsData
            {
                CurrentDay = 4,
                ActiveMissions = new[] { TestMissions.Mission("Finish", 5, true), TestMissions.Mission("Win", 5, true), TestMissions.Mission("Earn", 5, true) },
            };
            profile.Manager.Save();
        }

        (world, profile) = Start(Day5);
        using (world)
        {
            // The day change pays in memory at load: 15 diamonds and one stored booster.
            Assert.Equal(25, profile.User.Diamonds);
            Assert.Equal(1, PreferenceStore.GetInt("Booster"));
            // Init flushes the store to save the version. The paid diamonds, the booster and the
            // new day must go out in the same flush; with the old day left on disk, the next start
            // would pay again.
            new SceneObject("Resolver").AddComponent<AppVersionResolver>().Init();

            var disk = OnDisk(_folder);
            Assert.Equal(Application.Version, disk.GetString("AppVer"));
            Assert.Equal(1, disk.GetInt("Booster"));
            Assert.Contains("\"Diamonds\": 25", disk.GetString("UserData"));
            Assert.Contains("\"CurrentDay\": 5", disk.GetString("MissionsData"));
        }

        // Two more starts on the same day show that neither loading nor a repeated kill pays a
        // second time.
        for (int run = 0; run < 2; run++)
        {
            (world, profile) = Start(Day5);
            using (world)
            {
                Assert.Equal(25, profile.User.Diamonds);
                Assert.Equal(1, PreferenceStore.GetInt("Booster"));
                Assert.Equal(5, profile.Manager.DailyMissions.CurrentDay);
                Assert.All(profile.Manager.DailyMissions.ActiveMissions!, m => Assert.False(m.IsCompleted));
            }
        }
    }

    [Fact]
    public void Any_flush_of_the_store_carries_the_profile_as_it_is_in_memory()
    {
        var (world, profile) = Start(Day5);
        using (world)
        {
            // Money and upgrades are changed in memory only, with no call to the manager's Save;
            // the plain store flush has to bring them along.
            profile.User.SetCurrencyValue(PriceItem.CurrencyType.MONEY, 777);
            profile.Manager.Upgrades.SetUpgradeLevel("Speed", 3);
            PreferenceStore.SetInt("NextLevel", 2);
            PreferenceStore.Save();

            var disk = OnDisk(_folder);
            Assert.Equal(2, disk.GetInt("NextLevel"));
            Assert.Contains("\"Money\": 777", disk.GetString("UserData"));
            Assert.Contains("\"SpeedLevel\": 3", disk.GetString("UpgradesData"));
        }

        // A hub of an ended run writes nothing into the next run's store.
        using var next = new TestWorld(Day5);
        // This world has no profile of its own, so the 777 read back below must be what the
        // earlier run left on disk.
        PreferenceStore.Open(_folder);
        PreferenceStore.SetInt("NextLevel", 3);
        PreferenceStore.Save();
        Assert.Contains("\"Money\": 777", OnDisk(_folder).GetString("UserData"));
    }

    /// <summary>
    /// The test never saves by itself, so each payment, purchase and sale has to flush on its own.
    /// The default profile holds 500, and 500 - 120 leaves 380.
    /// </summary>
    [Fact]
    public void Purchases_payments_and_sales_are_on_disk_at_once()
    {
        var (world, profile) = Start(Day5);
        using (world)
        {
            Assert.True(PurchaseManager.TryCurrencyRemove(new PriceItem(PriceItem.CurrencyType.MONEY, 120)));
            var afterPayment = OnDisk(_folder);
            Assert.Contains("\"Money\": 380", afterPayment.GetString("UserData"));

            PurchaseManager.Purchase(ProfileWorld.HeadItem);
            Assert.Equal(1, OnDisk(_folder).GetInt(ProfileWorld.HeadItem + "_purchased"));

            PurchaseManager.Sell(ProfileWorld.HeadItem);
            // The fallback of -1 tells a stored 0 from a missing key, so the sale must write the
            // 0.
            Assert.Equal(0, OnDisk(_folder).GetInt(ProfileWorld.HeadItem + "_purchased", -1));
        }
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void The_day_timer_fires_within_a_frame_of_midnight(int framesPerSecond)
    {
        // Starting exactly at midnight leaves a full day of 86,400 s to count.
        using var world = new TestWorld(new DateTime(2024, 3, 5, 0, 0, 0));
        var timer = new SceneObject("Timer").AddComponent<DailyTimer>();
        timer.Init();
        int ends = 0;
        timer.OnTimerEnd += () => ends++;
        float frame = 1f / framesPerSecond;

        long frames = 0;
        // The limit of 17,280,000 ticks is above the 12,441,600 that a day takes at 144 frames per
        // second, so a timer that never fires ends the loop and fails.
        while (ends == 0 && frames < 200L * 86_400)
        {
            timer.Tick(frame);
            frames++;
        }

        // Multiplying in double avoids adding up millions of rounding errors in the measurement
        // itself, which has to be exact to one frame.
        double elapsed = frames * (double)frame;
        Assert.Equal(1, ends);
        Assert.InRange(elapsed, 86_400.0 - frame, 86_400.0 + frame);
    }
}
