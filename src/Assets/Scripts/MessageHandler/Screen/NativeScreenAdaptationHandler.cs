using System.Globalization;
using Engine.Device;
using Engine.Logging;
using WebView;

namespace Assets.Scripts.MessageHandler.Screen;

/// <summary>
/// Narrows the web view to a width-to-height ratio with equal left and right margins, or removes
/// the margins. A screen already narrower than the ratio gets no margins: the page keeps the full width.
/// </summary>
[Handler("NativeScreenAdaptation")]
public sealed class NativeScreenAdaptationHandler : BaseHandler
{
    public const string TAG = "NativeScreenAdaptation";

    /// <summary>The phone-shaped column the page is designed for: 375 / 812 as a 32-bit float.</summary>
    public const float DefaultAspectRatio = 0.46182266f;

    public override Task HandleAsync(WebViewObject @object, string msg)
    {
        var request = BridgeJson.Read<NativeScreenAdaptationMethod>(msg);
        EngineLog.Log(Text("[{0}] 收到屏幕适配请求 aspectRatio: {1}  enabled: {2}", TAG, request.aspectRatio, request.enabled));
        EngineLog.Log(Text("[{0}] Screen.width: {1}, Screen.height: {2}, Screen.orientation: {3}", TAG, ScreenInfo.Width, ScreenInfo.Height, ScreenInfo.Orientation));
        var response = new NativeScreenAdaptationResponse();
        try
        {
            if (request.enabled)
            {
                // A ratio at or below 0 (or not a number at all) cannot shape a column: the default one does.
                var ratio = request.aspectRatio > 0 && float.IsFinite(request.aspectRatio) ? request.aspectRatio : DefaultAspectRatio;
                float width = ScreenInfo.Width;
                float height = ScreenInfo.Height;
                var newWidth = ratio * height;
                var offset = Math.Max(0, (int)Math.Clamp((width - newWidth) * 0.5f, int.MinValue, int.MaxValue));
                EngineLog.Log(Text("[{0}] 屏幕适配参数 - aspectRatio: {1}  new_w: {2}  offset_value: {3}", TAG, ratio, newWidth, offset));
                @object.SetMargins(offset, 0, offset, 0, false);
            }
            else
            {
                @object.SetMargins(0, 0, 0, 0, false);
            }

            response.code = 200;
            response.message = "成功";
        }
        catch (Exception e)
        {
            EngineLog.Error("[NativeScreenAdaptation] 错误: " + e.Message + "\n" + e.StackTrace);
            response.code = 203;
            response.message = "处理时发生错误: " + e.Message;
        }

        Response(@object, request, response);
        return Task.CompletedTask;
    }

    private static string Text(string format, params object[] values) => string.Format(CultureInfo.InvariantCulture, format, values);
}

public class NativeScreenAdaptationMethod : BaseMethod
{
    public float aspectRatio;
    public bool enabled = true;
}

public class NativeScreenAdaptationResponse
{
    public int code;
    public string message = string.Empty;
}
