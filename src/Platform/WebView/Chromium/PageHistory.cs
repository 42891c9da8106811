namespace Platform.WebView.Chromium;

/// <summary>
/// The main frame's history as the app sees it: whether it can go back or forward, and the steps.
/// The blank document every page starts with, and the start document of a view made ahead, are
/// not places to go back to.
/// </summary>
internal sealed class PageHistory(ViewSession session, PageLoads loads)
{
    private volatile bool _canGoBack;
    private volatile bool _canGoForward;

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
