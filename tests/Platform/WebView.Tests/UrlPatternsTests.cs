/*
 * Tests how three regular expressions, for allow, deny and hook, settle what happens to a
 * navigation, and that one invalid pattern makes TryCreate return null.
 */
using Platform.WebView.Chromium;

namespace Platform.WebView.Tests;

public sealed class UrlPatternsTests
{
    /// <summary>
    /// Empty patterns play no part, so an address that nothing matches loads. In the last row
    /// "(a+)+$" cannot match text ending in "!", but trying takes exponential time; Refuse shows
    /// that a deny pattern which does not finish counts as a hit.
    /// </summary>
    public static TheoryData<string, string, string, string, NavigationDecision> Cases => new()
    {
        // allow, deny, hook, address, decision
        { "", "", "", "https://any.example/", NavigationDecision.Load },
        { "", "evil", "", "https://evil.example/x", NavigationDecision.Refuse },
        { "", "evil", "", "https://good.example/x", NavigationDecision.Load },
        { "trusted", "evil", "", "https://evil.example/trusted", NavigationDecision.Load },
        { "trusted", "evil", "^app:", "app://trusted/evil", NavigationDecision.Hook },
        { "", "", "login\\.html", "https://a.example/login.html?token=1", NavigationDecision.Hook },
        { "", "^http:", "", "https://a.example/", NavigationDecision.Load },
        { "", "(a+)+$", "", new string('a', 40) + "!", NavigationDecision.Refuse },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_navigation_is_hooked_first_then_allowed_then_denied(string allow, string deny, string hook, string url, NavigationDecision decision)
    {
        var patterns = UrlPatterns.TryCreate(allow, deny, hook);

        Assert.NotNull(patterns);
        Assert.Equal(decision, patterns.Decide(url));
    }

    /// <summary>
    /// One broken pattern in any position is enough; "a{2,1}" fails because its range runs
    /// backwards.
    /// </summary>
    [Theory]
    [InlineData("(", "", "")]
    [InlineData("", "[", "")]
    [InlineData("", "", "a{2,1}")]
    public void An_invalid_pattern_gives_no_patterns(string allow, string deny, string hook) =>
        Assert.Null(UrlPatterns.TryCreate(allow, deny, hook));
}
