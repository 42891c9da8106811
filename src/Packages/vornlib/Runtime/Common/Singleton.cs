namespace VornLib;

/// <summary>
/// Base of an object that exists once per process, reached through <see cref="instance"/>.
/// Main thread only.
/// </summary>
public abstract class Singleton<T>
    where T : Singleton<T>, new()
{
    private static T? _instance;

    protected Singleton()
    {
        if (_instance != null)
        {
            throw new InvalidOperationException(typeof(T).FullName + "单例！");
        }

        _instance = this as T ?? throw new InvalidCastException($"{GetType().FullName} is not a {typeof(T).FullName}.");
    }

    /// <summary>The one object, built on first use.</summary>
    public static T instance => _instance ?? new T();

    /// <summary>Forgets the instance (the object itself is left alone); the next access builds a new one.</summary>
    public virtual void Dispose() => _instance = null;
}
