namespace TestSupport.Java;

/// <summary>How a fake calls a proxy back.</summary>
public enum ProxyDelivery
{
    /// <summary>At once, on the thread of the Java call.</summary>
    Inline,

    /// <summary>On a thread of its own, as most Android callbacks arrive.</summary>
    WorkerThread,

    /// <summary>On a pool thread after <see cref="FakeCall.Delay"/>.</summary>
    Delayed,

    /// <summary>Not at all: the callback never comes.</summary>
    Never,
}
