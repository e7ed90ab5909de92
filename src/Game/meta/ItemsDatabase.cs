using System.Diagnostics.CodeAnalysis;
using Data.Items;
using Engine.Core;
using Engine.Diagnostics;

/// <summary>The catalogue of every item definition, looked up by item id.</summary>
public class ItemsDatabase : Component
{
    // Editor-set.
    public ItemsGroupSO? ItemsSource;

    private bool _inited;

    public static ItemsDatabase? Instance { get; set; }

    /// <summary>Registers this database; a second live one is a wiring error.</summary>
    public void Init()
    {
        if (_inited) return;
        if (Instance != null && !ReferenceEquals(Instance, this)) throw new InvalidOperationException("Itembase already inited");
        Instance = this;
        _inited = true;
    }

    /// <summary>Nothing to write: the catalogue is authored data.</summary>
    public void Save()
    {
    }

    /// <summary>The first item whose id equals <paramref name="key"/> (ordinal).</summary>
    public static bool TryGetByKey(string? key, [MaybeNullWhen(false)] out ItemSO item)
    {
        item = null;
        if (string.IsNullOrEmpty(key)) return false;
        var database = Instance;
        if (database == null || database.ItemsSource?.items == null)
        {
            Log.WarningOnce("ItemsDatabase.NotReady", $"ItemsDatabase: looked up \"{key}\" before a catalogue was registered.");
            return false;
        }
        foreach (var candidate in database.ItemsSource.items)
        {
            if (candidate != null && string.Equals(candidate.Id, key, StringComparison.Ordinal))
            {
                item = candidate;
                return true;
            }
        }
        return false;
    }

    /// <summary>True only when the item exists and is a <typeparamref name="T"/>.</summary>
    public static bool TryGetByKey<T>(string? key, [MaybeNullWhen(false)] out T item) where T : ItemSO
    {
        item = null;
        if (!TryGetByKey(key, out ItemSO? found) || found is not T typed) return false;
        item = typed;
        return true;
    }
}
