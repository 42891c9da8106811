using System.Collections.Concurrent;
using System.Text.Json;
using Engine.Logging;
using PuppeteerSharp;

namespace Platform.WebView.Chromium;

/// <summary>
/// Serves the app's origins to what runs outside the pages: a page's own requests are answered by
/// its view (<see cref="RequestRouter"/>), but a service worker's script and its fetches come from
/// the browser itself, unseen by any page. Those requests of the origins registered here are
/// stopped at the browser and answered from the installed package (or with a document a view was
/// given as text, <see cref="OnceDocuments"/>), so that a service worker registers on the app's
/// origin and serves offline. Requests to other addresses are not stopped.
/// </summary>
internal sealed class WorkerRequests
{
    private readonly ICDPSession _browser;
    private readonly OnceDocuments _documents;
    private readonly ConcurrentDictionary<string, VirtualOrigin> _origins = new(StringComparer.OrdinalIgnoreCase);
    private readonly Lock _patternsGate = new();

    public WorkerRequests(ICDPSession browser, OnceDocuments documents)
    {
        _browser = browser;
        _documents = documents;
        browser.MessageReceived += (_, e) =>
        {
            if (e.MessageID == "Fetch.requestPaused")
            {
                _ = AnswerAsync(e.MessageData);
            }
        };
    }

    /// <summary>Serves <paramref name="origin"/> from now on (in place of another folder served under the same host).</summary>
    public Task ServeAsync(VirtualOrigin origin)
    {
        ArgumentNullException.ThrowIfNull(origin);
        lock (_patternsGate)
        {
            var known = _origins.ContainsKey(origin.Host);
            _origins[origin.Host] = origin;
            if (known)
            {
                return Task.CompletedTask;
            }

            var patterns = _origins.Values.Select(o => new { urlPattern = o.Origin + "/*" }).ToArray();
            return _browser.SendAsync("Fetch.enable", new { patterns });
        }
    }

    private async Task AnswerAsync(JsonElement paused)
    {
        var id = paused.GetProperty("requestId").GetString();
        var request = paused.GetProperty("request");
        var url = request.GetProperty("url").GetString() ?? string.Empty;
        try
        {
            var origin = Uri.TryCreate(url, UriKind.Absolute, out var uri) && _origins.TryGetValue(uri.Host, out var o) && o.Owns(url) ? o : null;
            if (origin == null)
            {
                await _browser.SendAsync("Fetch.continueRequest", new { requestId = id }).ConfigureAwait(false);
                return;
            }

            var file = origin.Resolve(url);
            var answer = _documents.TryTake(url, out var html) ? FileAnswer.Document(html)
                : file == null ? FileAnswer.NotFound
                : await FileAnswer.ForAsync(file, Header(request, "Range")).ConfigureAwait(false);
            await _browser.SendAsync("Fetch.fulfillRequest", new
            {
                requestId = id,
                responseCode = (int)answer.Status,
                responseHeaders = answer.Headers.Select(h => new { name = h.Key, value = h.Value }).ToArray(),
                body = Convert.ToBase64String(answer.Body),
            }).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // Runs detached from the browser's event: every failure ends here, logged.
            EngineLog.Warning($"web view: a worker's request {ViewSession.Describe(url)} could not be answered: {e.Message}");
        }
    }

    private static string? Header(JsonElement request, string name)
    {
        if (request.TryGetProperty("headers", out var headers) && headers.ValueKind == JsonValueKind.Object)
        {
            foreach (var header in headers.EnumerateObject())
            {
                if (string.Equals(header.Name, name, StringComparison.OrdinalIgnoreCase))
                {
                    return header.Value.GetString();
                }
            }
        }

        return null;
    }
}
