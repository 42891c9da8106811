/*
 * Checks two text steps of starting the browser: quoting a switch for the command line and reading
 * the major version from a version line. WordsOf proves the quoting by starting a real process and
 * looking at the arguments it receives.
 */
using System.Diagnostics;
using Platform.WebView.Chromium;

namespace Platform.WebView.Tests;

public sealed class BrowserLaunchTests
{
    /// <summary>
    /// Quotes open after the equals sign, so the dashes stay in front. An inner quote gets a
    /// backslash, and a final backslash is doubled so that it doesn't escape the closing quote.
    /// </summary>
    [Theory]
    [InlineData("--headless", "--headless")]
    [InlineData("--user-agent=Mozilla/5.0 (X11; Linux x86_64) Chrome/156.0.0.0", "--user-agent=\"Mozilla/5.0 (X11; Linux x86_64) Chrome/156.0.0.0\"")]
    [InlineData("--user-data-dir=/data/my \"app\"\\", "--user-data-dir=\"/data/my \\\"app\\\"\\\\\"")]
    public void A_switch_with_a_space_or_quote_stays_one_word_that_starts_with_its_dashes(string argument, string word)
    {
        var quoted = ChromiumBrowser.CommandLineWord(argument);

        Assert.Equal(word, quoted);
        Assert.Equal([argument], WordsOf(quoted));
    }

    [Theory]
    [InlineData("Chromium 156.0.8078.159 built on Debian GNU/Linux 12 (bookworm)", 156)]
    [InlineData("Google Chrome 131.0.6778.85 ", 131)]
    [InlineData("something else", null)]
    public void The_major_version_comes_from_the_browsers_version_line(string line, int? major)
    {
        Assert.Equal(major, BrowserUserAgent.MajorVersion(line));
    }

    // The words a process started with this command line receives, as the driver starts the browser.
    private static string[] WordsOf(string commandLine)
    {
        // printf repeats its format for each argument, ending each with a bar.
        using var printf = Process.Start(new ProcessStartInfo("/usr/bin/printf", "%s| " + commandLine) { RedirectStandardOutput = true })!;
        var words = printf.StandardOutput.ReadToEnd();
        printf.WaitForExit();
        // The piece after the last bar is empty and is dropped.
        return words.Split('|')[..^1];
    }
}
