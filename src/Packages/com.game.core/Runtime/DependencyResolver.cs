using System.Reflection;
using Engine;

/// <summary>
/// The service locator. A service is registered under its type either as an instance or as an
/// implementation type; a mapped implementation is built once, on its first resolution, with each
/// constructor parameter resolved through the locator (unknown parameter types receive null).
/// Main thread only.
/// </summary>
public static class DependencyResolver
{
    private static readonly Dictionary<Type, Type> _types = new();
    private static readonly Dictionary<Type, object?> _instances = new();

    // The service types being built right now, outermost first, to report a constructor cycle.
    private static readonly List<Type> Building = new();

    static DependencyResolver() => ResetHooks.Register(() =>
    {
        _types.Clear();
        _instances.Clear();
        Building.Clear();
    });

    /// <summary>Maps <typeparamref name="TType"/> to <typeparamref name="TImplementation"/>, replacing an earlier mapping.</summary>
    public static void Register<TType, TImplementation>()
        where TImplementation : TType => _types[typeof(TType)] = typeof(TImplementation);

    /// <summary>Maps the type to itself.</summary>
    public static void Register<TType>() => Register<TType, TType>();

    /// <summary>Files <paramref name="t"/> (null too) as the object for <typeparamref name="TType"/>.</summary>
    public static void Register<TType>(TType t) => _instances[typeof(TType)] = t;

    public static T? Resolve<T>() => (T?)Resolve(typeof(T));

    /// <summary>The object for the type: the registered or built instance, a new one for a mapped type, else null.</summary>
    public static object? Resolve(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (_instances.TryGetValue(type, out var instance))
        {
            return instance;
        }

        if (!_types.TryGetValue(type, out var implementation))
        {
            return null;
        }

        if (Building.Contains(type))
        {
            var chain = string.Join(" -> ", Building.SkipWhile(t => t != type).Append(type).Select(t => t.FullName));
            throw new InvalidOperationException($"Cannot build {type.FullName}: its constructor parameters lead back to it ({chain}).");
        }

        Building.Add(type);
        try
        {
            var constructor = ConstructorOf(implementation);
            var arguments = constructor.GetParameters().Select(p => Resolve(p.ParameterType)).ToArray();
            // Unwrapped, so a constructor's own error reaches the caller as it was raised.
            var built = constructor.Invoke(BindingFlags.DoNotWrapExceptions, null, arguments, null);
            _instances[type] = built;
            return built;
        }
        finally
        {
            Building.RemoveAt(Building.Count - 1);
        }
    }

    /// <summary>Removes the type's instance and mapping, where present.</summary>
    public static void Unregister<T>()
    {
        _instances.Remove(typeof(T));
        _types.Remove(typeof(T));
    }

    /// <summary>
    /// The constructor used to build a type: its only public constructor or, when it has several,
    /// the one with the most parameters; a tie between those is an error, never a guess.
    /// </summary>
    private static ConstructorInfo ConstructorOf(Type implementation)
    {
        var constructors = implementation.GetConstructors();
        if (constructors.Length == 0)
        {
            throw new MissingMethodException($"{implementation.FullName} has no public constructor to build it with.");
        }

        var most = constructors.Max(c => c.GetParameters().Length);
        var candidates = constructors.Where(c => c.GetParameters().Length == most).ToArray();
        if (candidates.Length > 1)
        {
            throw new AmbiguousMatchException(
                $"{implementation.FullName} has {candidates.Length} public constructors with {most} parameters; keep one so it is built the same way every time.");
        }

        return candidates[0];
    }
}
