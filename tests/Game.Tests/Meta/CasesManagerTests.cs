/*
 * Tests the life of a case in its slot, from Locked through Unlocking and Unlocked to Opened, and
 * how the slots are saved and loaded. CaseData does the time arithmetic; the manager starts a
 * case, checks the running one on each frame, and empties the slot on opening. CasesWorld supplies
 * the clocks and three kinds of case: one without a wait, one of 600 seconds on the device clock
 * and one that needs network time. Tests move a clock and then step the world, because a case
 * changes state only when a frame runs.
 */
using Engine.Data;
using Engine.Diagnostics;

namespace Game.Tests.Meta;

public class CasesManagerTests
{
    [Fact]
    public void A_case_without_wait_unlocks_on_the_next_frame_and_reads_full_progress()
    {
        using var world = new TestWorld();
        using var cases = new CasesWorld(world);
        int slot = cases.Add(cases.Instant);

        cases.Cases.StartUnlock(slot);
        var item = cases.Cases.GetFromSlot(slot)!;
        Assert.Equal(CaseData.States.Unlocking, item.State);
        // A case without a wait would divide zero by zero here, so it has to report full progress
        // as a special case.
        Assert.Equal(1f, item.GetUnlockProgress(cases.DeviceSeconds, 0f));
        world.Step();
        Assert.Equal(CaseData.States.Unlocked, item.State);
        Assert.Equal(CaseData.UnlockTypes.UnlockByTime, item.UnlockType);
    }

    [Fact]
    public void The_time_maths_of_a_case()
    {
        using var world = new TestWorld();
        using var cases = new CasesWorld(world);
        var item = new CaseData(cases.Offline);
        long now = 10_000;

        Assert.Equal(-1, item.StartUnlockTime);
        // A start time of -1 means never started, and then no clock value may unlock the case,
        // however large. Half of the maximum leaves room for additions without overflow.
        Assert.False(item.CanUnlock(long.MaxValue / 2));
        item.StartUnlock(now);
        Assert.False(item.CanUnlock(now + 599));
        Assert.True(item.CanUnlock(now + 600));
        Assert.Equal(600, item.GetUnlockingTimeLeft(now));
        // The time left stops at 0 and does not turn negative once the wait is over.
        Assert.Equal(0, item.GetUnlockingTimeLeft(now + 5000));
        // The second argument adds a part of a second to the elapsed time: (299 + 1) / 600 = 0.5.
        Assert.Equal(0.5f, item.GetUnlockProgress(now + 299, 1f));
        // Progress is not capped: 606 / 600 = 1.01, so code that draws it must expect values above
        // 1.
        Assert.True(item.GetUnlockProgress(now + 606, 0f) > 1f);
        // A case without loot data has no wait to measure and reports 0 instead of throwing.
        Assert.Equal(0, new CaseData().GetUnlockingTimeLeft(now));
    }

    [Fact]
    public void A_case_never_started_never_unlocks_by_time()
    {
        using var world = new TestWorld();
        using var cases = new CasesWorld(world);
        int slot = cases.Add(cases.Instant);
        // The state is set by hand, past StartUnlock, so the start time is still -1. Even a case
        // without a wait must then stay as it is.
        cases.Cases.GetFromSlot(slot)!.State = CaseData.States.Unlocking;

        world.Step(5);
        Assert.Equal(CaseData.States.Unlocking, cases.Cases.GetFromSlot(slot)!.State);
    }

    [Fact]
    public void An_offline_case_starts_and_runs_on_the_device_clock_without_network_time()
    {
        using var world = new TestWorld();
        using var cases = new CasesWorld(world);
        int slot = cases.Add(cases.Offline);

        cases.Cases.StartUnlock(slot);
        var item = cases.Cases.GetFromSlot(slot)!;
        Assert.Equal(cases.DeviceSeconds, item.StartUnlockTime);
        // The wait is met at exactly 600 seconds: 599 leave the case unlocking, and the one second
        // added next completes it.
        cases.Advance(599);
        world.Step();
        Assert.Equal(CaseData.States.Unlocking, item.State);
        cases.Advance(1);
        world.Step();
        Assert.Equal(CaseData.States.Unlocked, item.State);
    }

    [Fact]
    public void An_online_case_needs_network_time_to_start_and_waits_while_it_is_lost()
    {
        using var world = new TestWorld();
        using var cases = new CasesWorld(world);
        int slot = cases.Add(cases.Online);
        int updates = 0;
        // The listener is attached after the case was added, so it counts only what StartUnlock
        // raises.
        cases.Cases.UpdateEvent.AddListener(() => updates++);

        cases.Cases.StartUnlock(slot);
        var item = cases.Cases.GetFromSlot(slot)!;
        Assert.Equal(CaseData.States.Locked, item.State);
        // A refused start changes nothing and raises no update; it only logs an error.
        Assert.Equal(0, updates);
        Assert.Contains("Can't open when offline", world.Messages(LogLevel.Error));

        cases.SetNetworkTime(50_000);
        // The new network time is given a frame to take effect before the start is tried again.
        world.Step();
        cases.Cases.StartUnlock(slot);
        Assert.Equal((CaseData.States.Unlocking, 50_000L), (item.State, item.StartUnlockTime));

        cases.LoseNetworkTime();
        // The device clock runs far past the wait, but an online case must not fall back on it
        // while network time is lost.
        cases.Advance(100_000);
        world.Step(3);
        Assert.Equal(CaseData.States.Unlocking, item.State);
        // 53,600 − 50,000 = 3,600 seconds of network time since the start, which completes the
        // wait.
        cases.SetNetworkTime(53_600);
        world.Step();
        Assert.Equal(CaseData.States.Unlocked, item.State);
    }

    [Fact]
    public void Only_one_case_unlocks_at_a_time()
    {
        using var world = new TestWorld();
        using var cases = new CasesWorld(world);
        int first = cases.Add(cases.Offline);
        int second = cases.Add(cases.Offline);

        cases.Cases.StartUnlock(first);
        // This start is refused without an exception while the first case is unlocking. Once the
        // first is unlocked, the same call succeeds.
        cases.Cases.StartUnlock(second);
        Assert.Equal(CaseData.States.Locked, cases.Cases.GetFromSlot(second)!.State);
        cases.Cases.Unlock(first, 5);
        cases.Cases.StartUnlock(second);
        Assert.Equal(CaseData.States.Unlocking, cases.Cases.GetFromSlot(second)!.State);
    }

    [Fact]
    public void Slot_operations_on_free_slots_throw_and_open_empties_the_slot_with_two_updates()
    {
        using var world = new TestWorld();
        using var cases = new CasesWorld(world, slots: 2);
        Assert.Equal("Slot 1 is free", Assert.Throws<InvalidOperationException>(() => cases.Cases.StartUnlock(1)).Message);
        Assert.Throws<InvalidOperationException>(() => cases.Cases.Unlock(0, 1));
        Assert.Throws<InvalidOperationException>(() => cases.Cases.Open(0));

        // Add returns the index of the slot it filled, taking free slots from the front, or -1
        // when none is left.
        Assert.Equal(0, cases.Add(cases.Offline));
        Assert.Equal(1, cases.Add(cases.Online));
        Assert.Equal(-1, cases.Add(cases.Instant));
        Assert.False(cases.Cases.FreeSlotExist());
        Assert.Equal(CasesWorld.OnlineId, cases.Cases.GetFromSlot(1)!.LootDataId);

        int updates = 0;
        cases.Cases.UpdateEvent.AddListener(() => updates++);
        // The case is kept in a local because Open removes it from its slot, and its final state
        // could not be read from there.
        var opened = cases.Cases.GetFromSlot(0)!;
        cases.Cases.Unlock(0, 5);
        Assert.Equal((CaseData.UnlockTypes.UnlockPurchase, 5), (opened.UnlockType, opened.UnlockPrice));
        // Unlock may have raised updates of its own, so the counter restarts and the 2 below
        // belongs to Open alone.
        updates = 0;
        cases.Cases.Open(0);
        Assert.Equal(2, updates);
        Assert.Equal(CaseData.States.Opened, opened.State);
        Assert.True(cases.Cases.IsSlotFree(0));
    }

    [Fact]
    public void The_document_is_indented_json_with_members_in_order_and_reads_back()
    {
        using var world = new TestWorld();
        using var cases = new CasesWorld(world, slots: 2);
        int slot = cases.Add(cases.Offline);
        cases.Cases.StartUnlock(slot);
        var item = cases.Cases.GetFromSlot(slot)!;
        // A value other than the default shows that the count is really written and read back.
        item.TimeShiftCount = 2;

        cases.Cases.SaveData();
        string text = PreferenceStore.GetString("CasesManagerData");
        // The member order and the indentation are part of the check. Computed members such as
        // IsUnlocking and GetUnlockTime are written too, and an empty slot is stored with a null
        // Item, not left out.
        string expected = string.Join("\n",
            "{",
            "  \"Slots\": [",
            "    {",
            "      \"Item\": {",
            "        \"GUID\": null,",
            "        \"State\": 1,",
            $"        \"StartUnlockTime\": {cases.DeviceSeconds},",
            "        \"TimeShiftCount\": 2,",
            "        \"UnlockType\": 0,",
            "        \"UnlockPrice\": 0,",
            "        \"IsUnlocking\": true,",
            "        \"GetUnlockTime\": 600,",
            "        \"LootDataId\": \"case_off\"",
            "      },",
            "      \"IsContains\": true",
            "    },",
            "    {",
            "      \"Item\": null,",
            "      \"IsContains\": false",
            "    }",
            "  ]",
            "}");
        // The newline written can differ between platforms, so it is normalised before the
        // comparison.
        Assert.Equal(expected, text.Replace("\r\n", "\n"));

        // ClearAll empties only the slots in memory. If it also wrote the document, the load that
        // follows would find no case.
        cases.Cases.ClearAll();
        cases.Cases.LoadData();
        var read = cases.Cases.GetFromSlot(0)!;
        // Only the loot id is stored, so loading has to find the same data object again through
        // that id.
        Assert.Same(cases.Offline, read.GetLootData);
        Assert.Equal((CaseData.States.Unlocking, cases.DeviceSeconds, 2), (read.State, read.StartUnlockTime, read.TimeShiftCount));
        Assert.True(cases.Cases.IsSlotFree(1));
    }

    /// <summary>
    /// Builds a compact document: a null id becomes a slot without an item, "missing" becomes a
    /// null slot, and any other id becomes a locked case that was never started. IsContains is left
    /// out, so loading has to work without it.
    /// </summary>
    private static string Doc(params string?[] ids) =>
        "{\"Slots\":[" + string.Join(",", ids.Select(id => id == null ? "{\"Item\":null}" : id == "missing" ? "null"
            : $"{{\"Item\":{{\"State\":0,\"StartUnlockTime\":-1,\"LootDataId\":\"{id}\"}}}}")) + "]}";

    /// <summary>
    /// Too few saved slots are padded with empty ones. Five saved slots shrink to three by losing
    /// empty ones: "case_off" moves from index 3 to 2, while index 0 stays empty. Three cases for
    /// two slots keep all three, so the array grows. A null slot or an unknown id leaves an empty
    /// slot without shifting its neighbours.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { "case_off", "case_on" }, "case_off,case_on,-")]
    [InlineData(3, new[] { "-", "case_on", "-", "case_off", "-" }, "-,case_on,case_off")]
    [InlineData(2, new[] { "case_on", "case_off", "case_now" }, "case_on,case_off,case_now")]
    [InlineData(3, new[] { "case_on", "missing", "case_off" }, "case_on,-,case_off")]
    [InlineData(3, new[] { "case_on", "bad_id", "case_off" }, "case_on,-,case_off")]
    public void Saved_slots_of_another_shape_keep_their_cases(int slots, string[] saved, string expected)
    {
        using var world = new TestWorld();
        // The document is stored before CasesWorld is created, because the slots are loaded during
        // that set-up.
        PreferenceStore.SetString("CasesManagerData", Doc(saved.Select(s => s == "-" ? null : s).ToArray()));
        using var cases = new CasesWorld(world, slots);

        string got = string.Join(",", cases.Cases.GetData.Select(s => s?.Item?.LootDataId ?? "-"));
        Assert.Equal(expected, got);
        Assert.DoesNotContain("Data not valid", world.Messages(LogLevel.Error));
        // Only the unknown id is reported as an error; a null slot is accepted silently.
        Assert.Equal(saved.Contains("bad_id"), world.Messages(LogLevel.Error).Any(m => m.StartsWith("Bad lootdata key")));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("{\"Slots\": [ {\"Item\": ")]
    [InlineData("{\"Slots\": null}")]
    public void An_absent_or_unreadable_document_gives_empty_slots_and_is_kept_aside(string? stored)
    {
        using var world = new TestWorld();
        if (stored != null) PreferenceStore.SetString("CasesManagerData", stored);
        using var cases = new CasesWorld(world, slots: 3);

        Assert.Equal(3, cases.Cases.GetData.Length);
        Assert.False(cases.Cases.IsAnyExists());
        // The same message is logged at two levels: a missing document is normal on a first run
        // and is only Info, while an unusable one is an Error.
        Assert.Contains("Data not valid", world.Messages(stored == null ? LogLevel.Info : LogLevel.Error));
        // In the null row nothing was stored beforehand, so the key exists only because the set-up
        // writes a document of its own.
        Assert.True(PreferenceStore.HasKey("CasesManagerData"));
        // The copy is checked only for the text that breaks off. The third row is valid JSON with
        // null slots, so it is left out here.
        if (stored != null && !stored.EndsWith("null}")) Assert.Equal(stored, PreferenceStore.GetString("CasesManagerData.corrupt"));
    }

    [Fact]
    public void The_profile_save_writes_the_slots()
    {
        using var world = new TestWorld();
        using var cases = new CasesWorld(world);
        cases.Add(cases.Online);
        // The test does not call SaveData itself, so the slots can reach the store only through
        // the profile's own save.
        cases.Profile.Manager.Save();
        Assert.Contains("\"LootDataId\": \"case_on\"", PreferenceStore.GetString("CasesManagerData"));
    }
}
