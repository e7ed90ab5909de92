namespace Engine.Core;

/// <summary>
/// A runtime's components by their exact type, so a finder reads the few of a kind instead of walking every object
/// of the loaded scenes. What it gives is what the walk gives, in the walk's order: the matches are filtered as the
/// walk filters them and put in order by their places in the hierarchy. Destroyed components' entries are swept
/// out once they are many.
/// </summary>
internal sealed class ComponentIndex
{
    // Past this many candidates the walk is cheaper than working out each one's place (a place reads sibling lists).
    private const int MaxCandidates = 128;

    private readonly Dictionary<Type, List<Component>> _byType = new();
    private readonly Dictionary<Type, List<Component>[]> _forQuery = new();
    private readonly List<Candidate> _candidates = new();
    private readonly List<int> _places = new();
    private int _count;
    private int _dead;

    public void Add(Component c)
    {
        var type = c.GetType();
        if (!_byType.TryGetValue(type, out var list))
        {
            _byType[type] = list = new List<Component>();
            // A new type may answer queries already asked.
            _forQuery.Clear();
        }
        list.Add(c);
        _count++;
    }

    public void NoteDestroyed() => _dead++;

    private const int ManyDead = 1024;

    /// <summary>
    /// Drops the destroyed entries once they are half of all (a scene unloaded) or many (a level's merged scenery),
    /// so none is kept long: an entry keeps its whole object alive.
    /// </summary>
    public void SweepIfDue()
    {
        if (_dead < 256 || (_dead * 2 < _count && _dead < ManyDead)) return;
        _count = 0;
        // Through the dictionary itself: its value collection is made on first asking.
        foreach (var (_, list) in _byType)
        {
            list.RemoveAll(static c => c.DestroyedFlag);
            _count += list.Count;
        }
        _dead = 0;
    }

    /// <summary>
    /// The matches of <typeparamref name="T"/> in the searched scenes, as the walk finds them: the first only, or all
    /// into <paramref name="into"/>. False when there are too many candidates for this to pay; the caller walks.
    /// </summary>
    public bool TryFind<T>(SceneSet scenes, bool includeInactive, List<T>? into, out T? first) where T : class
    {
        first = null;
        var lists = ListsFor(typeof(T));
        int total = 0;
        foreach (var list in lists) total += list.Count;
        if (total > MaxCandidates) return false;

        _candidates.Clear();
        _places.Clear();
        foreach (var list in lists)
        {
            foreach (var c in list)
            {
                if (c.IsDestroyed) continue;
                var o = c.SceneObject;
                if (!includeInactive && !o.ActiveInHierarchy) continue;
                int start = _places.Count;
                if (!Place(scenes, o, c)) continue;
                _candidates.Add(new Candidate(c, start, _places.Count - start));
            }
        }
        if (_candidates.Count == 0) return true;
        if (into is null)
        {
            var best = _candidates[0];
            for (int i = 1; i < _candidates.Count; i++)
                if (ComparePlaces(_candidates[i], best) < 0) best = _candidates[i];
            first = (T)(object)best.Component;
        }
        else
        {
            _candidates.Sort(ComparePlaces);
            foreach (var candidate in _candidates) into.Add((T)(object)candidate.Component);
        }
        _candidates.Clear();
        _places.Clear();
        return true;
    }

    private List<Component>[] ListsFor(Type query)
    {
        if (_forQuery.TryGetValue(query, out var lists)) return lists;
        var found = new List<List<Component>>();
        foreach (var (type, list) in _byType)
            if (query.IsAssignableFrom(type)) found.Add(list);
        return _forQuery[query] = found.ToArray();
    }

    /// <summary>
    /// Appends where the component stands in the walk, read from the scene down: the scene's rank among the searched
    /// ones, the root's index, each child index, then -1 and the component's index (an object's components come
    /// before its children's). False when the walk would not reach it.
    /// </summary>
    private bool Place(SceneSet scenes, SceneObject o, Component c)
    {
        int start = _places.Count;
        _places.Add(o.ComponentIndexOf(c));
        _places.Add(-1);
        var t = o.Transform;
        while (t.Parent is { } parent)
        {
            _places.Add(parent.ChildIndexOf(t));
            t = parent;
        }
        var root = t.SceneObject;
        int rank = root.IsTemplate || root.Scene is null ? -1 : scenes.SearchRank(root.Scene);
        int rootIndex = rank < 0 ? -1 : root.Scene!.RootIndexOf(root);
        if (rootIndex < 0)
        {
            _places.RemoveRange(start, _places.Count - start);
            return false;
        }
        _places.Add(rootIndex);
        _places.Add(rank);
        // Read from the scene down.
        _places.Reverse(start, _places.Count - start);
        return true;
    }

    private int ComparePlaces(Candidate a, Candidate b)
    {
        int n = Math.Min(a.Length, b.Length);
        for (int i = 0; i < n; i++)
        {
            int c = _places[a.Start + i].CompareTo(_places[b.Start + i]);
            if (c != 0) return c;
        }
        return a.Length.CompareTo(b.Length);
    }

    private readonly record struct Candidate(Component Component, int Start, int Length);
}
