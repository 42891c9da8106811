/*
 * Holds one processor per concrete class and passes the frame's updates on to them. The
 * constructor only collects the listed processors; they join the map and the event bus when the
 * frame registers the module, and leave both when it is removed. Between those points, processors
 * can also be added or removed by hand.
 */
namespace VornFrame;

/// <summary>
/// A part of an application with processors, registered with the <see cref="Frame"/>. The frame
/// updates a module and its processors each frame while <see cref="IsCanUpdate"/> holds.
/// </summary>
public abstract class Module
{
    private readonly List<Processor> _originalProcessorList;
    private readonly Dictionary<Type, Processor> processorMap = new();

    protected Module()
    {
        // Both virtual calls run before a subclass's constructor body, and the list is built
        // before OnInit, so ListProcessors cannot use what OnInit sets up.
        _originalProcessorList = ListProcessors() ?? [];
        OnInit();
        is_visiable = true;
    }

    public bool is_visiable { get; set; }

    public virtual void OnInit()
    {
    }

    public virtual void OnRegister()
    {
    }

    public virtual void OnRemove()
    {
    }

    public virtual bool OnUpdate() => true;

    public virtual bool OnLateUpdate() => true;

    public virtual bool IsCanUpdate() => is_visiable;

    /// <summary>The processors the frame registers with the module.</summary>
    public virtual List<Processor>? ListProcessors() => null;

    public void RegisterProcessor(Processor processor)
    {
        ArgumentNullException.ThrowIfNull(processor);
        if (processorMap.ContainsKey(processor.GetType()))
        {
            throw new InvalidOperationException("同一Module不能注册两个相同的Processor");
        }

        processorMap[processor.GetType()] = processor;
        // Events are hooked up before OnRegister, so an event dispatched from there already
        // reaches this processor.
        processor.RegisterEvents();
        processor.OnRegister();
    }

    public Processor? RemoveProcessor(Type processorClass)
    {
        if (!processorMap.Remove(processorClass, out var processor))
        {
            return null;
        }

        // Bus registrations go first, so an event dispatched from OnRemove no longer reaches this
        // processor.
        processor.RemoveEvents();
        processor.OnRemove();
        return processor;
    }

    public T? RemoveProcessor<T>()
        where T : Processor => RemoveProcessor(typeof(T)) as T;

    public Processor? GetProcessor(Type processorClass) => processorMap.GetValueOrDefault(processorClass);

    public T? GetProcessor<T>()
        where T : Processor => GetProcessor(typeof(T)) as T;

    public bool HasProcessor(Type processorClass) => processorMap.ContainsKey(processorClass);

    public bool HasProcessor<T>()
        where T : Processor => HasProcessor(typeof(T));

    /// <summary>The registered processors, or null when there are none.</summary>
    public List<Processor>? GetAllRegisterProcessor() => processorMap.Count == 0 ? null : processorMap.Values.ToList();

    /// <summary>
    /// Throws if a processor of a listed class is already registered. The list outlives removal, so
    /// registering the module again reuses the same processor objects.
    /// </summary>
    internal void RegisterListedProcessors() => _originalProcessorList.ForEach(RegisterProcessor);

    internal void RemoveAllProcessors()
    {
        foreach (var processorClass in processorMap.Keys.ToArray())
        {
            RemoveProcessor(processorClass);
        }
    }

    internal void UpdateAll(bool late)
    {
        // Checked once per pass, so turning is_visiable off inside OnUpdate still lets the
        // processors run this time.
        if (!IsCanUpdate())
        {
            return;
        }

        // The returned bool is discarded: returning false does not hold back the processors.
        _ = late ? OnLateUpdate() : OnUpdate();
        foreach (var processor in processorMap.Values.ToArray())
        {
            if (late)
            {
                processor.OnLateUpdate();
            }
            else
            {
                processor.OnUpdate();
            }
        }
    }
}
