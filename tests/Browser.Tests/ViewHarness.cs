using System.Text.Json;
using Platform.WebView.Chromium;
using TestSupport;

namespace Browser.Tests;

/// <summary>
/// A web view over a temporary web package folder, with the messages it queued collected for the
/// test to wait on.
/// </summary>
internal sealed class ViewHarness : IAsyncDisposable
{
    public const string Host = "testapp";
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(15);

    private readonly TempFolder _folder = new();
    private readonly List<string> _seen = new();

    /// <summary>
    /// Private because View is still null at this point; OpenAsync is what completes the object.
    /// </summary>
    private ViewHarness()
    {
        WebRoot = _folder.Combine("webserver");
        Directory.CreateDirectory(WebRoot);
    }

    public string WebRoot { get; }

    public PrecacheMap Precache { get; } = new();

    public BrowserView View { get; private set; } = null!;

    /// <summary>
    /// The callback adds entries while holding a lock on the list itself, so a test that reads it
    /// while the view is running needs the same lock.
    /// </summary>
    public List<(string Url, int ThreadId)> CacheAccesses { get; } = new();

    public string Home => "http://" + Host + "/";

    public string TempPath(string name) => _folder.Combine(name);

    public static async Task<ViewHarness> OpenAsync(ChromiumBrowser browser, int width = 480, int height = 640, Func<string?>? alsoTrusted = null)
    {
        var harness = new ViewHarness();
        // The harness has to exist first, since the origin and the precache map given to the view
        // belong to it.
        harness.View = await BrowserView.CreateAsync(browser, new BrowserViewOptions
        {
            Width = width,
            Height = height,
            UserAgent = "ShellTest/1.0 NetType:wifi",
            Origin = new VirtualOrigin(Host, harness.WebRoot),
            Precache = harness.Precache,
            AlsoTrusted = alsoTrusted ?? (() => null),
            CacheAccessed = url =>
            {
                lock (harness.CacheAccesses)
                {
                    harness.CacheAccesses.Add((url, Environment.CurrentManagedThreadId));
                }
            },
        });
        return harness;
    }

    public void WriteFile(string relativePath, string content)
    {
        // The path may include subfolders, which are created as needed. An existing file is
        // overwritten, and files can be added while the view is open.
        var path = Path.Combine(WebRoot, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);
    }

    /// <summary>Every message queued so far, in order.</summary>
    public IReadOnlyList<string> Messages
    {
        get
        {
            Drain();
            return _seen.ToArray();
        }
    }

    /// <summary>Waits until a queued message matches, and returns it.</summary>
    public async Task<string> WaitForMessageAsync(Func<string, bool> match)
    {
        // Each poll searches all messages since the view opened, so one that came before this call
        // matches at once. To wait for a repeat, the predicate has to exclude the earlier message.
        string? found = null;
        if (!await Polling.UntilAsync(() => (found = Messages.FirstOrDefault(match)) != null, Patience.TotalSeconds))
        {
            throw new TimeoutException("No matching message; queued: " + string.Join(" | ", _seen));
        }

        return found!;
    }

    /// <summary>Waits until <paramref name="condition"/> holds, failing the test after <paramref name="seconds"/>.</summary>
    public static async Task WaitUntil(Func<bool> condition, double seconds = 10) =>
        Assert.True(await Polling.UntilAsync(condition, seconds), "The condition did not come true in time.");

    /// <summary>Waits until <paramref name="condition"/> holds, failing the test after <paramref name="seconds"/>.</summary>
    public static async Task WaitUntil(Func<Task<bool>> condition, double seconds = 10) =>
        Assert.True(await Polling.UntilAsync(condition, seconds), "The condition did not come true in time.");

    public async Task LoadAndWaitAsync(string url)
    {
        View.LoadUrl(url);
        // The comparison is exact, so the URL must be written as the view reports it, as with the
        // trailing slash in Home.
        await WaitForMessageAsync(m => m == ViewMessages.Loaded + ":" + url);
    }

    public async Task<string?> EvaluateStringAsync(string expression)
    {
        var value = await View.EvaluateAsync(expression);
        // Strings come back without quotes. Other kinds go through JsonElement.ToString, which
        // turns true into "True", so tests convert such values to strings in the page first.
        return value is { ValueKind: JsonValueKind.String } v ? v.GetString() : value?.ToString();
    }

    public async ValueTask DisposeAsync()
    {
        await View.DisposeAsync();
        _folder.Dispose();
    }

    private void Drain()
    {
        while (View.GetMessage() is { } message)
        {
            _seen.Add(message);
        }
    }
}
