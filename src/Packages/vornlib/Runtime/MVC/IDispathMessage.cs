namespace VornFrame;

/// <summary>What can send events on the module bus.</summary>
public interface IDispathMessage
{
    void DispatchEvent(ModuleEvent moduleEvent);

    void DispatchEvent(int key, object? data);
}
