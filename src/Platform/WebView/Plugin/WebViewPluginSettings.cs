using Platform.WebView.Chromium;

namespace Platform.WebView.Plugin;

/// <summary>What the web view plug-in needs from the program's settings.</summary>
public sealed record WebViewPluginSettings
{
    /// <summary>The app's made-up page host (the same setting the app's start-up uses).</summary>
    public required string VirtualHost { get; init; }

    /// <summary>The installed web package: the persistent data folder's "webserver".</summary>
    public required string WebRoot { get; init; }

    public ChromiumOptions Browser { get; init; } = new();

    /// <summary>
    /// One more origin whose main frame may post bridge texts besides the virtual one, asked at every
    /// text (the local server's address while it serves the page; null: none).
    /// </summary>
    public Func<string?> AlsoTrusted { get; init; } = () => null;

    /// <summary>Files a page's file chooser is answered with once the app allows it; empty: the next files dropped onto the window.</summary>
    public IReadOnlyList<string> FileChooserFiles { get; init; } = [];
}
