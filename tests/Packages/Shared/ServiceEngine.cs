using Engine.Java;
using TestSupport;
using TestSupport.Java;

namespace Packages.Tests;

/// <summary>A headless engine with the main thread recorded for callbacks and one Java call log.</summary>
internal sealed class ServiceEngine : IDisposable
{
    public ServiceEngine()
    {
        Engine = new TestEngine();
        Loom.Install();
    }

    public TestEngine Engine { get; }

    public JavaCallLog Log { get; } = new();

    public FakeJavaClass Fake(string className)
    {
        var fake = new FakeJavaClass(className, Log);
        JavaRuntime.Register(fake);
        return fake;
    }

    /// <summary>Steps frames until every proxy callback the fakes started has run and been posted.</summary>
    public void Deliver()
    {
        Assert.True(Task.WaitAll(Log.Deliveries.ToArray(), TimeSpan.FromSeconds(5)), "a callback did not arrive");
        Engine.Step();
    }

    public void Dispose() => Engine.Dispose();
}
