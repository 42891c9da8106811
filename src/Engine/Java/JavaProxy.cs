namespace Engine.Java;

/// <summary>
/// An app object that implements a Java interface, passed to Java calls as a callback. The Java side
/// calls it by method name with <see cref="Invoke"/>, on whatever thread it likes; by default that
/// runs the subclass's public method of the same name that fits the arguments (Java objects arrive
/// as new <see cref="JavaObject"/> handles, which the callback releases). Override <see cref="OnInvoke"/> to dispatch by hand.
/// </summary>
/// <example>
/// <code>
/// sealed class ResultCallback() : JavaProxy("com.example.ResultCallback")
/// {
///     public void onResult(bool success, string text) => MainThread.Post(() => ...);
/// }
/// </code>
/// </example>
public abstract class JavaProxy
{
    protected JavaProxy(string interfaceName)
    {
        ArgumentException.ThrowIfNullOrEmpty(interfaceName);
        InterfaceName = interfaceName;
    }

    /// <summary>The Java interface this object implements.</summary>
    public string InterfaceName { get; }

    /// <summary>Called by the Java side: runs the app's method and gives its result back to Java.</summary>
    public object? Invoke(string method, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(method);
        var appArgs = JavaValues.ToApp(args);
        try
        {
            return JavaValues.ToJava(OnInvoke(method, appArgs));
        }
        catch (JavaException e) when (e.JavaClassName == JavaException.NoSuchMethod)
        {
            foreach (var handle in appArgs.OfType<JavaObject>())
            {
                handle.Dispose();
            }

            throw;
        }
    }

    /// <summary>Runs one callback method with app-side arguments.</summary>
    protected virtual object? OnInvoke(string method, object?[] args) =>
        JavaDispatch.Invoke(this, typeof(JavaProxy), InterfaceName, method, args);
}
