using System.Collections.Concurrent;
using System.ComponentModel;
using System.Globalization;
using Engine.Logging;
using PuppeteerSharp;
using PuppeteerSharp.Transport;

namespace Platform.WebView.Chromium;

/// <summary>
/// One running browser process over its profile (<see cref="BrowserProfile"/>); every web view is a
/// page of it. The browser is started so that it ends with this program, even when this program is
/// killed. Disposing it closes the browser (which writes what it holds to the profile) and lets go
/// of the profile.
/// </summary>
internal sealed class ChromiumBrowser : IAsyncDisposable
{
    // What the app's own origins may reach that the browser refuses to other origins: this machine
    // (the app's API stand-in) and the local network, as a phone's web view lets the app's page.
    private static readonly string[] LocalNetworkPermissions = ["loopback-network", "local-network"];

    private readonly IBrowser _browser;
    private readonly ICDPSession _session;
    private readonly BrowserProfile _profile;
    private readonly string? _dataFolder;
    private readonly ConcurrentDictionary<string, PageTap> _pages;
    private readonly Task<string> _userAgent;
    private IPage? _firstTab;

    private ChromiumBrowser(IBrowser browser, ICDPSession session, Task<string> userAgent, BrowserProfile profile, string? dataFolder, ConcurrentDictionary<string, PageTap> pages, IPage? firstTab, OriginServer origins, OnceDocuments documents)
    {
        _browser = browser;
        _session = session;
        _userAgent = userAgent;
        _profile = profile;
        _dataFolder = dataFolder;
        _pages = pages;
        _firstTab = firstTab;
        Origins = origins;
        Documents = documents;
    }

    public bool IsConnected => _browser.IsConnected;

    /// <summary>The browser's process, for tests that end it from outside.</summary>
    internal int ProcessId => _browser.Process?.Id ?? 0;

    /// <summary>The folder the browser keeps its pages' data in.</summary>
    internal string ProfileFolder => _profile.Path;

    /// <summary>Answers the app's origins to the service workers, which no page sees.</summary>
    internal OriginServer Origins { get; }

    /// <summary>The documents the views were given as text, for whichever answers their request.</summary>
    internal OnceDocuments Documents { get; }

    /// <summary>
    /// Starts the browser (never downloads one: it must be installed), with what its launch needs
    /// begun ahead (<paramref name="headStart"/>, which it takes, also when the launch fails; null:
    /// begun now, beside the opening of the profile).
    /// </summary>
    public static async Task<ChromiumBrowser> LaunchAsync(ChromiumOptions options, BrowserHeadStart? headStart = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        headStart ??= BrowserHeadStart.Begin(options.ExecutablePath);
        var documents = new OnceDocuments();
        var pages = new ConcurrentDictionary<string, PageTap>(StringComparer.Ordinal);
        OriginServer? origins = null;
        BrowserProfile? profile = null;
        IBrowser? browser = null;
        try
        {
            origins = OriginServer.Start(documents);
            var executable = options.ResolveExecutable();
            var ownUserAgent = options.ShowBrowserWindow ? Task.FromResult<string?>(null) : headStart.UserAgentAsync(executable);
            profile = BrowserProfile.Open(options.DataFolder);
            // Only the run that owns the kept profile notes its browser: the note tells the next
            // start which browser to end.
            if (options.DataFolder != null && profile.IsKept)
            {
                BrowserRunRecord.Write(options.DataFolder, profile.Path);
            }

            var pendingCookies = profile.IsKept ? SavedCookies.Pending(profile.Path) : null;
            var launch = new LaunchOptions
            {
                ExecutablePath = BrowserWatchdog.Write(ScriptFolder(profile)),
                Env =
                {
                    [BrowserWatchdog.ProgramVariable] = executable,
                    [BrowserWatchdog.StarterVariable] = Environment.ProcessId.ToString(CultureInfo.InvariantCulture),
                },
                TransportFactory = async (url, connection, cancel) =>
                    new ProtocolTap(await WebSocketTransport.DefaultTransportFactory(url, connection, cancel).ConfigureAwait(false), pages),
                Headless = false, // the headless switch is in our own argument list
                Args = options.Arguments(profile.Path, Environment.IsPrivilegedProcess, await ownUserAgent.ConfigureAwait(false))
                    .Concat(origins.ResolverSwitch(options.TrustedOrigins) is { } resolver ? [resolver] : [])
                    .Select(CommandLineWord).ToArray(),
                DefaultViewport = null,
                Timeout = 30_000,
            };
            browser = await StartProcessAsync(launch).ConfigureAwait(false);
            // Asked at once: the app wants it before its first page, while the browser is busy making that page.
            var userAgent = browser.GetUserAgentAsync();
            // A headless browser starts with one blank tab, which a page can use instead of waiting
            // for another (a shown browser would quit when that tab, its last, closed). Its page is
            // made while the cookies and permissions are set: nothing loads in it before the launch ends.
            var firstTab = options.ShowBrowserWindow ? Task.FromResult<IPage[]>([]) : browser.PagesAsync();
            var session = await browser.CreateCDPSessionAsync().ConfigureAwait(false);
            await Task.WhenAll(
                firstTab,
                pendingCookies != null ? SavedCookies.RestoreAsync(session, pendingCookies) : Task.CompletedTask,
                Task.WhenAll(options.TrustedOrigins.SelectMany(origin => LocalNetworkPermissions.Select(name =>
                    session.SendAsync("Browser.setPermission", new { permission = new { name }, setting = "granted", origin }))))).ConfigureAwait(false);
            await headStart.DisposeAsync().ConfigureAwait(false);
            return new ChromiumBrowser(browser, session, userAgent, profile, options.DataFolder, pages, (await firstTab.ConfigureAwait(false)).FirstOrDefault(), origins, documents);
        }
        catch
        {
            if (browser != null)
            {
                await browser.DisposeAsync().ConfigureAwait(false);
            }

            if (profile != null)
            {
                if (options.DataFolder != null)
                {
                    BrowserRunRecord.Delete(options.DataFolder, profile.Path);
                }

                profile.Dispose();
            }

            if (origins != null)
            {
                await origins.DisposeAsync().ConfigureAwait(false);
            }

            await headStart.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    // The driver joins the switches into one command line with spaces: the value of a switch with a
    // space in it (the user agent, a profile path) is quoted, so that it stays one word. The word
    // still begins with the switch's dashes: the driver takes a word that does not for the page to
    // open, and would then not open its blank one.
    internal static string CommandLineWord(string argument)
    {
        if (!argument.Any(c => char.IsWhiteSpace(c) || c == '"'))
        {
            return argument;
        }

        var equals = argument.StartsWith('-') ? argument.IndexOf('=', StringComparison.Ordinal) : -1;
        var quoted = new System.Text.StringBuilder(argument[..(equals + 1)]).Append('"');
        var backslashes = 0;
        foreach (var c in argument[(equals + 1)..])
        {
            if (c == '\\')
            {
                backslashes++;
                continue;
            }

            // Backslashes are literal unless a quote follows them.
            quoted.Append('\\', c == '"' ? (2 * backslashes) + 1 : backslashes);
            backslashes = 0;
            quoted.Append(c);
        }

        return quoted.Append('\\', 2 * backslashes).Append('"').ToString();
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

    /// <summary>Writes the browser's persistent cookies to the profile now (<see cref="SavedCookies"/>).</summary>
    public Task SaveCookiesAsync() => SavedCookies.SaveAsync(_session, _profile.Path);

    /// <summary>Deletes every cookie of the browser, the saved ones included.</summary>
    public async Task ClearCookiesAsync()
    {
        await _session.SendAsync("Storage.clearCookies", new { }).ConfigureAwait(false);
        SavedCookies.Forget(_profile.Path);
    }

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
            if (_dataFolder != null)
            {
                BrowserRunRecord.Delete(_dataFolder, _profile.Path);
            }

            _profile.Dispose();
            await Origins.DisposeAsync().ConfigureAwait(false);
        }
    }

    // The start script goes beside a kept profile rather than into it: the browser owns its folder.
    private static string ScriptFolder(BrowserProfile profile) =>
        profile.IsKept ? Path.GetDirectoryName(profile.Path)! : profile.Path;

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
