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
    private IPage? _firstTab;

    private ChromiumBrowser(IBrowser browser, string profile, IPage? firstTab)
    {
        _browser = browser;
        _profile = profile;
        _firstTab = firstTab;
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
            // A headless browser starts with one blank tab, which a page can use instead of waiting
            // for another (a shown browser would quit when that tab, its last, closed).
            var firstTab = options.ShowBrowserWindow ? null : (await browser.PagesAsync().ConfigureAwait(false)).FirstOrDefault();
            return new ChromiumBrowser(browser, profile, firstTab);
        }
        catch
        {
            DeleteProfile(profile);
            throw;
        }
    }

    /// <summary>The browser's own user agent.</summary>
    public Task<string> UserAgentAsync() => _browser.GetUserAgentAsync();

    /// <summary>A fresh page: the browser's first blank tab the first time, a new tab afterwards.</summary>
    internal async Task<IPage> NewPageAsync() =>
        Interlocked.Exchange(ref _firstTab, null) is { IsClosed: false } tab ? tab : await _browser.NewPageAsync().ConfigureAwait(false);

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
