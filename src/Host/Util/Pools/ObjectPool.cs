using LanternKit.Host.Logging;
namespace LanternKit.Host.Util;

/// <summary>Recycles instances of <typeparamref name="T"/> so that often-made records are reused instead of allocated.</summary>
/// <remarks>Main thread only; not synchronised.</remarks>
public sealed class ObjectPool<T> where T : class, new()
{
    private readonly Stack<T> m_Stack = new();
    private readonly Action<T>? m_ActionOnGet;
    private readonly Action<T>? m_ActionOnRelease;

    public ObjectPool(Action<T>? actionOnGet, Action<T>? actionOnRelease)
    {
        m_ActionOnGet = actionOnGet;
        m_ActionOnRelease = actionOnRelease;
    }

    /// <summary>Number of elements the pool has ever created.</summary>
    public int countAll { get; private set; }

    public int countActive => countAll - countInactive;

    public int countInactive => m_Stack.Count;

    public T Get()
    {
        if (!m_Stack.TryPop(out T? element))
        {
            element = new T();
            countAll++;
        }
        m_ActionOnGet?.Invoke(element);
        return element;
    }

    /// <summary>Returns <paramref name="element"/> to the pool; releasing the element just released is logged but still pushed.</summary>
    public void Release(T element)
    {
        if (m_Stack.TryPeek(out T? top) && ReferenceEquals(top, element))
            BaseLogger.LogError("Internal error. Trying to destroy object that is already released to pool.");
        m_ActionOnRelease?.Invoke(element);
        m_Stack.Push(element);
    }
}
