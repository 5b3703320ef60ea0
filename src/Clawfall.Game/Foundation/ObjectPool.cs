namespace Clawfall.Game.Foundation;

/// <summary>
/// A small pool: returned objects wait on a stack, a request takes the top one or makes a new one, and
/// <see cref="countAll"/> counts how many were made in all.
/// </summary>
public sealed class ObjectPool<T>(Action<T>? actionOnGet, Action<T>? actionOnRelease) where T : new()
{
    readonly Stack<T> m_Stack = new();

    public int countAll { get; private set; }

    public T Get()
    {
        T element;
        if (m_Stack.Count == 0)
        {
            element = new T();
            countAll++;
        }
        else element = m_Stack.Pop();
        actionOnGet?.Invoke(element);
        return element;
    }

    public void Release(T element)
    {
        actionOnRelease?.Invoke(element);
        m_Stack.Push(element);
    }
}
