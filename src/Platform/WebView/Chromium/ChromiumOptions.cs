namespace Platform.WebView.Chromium;

/// <summary>How the browser behind the web views is found and started.</summary>
public sealed record ChromiumOptions
{
    /// <summary>The browser program; null looks for "chromium" on PATH, then /usr/bin/chromium.</summary>
    public string? ExecutablePath { get; init; }

    /// <summary>Shows the browser's own window instead of running headless (for debugging only).</summary>
    public bool ShowBrowserWindow { get; init; }

    /// <summary>
    /// The app's data folder: the browser keeps its pages' data in it from run to run
    /// (<see cref="BrowserProfile"/>), and a browser that a previous run over it left running is
    /// ended at start (null: a temporary profile, no such check).
    /// </summary>
    public string? DataFolder { get; init; }

    /// <summary>
    /// The app's own origins, which are served only from the installed package. Their pages count
    /// as secure although they are plain http, so that they may ask for the camera and the
    /// microphone, and they may reach services on this machine and its local network (the app's
    /// API, say), which the browser refuses to other origins.
    /// </summary>
    public IReadOnlyList<string> TrustedOrigins { get; init; } = [];

    /// <summary>Gives pages a made-up camera and microphone instead of the machine's (for browser tests).</summary>
    public bool FakeMediaDevices { get; init; }

    /// <summary>Options that launch the same browser: equal values, the trusted origins in the same order.</summary>
    public bool Equals(ChromiumOptions? other) =>
        other is not null
        && ExecutablePath == other.ExecutablePath
        && ShowBrowserWindow == other.ShowBrowserWindow
        && DataFolder == other.DataFolder
        && FakeMediaDevices == other.FakeMediaDevices
        && TrustedOrigins.SequenceEqual(other.TrustedOrigins);

    public override int GetHashCode() => HashCode.Combine(ExecutablePath, ShowBrowserWindow, DataFolder, FakeMediaDevices, TrustedOrigins.Count);

    /// <summary>The browser program this machine has, or an error saying what is missing.</summary>
    public string ResolveExecutable()
    {
        if (!string.IsNullOrEmpty(ExecutablePath))
        {
            return File.Exists(ExecutablePath)
                ? ExecutablePath
                : throw new FileNotFoundException($"The browser set for the web view does not exist: {ExecutablePath}");
        }

        var onPath = (Environment.GetEnvironmentVariable("PATH") ?? string.Empty)
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, "chromium"))
            .FirstOrDefault(File.Exists);
        return onPath ?? (File.Exists("/usr/bin/chromium")
            ? "/usr/bin/chromium"
            : throw new FileNotFoundException("No chromium found on PATH or at /usr/bin/chromium (scripts/setup.sh installs it)."));
    }

    /// <summary>
    /// The command-line switches of every start, with the profile folder and the user agent the
    /// browser reports (null: its own).
    /// </summary>
    public IReadOnlyList<string> Arguments(string userDataDir, bool runningAsRoot, string? userAgent = null)
    {
        var args = new List<string>
        {
            "--disable-gpu",
            "--disable-background-networking",
            "--disable-component-update",
            "--disable-sync",
            "--no-first-run",
            "--user-data-dir=" + userDataDir,
        };
        if (!ShowBrowserWindow)
        {
            args.Insert(0, "--headless");
        }

        if (TrustedOrigins.Count > 0)
        {
            args.Add("--unsafely-treat-insecure-origin-as-secure=" + string.Join(',', TrustedOrigins));
        }

        if (userAgent != null)
        {
            args.Add("--user-agent=" + userAgent);
        }

        if (FakeMediaDevices)
        {
            args.Add("--use-fake-device-for-media-stream");
        }

        if (runningAsRoot)
        {
            // The browser refuses to start its sandbox as root.
            args.Add("--no-sandbox");
        }

        return args;
    }
}
