using System.Collections;

namespace Duskhall.Engine;

/// <summary>
/// A read-only view of a list that a <c>foreach</c> walks without allocating: it hands out the
/// list's own struct enumerator, where a loop over an <see cref="IReadOnlyList{T}"/> boxes one
/// every time. Used for the collections the frame walks (children, components, conditions).
/// </summary>
public readonly struct ListView<T>(List<T> list) : IReadOnlyList<T>
{
    private readonly List<T> _list = list;

    public int Count => _list?.Count ?? 0;

    public T this[int index] => (_list ?? throw new ArgumentOutOfRangeException(nameof(index)))[index];

    public List<T>.Enumerator GetEnumerator() => (_list ?? Empty).GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private static readonly List<T> Empty = [];
}
