/*
 * Drives the NativeHybridSetParam method as a page would, by posting JSON through the bridge and
 * comparing the script that comes back. Request builds the message and Answer the exact expected
 * script, so field order, number format and escaping are all part of the check. Tests that need a
 * known starting configuration set it on NativeMapResourceToLocalHandler first and read it back
 * there. ValidateConfig is also called directly, for values that JSON cannot carry.
 */
using Assets.Scripts.MessageHandler.Cache;

namespace Assets.Tests.Scripts.MessageHandler.Cache;

public sealed class CacheSettingsTests
{
    /// <summary>
    /// The backslashes are literal characters in this raw string, because the configuration appears
    /// inside a quoted script string in the answer.
    /// </summary>
    private const string Defaults =
        """{\"maxCacheSizeMB\":200,\"maxFileCount\":1000,\"maxFileSizeMB\":30,\"defaultExpireDays\":7,\"maxUnusedDays\":30,\"cleanupThreshold\":0.8,\"targetUsageAfterCleanup\":0.6,\"enableAutoCleanup\":true,\"trackAccessFrequency\":true,\"accessCountThreshold\":3}""";

    /// <summary>
    /// With no config the field is left out altogether, not sent as null. A given config is
    /// inserted as raw JSON, so it must already be valid.
    /// </summary>
    private static string Request(string action, string? config = null) =>
        config == null
            ? $$"""{"method":"NativeHybridSetParam","id":3,"action":"{{action}}"}"""
            : $$"""{"method":"NativeHybridSetParam","id":3,"action":"{{action}}","config":{{config}}}""";

    /// <summary>
    /// The request id, 3, is part of the callback name, so this fits only requests built with that
    /// id. The config goes in as it stands and must be null or already escaped like Defaults.
    /// </summary>
    private static string Answer(int code, string message, bool success, string config) =>
        $$"""if(window.NativeHybridSetParam3)window.NativeHybridSetParam3("{\"code\":{{code}},\"message\":\"{{message}}\",\"success\":{{(success ? "true" : "false")}},\"config\":{{config}}}")""";

    [Fact]
    public void Get_and_reset_answer_the_whole_configuration_whatever_the_case_of_the_action()
    {
        using var cache = new CacheHarness();
        NativeMapResourceToLocalHandler.SetCacheConfig(new CacheConfig { maxFileCount = 5 });

        Assert.Contains("\\\"maxFileCount\\\":5,", cache.Call(Request("GET")));
        Assert.Equal(Answer(0, "缓存配置已重置为默认值", true, Defaults), cache.Call(Request("Reset")));
        // The second read shows that the reset changed the stored configuration and not merely its
        // own answer.
        Assert.Equal(Answer(0, "获取缓存配置成功", true, Defaults), cache.Call(Request("get")));
    }

    [Fact]
    public void A_set_merges_the_given_fields_into_the_current_ones()
    {
        using var cache = new CacheHarness();

        // A threshold of 1 and an access count of 0 are the outermost values still allowed.
        var answer = cache.Call(Request("set", """{"maxFileCount":50,"cleanupThreshold":1,"accessCountThreshold":0,"enableAutoCleanup":false}"""));

        // Each replaced text occurs once in Defaults, so these edits touch just the four fields
        // that were sent. The last pattern includes the value 3 and so cannot match
        // cleanupThreshold.
        Assert.Equal(
            Answer(0, "缓存配置更新成功", true, Defaults.Replace("1000", "50").Replace("0.8", "1").Replace("\"enableAutoCleanup\\\":true", "\"enableAutoCleanup\\\":false").Replace("Threshold\\\":3", "Threshold\\\":0")),
            answer);
        // CacheConfig has to compare by value for this to hold, since the expected object is a new
        // one.
        Assert.Equal(new CacheConfig { maxFileCount = 50, cleanupThreshold = 1, accessCountThreshold = 0, enableAutoCleanup = false }, NativeMapResourceToLocalHandler.GetCacheConfig());
    }

    /// <summary>
    /// Rules that join two fields see the merged configuration: a cache of 20 MB fails against the
    /// default file limit of 30, and a threshold of 0.6 fails because it only equals the default
    /// target. The last row breaks two rules and gets the message of the first.
    /// </summary>
    [Theory]
    [InlineData("""{"maxCacheSizeMB":0}""", "maxCacheSizeMB 必须大于0")]
    [InlineData("""{"maxCacheSizeMB":10241}""", "maxCacheSizeMB 不能超过10240MB (10GB)")]
    [InlineData("""{"maxFileCount":-1}""", "maxFileCount 必须大于0")]
    [InlineData("""{"maxFileCount":100001}""", "maxFileCount 不能超过100000")]
    [InlineData("""{"maxFileSizeMB":0}""", "maxFileSizeMB 必须大于0")]
    [InlineData("""{"maxCacheSizeMB":20}""", "maxFileSizeMB 不能大于 maxCacheSizeMB")]
    [InlineData("""{"defaultExpireDays":0}""", "defaultExpireDays 必须大于0")]
    [InlineData("""{"defaultExpireDays":366}""", "defaultExpireDays 不能超过365天")]
    [InlineData("""{"maxUnusedDays":0}""", "maxUnusedDays 必须大于0")]
    [InlineData("""{"maxUnusedDays":366}""", "maxUnusedDays 不能超过365天")]
    [InlineData("""{"cleanupThreshold":0}""", "cleanupThreshold 必须在0到1之间")]
    [InlineData("""{"cleanupThreshold":1.01}""", "cleanupThreshold 必须在0到1之间")]
    [InlineData("""{"targetUsageAfterCleanup":-0.5}""", "targetUsageAfterCleanup 必须在0到1之间")]
    [InlineData("""{"cleanupThreshold":0.6}""", "targetUsageAfterCleanup 必须小于 cleanupThreshold")]
    [InlineData("""{"accessCountThreshold":-1}""", "accessCountThreshold 不能小于0")]
    [InlineData("""{"maxCacheSizeMB":0,"maxFileCount":0}""", "maxCacheSizeMB 必须大于0")]
    public void A_value_out_of_range_answers_400_with_the_first_broken_rule_and_changes_nothing(string config, string message)
    {
        using var cache = new CacheHarness();
        var before = new CacheConfig { maxFileCount = 77 };
        NativeMapResourceToLocalHandler.SetCacheConfig(before);

        Assert.Equal(Answer(400, message, false, "null"), cache.Call(Request("set", config)));
        // The very instance set before is still in force, so a refused request does not install
        // its merged configuration.
        Assert.Same(before, NativeMapResourceToLocalHandler.GetCacheConfig());
    }

    [Fact]
    public void A_set_without_config_answers_401()
    {
        using var cache = new CacheHarness();

        // The request has no action either, and it is still answered as a set that lacks its
        // config.
        Assert.Equal(Answer(401, "配置参数不能为空", false, "null"), cache.Call("""{"method":"NativeHybridSetParam","id":3}"""));
    }

    /// <summary>
    /// Comparisons with NaN are false, so a check that only looks for values too low or too high
    /// would let it through. JSON has no literal for NaN or infinity, hence the direct call. The
    /// last row shows that 1 is allowed and that a target just below the threshold is enough.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 0.6f, "cleanupThreshold 必须在0到1之间")]
    [InlineData(float.PositiveInfinity, 0.6f, "cleanupThreshold 必须在0到1之间")]
    [InlineData(0.8f, float.NaN, "targetUsageAfterCleanup 必须在0到1之间")]
    [InlineData(0.8f, float.NegativeInfinity, "targetUsageAfterCleanup 必须在0到1之间")]
    [InlineData(1f, 0.999f, "")]
    public void Fractions_that_are_not_numbers_are_refused(float threshold, float target, string message)
    {
        var (valid, broken) = NativeHybridSetParam.ValidateConfig(new CacheConfig { cleanupThreshold = threshold, targetUsageAfterCleanup = target });

        // An empty message in a row stands for a valid configuration.
        Assert.Equal(message.Length == 0, valid);
        Assert.Equal(message, broken);
    }

    [Theory]
    [InlineData("NativeMapResourceToLocal")]
    [InlineData("NativeRegisterAndPrepareAsset")]
    [InlineData("NativeClearCache")]
    [InlineData("NativeHybridSetParam")]
    public void The_page_is_told_the_cache_methods_are_supported(string method)
    {
        using var cache = new CacheHarness();

        Assert.Equal("window.NativeIsSupport1(\"{\\\"isSupport\\\":true}\")", cache.Call($$"""{"method":"NativeIsSupport","id":1,"methodName":"{{method}}"}"""));
    }
}
