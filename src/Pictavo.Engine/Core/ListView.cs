using System.Collections;

namespace Pictavo.Engine;

/// <summary>
/// A read-only view of an engine list whose <c>foreach</c> makes no garbage (the list's own struct enumerator);
/// frame hooks walk components and children every frame.
/// </summary>
public readonly struct ListView<T> : IReadOnlyList<T>
{
    private readonly List<T> _list;

    internal ListView(List<T> list) => _list = list;

    public int Count => _list.Count;

    public T this[int index] => _list[index];

    public List<T>.Enumerator GetEnumerator() => _list.GetEnumerator();

    // Instance copies so that callers taking a snapshot do not go through an enumerator.
    public T[] ToArray() => [.. _list];

    public List<T> ToList() => [.. _list];

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => _list.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _list.GetEnumerator();
}
