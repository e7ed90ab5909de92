using Data.Items;
using Engine.Core;
using Engine.Diagnostics;

/// <summary>Currency cheats for testing: add money or diamonds to the profile.</summary>
public class ConsoleController : Component
{
    private UserData? _userData;

    protected override void OnFirstFrame() => _userData = DataManager.Instance?.User;

    public void AddMoney(int amount) => Add(PriceItem.CurrencyType.MONEY, amount);

    public void AddDiamonds(int amount) => Add(PriceItem.CurrencyType.DIAMONDS, amount);

    private void Add(PriceItem.CurrencyType type, int amount)
    {
        _userData ??= DataManager.Instance?.User;
        if (_userData == null)
        {
            Log.Warning("ConsoleController: no profile loaded.");
            return;
        }
        // Added in 64 bits and held at the largest balance: an overflow would wrap to a negative, which is then zeroed.
        long sum = (long)_userData.GetCurrencyValue(type) + amount;
        _userData.SetCurrencyValue(type, (int)Math.Clamp(sum, 0L, int.MaxValue));
    }
}
