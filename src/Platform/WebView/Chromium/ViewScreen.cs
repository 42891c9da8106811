using Engine.Logging;
using PuppeteerSharp;

namespace Platform.WebView.Chromium;

/// <summary>
/// The view's own screen, of the view's size, and whether its page fills it. A page that goes full
/// screen (an element's <c>requestFullscreen</c>) gets the size of the screen its window is on, and
/// the browser's own screen is 800x600 whatever the view: each view's window is put on a screen of
/// its own, so that a page's full screen fills the view, as on a phone it fills the phone's screen,
/// and <c>screen.width</c> and <c>screen.height</c> are the view's. The screens sit side by side to
/// the right of the browser's own, each well apart from the next. Whether the page is full screen
/// is the browser's window state, read again whenever the page's top layer changes (where an
/// element that goes full screen is put).
/// </summary>
internal sealed class ViewScreen(IPage page)
{
    // Far enough apart that no view's screen reaches the next one's.
    private const int Spacing = 20_000;
    private static int _placed;

    private string? _screenId;
    private int? _windowId;
    private volatile bool _fullScreen;

    /// <summary>Whether the page shows an element full screen.</summary>
    public bool IsFullScreen => _fullScreen;

    /// <summary>Puts the view's window on a screen of <paramref name="width"/> by <paramref name="height"/>, or gives the screen it is on that size.</summary>
    public async Task SizeAsync(int width, int height)
    {
        if (_windowId != null)
        {
            if (_screenId is { } id)
            {
                await page.Client.SendAsync("Emulation.updateScreen", new { screenId = id, width, height }).ConfigureAwait(false);
            }

            return;
        }

        var window = await page.Client.SendAsync("Browser.getWindowForTarget", new { }).ConfigureAwait(false);
        _windowId = window?.GetProperty("windowId").GetInt32();
        var left = Spacing * Interlocked.Increment(ref _placed);
        try
        {
            var added = await page.Client.SendAsync("Emulation.addScreen", new { left, top = 0, width, height }).ConfigureAwait(false);
            _screenId = added?.GetProperty("screenInfo").GetProperty("id").GetString();
            await page.Client.SendAsync("Browser.setWindowBounds", new { windowId = _windowId, bounds = new { left, top = 0 } }).ConfigureAwait(false);
        }
        catch (PuppeteerException e)
        {
            // Where the browser cannot add a screen, the view works on without one of its own.
            EngineLog.Warning($"web view: the view has no screen of its own, a page's full screen takes the browser's: {e.Message}");
        }
    }

    /// <summary>Reads again whether the page is full screen (its top layer changed).</summary>
    public async Task RefreshAsync()
    {
        try
        {
            var bounds = await page.Client.SendAsync("Browser.getWindowBounds", new { windowId = _windowId }).ConfigureAwait(false);
            _fullScreen = bounds?.GetProperty("bounds").GetProperty("windowState").GetString() == "fullscreen";
        }
        catch (PuppeteerException)
        {
            // The page is closing: it is full screen no more.
            _fullScreen = false;
        }
    }

    /// <summary>Ends the page's full screen, as the browser's own leave-full-screen key would.</summary>
    public async Task LeaveAsync()
    {
        _fullScreen = false;
        try
        {
            await page.Client.SendAsync("Browser.setWindowBounds", new { windowId = _windowId, bounds = new { windowState = "normal" } }).ConfigureAwait(false);
        }
        catch (PuppeteerException e)
        {
            EngineLog.Warning($"web view: the page's full screen could not be left: {e.Message}");
        }
    }

    /// <summary>Takes the view's screen away again (its page is closing).</summary>
    public async Task RemoveAsync()
    {
        if (_screenId is { } id)
        {
            _screenId = null;
            await page.Client.SendAsync("Emulation.removeScreen", new { screenId = id }).ConfigureAwait(false);
        }
    }
}
