using System.Collections;

namespace Halyard.Engine;

/// <summary>
/// A read-only view of a list that <c>foreach</c> walks without allocating (the list's own enumerator,
/// not a boxed one); it is still an <see cref="IReadOnlyList{T}"/> for everything else.
/// </summary>
public readonly struct ListView<T> : IReadOnlyList<T>
{
    private readonly List<T> list;

    internal ListView(List<T> list)
    {
        this.list = list;
    }

    public int Count => list.Count;

    public T this[int index] => list[index];

    internal List<T> List => list;

    public List<T>.Enumerator GetEnumerator() => list.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => list.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => list.GetEnumerator();
}
