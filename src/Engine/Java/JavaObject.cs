namespace Engine.Java;

/// <summary>
/// A handle of a Java object: its instance methods and fields. Made by a constructor call
/// (<c>new JavaObject(className, args)</c>) or handed out by a call, field or callback that gives an
/// object. A released handle cannot be passed to Java either.
/// </summary>
public sealed class JavaObject : JavaHandle
{
    /// <summary>Creates a Java object of the class with the constructor that fits the arguments.</summary>
    public JavaObject(string className, params object?[] args)
        : base(Create(className, args))
    {
    }

    internal JavaObject(JavaInstance target)
        : base(target)
    {
    }

    /// <summary>The Java-side object, for passing this handle as an argument.</summary>
    internal JavaInstance Target => (JavaInstance)Side;

    public T Get<T>(string field) => GetMember<T>(field);

    public void Set<T>(string field, T value) => SetMember(field, value);

    public T Call<T>(string method, params object?[] args) => CallMember<T>(method, args);

    /// <summary>Calls an instance method whose result is not wanted.</summary>
    public void Call(string method, params object?[] args) => CallMember(method, args);

    /// <summary>Whether both handles point at the same Java object.</summary>
    public bool IsSameObject(JavaObject? other) => other != null && ReferenceEquals(Target, other.Target);

    private static JavaInstance Create(string className, object?[]? args)
    {
        using var type = new JavaClass(className);
        return type.Construct(args ?? []);
    }
}
