namespace Engine.Java;

/// <summary>
/// An open handle of a Java class or object, counted in <see cref="JavaRuntime.OpenHandles"/> until
/// <see cref="Dispose"/> releases it; a released handle refuses every call.
/// </summary>
public abstract class JavaHandle : IDisposable
{
    private readonly JavaSide _side;
    private int _released;

    private protected JavaHandle(JavaSide side)
    {
        _side = side;
        JavaRuntime.Opened();
    }

    public string ClassName => _side.ClassName;

    public bool IsReleased => Volatile.Read(ref _released) != 0;

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _released, 1) == 0)
        {
            JavaRuntime.Released();
        }
        GC.SuppressFinalize(this);
    }

    private protected JavaSide Side
    {
        get
        {
            ObjectDisposedException.ThrowIf(IsReleased, this);
            return _side;
        }
    }

    private protected T GetMember<T>(string field)
    {
        ArgumentNullException.ThrowIfNull(field);
        var side = Side;
        return JavaValues.As<T>(JavaValues.ToApp(JavaRuntime.Run(static s => s.side.GetField(s.field), (side, field))), ClassName, field);
    }

    private protected void SetMember(string field, object? value)
    {
        ArgumentNullException.ThrowIfNull(field);
        var side = Side;
        var javaValue = JavaValues.ToJava(value);
        JavaRuntime.Run(
            static s =>
            {
                s.side.SetField(s.field, s.javaValue);
                return null;
            },
            (side, field, javaValue));
    }

    private protected T CallMember<T>(string method, object?[]? args) =>
        JavaValues.As<T>(JavaValues.ToApp(CallMember(method, args)), ClassName, method);

    /// <summary>Calls a method and gives its Java-side result (an unused object result opens no handle).</summary>
    private protected object? CallMember(string method, object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(method);
        var side = Side;
        var javaArgs = JavaValues.ToJava(args);
        return JavaRuntime.Run(static s => s.side.Invoke(s.method, s.javaArgs), (side, method, javaArgs));
    }
}
