namespace Engine.Java;

/// <summary>
/// An error of the Java side: a missing class, method or field, a value of the wrong kind, or an
/// error thrown by the Java code itself. <see cref="JavaClassName"/> names the Java error class.
/// </summary>
public sealed class JavaException : Exception
{
    public const string ClassNotFound = "java.lang.ClassNotFoundException";
    public const string NoSuchMethod = "java.lang.NoSuchMethodError";
    public const string NoSuchField = "java.lang.NoSuchFieldError";
    public const string ClassCast = "java.lang.ClassCastException";
    public const string RuntimeError = "java.lang.RuntimeException";

    public JavaException(string javaClassName, string message, Exception? innerException = null)
        : base($"{javaClassName}: {message}", innerException)
    {
        JavaClassName = javaClassName ?? throw new ArgumentNullException(nameof(javaClassName));
    }

    /// <summary>The Java error class, e.g. "java.lang.NoSuchMethodError".</summary>
    public string JavaClassName { get; }
}
