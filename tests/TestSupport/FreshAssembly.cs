using System.Reflection;
using System.Runtime.Loader;

namespace TestSupport;

/// <summary>
/// A second copy of an assembly, loaded on its own, so its statics start as in a new process.
/// Its dependencies are shared with the tests. Use it to check what holds "from the start".
/// </summary>
public sealed class FreshAssembly : IDisposable
{
    private readonly AssemblyLoadContext _context;

    public FreshAssembly(Assembly original)
    {
        ArgumentNullException.ThrowIfNull(original);
        _context = new AssemblyLoadContext("fresh " + original.GetName().Name, isCollectible: true);
        Assembly = _context.LoadFromAssemblyPath(original.Location);
    }

    public Assembly Assembly { get; }

    /// <summary>The copy's type of that full name (nested types as "Outer+Inner").</summary>
    public Type Type(string fullName) => Assembly.GetType(fullName, throwOnError: true)!;

    /// <summary>Calls a public static method of the copy; an error it raises comes out unwrapped.</summary>
    public object? Call(string typeName, string method, params object?[] arguments)
    {
        var info = Type(typeName).GetMethods().Single(m => m.Name == method && m.IsStatic && m.GetParameters().Length == arguments.Length);
        return info.Invoke(null, BindingFlags.DoNotWrapExceptions, null, arguments, null);
    }

    public void Dispose() => _context.Unload();
}
