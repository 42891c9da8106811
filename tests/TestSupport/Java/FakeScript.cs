using Engine.Java;

namespace TestSupport.Java;

/// <summary>
/// The scripted members of one fake Java class or object, and the log their calls go to. An
/// unscripted method answers null; an unscripted field is missing (<see cref="JavaException.NoSuchField"/>).
/// </summary>
public sealed class FakeScript
{
    private readonly Dictionary<string, Func<FakeCall, object?>> _methods = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<object?>> _fields = new(StringComparer.Ordinal);
    private readonly JavaCallKind _methodKind;

    internal FakeScript(string className, JavaCallKind methodKind, JavaCallLog? log)
    {
        ClassName = className;
        _methodKind = methodKind;
        Log = log ?? new JavaCallLog();
    }

    public string ClassName { get; }

    public JavaCallLog Log { get; }

    /// <summary>The wait before a <see cref="ProxyDelivery.Delayed"/> callback.</summary>
    public TimeSpan Delay { get; set; } = TimeSpan.FromMilliseconds(50);

    /// <summary>Scripts a method; the reply's result goes back to the app (a task, as from <see cref="FakeCall.CallProxy"/>, counts as no result).</summary>
    public FakeScript On(string method, Func<FakeCall, object?> reply)
    {
        lock (_methods)
        {
            _methods[method] = call => reply(call) switch { Task => null, var result => result };
        }

        return this;
    }

    public FakeScript WithField(string field, object? value) => OnField(field, () => value);

    /// <summary>Scripts a field read, which may throw (a Java error of the read).</summary>
    public FakeScript OnField(string field, Func<object?> read)
    {
        lock (_fields)
        {
            _fields[field] = read;
        }

        return this;
    }

    internal object? Invoke(string method, object?[] args)
    {
        var call = Record(_methodKind, method, args);
        Func<FakeCall, object?>? reply;
        lock (_methods)
        {
            _methods.TryGetValue(method, out reply);
        }

        return reply?.Invoke(call);
    }

    internal FakeCall Record(JavaCallKind kind, string member, object?[] args)
    {
        var call = new JavaCall(ClassName, kind, member, args);
        Log.Add(call);
        return new FakeCall(call, Log, Delay);
    }

    internal object? Get(string field)
    {
        Record(JavaCallKind.GetField, field, []);
        Func<object?>? read;
        lock (_fields)
        {
            _fields.TryGetValue(field, out read);
        }

        return read != null ? read() : throw new JavaException(JavaException.NoSuchField, $"{ClassName}.{field}");
    }

    internal void Set(string field, object? value)
    {
        Record(JavaCallKind.SetField, field, [value]);
        OnField(field, () => value);
    }
}
