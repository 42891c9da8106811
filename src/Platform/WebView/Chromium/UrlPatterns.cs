using System.Text.RegularExpressions;

namespace Platform.WebView.Chromium;

/// <summary>What a web view does with a navigation under the app's URL patterns.</summary>
public enum NavigationDecision
{
    /// <summary>The address is loaded.</summary>
    Load,

    /// <summary>The address is not loaded; the page stays as it is.</summary>
    Refuse,

    /// <summary>The address is not loaded and goes to the app instead.</summary>
    Hook,
}

/// <summary>
/// The app's three URL patterns (regular expressions found anywhere in the address; an empty one
/// matches nothing). A navigation that matches the hook pattern goes to the app instead of being
/// loaded; otherwise one that matches the allow pattern loads, one that matches the deny pattern is
/// refused, and any other loads.
/// </summary>
public sealed class UrlPatterns
{
    // The patterns are the app's, the addresses the page's: a match that runs away is cut short.
    private static readonly TimeSpan MatchLimit = TimeSpan.FromMilliseconds(100);

    private readonly Regex? _allow;
    private readonly Regex? _deny;
    private readonly Regex? _hook;

    private UrlPatterns(Regex? allow, Regex? deny, Regex? hook)
    {
        _allow = allow;
        _deny = deny;
        _hook = hook;
    }

    /// <summary>The patterns, or null when one of them is not a valid regular expression.</summary>
    public static UrlPatterns? TryCreate(string? allow, string? deny, string? hook)
    {
        try
        {
            return new UrlPatterns(Compile(allow), Compile(deny), Compile(hook));
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    /// <summary>The decision for <paramref name="url"/>; an address that takes too long to match is refused.</summary>
    public NavigationDecision Decide(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        try
        {
            if (_hook?.IsMatch(url) == true)
            {
                return NavigationDecision.Hook;
            }

            if (_allow?.IsMatch(url) == true)
            {
                return NavigationDecision.Load;
            }

            return _deny?.IsMatch(url) == true ? NavigationDecision.Refuse : NavigationDecision.Load;
        }
        catch (RegexMatchTimeoutException)
        {
            return NavigationDecision.Refuse;
        }
    }

    private static Regex? Compile(string? pattern) =>
        string.IsNullOrEmpty(pattern) ? null : new Regex(pattern, RegexOptions.CultureInvariant, MatchLimit);
}
