using FlexRun.Engine;

namespace Game.Utilities;

/// <summary>Recycles plain objects: <see cref="Get"/> reuses the last released element or makes a new one.</summary>
public class ObjectPool<T> where T : new()
{
    internal const string DoubleReleaseError = "Internal error. Trying to destroy object that is already released to pool.";

    readonly Stack<T> m_Stack = new();
    readonly Action<T>? m_ActionOnGet;
    readonly Action<T>? m_ActionOnRelease;

    /// <summary>Elements ever created by this pool.</summary>
    public int countAll { get; private set; }
    /// <summary>Elements handed out and not given back.</summary>
    public int countActive => countAll - countInactive;
    /// <summary>Elements waiting on the stack.</summary>
    public int countInactive => m_Stack.Count;

    public ObjectPool(Action<T>? actionOnGet, Action<T>? actionOnRelease)
    {
        m_ActionOnGet = actionOnGet;
        m_ActionOnRelease = actionOnRelease;
    }

    public T Get()
    {
        T element;
        if (m_Stack.Count == 0)
        {
            element = new T();
            countAll++;
        }
        else
        {
            element = m_Stack.Pop();
        }
        m_ActionOnGet?.Invoke(element);
        return element;
    }

    /// <summary>
    /// Gives an element back. Releasing the element that was released last, again, is reported and ignored:
    /// pushing it twice would hand the same element to two users.
    /// </summary>
    public void Release(T element)
    {
        if (m_Stack.Count > 0 && ReferenceEquals(m_Stack.Peek(), element))
        {
            Log.Error(DoubleReleaseError);
            return;
        }
        m_ActionOnRelease?.Invoke(element);
        m_Stack.Push(element);
    }
}

/// <summary>Temporary lists shared by all users of one element type; released lists come back empty.</summary>
public static class ListPool<T>
{
    static readonly ObjectPool<List<T>> s_ListPool = new(null, static list => list.Clear());

    /// <summary>An empty list, reused when one was released before.</summary>
    public static List<T> Get() => s_ListPool.Get();

    /// <summary>Empties the list and keeps it for the next <see cref="Get"/>.</summary>
    public static void Release(List<T> toRelease) => s_ListPool.Release(toRelease);
}
