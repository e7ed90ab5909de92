using System.Collections;

namespace Engine.Core;

/// <summary>
/// A read-only view of a list that <c>foreach</c> walks with the list's own struct enumerator, so walking
/// children or components every frame allocates nothing (an <see cref="IReadOnlyList{T}"/> boxes one).
/// </summary>
public readonly struct ListView<T> : IReadOnlyList<T>
{
    private readonly List<T> _list;

    public ListView(List<T> list) => _list = list;

    public int Count => _list.Count;
    public T this[int index] => _list[index];

    public List<T>.Enumerator GetEnumerator() => _list.GetEnumerator();
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => _list.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => _list.GetEnumerator();

    public T[] ToArray() => _list.ToArray();
    public int IndexOf(T item) => _list.IndexOf(item);
    public bool Contains(T item) => _list.Contains(item);
}
