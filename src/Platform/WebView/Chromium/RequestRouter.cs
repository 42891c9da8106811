/*
 * Hooks a page's request, response and failure events in the constructor, so creating the router
 * is enough to put it to work. A request walks the steps of OnRequestAsync from top to bottom; the
 * first step that applies answers or aborts it and returns, so the order of the steps is their
 * precedence. Callers may swap the one-time document and the URL patterns while requests are
 * running, which is why both fields are accessed through Volatile or Interlocked. The ids of
 * refused navigations link the pattern check to the failure handler.
 */
using System.Collections.Concurrent;
using System.Net;
using Engine.Logging;
using Engine.Web;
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
    /// <summary>
    /// Ids of the navigations aborted by the pattern check, used as a concurrent set: added just
    /// before the abort, removed when the failure event for that id arrives.
    /// </summary>
    private readonly ConcurrentDictionary<string, bool> _patternRefused = new();
    private ServedOnce? _servedOnce;
    private UrlPatterns? _urlPatterns;

    public RequestRouter(ViewSession session, BrowserViewOptions options, PageLoads loads)
    {
        _session = session;
        _options = options;
        _loads = loads;
        var page = session.Page;
        // The handler's task is discarded, so nothing observes its exceptions; OnRequestAsync has
        // to catch them itself.
        page.Request += (_, e) => _ = OnRequestAsync(e.Request);
        page.Response += (_, e) => OnResponse(e.Response);
        page.RequestFailed += (_, e) => OnRequestFailed(e.Request);
    }

    /// <summary>The next main-frame navigation to <paramref name="url"/> gets <paramref name="html"/> as its document.</summary>
    public void ServeOnce(string url, string html) => Volatile.Write(ref _servedOnce, new ServedOnce(url, html));

    /// <summary>The patterns every navigation (redirects and sub-frames included) is checked against from now on; null checks none.</summary>
    public void SetUrlPatterns(UrlPatterns? patterns) => Volatile.Write(ref _urlPatterns, patterns);

    private async Task OnRequestAsync(IRequest request)
    {
        try
        {
            if (request.IsNavigationRequest && await RefusedByUrlPatternsAsync(request).ConfigureAwait(false))
            {
                return;
            }

            var mainFrameNavigation = _session.IsMainFrameNavigation(request);
            if (mainFrameNavigation)
            {
                // Told after the pattern check, so a refused navigation reports no start, and
                // before any answer, so the start precedes what the answer leads to.
                _loads.Started(request.Url);
            }

            var once = Volatile.Read(ref _servedOnce);
            // The exchange lets one request claim the document: if two navigations read the same
            // record, the first swaps it for null and the second gets null back and goes on to the
            // steps below. A navigation to another address leaves the document waiting.
            if (once != null && mainFrameNavigation && request.Url == once.Url
                && Interlocked.CompareExchange(ref _servedOnce, null, once) == once)
            {
                await request.RespondAsync(new ResponseData
                {
                    Status = HttpStatusCode.OK,
                    ContentType = MimeTypes.ForPath(".html"),
                    Body = once.Html,
                }).ConfigureAwait(false);
                return;
            }

            if (_options.Precache.TryGetFile(request.Url, out var cached))
            {
                await RespondWithFileAsync(request, cached).ConfigureAwait(false);
                var report = _options.CacheAccessed;
                if (report != null)
                {
                    // Reported only once the response went out, so a cached file that fails to
                    // read is not counted as accessed. The callback runs on the pool and does not
                    // hold up this handler.
                    var url = request.Url;
                    ThreadPool.QueueUserWorkItem(_ => report(url));
                }

                return;
            }

            if (_options.Origin.Owns(request.Url))
            {
                var file = _options.Origin.Resolve(request.Url);
                // An address of the app's origin without a file ends in a 404 here and is not
                // passed on to the network.
                if (file == null)
                {
                    await request.RespondAsync(new ResponseData
                    {
                        Status = HttpStatusCode.NotFound,
                        ContentType = "text/plain; charset=utf-8",
                        Body = "Not found",
                    }).ConfigureAwait(false);
                    return;
                }

                await RespondWithFileAsync(request, file).ConfigureAwait(false);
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

    private static async Task RespondWithFileAsync(IRequest request, string file)
    {
        var bytes = await File.ReadAllBytesAsync(file).ConfigureAwait(false);
        await request.RespondAsync(new ResponseData
        {
            Status = HttpStatusCode.OK,
            ContentType = MimeTypes.ForPath(file),
            BodyData = bytes,
            Headers = new Dictionary<string, object> { ["Cache-Control"] = "no-cache", ["Access-Control-Allow-Origin"] = "*" },
        }).ConfigureAwait(false);
    }

    private void OnResponse(IResponse response)
    {
        // Only the main frame's document counts: a 404 for an image or a sub-frame is not
        // reported, nor is a status below 400.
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
        // Without patterns every navigation loads.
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

        // Must be recorded before the abort: the abort raises the failure event, which would
        // otherwise report a load error.
        _patternRefused[request.Id] = true;
        await request.AbortAsync(RequestAbortErrorCode.Aborted).ConfigureAwait(false);
        return true;
    }

    private sealed record ServedOnce(string Url, string Html);
}
