using Engine.Java;

namespace TestSupport.Java;

/// <summary>
/// A recording fake of a Java class: register it with <see cref="JavaRuntime.Register"/> (it replaces
/// any class of that name) and every static call, field access and construction lands in
/// <see cref="Log"/> in order. Script it through <see cref="Script"/>.
/// </summary>
/// <example>
/// <code>
/// var log = new JavaCallLog();
/// var fake = new FakeJavaClass("com.example.Helper", log);
/// fake.Script.WithField("CHANNEL_ID", "store")
///     .On("login", c => c.CallProxy(ProxyDelivery.WorkerThread, 1, "onResult", true, "ok"));
/// JavaRuntime.Register(fake);
/// </code>
/// </example>
public sealed class FakeJavaClass : JavaClassImplementation
{
    private Func<FakeCall, JavaInstance>? _construct;

    public FakeJavaClass(string className, JavaCallLog? log = null)
        : base(className)
    {
        Script = new FakeScript(className, JavaCallKind.Static, log);
    }

    /// <summary>The static methods and fields.</summary>
    public FakeScript Script { get; }

    public JavaCallLog Log => Script.Log;

    /// <summary>Scripts the constructor; by default it makes a <see cref="FakeJavaObject"/> sharing this log.</summary>
    public FakeJavaClass OnNew(Func<FakeCall, JavaInstance> construct)
    {
        _construct = construct;
        return this;
    }

    protected override object? Invoke(string method, object?[] args) => Script.Invoke(method, args);

    protected override object? GetField(string field) => Script.Get(field);

    protected override void SetField(string field, object? value) => Script.Set(field, value);

    protected override JavaInstance Construct(object?[] args)
    {
        var call = Script.Record(JavaCallKind.Construct, "<init>", args);
        return _construct?.Invoke(call) ?? new FakeJavaObject(ClassName, Log);
    }
}
