namespace Platform.WebView.Chromium;

/// <summary>
/// What a browser's launch needs that takes long and that no setting but the browser program
/// changes: the user agent read from that program (<see cref="BrowserUserAgent"/>, which runs it
/// once for its version). Begun at once, it runs beside whatever comes before the launch (the
/// program's check of its settings file); it shows nothing and writes no file. A launch takes it;
/// a run that launches no browser lets go of it (<see cref="DisposeAsync"/>), and nothing of it is
/// left running.
/// </summary>
public sealed class BrowserHeadStart : IAsyncDisposable
{
    private readonly Task<string?> _userAgent;
    private readonly string? _executable;

    private BrowserHeadStart(string? executablePath)
    {
        _executable = ResolvedOrNull(executablePath);
        _userAgent = _executable is { } executable ? Task.Run(() => BrowserUserAgent.Of(executable)) : Task.FromResult<string?>(null);
    }

    /// <summary>Begins for the browser program at <paramref name="executablePath"/> (null: the one <see cref="ChromiumOptions.ResolveExecutable"/> finds).</summary>
    public static BrowserHeadStart Begin(string? executablePath = null) => new(executablePath);

    /// <summary>The user agent for <paramref name="executable"/>: the one read ahead when it is that program, else read now.</summary>
    internal Task<string?> UserAgentAsync(string executable) =>
        executable == _executable ? _userAgent : Task.Run(() => BrowserUserAgent.Of(executable));

    /// <summary>Waits for the program run for its version to end.</summary>
    public async ValueTask DisposeAsync() => await _userAgent.ConfigureAwait(false);

    // A browser that is not there is reported by the launch itself.
    private static string? ResolvedOrNull(string? executablePath)
    {
        try
        {
            return new ChromiumOptions { ExecutablePath = executablePath }.ResolveExecutable();
        }
        catch (FileNotFoundException)
        {
            return null;
        }
    }
}
