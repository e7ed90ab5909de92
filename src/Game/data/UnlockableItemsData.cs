/// <summary>Progress from 0 to 1 toward the next unlockable item, saved as the "UnlockableItemsData" document.</summary>
public class UnlockableItemsData
{
    public const string DataKey = "UnlockableItemsData";

    public string ItemKey = "Top 5";
    public int CurrentIndex;
    public float Progress;

    public static UnlockableItemsData LoadData() => ProfileDocuments.Read<UnlockableItemsData>(DataKey) ?? new UnlockableItemsData();

    public void SaveData() => ProfileDocuments.Write(DataKey, this);

    public int GetCurrentItemIndex(out float progress)
    {
        TryUpdateData();
        progress = Progress;
        return CurrentIndex;
    }

    public void SetData(int index, float progress, string itemKey)
    {
        CurrentIndex = index;
        Progress = progress;
        ItemKey = itemKey;
        TryUpdateData();
    }

    /// <summary>A full bar rolls over to the next item.</summary>
    public void TryUpdateData()
    {
        if (Progress < 1f) return;
        CurrentIndex++;
        Progress = 0f;
        ItemKey = "New";
    }
}
