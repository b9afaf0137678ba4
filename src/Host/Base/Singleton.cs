namespace LanternKit.Host.Base;

/// <summary>A plain object made on first access, exactly once even when several threads ask at the same time.</summary>
public abstract class Singleton<T> where T : class, new()
{
    protected static T? _instance;
    protected static readonly object _lock = new();

    public static T Instance
    {
        get
        {
            if (_instance is null)
            {
                lock (_lock)
                {
                    _instance ??= new T();
                }
            }
            return _instance;
        }
    }
}
