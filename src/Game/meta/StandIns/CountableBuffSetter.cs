using Engine.Core;
using Engine.Data;

/// <summary>Adds a number of stored buffs to the saved count of one buff kind.</summary>
public class CountableBuffSetter : Component
{
    // Editor-set.
    public BuffType _buffType = BuffType.Booster;
    public int _countAdd = 3;

    public void AddBuffAmount()
    {
        string key = _buffType.ToString();
        PreferenceStore.SetInt(key, PreferenceStore.GetInt(key, 0) + _countAdd);
        PreferenceStore.Save();
    }
}
