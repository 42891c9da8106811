/*
 * Serialises screen turns so that one is pending at a time and every request still gets its own
 * answer. HandleAsync checks the page's text, then decides under a lock whether a turn is needed
 * and replaces the running operation's cancellation source with its own.
 * SetScreenOrientationAndWaitAsync then sets the orientation and polls the screen outside the
 * lock, returning a result or throwing when cancelled, and HandleAsync turns that into a code. The
 * static source and target text are the shared state: the finishing request clears the target only
 * if its source is still the current one.
 */
using System.Globalization;
using Engine;
using Engine.Device;
using Engine.Logging;
using Engine.Time;
using WebView;

namespace Assets.Scripts.MessageHandler.Screen;

/// <summary>
/// Turns the screen and answers once the turn has visibly happened (the orientation and the
/// screen's shape agree for two samples 100 ms apart), has timed out after 2 seconds, has been
/// found impossible (eight samples in a row without any change), or has been overtaken by a newer
/// request, which cancels the running one.
/// </summary>
[Handler("NativeScreenOrientation")]
public sealed class NativeScreenOrientationHandler : BaseHandler
{
    public const string TAG = "NativeScreenOrientation";

    /// <summary>
    /// Measured against the sum of the waits that end each polling round, so at 0.1 s a round it
    /// allows about 20 rounds.
    /// </summary>
    private const float TimeoutSeconds = 2.0f;
    private const float SampleSeconds = 0.1f;
    /// <summary>
    /// Compared with "greater than", so the eighth unchanged sample gives up. With samples at about
    /// 0, 0.1 … 0.7 s, a locked screen is reported well before the 2 second timeout; a limit of 20
    /// or more would let the timeout come first.
    /// </summary>
    private const int UnchangedLimit = 7;

    /// <summary>
    /// Guards the two fields below, which must change together. It is held only for the decision
    /// and the clearing, not while a turn is awaited, so a newer request can get in and cancel.
    /// </summary>
    private static readonly object _lock = new();
    /// <summary>
    /// The source of the latest turn, kept after that turn has ended. The next request that needs a
    /// turn cancels and disposes it, which has no effect on a turn already answered.
    /// </summary>
    private static CancellationTokenSource? _currentOperation;
    /// <summary>
    /// The lower-case name of the orientation being turned to, or empty when no turn is pending.
    /// </summary>
    private static string _targetOrientation = string.Empty;

    /// <summary>
    /// The hook forgets the operation without cancelling it. A turn still waiting then finds
    /// another reference in its finally block and leaves the fresh state alone.
    /// </summary>
    static NativeScreenOrientationHandler() => ResetHooks.Register(() =>
    {
        lock (_lock)
        {
            _currentOperation = null;
            _targetOrientation = string.Empty;
        }
    });

    public override async Task HandleAsync(WebViewObject @object, string msg)
    {
        var request = BridgeJson.Read<NativeScreenOrientationMethod>(msg);
        var response = new NativeScreenOrientationResponse();
        EngineLog.Log("[NativeScreenOrientation] 请求方向: " + request.orientation);
        if (string.IsNullOrEmpty(request.orientation))
        {
            EngineLog.Error(Text("[{0}] 参数无效: method={1}, orientation={2}", TAG, request.method, request.orientation));
            Answer(@object, request, response, 202, "参数解析失败");
            return;
        }

        // Only letter case is forgiven: "LandscapeLeft" parses, but " landscapeleft" with a space
        // does not and answers 201.
        if (ParseOrientation(request.orientation) is not { } target)
        {
            EngineLog.Warning("[NativeScreenOrientation] 不支持的方向: " + request.orientation);
            Answer(@object, request, response, 201, "不支持的屏幕方向");
            return;
        }

        EngineLog.Log(Text("[{0}] 当前方向: {1}, 目标方向: {2}", TAG, ScreenInfo.Orientation, target));
        var targetText = GetOrientationString(target);
        // Stays null when no turn is needed, which is how the code after the lock tells the two
        // cases apart.
        CancellationTokenSource? own = null;
        lock (_lock)
        {
            // The second half covers a pending turn the screen does not show yet. If the screen
            // still reads portrait while a turn to landscape is pending, a portrait request must
            // cancel that turn; on the first half alone it would answer 200 and the screen would
            // turn anyway.
            if (ScreenInfo.Orientation != target || (_targetOrientation.Length > 0 && _targetOrientation != targetText))
            {
                if (_currentOperation is { IsCancellationRequested: false } running)
                {
                    running.Cancel();
                    running.Dispose();
                    EngineLog.Log("[NativeScreenOrientation] 取消之前的切换操作");
                }

                own = new CancellationTokenSource();
                _currentOperation = own;
                _targetOrientation = targetText;
            }
        }

        if (own == null)
        {
            EngineLog.Log("[NativeScreenOrientation] 已经是目标方向，无需切换");
            Answer(@object, request, response, 200, "已经是目标方向");
            lock (_lock)
            {
                _targetOrientation = string.Empty;
            }

            return;
        }

        try
        {
            var result = await SetScreenOrientationAndWaitAsync(target, own.Token);
            // Checked before the result, since a newer request can cancel after the wait has
            // already returned; that request gets 205, not 200. The property stays readable after
            // the newer request has disposed the source.
            if (own.IsCancellationRequested)
            {
                Overtaken(@object, request, response);
            }
            else if (result.success)
            {
                EngineLog.Log(Text("[{0}] 屏幕方向已切换到: {1}", TAG, ScreenInfo.Orientation));
                Answer(@object, request, response, 200, "屏幕方向切换成功");
            }
            else
            {
                EngineLog.Error(Text("[{0}] 切换失败: {1}, 目标方向: {2}, 当前方向: {3}", TAG, result.isDeviceNotSupported ? "设备不支持" : "超时", target, ScreenInfo.Orientation));
                if (result.isDeviceNotSupported)
                {
                    Answer(@object, request, response, 208, "设备不支持该屏幕方向或屏幕方向已被系统锁定");
                }
                else
                {
                    Answer(@object, request, response, 207, "屏幕方向切换超时");
                }
            }
        }
        catch (OperationCanceledException)
        {
            Overtaken(@object, request, response);
        }
        catch (Exception e)
        {
            EngineLog.Error("[NativeScreenOrientation] 错误: " + e.Message + "\n" + e.StackTrace);
            Answer(@object, request, response, 203, "切换屏幕方向时发生错误: " + e.Message);
        }
        finally
        {
            lock (_lock)
            {
                // An overtaken request also passes here. Without this check it would erase the
                // target the newer request has just stored.
                if (ReferenceEquals(_currentOperation, own))
                {
                    _targetOrientation = string.Empty;
                }
            }
        }
    }

    /// <summary>Sets the orientation and samples the screen every 100 ms until the turn shows, times out or proves impossible.</summary>
    public static async Task<OrientationSwitchResult> SetScreenOrientationAndWaitAsync(ScreenOrientation orientation, CancellationToken cancellation)
    {
        EngineLog.Log(Text("[{0}] 开始设置屏幕方向: {1}", TAG, orientation));
        // Read before the orientation is set, so the first sample is compared with the screen as
        // it was before the turn.
        var initial = (ScreenInfo.Orientation, ScreenInfo.Width, ScreenInfo.Height);
        EngineLog.Log(Text("[{0}] 初始状态 - 方向: {1}, 尺寸: {2}x{3}, 竖屏模式: {4}", TAG, initial.Orientation, initial.Width, initial.Height, initial.Width < initial.Height));
        var targetIsLandscape = orientation is ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight;
        // All four directions are switched off before the fixed orientation is set. Neither they
        // nor the earlier orientation are restored here, whether the turn succeeds, fails or is
        // cancelled.
        ScreenInfo.AutorotateToPortrait = false;
        ScreenInfo.AutorotateToPortraitUpsideDown = false;
        ScreenInfo.AutorotateToLandscapeLeft = false;
        ScreenInfo.AutorotateToLandscapeRight = false;
        ScreenInfo.Orientation = orientation;
        EngineLog.Log(Text("[{0}] 已调用 Screen.orientation = {1}", TAG, orientation));

        // Counts only the wait at the end of each round, not the confirming wait after a first
        // match, so real time can run longer. The logged duration therefore comes from the clock
        // reading below.
        var elapsed = 0f;
        var unchanged = 0;
        var last = initial;
        var started = EngineTime.Clock.RealSeconds;
        while (true)
        {
            // Reached only when the screen keeps changing without settling on the target, since
            // each change restarts the unchanged count; a still screen ends sooner as unsupported.
            if (elapsed >= TimeoutSeconds)
            {
                EngineLog.Warning("[NativeScreenOrientation] 屏幕方向切换超时");
                EngineLog.Warning(Text("[{0}]   - 目标方向: {1}", TAG, orientation));
                EngineLog.Warning(Text("[{0}]   - 当前方向: {1}", TAG, ScreenInfo.Orientation));
                EngineLog.Warning(Text("[{0}]   - 尺寸: {1}x{2}", TAG, ScreenInfo.Width, ScreenInfo.Height));
                EngineLog.Warning(Text("[{0}]   - 超时时间: {1:F1}秒", TAG, elapsed));
                return new OrientationSwitchResult { success = false, isDeviceNotSupported = false };
            }

            if (cancellation.IsCancellationRequested)
            {
                EngineLog.Log("[NativeScreenOrientation] 操作被取消");
                // Leaves the loop by exception, so cancellation has no result value; HandleAsync
                // catches it and answers 205.
                cancellation.ThrowIfCancellationRequested();
            }

            var now = (ScreenInfo.Orientation, ScreenInfo.Width, ScreenInfo.Height);
            if (Shows(now, orientation, targetIsLandscape))
            {
                await RealTimeDelay.Wait(SampleSeconds, cancellation);
                // Replaces the first sample, so when the match does not hold, the comparison below
                // works on the newest state.
                now = (ScreenInfo.Orientation, ScreenInfo.Width, ScreenInfo.Height);
                if (Shows(now, orientation, targetIsLandscape))
                {
                    EngineLog.Log("[NativeScreenOrientation] 屏幕方向切换成功！");
                    EngineLog.Log(Text("[{0}]   - 方向: {1} -> {2}", TAG, initial.Orientation, now.Orientation));
                    EngineLog.Log(Text("[{0}]   - 尺寸: {1}x{2} -> {3}x{4}", TAG, initial.Width, initial.Height, now.Width, now.Height));
                    EngineLog.Log(Text("[{0}]   - 耗时: {1:F2}秒", TAG, EngineTime.Clock.RealSeconds - started));
                    return new OrientationSwitchResult { success = true, isDeviceNotSupported = false };
                }
            }

            // Tuple equality: orientation, width and height must all be the same, so a change of
            // size alone counts as progress.
            if (now == last)
            {
                unchanged += 1;
                if (unchanged > UnchangedLimit)
                {
                    EngineLog.Warning("[NativeScreenOrientation] 检测到设备不支持旋转或屏幕方向已被锁定");
                    EngineLog.Warning(Text("[{0}]   - 设置的方向: {1}", TAG, orientation));
                    EngineLog.Warning(Text("[{0}]   - 当前方向: {1}", TAG, now.Orientation));
                    EngineLog.Warning(Text("[{0}]   - 尺寸: {1}x{2}", TAG, now.Width, now.Height));
                    EngineLog.Warning(Text("[{0}]   - 已连续{1}次检测无变化", TAG, unchanged));
                    return new OrientationSwitchResult { success = false, isDeviceNotSupported = true };
                }
            }
            else
            {
                unchanged = 0;
                last = now;
            }

            await RealTimeDelay.Wait(SampleSeconds, cancellation);
            elapsed += SampleSeconds;
        }
    }

    /// <summary>The orientation a page's text names (any letter case), or none.</summary>
    public static ScreenOrientation? ParseOrientation(string? orientation) => orientation?.ToLowerInvariant() switch
    {
        "portrait" => ScreenOrientation.Portrait,
        "portraitupsidedown" => ScreenOrientation.PortraitUpsideDown,
        "landscapeleft" => ScreenOrientation.LandscapeLeft,
        "landscaperight" => ScreenOrientation.LandscapeRight,
        _ => null,
    };

    /// <summary>
    /// Must return the same lower-case names that ParseOrientation accepts, since the text is both
    /// compared with the pending target and sent to the page. Any other orientation, such as
    /// auto-rotation, gives "unknown".
    /// </summary>
    public static string GetOrientationString(ScreenOrientation orientation) => orientation switch
    {
        ScreenOrientation.Portrait => "portrait",
        ScreenOrientation.PortraitUpsideDown => "portraitupsidedown",
        ScreenOrientation.LandscapeLeft => "landscapeleft",
        ScreenOrientation.LandscapeRight => "landscaperight",
        _ => "unknown",
    };

    /// <summary>
    /// The orientation value alone is not enough, as the size may still be the old one. For a
    /// landscape target 1920x1080 passes and 1080x1920 does not; a square screen matches neither
    /// shape.
    /// </summary>
    private static bool Shows((ScreenOrientation Orientation, int Width, int Height) screen, ScreenOrientation target, bool landscape) =>
        screen.Orientation == target && (landscape ? screen.Height < screen.Width : screen.Width < screen.Height);

    private static void Overtaken(WebViewObject @object, NativeScreenOrientationMethod request, NativeScreenOrientationResponse response)
    {
        EngineLog.Log("[NativeScreenOrientation] 切换操作被取消");
        Answer(@object, request, response, 205, "切换操作被新的请求取消");
    }

    // Every answer carries the orientation at the time it is sent.
    private static void Answer(WebViewObject @object, NativeScreenOrientationMethod request, NativeScreenOrientationResponse response, int code, string message)
    {
        response.code = code;
        response.message = message;
        response.currentOrientation = GetOrientationString(ScreenInfo.Orientation);
        Response(@object, request, response);
    }

    /// <summary>
    /// The invariant culture keeps a decimal point in logged seconds on every device; null values
    /// are allowed because the orientation may be missing.
    /// </summary>
    private static string Text(string format, params object?[] values) => string.Format(CultureInfo.InvariantCulture, format, values);

    /// <summary>
    /// The second flag matters only when success is false: true leads to answer 208, false means a
    /// timeout and leads to 207.
    /// </summary>
    public struct OrientationSwitchResult
    {
        public bool success;
        public bool isDeviceNotSupported;
    }
}

public class NativeScreenOrientationMethod : BaseMethod
{
    public string? orientation;
}

public class NativeScreenOrientationResponse
{
    /// <summary>
    /// 200 turned or already there, 201 unknown orientation, 202 missing orientation, 203
    /// exception, 205 overtaken, 207 timeout, 208 no change seen.
    /// </summary>
    public int code;
    public string message = string.Empty;
    public string currentOrientation = string.Empty;
}
