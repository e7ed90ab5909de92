namespace Data.Items;

/// <summary>A price in one of the two soft currencies; there is no real-money purchase.</summary>
public struct PriceItem
{
    public enum CurrencyType
    {
        MONEY = 0,
        DIAMONDS = 1,
    }

    public CurrencyType Currency;
    public int Price;

    public PriceItem(CurrencyType currency, int price)
    {
        Currency = currency;
        Price = price;
    }
}
