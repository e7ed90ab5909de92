using Engine.Core;
using Engine.Diagnostics;

/// <summary>The money and diamond amounts of the main menu, following every change of the profile's currencies.</summary>
public class MainMenu : Component
{
    // Editor-set.
    public CurrencyCounter? Money;
    public CurrencyCounter? Diamond;

    private UserData? _user;

    protected override void OnCreated()
    {
        var data = DataManager.Instance;
        if (data == null || data.User == null)
        {
            Log.Warning("MainMenu: no profile; the counters stay at 0.");
            Show(Money, 0);
            Show(Diamond, 0);
            return;
        }
        _user = data.User;
        _user.UpdateEvent += OnUserUpdated;
        Show(Money, _user.Money);
        Show(Diamond, _user.Diamonds);
    }

    protected override void OnFirstFrame() => Log.Info("MainMenu: shown");

    protected override void OnDestroyed()
    {
        if (_user != null) _user.UpdateEvent -= OnUserUpdated;
        _user = null;
    }

    /// <summary>Hides the menu unless the game started in the menu scene itself (which it never does).</summary>
    public void HideMenu()
    {
        if (LevelLoader.StartSceneName != LevelLoader.MenuSceneName) SceneObject.SetActive(false);
    }

    private void OnUserUpdated()
    {
        if (_user == null) return;
        if (Money != null) Money.AnimateToValue(_user.Money, 0f);
        if (Diamond != null) Diamond.AnimateToValue(_user.Diamonds, 0f);
    }

    private static void Show(CurrencyCounter? counter, int value)
    {
        if (counter == null) return;
        counter.SetValue(value);
        counter.UpdateText(value);
    }
}
