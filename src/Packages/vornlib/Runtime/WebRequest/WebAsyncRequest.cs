using Engine.Logging;
using Engine.Time;

namespace VornLib;

/// <summary>
/// One request, shared by every caller that loads its key. The manager files it in a table, its
/// parked list or on a worker; each caller's <see cref="WebAsyncOption"/> holds a reference.
/// Main thread only.
/// </summary>
public sealed class WebAsyncRequest
{
    private bool _finished;
    private RequestPromise? promise;

    public WebAsyncRequest(string key, string url, WebRequestType type, WebRequestExParam? exParam)
    {
        PrivateKey = key;
        Url = url;
        Type = type;
        ExParam = exParam;
        CreateTime = EngineTime.Time;
        State = WebRequestState.waiting;
        CheckPriority(exParam);
    }

    /// <summary>The key under which the manager files the request.</summary>
    public string PrivateKey { get; private set; }

    /// <summary>The address the clients fetch.</summary>
    public string Url { get; private set; }

    public object? Data { get; set; }

    public string? Error { get; set; }

    /// <summary>The status of the last attempt; 0 when an attempt starts and when no answer came.</summary>
    public int ResponseCode { get; set; }

    /// <summary>The last attempt's body passed its limit: a failure to report, never to park.</summary>
    public bool BodyTooLarge { get; set; }

    /// <summary>The request was parked after a failure: waiting requests that have not failed are served before it.</summary>
    public bool Retried { get; set; }

    public float Progress { get; private set; }

    /// <summary>The response headers that the options asked for.</summary>
    public Dictionary<string, string?>? ResponseHeader { get; set; }

    public bool IsNegative { get; private set; }

    /// <summary>Announced and received byte counts, kept up to date for <see cref="WebRequestType.file"/> requests.</summary>
    public int ContentLength { get; set; }

    public int LoadBytesSize { get; set; }

    /// <summary>Whether the result has been delivered; setting it to true delivers.</summary>
    public bool Finished
    {
        get => _finished;
        set
        {
            _finished = value;
            if (value)
            {
                NotifyResult();
            }
        }
    }

    /// <summary>The game clock when the request was made.</summary>
    public float CreateTime { get; }

    /// <summary>How many options hold the request.</summary>
    public int Reference { get; private set; }

    public WebRequestType Type { get; private set; }

    public WebRequestState State { get; set; }

    /// <summary>The options of the caller that created the request; null when it passed none.</summary>
    public WebRequestExParam? ExParam { get; }

    /// <summary>Run once at delivery, one by one.</summary>
    public List<Action> Observers { get; } = new();

    /// <summary>
    /// Runs every observer, each on its own: one that throws is logged and the others are still
    /// told. Then the promise, if any, is settled.
    /// </summary>
    public void NotifyResult()
    {
        var observers = Observers.ToArray();
        Observers.Clear();
        foreach (var observer in observers)
        {
            try
            {
                observer();
            }
            catch (Exception e)
            {
                LogNotifyFailure(e);
            }
        }

        try
        {
            if (promise is { State: RequestPromise.PromiseState.Pending })
            {
                if (State == WebRequestState.done)
                {
                    promise.Resolve(Data);
                }
                else
                {
                    promise.Reject(new RequestPromiseException($"state: {State}  error: {Error}", (int)State));
                }
            }
        }
        catch (Exception e)
        {
            LogNotifyFailure(e);
        }
    }

    public void SetProgress(float p)
    {
        Progress = p;
        promise?.ReportProgress(p);
    }

    public RequestPromise GetPromise() => promise ??= new RequestPromise();

    /// <summary>A holder lets go; the last one cancels the request.</summary>
    public void Drop(Action callback)
    {
        Reference--;
        Observers.Remove(callback);
        if (Reference <= 0)
        {
            Cancel();
        }
    }

    /// <summary>A new holder; a cancelled request is taken up again.</summary>
    public void Grab(Action callback)
    {
        Reference++;
        Observers.Add(callback);
        if (State == WebRequestState.cancel)
        {
            State = WebRequestState.waiting;
            Finished = false;
        }
    }

    public void Cancel()
    {
        State = WebRequestState.cancel;
        Finished = true;
    }

    public void ChangeState(WebRequestState state) => State = state;

    /// <summary>Error cleared, new type, waiting again.</summary>
    public void ResetType(WebRequestType type)
    {
        Error = null;
        Type = type;
        State = WebRequestState.waiting;
    }

    public void CheckPriority(WebRequestExParam? options)
    {
        if (options != null)
        {
            IsNegative = options.IsNegative;
        }
    }

    public void Dispose()
    {
        PrivateKey = string.Empty;
        Url = string.Empty;
        Data = null;
    }

    private static void LogNotifyFailure(Exception e)
    {
        EngineLog.Exception(e);
        Debugger.LogError(typeof(WebAsyncRequest), "web request NotifyResult error: " + e.Message);
    }
}
