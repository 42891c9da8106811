using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Engine.Java;

/// <summary>
/// Finds a public member of a bridge class by its Java name: a method by name, argument count and
/// argument kinds (null fits any reference parameter), a field by a property of that name. Only
/// members declared below the given root type count, so the bridge's own members never match.
/// </summary>
internal static class JavaDispatch
{
    private static readonly ConcurrentDictionary<(Type Type, string Name), Candidate[]> Methods = new();

    public static object? Invoke(object target, Type root, string className, string method, object?[] args)
    {
        var candidates = Methods.GetOrAdd((target.GetType(), method), static (key, root) => key.Type
            .GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .Where(m => m.Name == key.Name && m.DeclaringType!.IsSubclassOf(root) && !m.IsSpecialName && !m.IsGenericMethodDefinition)
            .Select(m => new Candidate(m, m.GetParameters().Select(p => p.ParameterType).ToArray()))
            .ToArray(), root);
        var chosen = Choose(candidates, args)
            ?? throw new JavaException(JavaException.NoSuchMethod, $"{className}.{method}({JavaValues.Describe(args)})");
        try
        {
            return chosen.Invoke(target, args);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }

    public static object? GetField(object target, Type root, string className, string field) =>
        FindProperty(target, root, className, field, p => p.CanRead).GetValue(target);

    public static void SetField(object target, Type root, string className, string field, object? value)
    {
        var property = FindProperty(target, root, className, field, p => p.CanWrite);
        if (!Fits(property.PropertyType, value))
        {
            throw new JavaException(JavaException.ClassCast, $"{className}.{field} cannot hold {value?.GetType().Name ?? "null"}");
        }

        property.SetValue(target, value);
    }

    private static PropertyInfo FindProperty(object target, Type root, string className, string field, Func<PropertyInfo, bool> usable)
    {
        var property = target.GetType().GetProperty(field, BindingFlags.Public | BindingFlags.Instance);
        if (property == null || !property.DeclaringType!.IsSubclassOf(root) || !usable(property))
        {
            throw new JavaException(JavaException.NoSuchField, $"{className}.{field}");
        }

        return property;
    }

    // The first method whose parameters take the arguments (a loop: the app calls through here every frame).
    private static MethodInfo? Choose(Candidate[] candidates, object?[] args)
    {
        foreach (var candidate in candidates)
        {
            var parameters = candidate.Parameters;
            if (parameters.Length != args.Length)
            {
                continue;
            }

            var fits = true;
            for (var i = 0; i < parameters.Length && fits; i++)
            {
                fits = Fits(parameters[i], args[i]);
            }

            if (fits)
            {
                return candidate.Method;
            }
        }

        return null;
    }

    private static bool Fits(Type type, object? value) =>
        value == null ? !type.IsValueType || Nullable.GetUnderlyingType(type) != null : type.IsInstanceOfType(value);

    private sealed record Candidate(MethodInfo Method, Type[] Parameters);
}
