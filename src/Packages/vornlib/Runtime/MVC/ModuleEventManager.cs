using VornLib;

namespace VornFrame;

/// <summary>The process-wide event bus of the modules, keyed by integers. Main thread only.</summary>
public static class ModuleEventManager
{
    private static ObserverThread? ot;

    /// <summary>The one registry, made on first use.</summary>
    public static ObserverThread Observers => ot ??= new ObserverThread();

    public static void AddEvent(int key, Action<Notification> callback, string owner) =>
        Observers.registerObserver(key, new Observer(callback, owner));

    public static void RemoveEvent(int key, string owner) => Observers.removeObserver(key, owner);

    public static void RemoveEventByOwner(string owner) => Observers.removeObserverByNotifyContext(owner);

    public static void DispatchEvent(ModuleEvent moduleEvent)
    {
        ArgumentNullException.ThrowIfNull(moduleEvent);
        DispatchEvent(moduleEvent.key, moduleEvent);
    }

    public static void DispatchEvent(int key, object? data) => Observers.notifyObservers(new Notification(key, data));

    public static void Dispose() => Observers.clear();
}
