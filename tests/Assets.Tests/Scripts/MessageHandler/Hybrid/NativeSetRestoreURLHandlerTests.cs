/*
 * Checks how the page's restore URL is decoded, validated and stored. Each test starts an engine
 * and a bridge, sends a request with the URL in Base64 and compares the answering script with what
 * the handler's getters and Preferences then hold. Accepted URLs replace the stored one, refused
 * ones leave the URL and the restore count as they were, and an empty one clears it.
 */
using System.Text;
using Assets.Scripts.MessageHandler.Hybrid;
using Engine.Storage;
using TestSupport;

namespace Assets.Tests.Scripts.MessageHandler.Hybrid;

public sealed class NativeSetRestoreURLHandlerTests
{
    /// <summary>
    /// The value goes into the JSON unescaped, which works for Base64 because its alphabet has
    /// neither quotes nor backslashes.
    /// </summary>
    private static string Request(string url) =>
        $$"""{"method":"NativeSetRestoreURL","id":9,"url":"{{url}}"}""";

    private static string Base64(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text));

    private static (TestEngine Engine, BridgeHarness Bridge) Start()
    {
        var engine = new TestEngine();
        Main.AppOrigin = "http://appassets/";
        return (engine, new BridgeHarness(engine));
    }

    [Theory]
    [InlineData("https://other.example/page?x=1", "https://other.example/page?x=1")]
    [InlineData("appassets:8080/index.html", "http://appassets:8080/index.html")]
    [InlineData("hybrid://appassets/index.html", "hybrid://appassets/index.html")]
    public void Any_web_address_is_stored_as_given_or_with_the_page_scheme_in_front(string given, string stored)
    {
        var (engine, bridge) = Start();
        // A deconstructed tuple variable cannot carry using itself, so this second name is what
        // disposes the engine at the end of the test.
        using var _ = engine;

        Assert.Contains("设置成功", Assert.Single(bridge.Send(engine, Request(Base64(given)))));
        Assert.Equal(stored, NativeSetRestoreURLHandler.GetRestoreURL());
    }

    [Fact]
    public void A_url_on_the_app_origin_is_stored_with_its_scheme_and_resets_the_counters()
    {
        var (engine, bridge) = Start();
        using var _ = engine;
        // The count and the time are set first so that the reset is visible; on fresh preferences
        // the checks below would pass without one.
        Preferences.SetInt(NativeSetRestoreURLHandler.RESTORE_COUNT_KEY, 2);
        NativeSetRestoreURLHandler.RecordRestoreTime();

        // The non-ASCII fragment shows that the decoded bytes are read as UTF-8.
        var scripts = bridge.Send(engine, Request(Base64("//appassets/index.html#/课程?id=1")));

        Assert.Equal(["""if(window.NativeSetRestoreURL9)window.NativeSetRestoreURL9("{\"code\":0,\"message\":\"设置成功\"}")"""], scripts);
        Assert.Equal("http://appassets/index.html#/课程?id=1", NativeSetRestoreURLHandler.GetRestoreURL());
        Assert.Equal(0, NativeSetRestoreURLHandler.GetRestoreCount());
        Assert.False(Preferences.HasKey(NativeSetRestoreURLHandler.LAST_RESTORE_TIME_KEY));
    }

    [Theory]
    [InlineData("not base64!", "URL解码失败: ")]
    [InlineData("amF2YXNjcmlwdDphbGVydCgxKQ==", "URL协议不支持: javascript:")]
    [InlineData("ZmlsZTovLy9ldGMvcGFzc3dk", "URL协议不支持: file:")]
    [InlineData("ZGF0YTp0ZXh0L2h0bWwsPHA+", "URL协议不支持: data:")]
    public void A_bad_url_or_another_scheme_is_refused_with_400_and_nothing_changes(string url, string message)
    {
        var (engine, bridge) = Start();
        using var _ = engine;
        // A stored URL and a count of 1 give the refusal something it could damage; both have to
        // survive.
        Preferences.SetString(NativeSetRestoreURLHandler.RESTORE_URL_KEY, "http://appassets/kept");
        Preferences.SetInt(NativeSetRestoreURLHandler.RESTORE_COUNT_KEY, 1);

        var script = Assert.Single(bridge.Send(engine, Request(url)));

        // Only the beginning is compared, since further text may follow the message, such as the
        // reason a decode failed.
        Assert.StartsWith("if(window.NativeSetRestoreURL9)window.NativeSetRestoreURL9(\"{\\\"code\\\":400,\\\"message\\\":\\\"" + message, script);
        Assert.Equal("http://appassets/kept", NativeSetRestoreURLHandler.GetRestoreURL());
        Assert.Equal(1, NativeSetRestoreURLHandler.GetRestoreCount());
    }

    [Fact]
    public void An_empty_url_clears_it()
    {
        var (engine, bridge) = Start();
        using var _ = engine;
        Preferences.SetString(NativeSetRestoreURLHandler.RESTORE_URL_KEY, "http://appassets/old");

        var scripts = bridge.Send(engine, Request(string.Empty));

        Assert.Contains("设置成功", Assert.Single(scripts));
        // A cleared URL reads back as null, not as an empty string.
        Assert.Null(NativeSetRestoreURLHandler.GetRestoreURL());
    }
}
