using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Engine.Logging;
using Engine.Networking;
using Engine.Time;

namespace Engine.Device;

/// <summary>
/// Opens a web address with the system's browser. Only http and https addresses are opened, and the
/// opener program is started directly with the address as its one argument, never through a shell.
/// The address passed on is the parsed absolute form (no surrounding white space, no line breaks),
/// and at most one address is opened per <see cref="MinSecondsBetweenOpens"/>: each open starts a
/// process, and a page may ask for hundreds in one frame. When no browser can open it (no opener
/// program, or one that fails) the log says so, with the address as logs show addresses.
/// </summary>
public static class UrlOpener
{
    /// <summary>The real time that must pass between two opened addresses; requests in between are refused.</summary>
    public const double MinSecondsBetweenOpens = 1.0;

    // How much of the opener's last error line the log keeps.
    private const int MaxReasonCharacters = 300;

    /// <summary>The program that opens addresses on this desktop.</summary>
    public static string OpenerProgram
    {
        get => Current.OpenerProgram;
        set => Current.OpenerProgram = value;
    }

    /// <summary>Takes the place of the opener program when set (tests, or a host with its own browser).</summary>
    public static Action<string>? Opener
    {
        get => Current.Opener;
        set => Current.Opener = value;
    }

    private static State Current => EngineState.Current.UrlOpener;

    public static bool IsWebAddress(string? url) => Parse(url) != null;

    /// <summary>Opens the address unless one was opened less than <see cref="MinSecondsBetweenOpens"/> ago; false when refused so.</summary>
    /// <exception cref="ArgumentException">Not an http or https address.</exception>
    public static bool Open(string url)
    {
        var uri = Parse(url) ?? throw new ArgumentException("Only http and https addresses are opened.", nameof(url));
        var now = EngineTime.Clock.RealSeconds;
        if (Current.LastOpenedAt is { } last && now - last < MinSecondsBetweenOpens)
        {
            return false;
        }

        Current.LastOpenedAt = now;
        if (Opener is { } opener)
        {
            opener(uri.AbsoluteUri);
            return true;
        }

        var program = OpenerProgram;
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(uri.AbsoluteUri);
        Process? process;
        try
        {
            process = Process.Start(start);
        }
        catch (Win32Exception e)
        {
            EngineLog.Error($"No browser can open {UrlRedaction.Redact(uri.AbsoluteUri)}: {program} could not be started ({e.Message}).");
            return true;
        }

        if (process != null)
        {
            _ = Task.Run(() => ReportFailureAsync(process, program, UrlRedaction.Redact(uri.AbsoluteUri)));
        }

        return true;
    }

    // The opener hands the address to the desktop's browser and ends; one that fails (no browser,
    // or one that refuses to run here, as a browser started by root does) says so in its exit
    // code. That is logged with the opener's last words; a browser that stays open is left alone.
    private static async Task ReportFailureAsync(Process process, string program, string shown)
    {
        using (process)
        {
            var errors = new StringBuilder();
            var output = process.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
            string? line;
            while ((line = await process.StandardError.ReadLineAsync().ConfigureAwait(false)) != null)
            {
                if (line.Trim().Length > 0)
                {
                    errors.Clear().Append(line.Trim()); // the last line says why
                }
            }

            await output.ConfigureAwait(false);
            await process.WaitForExitAsync().ConfigureAwait(false);
            if (process.ExitCode != 0)
            {
                var why = errors.Length > MaxReasonCharacters ? errors.ToString(0, MaxReasonCharacters) + "…" : errors.ToString();
                EngineLog.Error(string.Create(CultureInfo.InvariantCulture, $"No browser could open {shown}: {program} ended with code {process.ExitCode}{(why.Length > 0 ? ": " + why : string.Empty)}"));
            }
        }
    }

    private static Uri? Parse(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) ? uri : null;

    /// <summary>How one engine run opens addresses.</summary>
    internal sealed class State
    {
        public string OpenerProgram { get; set; } = "xdg-open";

        public Action<string>? Opener { get; set; }

        /// <summary>Real seconds when the last address was opened; null before the first.</summary>
        public double? LastOpenedAt { get; set; }
    }
}
