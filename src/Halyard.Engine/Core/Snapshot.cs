using System.Buffers;

namespace Halyard.Engine;

/// <summary>
/// A copy of a list to walk while hooks may change the list, in an array rented from the shared pool
/// (no allocation once the pool holds arrays of the size). Dispose it to give the array back:
/// <c>using var children = Snapshot.Of(list);</c>.
/// </summary>
internal readonly ref struct Snapshot<T>
{
    private readonly T[] array;

    public Snapshot(List<T> list)
    {
        Count = list.Count;
        if (Count == 0)
        {
            array = Array.Empty<T>();
            return;
        }
        array = ArrayPool<T>.Shared.Rent(Count);
        list.CopyTo(array);
    }

    public int Count { get; }

    public T this[int index] => array[index];

    public void Dispose()
    {
        if (Count > 0)
            ArrayPool<T>.Shared.Return(array, clearArray: true);
    }
}

internal static class Snapshot
{
    public static Snapshot<T> Of<T>(ListView<T> view) => new(view.List);
}
