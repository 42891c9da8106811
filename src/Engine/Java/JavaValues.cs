namespace Engine.Java;

/// <summary>
/// The kinds of value that cross the bridge: bool, int, long, float, string (null and "" kept apart),
/// long[], int[], string[], object handles, proxies and null. Arrays are copied on every crossing,
/// as a Java array is a separate copy of a managed one.
/// </summary>
internal static class JavaValues
{
    /// <summary>An app-side value as the Java side sees it: a handle becomes the object it points at.</summary>
    public static object? ToJava(object? value) => value switch
    {
        JavaObject handle => handle.Target,
        JavaProxy or null => value,
        _ => CopyPlain(value),
    };

    /// <summary>A Java-side value as the app sees it: a Java object becomes a new handle.</summary>
    public static object? ToApp(object? value) => value switch
    {
        JavaInstance instance => new JavaObject(instance),
        JavaProxy or null => value,
        _ => CopyPlain(value),
    };

    /// <summary>
    /// The arguments of a call for the Java side. A lone <c>string[]</c> handed to a <c>params object?[]</c>
    /// parameter arrives as the argument list itself (array covariance); it is one argument here.
    /// </summary>
    public static object?[] ToJava(object?[]? args) => Arguments(args, ToJava);

    /// <summary>The arguments of a callback for the app, the same way.</summary>
    public static object?[] ToApp(object?[]? args) => Arguments(args, ToApp);

    private static object?[] Arguments(object?[]? args, Converter<object?, object?> convert) => args switch
    {
        null => [],
        _ when args.GetType() != typeof(object[]) => [convert(args)],
        [] => [],
        _ => Array.ConvertAll(args, convert),
    };

    /// <summary>
    /// A result typed as the caller asked, or a cast error naming the member (its name is put
    /// together only for the error: the app polls through here every frame).
    /// </summary>
    public static T As<T>(object? value, string className, string member)
    {
        if (value is T typed)
        {
            return typed;
        }

        if (value == null && default(T) == null)
        {
            return default!;
        }

        if (value is IDisposable handle)
        {
            handle.Dispose();
        }

        var kind = value?.GetType().Name ?? "null";
        throw new JavaException(JavaException.ClassCast, $"{className}.{member} gave {kind}, not {typeof(T).Name}");
    }

    public static string Describe(object?[] args) =>
        string.Join(", ", args.Select(a => a == null ? "null" : a.GetType().Name));

    private static object CopyPlain(object value) => value switch
    {
        bool or int or long or float or string => value,
        long[] longs => longs.ToArray(),
        int[] ints => ints.ToArray(),
        string[] strings => strings.ToArray(),
        _ => throw new ArgumentException(
            $"{value.GetType().Name} cannot cross to Java: use bool, int, long, float, string, long[], int[], string[], a JavaObject or a JavaProxy."),
    };
}
