/*
 * Lets a page read, reset or change the resource cache's limits, and answers each parsed request
 * with a code, a message and, on success, the configuration. HandleAsync leaves the decision to
 * Answer and turns an exception from it into a code 500 response. For a change, Answer merges the
 * given fields into the current configuration, validates the result and only then stores it. The
 * configuration itself is held by NativeMapResourceToLocalHandler; nothing is kept here.
 */
using System.Globalization;
using Engine.Logging;
using WebView;

namespace Assets.Scripts.MessageHandler.Cache;

/// <summary>
/// The page reads ("get"), resets ("reset") or changes the resource cache's limits for the rest
/// of the process. A change is merged into the current limits and checked as a whole; a refused one
/// leaves them as they were.
/// </summary>
[Handler("NativeHybridSetParam")]
public sealed class NativeHybridSetParam : BaseHandler
{
    public override Task HandleAsync(WebViewObject @object, string msg)
    {
        var request = BridgeJson.Read<NativeHybridSetParamMethod>(msg);
        HybridSetParamResponse response;
        try
        {
            response = Answer(request);
        }
        catch (Exception e)
        {
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "NativeHybridSetParam处理异常: {0}", e));
            response = Failure(500, "处理异常: " + e.Message);
        }

        // Refusals (400 and 401) are not logged here; the page learns of them from the response
        // alone.
        if (response.code == 0)
        {
            EngineLog.Log("NativeHybridSetParam: " + response.message);
        }

        // Success, refusal and exception all meet here, so a request gets a single reply.
        Response(@object, request, response);
        return Task.CompletedTask;
    }

    /// <summary>A new configuration with each field the page gave and the current value of every other.</summary>
    public static CacheConfig MergeConfig(CacheConfig current, CacheConfigParam param)
    {
        ArgumentNullException.ThrowIfNull(current);
        ArgumentNullException.ThrowIfNull(param);
        // The copy leaves the current configuration untouched, so a refused merge needs no
        // undoing. Only null means "not given": an accessCountThreshold of 0 or an
        // enableAutoCleanup of false replaces the current value.
        return current with
        {
            maxCacheSizeMB = param.maxCacheSizeMB ?? current.maxCacheSizeMB,
            maxFileCount = param.maxFileCount ?? current.maxFileCount,
            maxFileSizeMB = param.maxFileSizeMB ?? current.maxFileSizeMB,
            defaultExpireDays = param.defaultExpireDays ?? current.defaultExpireDays,
            maxUnusedDays = param.maxUnusedDays ?? current.maxUnusedDays,
            cleanupThreshold = param.cleanupThreshold ?? current.cleanupThreshold,
            targetUsageAfterCleanup = param.targetUsageAfterCleanup ?? current.targetUsageAfterCleanup,
            enableAutoCleanup = param.enableAutoCleanup ?? current.enableAutoCleanup,
            trackAccessFrequency = param.trackAccessFrequency ?? current.trackAccessFrequency,
            accessCountThreshold = param.accessCountThreshold ?? current.accessCountThreshold,
        };
    }

    /// <summary>The first rule the configuration breaks, or valid. The fractions are written so that NaN fails them.</summary>
    public static (bool Valid, string Message) ValidateConfig(CacheConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        // The rules are tried in order and the first broken one supplies the message. Some compare
        // two fields: a maxCacheSizeMB of 100 fails while maxFileSizeMB is 200, and equal
        // fractions of 0.8 fail because the target must be strictly lower. A target of 1 therefore
        // cannot pass, although its own range rule admits it.
        var broken =
            config.maxCacheSizeMB <= 0 ? "maxCacheSizeMB 必须大于0"
            : config.maxCacheSizeMB > 10240 ? "maxCacheSizeMB 不能超过10240MB (10GB)"
            : config.maxFileCount <= 0 ? "maxFileCount 必须大于0"
            : config.maxFileCount > 100000 ? "maxFileCount 不能超过100000"
            : config.maxFileSizeMB <= 0 ? "maxFileSizeMB 必须大于0"
            : config.maxFileSizeMB > config.maxCacheSizeMB ? "maxFileSizeMB 不能大于 maxCacheSizeMB"
            : config.defaultExpireDays <= 0 ? "defaultExpireDays 必须大于0"
            : config.defaultExpireDays > 365 ? "defaultExpireDays 不能超过365天"
            : config.maxUnusedDays <= 0 ? "maxUnusedDays 必须大于0"
            : config.maxUnusedDays > 365 ? "maxUnusedDays 不能超过365天"
            : !(config.cleanupThreshold > 0 && config.cleanupThreshold <= 1) ? "cleanupThreshold 必须在0到1之间"
            : !(config.targetUsageAfterCleanup > 0 && config.targetUsageAfterCleanup <= 1) ? "targetUsageAfterCleanup 必须在0到1之间"
            : !(config.targetUsageAfterCleanup < config.cleanupThreshold) ? "targetUsageAfterCleanup 必须小于 cleanupThreshold"
            : config.accessCountThreshold < 0 ? "accessCountThreshold 不能小于0"
            : null;
        return (broken == null, broken ?? string.Empty);
    }

    private static HybridSetParamResponse Answer(NativeHybridSetParamMethod request)
    {
        // Case is ignored, independent of culture. A missing or unknown action falls out of the
        // switch and is treated as a change.
        switch (request.action?.ToLowerInvariant())
        {
            case "get":
                return Success("获取缓存配置成功", NativeMapResourceToLocalHandler.GetCacheConfig());
            case "reset":
                // The defaults are whatever a new CacheConfig holds; the reply reads them back
                // from the cache.
                NativeMapResourceToLocalHandler.SetCacheConfig(new CacheConfig());
                return Success("缓存配置已重置为默认值", NativeMapResourceToLocalHandler.GetCacheConfig());
        }

        // Code 401 means that no config was sent at all, 400 that the merged one broke a rule.
        if (request.config == null)
        {
            return Failure(401, "配置参数不能为空");
        }

        // The merged limits are checked, not the page's fields alone, because a single new value
        // can conflict with one already in force.
        var merged = MergeConfig(NativeMapResourceToLocalHandler.GetCacheConfig(), request.config);
        var (valid, message) = ValidateConfig(merged);
        if (!valid)
        {
            return Failure(400, message);
        }

        NativeMapResourceToLocalHandler.SetCacheConfig(merged);
        return Success("缓存配置更新成功", merged);
    }

    /// <summary>
    /// Code 0 and success true are set together; HandleAsync goes by the code when it logs.
    /// </summary>
    private static HybridSetParamResponse Success(string message, CacheConfig config) =>
        new() { code = 0, message = message, success = true, config = config };

    private static HybridSetParamResponse Failure(int code, string message) =>
        new() { code = code, message = message, success = false, config = null };
}

public class NativeHybridSetParamMethod : BaseMethod
{
    /// <summary>
    /// "get" and "reset" ignore config; any other value, or none, requires it.
    /// </summary>
    public string? action;

    public CacheConfigParam? config;
}

/// <summary>The limits the page sets; a field it leaves out (or null) keeps its current value.</summary>
public class CacheConfigParam
{
    public long? maxCacheSizeMB;
    public int? maxFileCount;
    public long? maxFileSizeMB;
    public int? defaultExpireDays;
    public int? maxUnusedDays;
    /// <summary>
    /// Both are fractions, not percentages: 0.8 is in range, 80 is refused.
    /// </summary>
    public float? cleanupThreshold;
    public float? targetUsageAfterCleanup;
    public bool? enableAutoCleanup;
    public bool? trackAccessFrequency;
    public int? accessCountThreshold;
}

public class HybridSetParamResponse
{
    /// <summary>
    /// 0 for success, 400 for a broken rule, 401 for a missing config, 500 for an exception.
    /// </summary>
    public int code;

    public string? message;

    public bool success;

    /// <summary>
    /// The limits in force after a successful request, null after a failed one.
    /// </summary>
    public CacheConfig? config;
}
