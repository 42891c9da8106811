using System.Collections.Concurrent;
using Engine.Java;

namespace Platform.Android.Tests;

/// <summary>A callback proxy that records every call with its arguments and the thread it came on.</summary>
internal sealed class Recorder(string interfaceName) : JavaProxy(interfaceName)
{
    public BlockingCollection<(string Method, object?[] Args, int Thread)> Calls { get; } = new();

    public (string Method, object?[] Args, int Thread) Next()
    {
        Assert.True(Calls.TryTake(out var call, TimeSpan.FromSeconds(5)), "no callback arrived");
        return call;
    }

    protected override object? OnInvoke(string method, object?[] args)
    {
        Calls.Add((method, args, Environment.CurrentManagedThreadId));
        return null;
    }
}
