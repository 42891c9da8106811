using System.Collections.Concurrent;
using System.ComponentModel;
using System.Globalization;
using Engine.Logging;
using PuppeteerSharp;
using PuppeteerSharp.Transport;

namespace Platform.WebView.Chromium;

/// <summary>
/// One running browser process with a fresh profile folder; every web view is a page of it. The
/// browser is started so that it ends with this program, even when this program is killed.
/// Disposing it closes the browser and deletes the profile.
/// </summary>
internal sealed class ChromiumBrowser : IAsyncDisposable
{
    private readonly IBrowser _browser;
    private readonly string _profile;
    private readonly string? _dataFolder;
    private readonly ConcurrentDictionary<string, PageTap> _pages;
    private readonly Task<string> _userAgent;
    private IPage? _firstTab;

    private ChromiumBrowser(IBrowser browser, Task<string> userAgent, string profile, string? dataFolder, ConcurrentDictionary<string, PageTap> pages, IPage? firstTab)
    {
        _browser = browser;
        _userAgent = userAgent;
        _profile = profile;
        _dataFolder = dataFolder;
        _pages = pages;
        _firstTab = firstTab;
    }

    public bool IsConnected => _browser.IsConnected;

    /// <summary>The browser's process, for tests that end it from outside.</summary>
    internal int ProcessId => _browser.Process?.Id ?? 0;

    /// <summary>Starts the browser (never downloads one: it must be installed).</summary>
    public static async Task<ChromiumBrowser> LaunchAsync(ChromiumOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var executable = options.ResolveExecutable();
        if (options.DataFolder != null)
        {
            BrowserRunRecord.EndLeftover(options.DataFolder);
        }

        var profile = Path.Combine(Path.GetTempPath(), BrowserRunRecord.ProfilePrefix + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(profile);
        var pages = new ConcurrentDictionary<string, PageTap>(StringComparer.Ordinal);
        try
        {
            if (options.DataFolder != null)
            {
                BrowserRunRecord.Write(options.DataFolder, profile);
            }

            var launch = new LaunchOptions
            {
                ExecutablePath = BrowserWatchdog.Write(profile),
                Env =
                {
                    [BrowserWatchdog.ProgramVariable] = executable,
                    [BrowserWatchdog.StarterVariable] = Environment.ProcessId.ToString(CultureInfo.InvariantCulture),
                },
                TransportFactory = async (url, connection, cancel) =>
                    new ProtocolTap(await WebSocketTransport.DefaultTransportFactory(url, connection, cancel).ConfigureAwait(false), pages),
                Headless = false, // the headless switch is in our own argument list
                Args = options.Arguments(profile, Environment.IsPrivilegedProcess).ToArray(),
                DefaultViewport = null,
                Timeout = 30_000,
            };
            var browser = await StartProcessAsync(launch).ConfigureAwait(false);
            // Asked at once: the app wants it before its first page, while the browser is busy making that page.
            var userAgent = browser.GetUserAgentAsync();
            // A headless browser starts with one blank tab, which a page can use instead of waiting
            // for another (a shown browser would quit when that tab, its last, closed).
            var firstTab = options.ShowBrowserWindow ? null : (await browser.PagesAsync().ConfigureAwait(false)).FirstOrDefault();
            return new ChromiumBrowser(browser, userAgent, profile, options.DataFolder, pages, firstTab);
        }
        catch
        {
            if (options.DataFolder != null)
            {
                BrowserRunRecord.Delete(options.DataFolder, profile);
            }

            DeleteProfile(profile);
            throw;
        }
    }

    // The start script was just written: a process forked by another thread in that moment (another
    // browser starting beside this one) holds it open until its own exec, and the kernel refuses to
    // run a file open for writing ("text file busy"). That passes in a moment; anything else is final.
    private static async Task<IBrowser> StartProcessAsync(LaunchOptions launch)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return await Puppeteer.LaunchAsync(launch).ConfigureAwait(false);
            }
            catch (Exception e) when (attempt < 5 && IsTextFileBusy(e))
            {
                await Task.Delay(20 * attempt).ConfigureAwait(false);
            }
        }
    }

    private static bool IsTextFileBusy(Exception? e)
    {
        const int TextFileBusy = 26; // ETXTBSY
        for (; e != null; e = e.InnerException)
        {
            if (e is Win32Exception { NativeErrorCode: TextFileBusy })
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The browser's own user agent.</summary>
    public Task<string> UserAgentAsync() => _userAgent;

    /// <summary>A fresh page: the browser's first blank tab the first time, a new tab afterwards.</summary>
    internal async Task<IPage> NewPageAsync() =>
        Interlocked.Exchange(ref _firstTab, null) is { IsClosed: false } tab ? tab : await _browser.NewPageAsync().ConfigureAwait(false);

    /// <summary>Hands the protocol's binding calls and script contexts of a page's session to its view.</summary>
    internal void Tap(string sessionId, PageTap page) => _pages[sessionId] = page;

    internal void Untap(string sessionId) => _pages.TryRemove(sessionId, out _);

    public async ValueTask DisposeAsync()
    {
        try
        {
            await _browser.CloseAsync().ConfigureAwait(false);
        }
        catch (PuppeteerException e)
        {
            // A browser that has gone already cannot be asked to close.
            EngineLog.Warning($"web view: closing the browser failed: {e.Message}");
        }
        finally
        {
            await _browser.DisposeAsync().ConfigureAwait(false);
            DeleteProfile(_profile);
            if (_dataFolder != null)
            {
                BrowserRunRecord.Delete(_dataFolder, _profile);
            }
        }
    }

    internal static void DeleteProfile(string profile)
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
