using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Engine.Logging;

namespace Platform.WebView.Chromium;

/// <summary>
/// The user agent the browser reports to every page, worker and server. Run without a window it
/// would name itself "HeadlessChrome", a mark some sites refuse; so it is started with the user
/// agent it reports when it runs with a window, which on Linux (since the browser stopped giving
/// its minor version and the system's details) depends on its major version alone.
/// </summary>
internal static partial class BrowserUserAgent
{
    /// <summary>The user agent for the browser program, or null (its own) when its version cannot be read.</summary>
    public static string? Of(string executable)
    {
        var version = Version(executable);
        if (version == null)
        {
            EngineLog.Warning("web view: the browser's version could not be read; pages see its own user agent");
            return null;
        }

        return string.Create(CultureInfo.InvariantCulture, $"Mozilla/5.0 (X11; Linux x86_64) AppleWebKit/537.36 (KHTML, like Gecko) Chrome/{version}.0.0.0 Safari/537.36");
    }

    /// <summary>The major version in the program's "--version" line ("Chromium 156.0.8078.159"), or null.</summary>
    internal static int? MajorVersion(string versionLine) =>
        VersionPattern().Match(versionLine) is { Success: true } match
        && int.TryParse(match.Groups[1].ValueSpan, NumberStyles.None, CultureInfo.InvariantCulture, out var major)
            ? major
            : null;

    private static int? Version(string executable)
    {
        try
        {
            using var process = Process.Start(new ProcessStartInfo(executable, "--version")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            });
            if (process == null)
            {
                return null;
            }

            var output = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(5000))
            {
                process.Kill();
                return null;
            }

            return MajorVersion(output.GetAwaiter().GetResult());
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    [GeneratedRegex(@"\b(?:Chromium|Chrome)\s+(\d+)\.\d+")]
    private static partial Regex VersionPattern();
}
