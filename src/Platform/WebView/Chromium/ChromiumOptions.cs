namespace Platform.WebView.Chromium;

/// <summary>How the browser behind the web views is found and started.</summary>
public sealed record ChromiumOptions
{
    /// <summary>The browser program; null looks for "chromium" on PATH, then /usr/bin/chromium.</summary>
    public string? ExecutablePath { get; init; }

    /// <summary>Shows the browser's own window instead of running headless (for debugging only).</summary>
    public bool ShowBrowserWindow { get; init; }

    /// <summary>
    /// The app's data folder: a browser that a previous run over it left running is ended at start
    /// (null: no such check).
    /// </summary>
    public string? DataFolder { get; init; }

    /// <summary>
    /// Plain-http origins the browser treats as secure, so that their pages may ask for the camera
    /// and the microphone: the app's own virtual origin, which is served only from the installed package.
    /// </summary>
    public IReadOnlyList<string> SecureOrigins { get; init; } = [];

    /// <summary>Gives pages a made-up camera and microphone instead of the machine's (for browser tests).</summary>
    public bool FakeMediaDevices { get; init; }

    /// <summary>The browser program this machine has, or an error saying what is missing.</summary>
    /// <summary>Options that launch the same browser: equal values, the secure origins in the same order.</summary>
    public bool Equals(ChromiumOptions? other) =>
        other is not null
        && ExecutablePath == other.ExecutablePath
        && ShowBrowserWindow == other.ShowBrowserWindow
        && DataFolder == other.DataFolder
        && FakeMediaDevices == other.FakeMediaDevices
        && SecureOrigins.SequenceEqual(other.SecureOrigins);

    public override int GetHashCode() => HashCode.Combine(ExecutablePath, ShowBrowserWindow, DataFolder, FakeMediaDevices, SecureOrigins.Count);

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

    /// <summary>The command-line switches of every start, with a fresh profile folder.</summary>
    public IReadOnlyList<string> Arguments(string userDataDir, bool runningAsRoot)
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

        if (SecureOrigins.Count > 0)
        {
            args.Add("--unsafely-treat-insecure-origin-as-secure=" + string.Join(',', SecureOrigins));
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
