using Data.Items;
using Engine.Data;
using Engine.Diagnostics;

/// <summary>
/// Ownership flags of items and payment in the two soft currencies. Every purchase, sale and payment saves
/// the profile at once, so a flag on disk never disagrees with the balance that paid for it.
/// </summary>
public static class PurchaseManager
{
    public const string PurchasedPostfix = "_purchased";

    /// <summary>Raised with the item id when an item becomes owned.</summary>
    public static event Action<string>? PurchaseEvent;

    public static void Purchase(string itemId)
    {
        if (IsPurchased(itemId)) return;
        PlayerPrefsEx.SetBool(itemId + PurchasedPostfix, true);
        SaveProfile();
        PurchaseEvent?.Invoke(itemId);
    }

    public static bool IsPurchased(string itemId) => PlayerPrefsEx.GetBool(itemId + PurchasedPostfix, false);

    public static void Sell(string itemId)
    {
        PlayerPrefsEx.SetBool(itemId + PurchasedPostfix, false);
        SaveProfile();
    }

    /// <summary>Pays the price when the balance allows it; false and no change otherwise.</summary>
    public static bool TryCurrencyRemove(PriceItem price)
    {
        if (!CanCurrencyRemove(price)) return false;
        var user = DataManager.Instance!.User;
        user.SetCurrencyValue(price.Currency, user.GetCurrencyValue(price.Currency) - price.Price);
        SaveProfile();
        return true;
    }

    public static bool CanCurrencyRemove(PriceItem price)
    {
        // A negative price would pay the player.
        if (price.Price < 0)
        {
            Log.Error($"PurchaseManager: refused the negative price {price.Price} {price.Currency}.");
            return false;
        }
        var manager = DataManager.Instance;
        if (manager == null || manager.User == null)
        {
            Log.Error("PurchaseManager: no profile to pay from.");
            return false;
        }
        return manager.User.GetCurrencyValue(price.Currency) >= price.Price;
    }

    private static void SaveProfile()
    {
        var manager = DataManager.Instance;
        // Without a profile hub there are only the flags; they still reach the disk.
        if (manager != null && manager.User != null) manager.Save();
        else PreferenceStore.Save();
    }
}
