using System.Globalization;
using Assets.Scripts;
using Assets.Scripts.MessageHandler;
using Engine.Logging;
using WebView;

namespace Assets;

public partial class Main
{
    /// <summary>
    /// The entry of every page text: remembers the sending web view, then hands a JSON text to the
    /// handler its method names. A failure ends that one request (logged, no answer), and so does an
    /// id below 0; a handler that waits never holds up the next text.
    /// </summary>
    public static void WebViewMessage(WebViewObject @object, string msg)
    {
        GlobalWebView.SetGlobalWebView(@object);
        if (string.IsNullOrEmpty(msg))
        {
            EngineLog.Error("msg received empty text; dropped");
            return;
        }

        if (msg[0] != '{')
        {
            EngineLog.Log("msg received not json:" + BridgeLogText.Clip(msg));
            return;
        }

        // Requests may carry credentials or stored values: the log shows them redacted.
        EngineLog.Log("msg received json:" + BridgeLogText.Describe(msg));
        try
        {
            var header = BridgeJson.Read<BaseMethod>(msg);
            if (header.id < 0)
            {
                // The answer function is named method + id: "-5" would make the page read a subtraction.
                EngineLog.Warning("msg refused: a bad request, its id " + header.id.ToString(CultureInfo.InvariantCulture) + " is below 0; no answer");
                return;
            }

            var handling = Handler.Query(header.method).HandleAsync(@object, msg);
            if (!handling.IsCompleted)
            {
                _ = ObserveAsync(handling);
            }
            else if (handling.IsFaulted)
            {
                EngineLog.Exception(handling.Exception!.GetBaseException());
            }
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }

    private static async Task ObserveAsync(Task handling)
    {
        try
        {
            await handling;
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }
}
