using VornLib;

namespace VornFrame;

/// <summary>
/// A part of a <see cref="Module"/> that listens to event classes on the bus. Its owner key on the
/// bus is its full class name, so two processors of one class share one registration.
/// </summary>
public abstract class Processor : IDispathMessage
{
    protected Processor(Module module)
    {
        this.module = module ?? throw new ArgumentNullException(nameof(module));
        OnInit();
    }

    public Module module { get; }

    /// <summary>The owner key of this processor's bus registrations.</summary>
    public string OwnerKey => GetType().FullName ?? GetType().Name;

    public virtual void DispatchEvent(ModuleEvent moduleEvent) => ModuleEventManager.DispatchEvent(moduleEvent);

    public virtual void DispatchEvent(int key, object? data) => ModuleEventManager.DispatchEvent(key, data);

    public virtual void OnInit()
    {
    }

    public virtual void OnRegister()
    {
    }

    public virtual void OnRemove()
    {
    }

    public virtual void OnUpdate()
    {
    }

    public virtual void OnLateUpdate()
    {
    }

    /// <summary>The event classes this processor receives.</summary>
    public virtual List<Type>? ListenModuleEvents() => null;

    public virtual void ReceivedModuleEvent(ModuleEvent moduleEvent)
    {
    }

    public virtual void ReceivedModuleEvent(int key, object? data)
    {
    }

    internal void RegisterEvents()
    {
        foreach (var eventClass in ListenModuleEvents() ?? [])
        {
            ModuleEventManager.AddEvent(ModuleEvent.KeyOf(eventClass), Received, OwnerKey);
        }
    }

    internal void RemoveEvents() => ModuleEventManager.RemoveEventByOwner(OwnerKey);

    private void Received(Notification notification)
    {
        ReceivedModuleEvent(notification.key, notification.body);
        if (notification.body is ModuleEvent moduleEvent)
        {
            ReceivedModuleEvent(moduleEvent);
        }
    }
}
