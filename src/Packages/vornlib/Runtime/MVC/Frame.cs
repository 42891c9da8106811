/*
 * Keeps one module per concrete class in a map and drives them all from a per-frame loop.
 * Registration files a module, then its listed processors, then calls its OnRegister; removal
 * takes the processors out before OnRemove. Each loop tick runs the frame's own hook first and
 * then every module's UpdateAll, which passes the tick on to the processors. The static event
 * methods only forward to ModuleEventManager, so they share its observers and need no frame
 * instance.
 */
using VornLib;

namespace VornFrame;

/// <summary>
/// The registry of modules, one per process. Building it registers the modules of
/// <see cref="ListModules"/> and hooks the frame into a per-frame action list of its own;
/// <see cref="Dispose"/> removes every module, clears the event bus, unhooks the frame and releases
/// the instance. Main thread only.
/// </summary>
public class Frame : Singleton<Frame>
{
    private readonly List<Module> _originalModuleList;
    private readonly Dictionary<Type, Module> moduleMap = new();
    private readonly InternalPlayerLoop frameLoop;

    public Frame()
    {
        // ListModules is virtual and runs before a subclass's constructor body, so an override can
        // rely on field initializers but not on values set in that body.
        _originalModuleList = ListModules() ?? [];
        _originalModuleList.ForEach(RegisterModule);
        frameLoop = PlayerMainLoop.PlayerLoopManager().CreateInternal();
        frameLoop.SetUpdate(internal_OnUpdate);
        frameLoop.SetLateUpdate(internal_OnLateUpdate);
    }

    public static void AddEvent(int key, Action<Notification> callback, string owner) => ModuleEventManager.AddEvent(key, callback, owner);

    public static void RemoveEvent(int key, string owner) => ModuleEventManager.RemoveEvent(key, owner);

    public static void RemoveEventByOwner(string owner) => ModuleEventManager.RemoveEventByOwner(owner);

    public static void DispatchEvent(ModuleEvent moduleEvent) => ModuleEventManager.DispatchEvent(moduleEvent);

    public static void DispatchEvent(int key, object? data) => ModuleEventManager.DispatchEvent(key, data);

    public override void Dispose()
    {
        // Modules stay in the map until all have been removed, so an OnRemove can still look up
        // the others; the array copy lets callbacks change the map.
        foreach (var module in moduleMap.Values.ToArray())
        {
            module.RemoveAllProcessors();
            module.OnRemove();
        }

        moduleMap.Clear();
        ModuleEventManager.Dispose();
        PlayerMainLoop.PlayerLoopManager().Dispose(frameLoop);
        base.Dispose();
    }

    public virtual void OnUpdate()
    {
    }

    public virtual void OnLateUpdate()
    {
    }

    /// <summary>The modules registered when the frame is built, in this order.</summary>
    public virtual List<Module>? ListModules() => null;

    public void RegisterModule(Module module)
    {
        ArgumentNullException.ThrowIfNull(module);
        if (moduleMap.ContainsKey(module.GetType()))
        {
            throw new InvalidOperationException("不能注册两个相同的Module");
        }

        // Filed before the callbacks, so processors and OnRegister can already find the module
        // through GetModule.
        moduleMap[module.GetType()] = module;
        module.RegisterListedProcessors();
        module.OnRegister();
    }

    public Module? RemoveModule(Type moduleClass)
    {
        if (!moduleMap.Remove(moduleClass, out var module))
        {
            return null;
        }

        module.RemoveAllProcessors();
        module.OnRemove();
        return module;
    }

    public T? RemoveModule<T>()
        where T : Module => RemoveModule(typeof(T)) as T;

    /// <summary>
    /// Matches the exact runtime class: asking for a base class of a registered module gives null.
    /// </summary>
    public Module? GetModule(Type moduleClass) => moduleMap.GetValueOrDefault(moduleClass);

    public T? GetModule<T>()
        where T : Module => GetModule(typeof(T)) as T;

    public bool HasModule(Type moduleClass) => moduleMap.ContainsKey(moduleClass);

    public bool HasModule<T>()
        where T : Module => HasModule(typeof(T));

    private void internal_OnUpdate()
    {
        OnUpdate();
        // Iterates a copy, so a module added during the tick waits for the next pass, and one
        // removed meanwhile is still updated in this one.
        foreach (var module in moduleMap.Values.ToArray())
        {
            module.UpdateAll(late: false);
        }
    }

    private void internal_OnLateUpdate()
    {
        OnLateUpdate();
        foreach (var module in moduleMap.Values.ToArray())
        {
            module.UpdateAll(late: true);
        }
    }
}
