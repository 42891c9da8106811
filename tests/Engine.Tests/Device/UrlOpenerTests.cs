/*
 * Shell scripts written to a temporary folder take the place of the opener program, so each test
 * decides what it prints and how it ends. The program is a static setting and must be set before
 * Open is called. Open does not wait for the program to end, so an exit code is reported in the
 * log some time later and the tests poll for it; a program that cannot be started is logged by the
 * time Open returns.
 */
using Engine.Device;
using Engine.Logging;
using TestSupport;

namespace Engine.Tests.Device;

/// <summary>Opening an address with the desktop's opener program, and saying so when no browser can.</summary>
public sealed class UrlOpenerTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly TestEngine _engine = new();

    public void Dispose()
    {
        _engine.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// The first script writes two lines to its error output and only the last is quoted; the
    /// second writes none, so the reason stops at the exit code.
    /// </summary>
    [Theory]
    [InlineData("echo 'cannot open display' >&2; echo 'Running as root without --no-sandbox is not supported.' >&2; exit 4", "ended with code 4: Running as root without --no-sandbox is not supported.")]
    [InlineData("exit 3", "ended with code 3")]
    public void An_opener_that_fails_is_logged_with_its_last_words_and_the_address_as_logs_show_it(string script, string reason)
    {
        UrlOpener.OpenerProgram = Script(script);

        // True although the script fails: the result says that the opener was started, not that a
        // page was shown.
        Assert.True(UrlOpener.Open("https://example.com/page?token=secret-1"));

        Assert.True(Polling.Until(() => _engine.Log.Contains("No browser could open", LogLevel.Error), () => { }), "the failure was not logged");
        var line = Assert.Single(_engine.Log.Messages, m => m.StartsWith("No browser could open", StringComparison.Ordinal));
        Assert.EndsWith(reason, line, StringComparison.Ordinal);
        // The address carries a token in its query, which must not be written to the log.
        Assert.DoesNotContain("secret-1", line, StringComparison.Ordinal);
    }

    [Fact]
    public void An_opener_that_succeeds_is_not_reported_and_a_missing_one_is()
    {
        var marker = _folder.Combine("opened.txt");
        UrlOpener.OpenerProgram = Script($"echo \"$1\" > '{marker}'");
        Assert.True(UrlOpener.Open(" https://example.com/a b"));
        // Waits for content and not just for the file, because the shell creates the file before
        // echo writes to it.
        Assert.True(Polling.Until(() => File.Exists(marker) && File.ReadAllText(marker).Length > 0, () => { }));
        // The leading space is dropped and the inner one escaped as %20; Trim removes the newline
        // that echo adds.
        Assert.Equal("https://example.com/a%20b", File.ReadAllText(marker).Trim());

        // Opens must lie a minimum time apart, so the engine's clock is moved on by hand before
        // the second one.
        _engine.Clock.Advance(UrlOpener.MinSecondsBetweenOpens);
        UrlOpener.OpenerProgram = _folder.Combine("no-such-opener");
        Assert.True(UrlOpener.Open("https://example.com/"));
        Assert.True(_engine.Log.Contains("No browser can open https://example.com/: " + UrlOpener.OpenerProgram + " could not be started", LogLevel.Error));
        // The two failures are worded differently: "can open" when the program did not start,
        // "could open" when it ended badly. None of the second kind shows that the successful run
        // was not reported.
        Assert.DoesNotContain(_engine.Log.Messages, m => m.StartsWith("No browser could open", StringComparison.Ordinal));
    }

    private string Script(string body)
    {
        var path = _folder.Combine(Guid.NewGuid().ToString("N") + ".sh");
        File.WriteAllText(path, "#!/bin/sh\n" + body + "\n");
        // The script can be started only with its execute bit set, and Windows does not support
        // setting Unix modes.
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        return path;
    }
}
