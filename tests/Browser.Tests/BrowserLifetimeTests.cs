/*
 * Starts real browser processes, ends them or their starter from outside, and checks what the next
 * start makes of the remains. The first test goes through the plugin host; the others start a
 * process with the same switches as a launched browser, so they control its profile and its
 * parent. A process counts as belonging to a test when its command line mentions that test's
 * profile path, which is why each profile is unique and why waiting and cleaning up go by that
 * path. The last two tests steer the launch through a record file in the data folder, written
 * before the browser is launched over it.
 */
using System.Diagnostics;
using System.Text.Json;
using Platform.WebView.Chromium;
using Platform.WebView.Plugin;
using TestSupport;

namespace Browser.Tests;

/// <summary>
/// A browser that goes away, and one whose program goes away. Each test starts the browser it ends,
/// so none shares one.
/// </summary>
public sealed class BrowserLifetimeTests
{
    /// <summary>
    /// Shared by the tests but not changed by them: a test that needs a data folder makes a copy
    /// with a with expression.
    /// </summary>
    private static readonly ChromiumOptions Options = new();

    /// <summary>
    /// Covers both halves of a lost browser: the open view reports it and closes, and the host does
    /// not hand out the dead browser again.
    /// </summary>
    [Fact]
    public async Task ALostBrowserIsReportedAsACrashAndTheNextViewGetsANewOne()
    {
        using var data = new TempFolder();
        await using var host = new WebViewPluginHost(new WebViewPluginSettings { VirtualHost = ViewHarness.Host, WebRoot = data.Path });
        var first = await host.BrowserAsync();
        await using (var h = await ViewHarness.OpenAsync(first))
        {
            h.WriteFile("index.html", "<p>home</p>");
            await h.LoadAndWaitAsync(h.Home);

            // Killed by process id, past the browser object, so the loss comes unannounced as in a
            // real crash.
            Process.GetProcessById(first.ProcessId).Kill();

            // The message has to arrive first; only then is the closed state checked, since the
            // loss is noticed some time after the kill.
            await h.WaitForMessageAsync(m => m == ViewMessages.Compose(ViewMessages.Error, ViewMessages.SessionGone));
            Assert.True(h.View.IsClosed);
        }

        // The same host is asked again without being told of the loss, so it has to notice by
        // itself that its browser is gone.
        var second = await host.BrowserAsync();
        Assert.NotSame(first, second);
        await using var again = await ViewHarness.OpenAsync(second);
        // A text that makes the whole way from page to message queue shows that the second browser
        // works, not merely that it is another object.
        again.WriteFile("index.html", "<script>AppBridge.call('back');</script>");
        await again.LoadAndWaitAsync(again.Home);
        await again.WaitForMessageAsync(m => m == ViewMessages.FromPage + ":back");
    }

    /// <summary>
    /// The starter is killed outright and gets no chance to clean up, so whatever ends the browser
    /// must work outside the starter.
    /// </summary>
    [Fact]
    public void TheBrowserEndsWhenTheProgramThatStartedItIsKilled()
    {
        using var folder = new TempFolder();
        var profile = folder.Combine("profile");
        Directory.CreateDirectory(profile);
        var script = BrowserWatchdog.Write(folder.Path);
        // A stand-in for the shell: a process that starts the browser through the script and waits.
        var start = new ProcessStartInfo("/bin/sh") { ArgumentList = { "-c", $"export {BrowserWatchdog.StarterVariable}=$$; \"$0\" \"$@\" & wait", script } };
        // Added after the script, these become the shell's "$@", while the script itself is "$0".
        // The variable exported as $$ holds the shell's own process id, which is the process
        // killed below.
        AddBrowserArguments(start, profile);

        start.Environment[BrowserWatchdog.ProgramVariable] = Options.ResolveExecutable();
        using var starter = Process.Start(start)!;
        try
        {
            AssertRunning(profile);

            // Ends the shell alone, not its children; otherwise the test would prove nothing about
            // the browser ending by itself.
            starter.Kill();

            Assert.True(Polling.Until(() => LinuxProcesses.Mentioning(profile).Count == 0, () => { }, seconds: 15), "the browser outlived its starter");
        }
        finally
        {
            EndAll(profile);
        }
    }

    /// <summary>
    /// Runs the same leftover browser against two records that differ only in the start time, first
    /// one that matches a living process and then one that does not.
    /// </summary>
    [Fact]
    public async Task ABrowserLeftByAnEndedRunOfTheDataFolderIsEndedAtTheNextStart()
    {
        using var data = new TempFolder();
        // Lies in the temp folder under the run prefix, outside the data folder: a throwaway
        // profile, which is expected to be deleted with its browser.
        var profile = Path.Combine(Path.GetTempPath(), BrowserRunRecord.ProfilePrefix + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(profile);
        var left = new ProcessStartInfo(Options.ResolveExecutable());
        AddBrowserArguments(left, profile);

        using var leftover = Process.Start(left)!;
        try
        {
            AssertRunning(profile);

            // A run that is still going (this process) keeps its browser.
            var self = Environment.ProcessId;
            // Process id and start time both match this process, so the record describes a run
            // that is still alive.
            WriteRecord(data.Path, new BrowserRunRecord(self, LinuxProcesses.StartTicks(self)!.Value, profile));
            await using (await ChromiumBrowser.LaunchAsync(Options with { DataFolder = data.Path }))
            {
                Assert.False(leftover.HasExited);
            }

            // One whose program has ended leaves it to be ended; here its id is this process's, taken
            // over (another start time), so only the start time tells.
            WriteRecord(data.Path, new BrowserRunRecord(self, 1, profile));
            // The record was written anew just before, because the launch above also worked on
            // this data folder and may have changed the file.
            await using (await ChromiumBrowser.LaunchAsync(Options with { DataFolder = data.Path }))
            {
                Assert.True(leftover.WaitForExit(TimeSpan.FromSeconds(5)), "the leftover browser still runs");
                Assert.Empty(LinuxProcesses.Mentioning(profile));
                Assert.False(Directory.Exists(profile));
                // While the new browser runs, the record must describe it: started by this
                // process, on a profile other than the leftover's.
                var note = JsonSerializer.Deserialize<BrowserRunRecord>(File.ReadAllText(Path.Combine(data.Path, BrowserRunRecord.FileName)))!;
                Assert.Equal(self, note.StarterId);
                Assert.NotEqual(profile, note.Profile);
            }

            // The block's end has disposed the browser, and an orderly end takes its record along,
            // so a later start finds nothing to end.
            Assert.False(File.Exists(Path.Combine(data.Path, BrowserRunRecord.FileName)));
        }
        finally
        {
            EndAll(profile);
            ChromiumBrowser.DeleteProfile(profile);
        }
    }

    /// <summary>
    /// Differs from the test before in where the profile lies: in the data folder itself it holds
    /// the page's storage, so the browser is ended but the folder must survive.
    /// </summary>
    [Fact]
    public async Task ABrowserLeftOnTheDataFoldersOwnProfileIsEndedAndTheProfileKept()
    {
        using var data = new TempFolder();
        var profile = Path.Combine(data.Path, BrowserProfile.FolderName);
        Directory.CreateDirectory(profile);
        var left = new ProcessStartInfo(Options.ResolveExecutable());
        AddBrowserArguments(left, profile);

        using var leftover = Process.Start(left)!;
        try
        {
            AssertRunning(profile);
            // Start time 1 does not match this process, so the record counts as that of an ended
            // run although the id is in use.
            WriteRecord(data.Path, new BrowserRunRecord(Environment.ProcessId, 1, profile));

            await using (var browser = await ChromiumBrowser.LaunchAsync(Options with { DataFolder = data.Path }))
            {
                Assert.True(leftover.WaitForExit(TimeSpan.FromSeconds(10)), "the leftover browser still runs");
                // The new browser takes over the very folder the leftover held, which it can do
                // only once that one has let go.
                Assert.Equal(profile, browser.ProfileFolder);
                Assert.True(Directory.Exists(Path.Combine(profile, "Default")));
            }
        }
        finally
        {
            EndAll(profile);
        }
    }

    // The switches of a browser on the profile, with a debugging port of its own as a run's browser has.
    private static void AddBrowserArguments(ProcessStartInfo start, string profile)
    {
        // Port 0 lets the system pick a free port, so this browser does not collide with another
        // one running at the same time.
        foreach (var argument in Options.Arguments(profile, Environment.IsPrivilegedProcess).Append("--remote-debugging-port=0"))
        {
            start.ArgumentList.Add(argument);
        }
    }

    /// <summary>
    /// Needed before a test ends anything: without it, a browser that failed to start would look
    /// like one that was ended.
    /// </summary>
    private static void AssertRunning(string profile) =>
        Assert.True(Polling.Until(() => LinuxProcesses.Mentioning(profile).Count > 0, () => { }), "the browser did not start");

    private static void WriteRecord(string folder, BrowserRunRecord record) =>
        File.WriteAllText(Path.Combine(folder, BrowserRunRecord.FileName), JsonSerializer.Serialize(record));

    /// <summary>
    /// Cleanup for a test that failed halfway; after a passed one there is usually nothing left to
    /// find.
    /// </summary>
    private static void EndAll(string profile)
    {
        foreach (var pid in LinuxProcesses.Mentioning(profile))
        {
            // A process can end between the listing and the lookup, and GetProcessById then throws
            // ArgumentException; that process is already where it should be.
            try
            {
                using var process = Process.GetProcessById(pid);
                process.Kill();
            }
            catch (ArgumentException)
            {
            }
        }
    }
}
