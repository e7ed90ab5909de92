/*
 * Boots the whole game over a store folder and gives menu tests the handles they need to tap, step
 * and change the time. The constructor installs the fake device clock before the run is created,
 * then starts the game and steps it until the menu is up. Screen objects are looked up afresh on
 * each read, so a handle follows whatever the scene holds at that moment. Dispose ends the run and
 * gives the real clock back.
 */
using Engine.Core;
using Engine.Input;
using Engine.UI;
using Lumo.TimeManagement;
using Lumo.UISystem;

namespace Content.Tests.Menu;

/// <summary>The game booted to the menu over a store in a folder, with a settable device clock and a finger.</summary>
internal sealed class CaseScreens : IDisposable
{
    /// <summary>
    /// Static because TimeManager.DeviceNow is static too: a newer instance resets the time for an
    /// older one, so use one at a time.
    /// </summary>
    private static DateTimeOffset s_now;

    public CaseScreens(string folder, DateTimeOffset? now = null, bool start = true)
    {
        s_now = now ?? new DateTimeOffset(2027, 3, 1, 9, 0, 0, TimeSpan.Zero);
        TimeManager.DeviceNow = () => s_now;
        Run = new GameRun(folder);
        Driver = TestDriver.Attach(Run.Runtime);
        // With start false the run exists with its driver attached, but the caller has to start
        // and step it.
        if (!start) return;
        Run.Start();
        Run.Step(600);
    }

    public GameRun Run { get; }
    public TestDriver Driver { get; }
    public CasesManager Cases => DataManager.Instance!.GetCasesManager!;
    public UserData User => DataManager.Instance!.User;
    public CaseStorageController Storage => SceneObject.FindFirst<CaseStorageController>(includeInactive: true)!;
    public UIScreenView StorageView => Storage.GetComponent<UIScreenView>()!;
    public OpenCasePopup? Dialog => SceneObject.FindFirst<OpenCasePopup>();
    public NetworkClock Clock => SceneObject.FindFirst<NetworkClock>(includeInactive: true)!;
    public long DeviceSeconds => s_now.ToUnixTimeSeconds();

    /// <summary>
    /// Moves only the device clock; the game reacts in the frames stepped afterwards.
    /// </summary>
    public void Advance(long seconds) => s_now = s_now.AddSeconds(seconds);

    public void SetNetworkTime(long unix) => Clock.Apply(NetworkTime.TimeType.OnlineTime, unix);

    /// <summary>
    /// Returns the slot index the case went into, and throws with the id when the catalogue has no
    /// such case.
    /// </summary>
    public int Add(string caseId) =>
        Cases.AddToFreeSlot(new CaseData(CatalogueAssets.LoadCase(caseId) ?? throw new InvalidOperationException(caseId)));

    public void Step(int frames = 1) => Run.Step(frames);

    public void Tap(Component target) => Tap((RectTransform)target.Transform);

    public void Tap(RectTransform rect) => Driver.Tap(rect.ScreenRect.Center);

    /// <summary>The menu's cases button, then the window's fade.</summary>
    public void OpenStorage()
    {
        Tap((RectTransform)SceneObject.Find(MainMenuScene.CasesButtonName)!.Transform);
        Step(30);
    }

    public void TapCard(int slot)
    {
        Tap(Storage.SlotViews[slot]);
        Step(20);
    }

    /// <summary>A button of the open dialog by its object name.</summary>
    public Button DialogButton(string name) =>
        Dialog!.GetComponentsInChildren<Button>(includeInactive: true).First(b => b.SceneObject.Name == name);

    public Text TimeLeft => Dialog!.TimeLeftView!;

    public void Dispose()
    {
        // The run ends first, so it keeps the fake clock through its own shutdown.
        Run.Dispose();
        TimeManager.DeviceNow = () => DateTimeOffset.UtcNow;
    }
}
