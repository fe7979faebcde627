using System.Collections;

namespace Lantern.Engine;

/// <summary>
/// A read-only view of a host list (an object's children or components, a scene's roots). A
/// <c>foreach</c> over it walks the list with a struct enumerator, so hot paths that loop over such
/// a property allocate nothing; it is also an <see cref="IReadOnlyList{T}"/> for everything else.
/// </summary>
public readonly struct ListView<T>(List<T> items) : IReadOnlyList<T>
{
    public int Count => items.Count;

    public T this[int index] => items[index];

    /// <summary>The struct enumerator that <c>foreach</c> uses (changing the list during the walk throws, as for the list itself).</summary>
    public List<T>.Enumerator GetEnumerator() => items.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => items.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => items.GetEnumerator();
}
