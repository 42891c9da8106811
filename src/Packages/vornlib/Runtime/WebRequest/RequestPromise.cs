namespace VornLib;

/// <summary>
/// A promise of a request's result: pending, then resolved with the data or rejected with a
/// <see cref="RequestPromiseException"/>; progress is reported while pending.
/// </summary>
public sealed class RequestPromise
{
    public enum PromiseState
    {
        Pending,
        Resolved,
        Rejected,
    }

    public event Action<float>? ProgressChanged;

    public event Action<object?>? Resolved;

    public event Action<RequestPromiseException>? Rejected;

    public PromiseState State { get; private set; }

    public object? Value { get; private set; }

    public RequestPromiseException? Rejection { get; private set; }

    public void Resolve(object? value)
    {
        if (State != PromiseState.Pending)
        {
            return;
        }

        (State, Value) = (PromiseState.Resolved, value);
        Resolved?.Invoke(value);
    }

    public void Reject(RequestPromiseException rejection)
    {
        if (State != PromiseState.Pending)
        {
            return;
        }

        (State, Rejection) = (PromiseState.Rejected, rejection);
        Rejected?.Invoke(rejection);
    }

    public void ReportProgress(float progress)
    {
        if (State == PromiseState.Pending)
        {
            ProgressChanged?.Invoke(progress);
        }
    }
}

/// <summary>Why a request's promise was rejected; <see cref="Value"/> is the number of the request's state.</summary>
public sealed class RequestPromiseException(string message, int value) : Exception(message)
{
    public int Value { get; } = value;
}
