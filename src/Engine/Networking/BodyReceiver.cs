namespace Engine.Networking;

/// <summary>
/// Takes the body of an <see cref="HttpRequest"/> as it arrives. The request calls
/// <see cref="Begin"/>, <see cref="Write"/> and then <see cref="Complete"/> or <see cref="Fail"/>
/// on its own thread; <see cref="Abort"/> may come from any thread at any time.
/// </summary>
public abstract class BodyReceiver : IDisposable
{
    /// <summary>
    /// The most body bytes (as decoded) this receiver takes; a body announced or found to be longer
    /// fails the request before the excess is written. Null: no limit.
    /// </summary>
    public long? MaxBytes { get; init; }

    /// <summary>The answer's headers have arrived; <paramref name="contentLength"/> when announced.</summary>
    protected internal abstract void Begin(long? contentLength);

    protected internal abstract void Write(ReadOnlySpan<byte> chunk);

    /// <summary>The whole body has arrived. A receiver that decodes does it here, for a 2xx status.</summary>
    protected internal abstract void Complete(int status);

    /// <summary>The request failed after it may have written part of the body; what was written stays.</summary>
    protected internal virtual void Fail()
    {
    }

    /// <summary>The request was aborted (or ran out of time): drop what the body left behind.</summary>
    protected internal virtual void Abort()
    {
    }

    public virtual void Dispose()
    {
        GC.SuppressFinalize(this);
    }

    internal static bool IsSuccess(int status) => status is >= 200 and < 300;
}
