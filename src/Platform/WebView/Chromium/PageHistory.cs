using System.Text.Json;
using Engine.Logging;
using PuppeteerSharp;

namespace Platform.WebView.Chromium;

/// <summary>
/// The main frame's history as the app sees it: whether it can go back or forward, and the steps.
/// It begins with the app's first page: the blank document every page starts with, and the start
/// document of a view made ahead, are dropped from it when that page loads, so that the page finds
/// itself alone in its history (<c>history.length</c> 1, nothing to go back to).
/// </summary>
internal sealed class PageHistory(ViewSession session, PageLoads loads)
{
    private volatile bool _canGoBack;
    private volatile bool _canGoForward;
    private bool _begun;

    public bool CanGoBack => _canGoBack;

    public bool CanGoForward => _canGoForward;

    /// <summary>A step of <paramref name="step"/> entries (-1 back, 1 forward), when there is an entry there.</summary>
    public async Task GoAsync(int step)
    {
        var (entries, index) = await ReadAsync().ConfigureAwait(false);
        var target = index + step;
        if (target >= 0 && target < entries.Count)
        {
            await session.Page.Client.SendAsync("Page.navigateToHistoryEntry", new { entryId = entries[target].Id }).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Opens <paramref name="url"/> in the main frame. The app's first page takes the place of the
    /// document the view started on (the history is cut to that document, which the page then
    /// replaces), so no entry comes before it; a view whose start document did not load (an error
    /// page shows) navigates as usual. A navigation the browser refuses before any request goes out
    /// (a scheme it does not know, say) is reported as a load error.
    /// </summary>
    public async Task NavigateAsync(string url)
    {
        if (!_begun && ReplacesStartDocument(url))
        {
            _begun = true;
            try
            {
                await session.Page.Client.SendAsync("Page.resetNavigationHistory", new { }).ConfigureAwait(false);
                await session.Page.Client.SendAsync("Runtime.evaluate", new { expression = "location.replace(" + JsonSerializer.Serialize(url) + ")" }).ConfigureAwait(false);
                return;
            }
            catch (MessageException e)
            {
                // The browser's error page shows (the start document did not load): it keeps its
                // history to itself, and the page opens as any other navigation.
                EngineLog.Log($"web view: the first page opens after the start document failed ({e.Message})");
            }
        }

        _begun = true;
        var requests = loads.Requests;
        var reply = await session.Page.Client.SendAsync("Page.navigate", new { url }).ConfigureAwait(false);
        if (reply is { } result && result.TryGetProperty("errorText", out var error) && error.GetString() is { Length: > 0 } text)
        {
            loads.Refused(url, text, requests);
        }
    }

    /// <summary>Reads the history again, behind the view's queued work.</summary>
    public void Refresh() => session.Do(RefreshAsync);

    private async Task RefreshAsync()
    {
        var (entries, index) = await ReadAsync().ConfigureAwait(false);
        var first = 0;
        while (first < entries.Count && (entries[first].Url == "about:blank" || loads.IsStartDocument(entries[first].Url)))
        {
            first++;
        }

        _canGoBack = index > first;
        _canGoForward = index >= first && index < entries.Count - 1;
    }

    // Pages the start document can hand over to by itself; anything else goes through the browser,
    // which says when it refuses it (and whose answer comes once the new document is in place).
    private static bool ReplacesStartDocument(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https";

    private async Task<(IReadOnlyList<(int Id, string Url)> Entries, int Index)> ReadAsync()
    {
        var reply = await session.Page.Client.SendAsync("Page.getNavigationHistory", new { }).ConfigureAwait(false);
        if (reply is not { } history)
        {
            return ([], -1);
        }

        var entries = history.GetProperty("entries").EnumerateArray()
            .Select(e => (e.GetProperty("id").GetInt32(), e.GetProperty("url").GetString() ?? string.Empty))
            .ToArray();
        return (entries, history.GetProperty("currentIndex").GetInt32());
    }
}
