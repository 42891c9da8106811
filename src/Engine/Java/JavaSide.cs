namespace Engine.Java;

/// <summary>
/// What the Java side offers under one class name: members found by their Java names. Each public
/// method of a subclass is a Java method under the same name (overloads are told apart by argument
/// count and kinds; null fits any reference parameter), each public property a field. Parameters
/// and results use the bridge's kinds: bool, int, long, float, string, long[], int[], string[],
/// <see cref="JavaInstance"/> (or a subclass) for objects, <see cref="JavaProxy"/> for callbacks.
/// Calls arrive on the app's calling thread; throw <see cref="JavaException"/> for a Java error
/// (any other error reaches the app wrapped in one).
/// </summary>
public abstract class JavaSide
{
    private protected JavaSide(string className)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ClassName = className;
    }

    /// <summary>The fully qualified Java class name, e.g. "com.example.Helper".</summary>
    public string ClassName { get; }

    /// <summary>Runs a method; by default the public method of that name that fits the arguments.</summary>
    protected internal virtual object? Invoke(string method, object?[] args) =>
        JavaDispatch.Invoke(this, typeof(JavaSide), ClassName, method, args);

    /// <summary>Reads a field; by default the public property of that name.</summary>
    protected internal virtual object? GetField(string field) =>
        JavaDispatch.GetField(this, typeof(JavaSide), ClassName, field);

    /// <summary>Writes a field; by default the public property of that name.</summary>
    protected internal virtual void SetField(string field, object? value) =>
        JavaDispatch.SetField(this, typeof(JavaSide), ClassName, field, value);
}
