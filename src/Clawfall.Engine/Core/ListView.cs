using System.Collections;

namespace Clawfall.Engine;

/// <summary>
/// A read-only view of a list (a transform's children, an object's components, the scene's top objects).
/// <c>foreach</c> over it walks the list with a struct enumerator, so that the walks done every frame (drawing, the
/// bot, finding components) allocate nothing; as an <see cref="IReadOnlyList{T}"/> it serves LINQ as before.
/// </summary>
public readonly struct ListView<T> : IReadOnlyList<T>
{
    readonly List<T> _items;

    internal ListView(List<T> items) => _items = items;

    public int Count => _items.Count;

    public T this[int index] => _items[index];

    public List<T>.Enumerator GetEnumerator() => _items.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => _items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _items.GetEnumerator();
}
