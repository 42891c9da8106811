using Engine.Java;

namespace TestSupport.Java;

/// <summary>A recording fake of a Java object: instance calls and field accesses land in <see cref="Log"/>.</summary>
public sealed class FakeJavaObject : JavaInstance
{
    public FakeJavaObject(string className, JavaCallLog? log = null)
        : base(className)
    {
        Script = new FakeScript(className, JavaCallKind.Instance, log);
    }

    /// <summary>The instance methods and fields.</summary>
    public FakeScript Script { get; }

    public JavaCallLog Log => Script.Log;

    protected override object? Invoke(string method, object?[] args) => Script.Invoke(method, args);

    protected override object? GetField(string field) => Script.Get(field);

    protected override void SetField(string field, object? value) => Script.Set(field, value);
}
