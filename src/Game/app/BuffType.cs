/// <summary>The buff kinds; their names are the preference keys of the stored buff counts.</summary>
public enum BuffType
{
    None = 0,
    Booster = 1,
    Magnet = 2,
}
