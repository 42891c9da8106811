using System.Globalization;
using Engine;
using Engine.Device;
using Engine.Logging;
using Engine.Storage;

namespace Assets.Scripts.MessageHandler.Hybrid;

/// <summary>
/// The restore state of the page, kept in stored preferences so that it survives the restore of a
/// crashed web view: the URL to reopen, the restores since it was set, and the last restore's time.
/// </summary>
public partial class NativeSetRestoreURLHandler
{
    public const string RESTORE_URL_KEY = "__webview_restore_url__";
    public const string RESTORE_COUNT_KEY = "__webview_restore_count__";
    public const string LAST_RESTORE_TIME_KEY = "__webview_last_restore_time__";

    /// <summary>A restore sooner than this after the previous one goes to the home page instead.</summary>
    public const double MinSecondsBetweenRestores = 30;

    static NativeSetRestoreURLHandler() => ResetHooks.Register(() => Clock = TimeProvider.System);

    /// <summary>The wall clock of the restore times (a test moves it by hand).</summary>
    public static TimeProvider Clock { get; set; } = TimeProvider.System;

    public static string? GetRestoreURL()
    {
        var url = Preferences.GetString(RESTORE_URL_KEY);
        return string.IsNullOrEmpty(url) ? null : url;
    }

    public static void ClearRestoreData()
    {
        Preferences.DeleteKey(RESTORE_URL_KEY);
        Preferences.DeleteKey(RESTORE_COUNT_KEY);
        Preferences.DeleteKey(LAST_RESTORE_TIME_KEY);
        Preferences.Save();
        EngineLog.Log("已清空WebView恢复数据");
    }

    public static int GetRestoreCount() => Preferences.GetInt(RESTORE_COUNT_KEY);

    public static int IncrementRestoreCount()
    {
        var count = GetRestoreCount() + 1;
        Preferences.SetInt(RESTORE_COUNT_KEY, count);
        Preferences.Save();
        return count;
    }

    /// <summary>True when the previous restore was less than 30 seconds ago (or in the future).</summary>
    public static bool ShouldSkipRestore(string? currentUrl)
    {
        var stored = Preferences.GetString(LAST_RESTORE_TIME_KEY);
        if (string.IsNullOrEmpty(stored) || !DateTime.TryParse(stored, CultureInfo.CurrentCulture, DateTimeStyles.None, out var last))
        {
            return false;
        }

        var elapsed = (Now() - last).TotalSeconds;
        if (elapsed >= MinSecondsBetweenRestores)
        {
            return false;
        }

        EngineLog.Warning(string.Format(CultureInfo.CurrentCulture, "距离上次恢复时间过短({0}秒)，跳过恢复", elapsed));
        return true;
    }

    public static void RecordRestoreTime()
    {
        Preferences.SetString(LAST_RESTORE_TIME_KEY, Now().ToString("G", CultureInfo.CurrentCulture));
        Preferences.Save();
    }

    /// <summary>Completes a URL without a scheme with the scheme of the page origin.</summary>
    public static string AddSchemaPrefix(string relativeUrl)
    {
        if (string.IsNullOrEmpty(relativeUrl)
            || relativeUrl.StartsWith("http://", StringComparison.Ordinal)
            || relativeUrl.StartsWith("https://", StringComparison.Ordinal)
            || relativeUrl.StartsWith("hybrid://", StringComparison.Ordinal))
        {
            return relativeUrl;
        }

        var rest = relativeUrl.StartsWith("//", StringComparison.Ordinal) ? relativeUrl[2..] : relativeUrl;
        return (AppInfo.Platform == RuntimePlatform.IPhonePlayer ? "hybrid://" : "http://") + rest;
    }

    /// <summary>
    /// Whether <paramref name="url"/> lies on <paramref name="origin"/> (same scheme, host and
    /// port). Only the app's own pages may be reopened after a crash: they get the full bridge.
    /// </summary>
    public static bool IsOnOrigin(string url, string? origin) =>
        !string.IsNullOrEmpty(origin)
        && Uri.TryCreate(url, UriKind.Absolute, out var target)
        && Uri.TryCreate(origin, UriKind.Absolute, out var home)
        && string.Equals(target.Scheme, home.Scheme, StringComparison.OrdinalIgnoreCase)
        && string.Equals(target.Host, home.Host, StringComparison.OrdinalIgnoreCase)
        && target.Port == home.Port;

    // Local time at seconds precision, as it is stored.
    private static DateTime Now()
    {
        var now = Clock.GetLocalNow().DateTime;
        return now.AddTicks(-(now.Ticks % TimeSpan.TicksPerSecond));
    }
}
