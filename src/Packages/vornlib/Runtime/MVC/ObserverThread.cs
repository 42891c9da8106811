namespace VornLib;

/// <summary>
/// A registry of observers by key (it has no thread of its own). A delivery goes to a copy of the
/// key's list in registration order, so observers added or removed meanwhile do not change it; a
/// body that is an <see cref="IPropagation"/> with propagation stopped ends it. Main thread only.
/// </summary>
public sealed class ObserverThread
{
    private readonly Dictionary<int, List<Observer>> _observerMap = new();

    /// <summary>Appends the observer, unless the key already has one of the same owner.</summary>
    public void registerObserver(int key, Observer observer)
    {
        ArgumentNullException.ThrowIfNull(observer);
        if (!_observerMap.TryGetValue(key, out var list))
        {
            _observerMap[key] = list = new List<Observer>();
        }
        else if (list.Exists(o => o.notifyContext == observer.notifyContext))
        {
            return;
        }

        list.Add(observer);
    }

    public void removeObserver(int key, string owner)
    {
        if (_observerMap.TryGetValue(key, out var list))
        {
            list.RemoveAll(o => o.notifyContext == owner);
            if (list.Count == 0)
            {
                _observerMap.Remove(key);
            }
        }
    }

    public void removeObserverByNotifyContext(string owner)
    {
        foreach (var key in _observerMap.Keys.ToArray())
        {
            removeObserver(key, owner);
        }
    }

    public void removeObserverByNotificationName(int key) => _observerMap.Remove(key);

    public void notifyObservers(Notification notification)
    {
        ArgumentNullException.ThrowIfNull(notification);
        if (!_observerMap.TryGetValue(notification.key, out var list))
        {
            return;
        }

        foreach (var observer in list.ToArray())
        {
            if (notification.body is IPropagation { stopPropagation: true })
            {
                return;
            }

            observer.NotifyObserver(notification);
        }
    }

    /// <summary>Whether the key has an observer of that owner.</summary>
    public bool hasObserver(int key, string owner) =>
        _observerMap.TryGetValue(key, out var list) && list.Exists(o => o.notifyContext == owner);

    public void clear() => _observerMap.Clear();
}
