using System.Globalization;
using Engine.Device;

namespace Platform.WebView.Chromium;

/// <summary>
/// The load events of a web view's main frame, as the app hears them: a start, a finished load or
/// an error per navigation it asked for, the load progress, and the first load settling (loaded or
/// failed), which work held back until then waits for.
/// </summary>
internal sealed class PageLoads
{
    // The empty document of the app's origin that a view made ahead of its use starts on.
    private const string StartDocumentName = "__start";

    private readonly ViewSession _session;
    private readonly Lock _firstLoadGate = new();
    private volatile bool _navigationAsked;
    private volatile int _progress;
    private int _requests;
    private int _requestsAtCommit;
    private bool _firstLoadSettled;
    private Action? _atFirstLoad;

    public PageLoads(ViewSession session, string origin)
    {
        _session = session;
        StartDocumentUrl = origin + "/" + StartDocumentName;
    }

    /// <summary>Load progress of the main frame in percent.</summary>
    public int Progress => _progress;

    /// <summary>The address of the unreported document a view made ahead of its use starts on.</summary>
    public string StartDocumentUrl { get; }

    public bool IsStartDocument(string url) => url == StartDocumentUrl;

    /// <summary>The app asked for a navigation: its loads are reported from now on.</summary>
    public void Asked() => _navigationAsked = true;

    /// <summary>How many main-frame navigation requests the view has seen (refused ones included).</summary>
    public int Requests => Volatile.Read(ref _requests);

    /// <summary>A main-frame navigation request reached the view, before any check of it.</summary>
    public void Requested() => Interlocked.Increment(ref _requests);

    /// <summary>
    /// The browser refused a navigation the app asked for with <paramref name="failure"/>. Reported
    /// as a load error unless a request went out for it since <paramref name="requestsBefore"/>: that
    /// request's own failure (or the URL patterns' decision) tells then.
    /// </summary>
    public void Refused(string url, string failure, int requestsBefore)
    {
        if (Requests == requestsBefore)
        {
            Failed(url, failure);
        }
    }

    public void Started(string url)
    {
        if (!IsStartDocument(url))
        {
            _progress = 10;
            _session.Post(ViewMessages.Started, url);
        }
    }

    /// <summary>
    /// The main frame committed a new document. A navigation a service worker answers never reaches
    /// the view's requests, so no start was told for it: when no main-frame request came since the
    /// commit before, its start is told now.
    /// </summary>
    public void Committed(string url)
    {
        var requests = Requests;
        if (Interlocked.Exchange(ref _requestsAtCommit, requests) == requests && UrlOpener.IsWebAddress(url))
        {
            Started(url);
        }
    }

    /// <summary>The main frame finished loading; false for a load nobody asked for.</summary>
    public bool Loaded()
    {
        // A new page reports the load of the blank document it starts with, which no one asked
        // for: loads are reported from the first navigation the view was asked for, and never the
        // start document's (the first navigation may be asked for while it loads).
        if (!_navigationAsked || IsStartDocument(_session.Page.Url))
        {
            return false;
        }

        _progress = 100;
        _session.Post(ViewMessages.Loaded, _session.Page.Url);
        Settle();
        return true;
    }

    public void Failed(string url, string failure)
    {
        if (!IsStartDocument(url))
        {
            Settle();
            _session.Post(ViewMessages.Error, $"{failure} ({ViewSession.Describe(url)})");
        }
    }

    public void HttpError(int status) => _session.Post(ViewMessages.HttpError, status.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// Holds <paramref name="action"/> until the first load settles (replacing one held before);
    /// false when it has settled already, and the caller acts now.
    /// </summary>
    public bool DeferToFirstLoad(Action action)
    {
        lock (_firstLoadGate)
        {
            if (_firstLoadSettled)
            {
                return false;
            }

            _atFirstLoad = action;
            return true;
        }
    }

    /// <summary>Drops what was held for the first load.</summary>
    public void ForgetDeferred()
    {
        lock (_firstLoadGate)
        {
            _atFirstLoad = null;
        }
    }

    private void Settle()
    {
        Action? action;
        lock (_firstLoadGate)
        {
            if (_firstLoadSettled)
            {
                return;
            }

            _firstLoadSettled = true;
            action = _atFirstLoad;
            _atFirstLoad = null;
        }

        action?.Invoke();
    }
}
