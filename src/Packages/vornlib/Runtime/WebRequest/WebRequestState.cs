namespace VornLib;

/// <summary>Where a request stands.</summary>
public enum WebRequestState
{
    /// <summary>Queued and not started, or taken back from the parked list.</summary>
    waiting = 0,

    /// <summary>A worker runs it (also between its attempts).</summary>
    processing = 1,

    cancel = 2,

    /// <summary>Failed; also the state of a parked request.</summary>
    error = 3,

    done = 4,
}
