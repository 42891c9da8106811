namespace VornLib;

/// <summary>A callback registered under a key, with its owner's name.</summary>
public sealed class Observer(Action<Notification> notifyMethod, string notifyContext)
{
    private readonly Action<Notification> _notifyMethod = notifyMethod ?? throw new ArgumentNullException(nameof(notifyMethod));

    /// <summary>The owner: one owner has at most one observer per key.</summary>
    public string notifyContext { get; } = notifyContext ?? throw new ArgumentNullException(nameof(notifyContext));

    public void NotifyObserver(Notification notification) => _notifyMethod(notification);
}
