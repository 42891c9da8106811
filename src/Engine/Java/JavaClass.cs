namespace Engine.Java;

/// <summary>
/// A handle of a Java class: its static fields, static methods and constructors. Opening one for a
/// class without an implementation fails with <see cref="JavaException.ClassNotFound"/>. Results are
/// typed as asked (a Java object as a new <see cref="JavaObject"/>); a result of another kind is a
/// <see cref="JavaException.ClassCast"/> error.
/// </summary>
/// <example>
/// <code>
/// using var helper = new JavaClass("com.example.Helper");
/// var id = helper.GetStatic&lt;string&gt;("CHANNEL_ID");
/// helper.CallStatic("init", activity, new ResultCallback());
/// </code>
/// </example>
public sealed class JavaClass : JavaHandle
{
    public JavaClass(string className)
        : base(JavaRuntime.Find(className))
    {
    }

    public T GetStatic<T>(string field) => GetMember<T>(field);

    public void SetStatic<T>(string field, T value) => SetMember(field, value);

    public T CallStatic<T>(string method, params object?[] args) => CallMember<T>(method, args);

    /// <summary>Calls a static method whose result is not wanted.</summary>
    public void CallStatic(string method, params object?[] args) => CallMember(method, args);

    internal JavaInstance Construct(object?[] args)
    {
        var type = (JavaClassImplementation)Side;
        var javaArgs = JavaValues.ToJava(args);
        return (JavaInstance)JavaRuntime.Run(static s => s.type.Construct(s.javaArgs), (type, javaArgs))!;
    }
}
