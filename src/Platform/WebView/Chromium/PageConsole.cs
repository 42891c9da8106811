using System.Globalization;
using System.Text.RegularExpressions;
using Engine.Logging;
using PuppeteerSharp;

namespace Platform.WebView.Chromium;

/// <summary>
/// The page's console errors, its uncaught exceptions and the browser's own errors about the page
/// (a refused request, a resource that did not load) in the app's log, so that whoever makes the
/// page sees why it fails. The page decides what and how much it logs: each line is cut at
/// <see cref="MaxLength"/> characters, at most <see cref="MaxLines"/> lines reach the log in
/// <see cref="Window"/> (the rest are counted and said once), addresses lose their query, values
/// named like secrets are hidden, and a bridge request logged by the page shows only its length.
/// </summary>
internal sealed partial class PageConsole
{
    public const int MaxLength = 500;
    public const int MaxLines = 20;
    public static readonly TimeSpan Window = TimeSpan.FromSeconds(10);

    private readonly LineBudget _budget = new(MaxLines, Window, TimeProvider.System);

    public PageConsole(ViewSession session)
    {
        session.Page.Console += (_, e) =>
        {
            if ((e.Message.Type is ConsoleType.Error or ConsoleType.Assert) && !IsIconMiss(e.Message.Location?.URL))
            {
                Log("console error", e.Message.Text, e.Message.Location?.URL);
            }
        };
        session.Page.PageError += (_, e) => Log("uncaught exception", e.Message, null);
    }

    /// <summary>A page's text as the log may show it.</summary>
    internal static string Describe(string? text)
    {
        text ??= string.Empty;
        if (BridgeRequest().IsMatch(text))
        {
            return $"(a bridge text of {text.Length} characters)";
        }

        var shown = SecretValue().Replace(Address().Replace(text, m => Engine.Networking.UrlRedaction.Redact(m.Value)), m => m.Groups[1].Value + "***");
        if (shown.Length <= MaxLength)
        {
            return shown;
        }

        var end = char.IsHighSurrogate(shown[MaxLength - 1]) ? MaxLength - 1 : MaxLength;
        return shown[..end] + $"… (cut; {shown.Length} characters)";
    }

    // The browser asks for a site's icon by itself (a phone's web view does not): a page without
    // one has nothing to mend.
    private static bool IsIconMiss(string? source) =>
        Uri.TryCreate(source, UriKind.Absolute, out var uri) && uri.AbsolutePath == "/favicon.ico";

    private void Log(string kind, string? text, string? source)
    {
        var admitted = _budget.Admit(out var heldBack);
        if (heldBack > 0)
        {
            EngineLog.Warning(string.Create(CultureInfo.InvariantCulture, $"web view: {heldBack} more page error(s) were not logged"));
        }

        if (!admitted)
        {
            return;
        }

        var where = string.IsNullOrEmpty(source) ? string.Empty : " (" + Engine.Networking.UrlRedaction.Redact(source) + ")";
        EngineLog.Warning($"web view: page {kind}: {Describe(text)}{where}");
    }

    // A request of the bridge as the page sends it: a JSON object naming a method.
    [GeneratedRegex("""["']method["']\s*:\s*["']Native""", RegexOptions.IgnoreCase)]
    private static partial Regex BridgeRequest();

    [GeneratedRegex(@"\b[a-z][a-z0-9+.-]*://[^\s""'<>()]+", RegexOptions.IgnoreCase)]
    private static partial Regex Address();

    // "token=…", "token: …", "\"token\":\"…\"" and the like, up to the end of the value.
    [GeneratedRegex("""((?:secret|token|password|passwd|sign|signature|credential|auth|authorization|cookie|ticket|key|session)\w*["']?\s*[:=]\s*["']?)[^\s"'&,;}]+""", RegexOptions.IgnoreCase)]
    private static partial Regex SecretValue();
}
