using System.Diagnostics;
using Engine.Time;

namespace Engine.Device;

/// <summary>
/// Opens a web address with the system's browser. Only http and https addresses are opened, and the
/// opener program is started directly with the address as its one argument, never through a shell.
/// The address passed on is the parsed absolute form (no surrounding white space, no line breaks),
/// and at most one address is opened per <see cref="MinSecondsBetweenOpens"/>: each open starts a
/// process, and a page may ask for hundreds in one frame.
/// </summary>
public static class UrlOpener
{
    /// <summary>The real time that must pass between two opened addresses; requests in between are refused.</summary>
    public const double MinSecondsBetweenOpens = 1.0;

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

        var start = new ProcessStartInfo(OpenerProgram) { UseShellExecute = false };
        start.ArgumentList.Add(uri.AbsoluteUri);
        Process.Start(start)?.Dispose();
        return true;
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
