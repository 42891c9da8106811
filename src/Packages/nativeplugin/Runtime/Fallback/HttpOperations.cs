using Engine.Scene;

namespace NativePlugin.Fallback;

/// <summary>
/// The operations a scene object offers to the fallback web server: only what its owner
/// registers here by name, never any other member.
/// </summary>
public sealed class HttpOperations : Component
{
    private readonly Dictionary<string, Delegate> _operations = new(StringComparer.Ordinal);

    public void Register(string name, Delegate operation)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(operation);
        lock (_operations)
        {
            _operations[name] = operation;
        }
    }

    public bool TryGet(string name, out Delegate operation)
    {
        lock (_operations)
        {
            return _operations.TryGetValue(name, out operation!);
        }
    }
}
