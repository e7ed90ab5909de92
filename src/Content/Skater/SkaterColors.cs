using Engine.Maths;

/// <summary>The colours of one skater: the player's signature look or a bot's.</summary>
public readonly record struct SkaterColors(Color Shirt, Color Pants, Color Skin, Color Board)
{
    public Color Shoes { get; init; } = Color.FromHex("#2B2D33");
    public Color Helmet { get; init; } = Board;
    public Color Wheels { get; init; } = Color.FromHex("#F2EEE3");
    public Color Trucks { get; init; } = Color.FromHex("#9AA1AB");

    /// <summary>White shirt, dark blue pants, orange board and helmet.</summary>
    public static SkaterColors Player => new(Color.FromHex("#F7F7F2"), Color.FromHex("#2F3E66"), Color.FromHex("#E8B58F"), Color.FromHex("#FF7A1A"));
}
