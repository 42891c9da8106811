using System.Diagnostics;

namespace Engine.Platform;

/// <summary>
/// Opens a web address with the system's browser. Only http and https addresses are opened, and the
/// opener program is started directly with the address as its one argument, never through a shell.
/// </summary>
public static class UrlOpener
{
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

    public static bool IsWebAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    public static void Open(string url)
    {
        if (!IsWebAddress(url))
        {
            throw new ArgumentException("Only http and https addresses are opened.", nameof(url));
        }

        if (Opener is { } opener)
        {
            opener(url);
            return;
        }

        var start = new ProcessStartInfo(OpenerProgram) { UseShellExecute = false };
        start.ArgumentList.Add(url);
        Process.Start(start)?.Dispose();
    }

    /// <summary>How one engine run opens addresses.</summary>
    internal sealed class State
    {
        public string OpenerProgram { get; set; } = "xdg-open";

        public Action<string>? Opener { get; set; }
    }
}
