using Engine.Core;

/// <summary>The lootbox case slots. Until the slots exist there is nothing to read or write.</summary>
public class CasesManager : Component
{
    public void LoadData()
    {
    }

    public void SaveData()
    {
    }
}
