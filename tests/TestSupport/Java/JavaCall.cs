using System.Globalization;
using Engine.Java;

namespace TestSupport.Java;

public enum JavaCallKind
{
    Static,
    Instance,
    Construct,
    GetField,
    SetField,
}

/// <summary>One call that reached a fake Java class or object, with its Java-side arguments.</summary>
public sealed record JavaCall(string ClassName, JavaCallKind Kind, string Member, object?[] Args)
{
    /// <summary>
    /// The call as one line: <c>Cls.method("a", 1, 2L, 1.5f, null, [1, 2], &lt;Cls&gt;, proxy:Iface)</c>,
    /// <c>Cls#method(...)</c> on an object, <c>new Cls(...)</c>, <c>Cls.FIELD</c> and <c>Cls.FIELD = v</c>.
    /// </summary>
    public override string ToString() => Kind switch
    {
        JavaCallKind.Static => $"{ClassName}.{Member}({Format(Args)})",
        JavaCallKind.Instance => $"{ClassName}#{Member}({Format(Args)})",
        JavaCallKind.Construct => $"new {ClassName}({Format(Args)})",
        JavaCallKind.GetField => $"{ClassName}.{Member}",
        _ => $"{ClassName}.{Member} = {Format(Args)}",
    };

    public static string Format(object?[] values) => string.Join(", ", values.Select(Format));

    public static string Format(object? value) => value switch
    {
        null => "null",
        string s => "\"" + s + "\"",
        bool b => b ? "true" : "false",
        long l => l.ToString(CultureInfo.InvariantCulture) + "L",
        float f => f.ToString("R", CultureInfo.InvariantCulture) + "f",
        int i => i.ToString(CultureInfo.InvariantCulture),
        JavaInstance o => "<" + o.ClassName + ">",
        JavaProxy p => "proxy:" + p.InterfaceName,
        System.Collections.IEnumerable items => "[" + string.Join(", ", items.Cast<object?>().Select(Format)) + "]",
        _ => value.ToString() ?? string.Empty,
    };
}
