namespace Engine.Physics;

/// <summary>
/// The grid's cells by key: open addressing with linear probing in a power-of-two table kept at most half full,
/// so a lookup is a multiply, a shift and a probe or two (queries look cells up hundreds of times a step).
/// Removal shifts the following entries back, so no tombstones build up as movers come and go.
/// </summary>
internal sealed class CellTable
{
    private long[] _keys;
    private List<Collider>?[] _values;
    private int _shift;

    public CellTable(int room = 16) => MakeRoom(room);

    public int Count { get; private set; }

    /// <summary>How many entries it holds before it must grow.</summary>
    public int Room => _keys.Length / 2;

    private static int SizeFor(int room) => (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(16, 2 * room));

    private int Home(long key) => (int)(((ulong)key * 0x9E3779B97F4A7C15UL) >> _shift);

    public bool TryGetValue(long key, out List<Collider> value)
    {
        var keys = _keys;
        var values = _values;
        int mask = keys.Length - 1;
        for (int i = Home(key); ; i = (i + 1) & mask)
        {
            var v = values[i];
            if (v is null) break;
            if (keys[i] == key)
            {
                value = v;
                return true;
            }
        }
        value = null!;
        return false;
    }

    public List<Collider> this[long key]
    {
        set
        {
            if (Count + 1 > Room) Reserve(2 * Room);
            int mask = _keys.Length - 1;
            int i = Home(key);
            while (_values[i] is not null && _keys[i] != key) i = (i + 1) & mask;
            if (_values[i] is null) Count++;
            _keys[i] = key;
            _values[i] = value;
        }
    }

    public bool Remove(long key)
    {
        int mask = _keys.Length - 1;
        int i = Home(key);
        while (true)
        {
            if (_values[i] is null) return false;
            if (_keys[i] == key) break;
            i = (i + 1) & mask;
        }
        // Shift back the entries after the gap whose home does not lie between the gap and them.
        int gap = i;
        for (int j = (gap + 1) & mask; _values[j] is not null; j = (j + 1) & mask)
        {
            int home = Home(_keys[j]);
            bool stays = gap <= j ? gap < home && home <= j : gap < home || home <= j;
            if (stays) continue;
            _keys[gap] = _keys[j];
            _values[gap] = _values[j];
            gap = j;
        }
        _values[gap] = null;
        _keys[gap] = 0;
        Count--;
        return true;
    }

    /// <summary>Room for at least this many entries without growing.</summary>
    public void Reserve(int room)
    {
        if (room <= Room) return;
        var keys = _keys;
        var values = _values;
        MakeRoom(room);
        Count = 0;
        for (int i = 0; i < keys.Length; i++)
            if (values[i] is { } v) this[keys[i]] = v;
    }

    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(_keys), nameof(_values))]
    private void MakeRoom(int room)
    {
        int size = SizeFor(room);
        _keys = new long[size];
        _values = new List<Collider>?[size];
        _shift = 64 - System.Numerics.BitOperations.Log2((uint)size);
    }
}
