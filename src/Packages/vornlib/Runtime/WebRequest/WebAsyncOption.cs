using System.Runtime.CompilerServices;
using Engine.Logging;
using Engine.Scene;

namespace VornLib;

/// <summary>
/// A caller's handle on a request, one per <see cref="WebRequestManager.Load"/>: awaitable, waited on
/// by a routine each frame, or given callbacks. <see cref="Cancel"/> detaches it for good.
/// Main thread only.
/// </summary>
public sealed class WebAsyncOption : WaitInstruction, INotifyCompletion
{
    private readonly Action _delivery;
    private readonly List<Action> callBackAction = new();

    public WebAsyncOption(WebAsyncRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        _delivery = DoCallback;
        Request = request;
        request.Grab(_delivery);
    }

    /// <summary>The shared request; null after <see cref="Cancel"/>.</summary>
    public WebAsyncRequest? Request { get; private set; }

    public Action<WebAsyncOption>? onComplete { get; set; }

    public Action<WebAsyncOption>? onError { get; set; }

    public object? additionData { get; set; }

    /// <summary>The option holds a request that has been delivered.</summary>
    public bool IsCompleted => Request is { Finished: true };

    /// <summary>The option holds a request that has not been delivered.</summary>
    public override bool KeepWaiting => Request is { Finished: false };

    public WebAsyncOption GetAwaiter() => this;

    public void OnCompleted(Action continuation)
    {
        ArgumentNullException.ThrowIfNull(continuation);
        if (IsCompleted)
        {
            continuation();
        }
        else
        {
            callBackAction.Add(continuation);
        }
    }

    /// <summary>
    /// The request's data: the result by type on success; after a failure with an answer, whatever
    /// the client held (an error body, a temporary file's path); null without a request.
    /// </summary>
    public object? GetResult() => Request?.Data;

    /// <summary>The data as <typeparamref name="T"/>; the default without a request or after an error.</summary>
    public T? GetData<T>() =>
        Request == null || Request.State == WebRequestState.error || Request.Data is not T data ? default : data;

    /// <summary>"Request Cenceled." without a request; null when done without error; else the address, the error and the state.</summary>
    public string? GetError()
    {
        if (Request == null)
        {
            return "Request Cenceled.";
        }

        if (Request.State == WebRequestState.done && string.IsNullOrEmpty(Request.Error))
        {
            return null;
        }

        return $"{Request.Url} error: {Request.Error} state:{Request.State}";
    }

    public int GetCode() => Request?.ResponseCode ?? 0;

    public float GetProgress() => Request?.Progress ?? 0f;

    /// <summary>Adds callbacks (either may be null); on a delivered request the matching one runs at once.</summary>
    public WebAsyncOption AddCallback(Action<WebAsyncOption>? complete, Action<WebAsyncOption>? error)
    {
        onComplete += complete;
        onError += error;
        if (Request is { Finished: true })
        {
            DoCallback();
        }

        return this;
    }

    /// <summary>Gives the request up: this option's callbacks and continuations never run.</summary>
    public void Cancel()
    {
        var request = Request;
        if (request == null)
        {
            return;
        }

        Request = null;
        request.Drop(_delivery);
    }

    public void SetAddition(object? addition) => additionData = addition;

    public object? GetAddition() => additionData;

    public RequestPromise? GetPromise() => Request?.GetPromise();

    /// <summary>Delivery: the matching callback, then the continuations; each runs at most once.</summary>
    private void DoCallback()
    {
        Action<WebAsyncOption>? callback;
        if (Request?.State == WebRequestState.done)
        {
            (callback, onComplete) = (onComplete, null);
        }
        else
        {
            (callback, onError) = (onError, null);
        }

        Run(() => callback?.Invoke(this));
        var continuations = callBackAction.ToArray();
        callBackAction.Clear();
        foreach (var continuation in continuations)
        {
            Run(continuation);
        }
    }

    private static void Run(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }
}
