using Engine.Device;
using WebView;

namespace Assets.Scripts.MessageHandler.Clipboard;

/// <summary>Hands the page the clipboard's text, then empties the clipboard.</summary>
[Handler("NativeGetClipBoard")]
public sealed class NativeGetClipBoardHandler : BaseHandler
{
    public override Task HandleAsync(WebViewObject @object, string msg)
    {
        var request = BridgeJson.Read<NativeGetClipBoardMethod>(msg);
        var text = SystemClipboard.Text;
        SystemClipboard.Text = string.Empty;
        ResponseUnguarded(@object, request, new NativeGetClipBoardResponse { text = text.Length == 0 ? null : text });
        return Task.CompletedTask;
    }
}

public class NativeGetClipBoardMethod : BaseMethod
{
}

public class NativeGetClipBoardResponse
{
    /// <summary>The clipboard's text; null when it held none.</summary>
    public string? text;
}
