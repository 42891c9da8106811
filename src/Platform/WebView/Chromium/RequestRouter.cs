using System.Collections.Concurrent;
using Engine.Logging;
using PuppeteerSharp;

namespace Platform.WebView.Chromium;

/// <summary>
/// Answers the page's requests: a document given as text once, cached resources from their files,
/// the app's origin from the installed package; everything else goes to the network. Navigations
/// are checked against the app's URL patterns first, and the main frame's starts, HTTP errors and
/// failures are reported as load events.
/// </summary>
internal sealed class RequestRouter
{
    private readonly ViewSession _session;
    private readonly BrowserViewOptions _options;
    private readonly PageLoads _loads;
    private readonly ConcurrentDictionary<string, bool> _patternRefused = new();
    private readonly OnceDocuments _documents;
    private UrlPatterns? _urlPatterns;

    public RequestRouter(ViewSession session, BrowserViewOptions options, PageLoads loads, OnceDocuments documents)
    {
        _session = session;
        _documents = documents;
        _options = options;
        _loads = loads;
        var page = session.Page;
        page.Request += (_, e) => _ = OnRequestAsync(e.Request);
        page.Response += (_, e) => OnResponse(e.Response);
        page.RequestFailed += (_, e) => OnRequestFailed(e.Request);
    }

    /// <summary>The next main-frame navigation to <paramref name="url"/> gets <paramref name="html"/> as its document.</summary>
    public void ServeOnce(string url, string html) => _documents.Serve(url, html);

    /// <summary>The patterns every navigation (redirects and sub-frames included) is checked against from now on; null checks none.</summary>
    public void SetUrlPatterns(UrlPatterns? patterns) => Volatile.Write(ref _urlPatterns, patterns);

    private async Task OnRequestAsync(IRequest request)
    {
        try
        {
            var mainFrameNavigation = _session.IsMainFrameNavigation(request);
            if (mainFrameNavigation)
            {
                _loads.Requested();
            }

            if (request.IsNavigationRequest && await RefusedByUrlPatternsAsync(request).ConfigureAwait(false))
            {
                return;
            }

            if (mainFrameNavigation)
            {
                _loads.Started(request.Url);
            }

            if (mainFrameNavigation && _documents.TryTake(request.Url, out var html))
            {
                await RespondAsync(request, FileAnswer.Document(html)).ConfigureAwait(false);
                return;
            }

            if (_options.Precache.TryGetFile(request.Url, out var cached))
            {
                await RespondAsync(request, await FileAnswer.ForAsync(cached, RangeOf(request)).ConfigureAwait(false)).ConfigureAwait(false);
                var report = _options.CacheAccessed;
                if (report != null)
                {
                    var url = request.Url;
                    ThreadPool.QueueUserWorkItem(_ => report(url));
                }

                return;
            }

            if (_options.Origin.Owns(request.Url))
            {
                var file = _options.Origin.Resolve(request.Url);
                await RespondAsync(request, file == null ? FileAnswer.NotFound : await FileAnswer.ForAsync(file, RangeOf(request)).ConfigureAwait(false)).ConfigureAwait(false);
                return;
            }

            await request.ContinueAsync().ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // Runs detached from the browser's event: every failure ends here, logged.
            EngineLog.Warning($"web view: request {ViewSession.Describe(request.Url)} could not be answered: {e.Message}");
        }
    }

    private static Task RespondAsync(IRequest request, FileAnswer answer) => request.RespondAsync(new ResponseData
    {
        Status = answer.Status,
        ContentType = answer.ContentType,
        BodyData = answer.Body,
        Headers = answer.Headers.Where(h => h.Key != "Content-Type").ToDictionary(h => h.Key, h => (object)h.Value),
    });

    private static string? RangeOf(IRequest request) =>
        request.Headers.FirstOrDefault(h => string.Equals(h.Key, "Range", StringComparison.OrdinalIgnoreCase)).Value;

    private void OnResponse(IResponse response)
    {
        if ((int)response.Status >= 400 && _session.IsMainFrameNavigation(response.Request))
        {
            _loads.HttpError((int)response.Status);
        }
    }

    private void OnRequestFailed(IRequest request)
    {
        // A navigation the URL patterns stopped is not a load error.
        if (_patternRefused.TryRemove(request.Id, out _))
        {
            return;
        }

        if (_session.IsMainFrameNavigation(request))
        {
            _loads.Failed(request.Url, request.FailureText);
        }
    }

    private async Task<bool> RefusedByUrlPatternsAsync(IRequest request)
    {
        var decision = Volatile.Read(ref _urlPatterns)?.Decide(request.Url) ?? NavigationDecision.Load;
        if (decision == NavigationDecision.Load)
        {
            return false;
        }

        if (decision == NavigationDecision.Hook)
        {
            _session.Post(ViewMessages.Hooked, request.Url);
        }
        else
        {
            EngineLog.Log($"web view: a navigation to {ViewSession.Describe(request.Url)} was refused by the URL patterns");
        }

        _patternRefused[request.Id] = true;
        await request.AbortAsync(RequestAbortErrorCode.Aborted).ConfigureAwait(false);
        return true;
    }
}
