using Engine.Java;

namespace TestSupport.Java;

/// <summary>A call that reached a fake, as its scripted reply sees it.</summary>
public sealed class FakeCall
{
    private readonly JavaCallLog _log;

    internal FakeCall(JavaCall call, JavaCallLog log, TimeSpan delay)
    {
        Call = call;
        _log = log;
        Delay = delay;
    }

    public JavaCall Call { get; }

    public object?[] Args => Call.Args;

    /// <summary>The wait before a <see cref="ProxyDelivery.Delayed"/> callback.</summary>
    public TimeSpan Delay { get; }

    public T Arg<T>(int index) => (T)Args[index]!;

    /// <summary>
    /// Calls back the proxy passed as argument <paramref name="proxyIndex"/>, the way
    /// <paramref name="delivery"/> says. The returned task ends when the callback has run (and carries
    /// its error); it is also kept in the call log's deliveries.
    /// </summary>
    public Task CallProxy(ProxyDelivery delivery, int proxyIndex, string method, params object?[] args)
    {
        var proxy = Arg<JavaProxy>(proxyIndex);
        var delivered = delivery switch
        {
            ProxyDelivery.Inline => Run(() => proxy.Invoke(method, args)),
            ProxyDelivery.WorkerThread => Task.Factory.StartNew(() => proxy.Invoke(method, args), TaskCreationOptions.LongRunning),
            ProxyDelivery.Delayed => Task.Delay(Delay).ContinueWith(_ => proxy.Invoke(method, args), TaskScheduler.Default),
            _ => new TaskCompletionSource().Task,
        };
        _log.AddDelivery(delivered);
        return delivered;
    }

    private static Task Run(Action call)
    {
        call();
        return Task.CompletedTask;
    }
}
