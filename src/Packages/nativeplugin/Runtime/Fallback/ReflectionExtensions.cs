using System.Globalization;
using System.Reflection;

namespace NativePlugin.Fallback;

public static class ReflectionExtensions
{
    private static readonly HashSet<Type> IntegerTypes =
        [typeof(int), typeof(long), typeof(short), typeof(byte), typeof(uint), typeof(ulong), typeof(ushort), typeof(sbyte)];

    /// <summary>
    /// Calls <paramref name="operation"/> with its parameters taken by name from
    /// <paramref name="namedValues"/>: a missing one gets its default; a value for an integer
    /// parameter is converted to a 32-bit integer first; other values pass unchanged.
    /// </summary>
    public static object? InvokeWithNamedParameters(this MethodInfo operation, object? target, IReadOnlyDictionary<string, object?> namedValues)
    {
        ArgumentNullException.ThrowIfNull(operation);
        ArgumentNullException.ThrowIfNull(namedValues);
        var parameters = operation.GetParameters();
        var arguments = new object?[parameters.Length];
        for (var i = 0; i < parameters.Length; i++)
        {
            var parameter = parameters[i];
            if (parameter.Name != null && namedValues.TryGetValue(parameter.Name, out var value))
            {
                arguments[i] = IntegerTypes.Contains(parameter.ParameterType) ? Convert.ToInt32(value, CultureInfo.InvariantCulture) : value;
            }
            else
            {
                arguments[i] = parameter.HasDefaultValue ? parameter.DefaultValue
                    : parameter.ParameterType.IsValueType ? Activator.CreateInstance(parameter.ParameterType) : null;
            }
        }

        return operation.Invoke(target, arguments);
    }
}
