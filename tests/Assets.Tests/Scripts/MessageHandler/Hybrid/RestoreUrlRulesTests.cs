/*
 * Tests the two string rules behind the restore URL: AddSchemaPrefix completes an address that
 * lacks a scheme, and IsOnOrigin decides whether an address belongs to the app's own origin.
 */
using Assets.Scripts.MessageHandler.Hybrid;
using Engine.Device;
using TestSupport;

namespace Assets.Tests.Scripts.MessageHandler.Hybrid;

public class RestoreUrlRulesTests
{
    /// <summary>
    /// An existing scheme is kept, and an empty URL stays empty, because an empty value is how the
    /// page clears the restore URL.
    /// </summary>
    [Theory]
    [InlineData("appassets/index.html#/a", "http://appassets/index.html#/a")]
    [InlineData("//appassets/p", "http://appassets/p")]
    [InlineData("https://appassets/p", "https://appassets/p")]
    [InlineData("hybrid://appassets/p", "hybrid://appassets/p")]
    [InlineData("", "")]
    public void Urls_without_a_scheme_get_the_page_scheme(string url, string expected)
    {
        using var engine = new TestEngine();
        Assert.Equal(expected, NativeSetRestoreURLHandler.AddSchemaPrefix(url));
    }

    [Fact]
    public void On_iOS_the_scheme_is_hybrid()
    {
        // The platform is part of the engine's setup here, and the prefix follows it.
        using var engine = new TestEngine(s => s with { Platform = RuntimePlatform.IPhonePlayer });
        Assert.Equal("hybrid://appassets/p", NativeSetRestoreURLHandler.AddSchemaPrefix("//appassets/p"));
    }

    /// <summary>
    /// Scheme, host and port all have to match, and only the host's case is ignored. A plain text
    /// prefix would not do: the host appassets.evil.example also begins with appassets. An empty
    /// origin matches nothing.
    /// </summary>
    [Theory]
    [InlineData("http://appassets/index.html?x=1#/home", "http://appassets/", true)]
    [InlineData("http://APPASSETS/p", "http://appassets/", true)]
    [InlineData("http://127.0.0.1:8123/p", "http://127.0.0.1:8123", true)]
    [InlineData("http://127.0.0.1:8124/p", "http://127.0.0.1:8123", false)]
    [InlineData("https://appassets/p", "http://appassets/", false)]
    [InlineData("http://appassets.evil.example/p", "http://appassets/", false)]
    [InlineData("http://evil.example/?u=http://appassets/", "http://appassets/", false)]
    [InlineData("javascript:alert(1)", "http://appassets/", false)]
    [InlineData("http://appassets/p", "", false)]
    public void Only_urls_on_the_app_origin_count(string url, string origin, bool expected) =>
        Assert.Equal(expected, NativeSetRestoreURLHandler.IsOnOrigin(url, origin));
}
