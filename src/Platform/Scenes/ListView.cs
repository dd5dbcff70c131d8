using System.Collections;

namespace Gancho.Platform.Scenes;

/// A read-only view of a list whose foreach allocates nothing (hot paths walk components and
/// children every frame).
public readonly struct ListView<T>(List<T> list) : IReadOnlyList<T>
{
    public int Count => list.Count;
    public T this[int index] => list[index];
    public List<T>.Enumerator GetEnumerator() => list.GetEnumerator();
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => list.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => list.GetEnumerator();

    /// Copies the items into a rented array, for walking while the list may change.
    public T[] Rent(out int count)
    {
        count = list.Count;
        var array = System.Buffers.ArrayPool<T>.Shared.Rent(Math.Max(1, count));
        list.CopyTo(array);
        return array;
    }

    public static void Return(T[] array) => System.Buffers.ArrayPool<T>.Shared.Return(array, clearArray: true);
}
