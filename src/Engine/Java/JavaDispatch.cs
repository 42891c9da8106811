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
    private static readonly ConcurrentDictionary<(Type Type, string Name), MethodInfo[]> Methods = new();

    public static object? Invoke(object target, Type root, string className, string method, object?[] args)
    {
        var candidates = Methods.GetOrAdd((target.GetType(), method), key => key.Type
            .GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .Where(m => m.Name == key.Name && m.DeclaringType!.IsSubclassOf(root) && !m.IsSpecialName && !m.IsGenericMethodDefinition)
            .ToArray());
        var chosen = candidates.FirstOrDefault(m => Fits(m.GetParameters(), args))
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

    private static bool Fits(ParameterInfo[] parameters, object?[] args) =>
        parameters.Length == args.Length && parameters.Select((p, i) => Fits(p.ParameterType, args[i])).All(f => f);

    private static bool Fits(Type type, object? value) =>
        value == null ? !type.IsValueType || Nullable.GetUnderlyingType(type) != null : type.IsInstanceOfType(value);
}
