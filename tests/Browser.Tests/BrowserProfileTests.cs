using System.Diagnostics;
using Platform.WebView.Chromium;
using TestSupport;

namespace Browser.Tests;

/// <summary>
/// The page's storage in the app's data folder, across the ends a run can have. Each test starts
/// the browsers it ends, over a data folder of its own.
/// </summary>
public sealed class BrowserProfileTests
{
    // Writes a value into local storage, IndexedDB and a cookie, as a page of the app's origin does.
    private const string Write =
        "(async v => { localStorage.setItem('k', v); document.cookie = 'c=' + v + '; max-age=3600; path=/';" +
        " await new Promise((ok, no) => { const o = indexedDB.open('db', 1); o.onupgradeneeded = () => o.result.createObjectStore('s');" +
        " o.onerror = () => no(o.error); o.onsuccess = () => { const t = o.result.transaction('s', 'readwrite'); t.objectStore('s').put(v, 'k');" +
        " t.oncomplete = () => { o.result.close(); ok(); }; t.onerror = () => no(t.error); }; }); return 'written'; })";

    // The three values again, "|"-separated (empty where one is missing).
    private const string Read =
        "(async () => { const idb = await new Promise(ok => { const o = indexedDB.open('db', 1); o.onupgradeneeded = () => o.result.createObjectStore('s');" +
        " o.onsuccess = () => { const g = o.result.transaction('s').objectStore('s').get('k'); g.onsuccess = () => { o.result.close(); ok(g.result ?? ''); }; }; });" +
        " const c = /(?:^|; )c=([^;]*)/.exec(document.cookie); return [localStorage.getItem('k') ?? '', idb, c ? c[1] : ''].join('|'); })()";

    public enum End
    {
        /// <summary>The app quits: the browser is closed.</summary>
        Quit,

        /// <summary>The app is killed: its watchdog asks the browser to end as after Ctrl+C.</summary>
        AppKilled,

        /// <summary>The browser itself is killed, after the app flushed the cookies.</summary>
        BrowserKilledAfterSaveCookies,
    }

    [Theory]
    [InlineData(End.Quit, "v|v|v")]
    [InlineData(End.AppKilled, "v|v|v")]
    // Local storage is written a few seconds after a change: a browser killed before keeps the old value.
    [InlineData(End.BrowserKilledAfterSaveCookies, "*|v|v")]
    public async Task What_a_page_stored_is_read_by_the_next_start_over_the_same_data_folder(End end, string expected)
    {
        using var data = new TempFolder();
        var options = Options(data.Path);
        var first = await ChromiumBrowser.LaunchAsync(options);
        try
        {
            await using (var h = await OpenPageAsync(first))
            {
                Assert.Equal("written", await h.EvaluateStringAsync(Write + "('v')"));
                if (end == End.BrowserKilledAfterSaveCookies)
                {
                    await first.SaveCookiesAsync();
                }
            }

            if (end == End.AppKilled)
            {
                Assert.True(LinuxProcesses.Interrupt(first.ProcessId));
            }
            else if (end == End.BrowserKilledAfterSaveCookies)
            {
                Process.GetProcessById(first.ProcessId).Kill();
            }

            if (end != End.Quit)
            {
                Assert.True(Polling.Until(() => !first.IsConnected, () => { }), "the browser did not end");
            }
        }
        finally
        {
            await first.DisposeAsync();
        }

        await using var second = await ChromiumBrowser.LaunchAsync(options);
        Assert.Equal(first.ProfileFolder, second.ProfileFolder);
        await using var again = await OpenPageAsync(second);
        var read = (await again.EvaluateStringAsync(Read))!.Split('|');
        var wanted = expected.Split('|');
        Assert.All(Enumerable.Range(0, 3), i => Assert.True(wanted[i] == "*" || wanted[i] == read[i], $"read {string.Join('|', read)}, expected {expected}"));
    }

    [Fact]
    public async Task A_profile_a_killed_run_left_locked_opens_and_a_second_run_meanwhile_gets_a_profile_of_its_own()
    {
        using var data = new TempFolder();
        var options = Options(data.Path);
        await using (var first = await ChromiumBrowser.LaunchAsync(options))
        {
            await using var h = await OpenPageAsync(first);
            await h.EvaluateStringAsync(Write + "('kept')");
        }

        // The lock a browser leaves when it is killed, naming it on another machine (a container
        // that starts with a new host name): the browser would refuse the profile for good.
        File.CreateSymbolicLink(Path.Combine(data.Path, BrowserProfile.FolderName, "SingletonLock"), "otherhost-12345");

        await using var owner = await ChromiumBrowser.LaunchAsync(options);
        await using (var h = await OpenPageAsync(owner))
        {
            Assert.Equal("kept|kept|kept", await h.EvaluateStringAsync(Read));
        }

        await using var second = await ChromiumBrowser.LaunchAsync(options);
        Assert.NotEqual(owner.ProfileFolder, second.ProfileFolder);
        await using var other = await OpenPageAsync(second);
        Assert.Equal("||", await other.EvaluateStringAsync(Read));
    }

    [Fact]
    public async Task Cleared_cookies_stay_cleared_also_after_a_kill_that_followed_a_flush()
    {
        using var data = new TempFolder();
        var options = Options(data.Path);
        var first = await ChromiumBrowser.LaunchAsync(options);
        try
        {
            await using (var h = await OpenPageAsync(first))
            {
                await h.EvaluateStringAsync(Write + "('v')");
                await first.SaveCookiesAsync();
                await first.ClearCookiesAsync();
                Assert.Equal(string.Empty, await h.EvaluateStringAsync("document.cookie"));
            }

            Process.GetProcessById(first.ProcessId).Kill();
            Assert.True(Polling.Until(() => !first.IsConnected, () => { }), "the browser did not end");
        }
        finally
        {
            await first.DisposeAsync();
        }

        await using var second = await ChromiumBrowser.LaunchAsync(options);
        await using var again = await OpenPageAsync(second);
        Assert.Equal(string.Empty, await again.EvaluateStringAsync("document.cookie"));
    }

    private static ChromiumOptions Options(string dataFolder) =>
        new() { DataFolder = dataFolder, TrustedOrigins = ["http://" + ViewHarness.Host] };

    private static async Task<ViewHarness> OpenPageAsync(ChromiumBrowser browser)
    {
        var h = await ViewHarness.OpenAsync(browser);
        h.WriteFile("index.html", "<p>storage</p>");
        await h.LoadAndWaitAsync(h.Home);
        return h;
    }
}
