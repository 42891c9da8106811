using PuppeteerSharp;

namespace Platform.WebView.Chromium;

/// <summary>
/// One running browser process with a fresh profile folder; every web view is a page of it.
/// Disposing it closes the browser and deletes the profile.
/// </summary>
public sealed class ChromiumBrowser : IAsyncDisposable
{
    private readonly IBrowser _browser;
    private readonly string _profile;
    private readonly Lock _pageGate = new();
    private Task<IPage>? _preparedPage;

    private ChromiumBrowser(IBrowser browser, string profile)
    {
        _browser = browser;
        _profile = profile;
    }

    public bool IsConnected => _browser.IsConnected;

    /// <summary>Starts the browser (never downloads one: it must be installed).</summary>
    public static async Task<ChromiumBrowser> LaunchAsync(ChromiumOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var executable = options.ResolveExecutable();
        var profile = Path.Combine(Path.GetTempPath(), "shell-chromium-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(profile);
        try
        {
            var browser = await Puppeteer.LaunchAsync(new LaunchOptions
            {
                ExecutablePath = executable,
                Headless = false, // the headless switch is in our own argument list
                Args = options.Arguments(profile, Environment.IsPrivilegedProcess).ToArray(),
                DefaultViewport = null,
                Timeout = 30_000,
            }).ConfigureAwait(false);
            return new ChromiumBrowser(browser, profile);
        }
        catch
        {
            DeleteProfile(profile);
            throw;
        }
    }

    /// <summary>The browser's own user agent.</summary>
    public Task<string> UserAgentAsync() => _browser.GetUserAgentAsync();

    /// <summary>
    /// Opens a blank page ahead of its use, so that the next web view does not wait for the browser
    /// to make one (the start-up's first view is created while this runs).
    /// </summary>
    public void PreparePage()
    {
        lock (_pageGate)
        {
            _preparedPage ??= _browser.NewPageAsync();
        }
    }

    /// <summary>A fresh page: the prepared one when there is one, else a new one.</summary>
    internal async Task<IPage> NewPageAsync()
    {
        Task<IPage>? prepared;
        lock (_pageGate)
        {
            (prepared, _preparedPage) = (_preparedPage, null);
        }

        if (prepared != null)
        {
            try
            {
                var page = await prepared.ConfigureAwait(false);
                if (!page.IsClosed)
                {
                    return page;
                }
            }
            catch (PuppeteerException)
            {
                // The prepared page failed to open; a new one is asked for below.
            }
        }

        return await _browser.NewPageAsync().ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            await _browser.CloseAsync().ConfigureAwait(false);
        }
        finally
        {
            await _browser.DisposeAsync().ConfigureAwait(false);
            DeleteProfile(_profile);
        }
    }

    private static void DeleteProfile(string profile)
    {
        try
        {
            Directory.Delete(profile, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
