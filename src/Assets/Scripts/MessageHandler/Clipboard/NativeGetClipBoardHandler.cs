using Engine.Device;
using WebView;

namespace Assets.Scripts.MessageHandler.Clipboard;

/// <summary>
/// Hands the page the clipboard's text, then empties the clipboard. The text is fetched without
/// holding up the main thread (the program holding it may be slow to answer) and answered on it.
/// </summary>
[Handler("NativeGetClipBoard")]
public sealed class NativeGetClipBoardHandler : BaseHandler
{
    public override async Task HandleAsync(WebViewObject @object, string msg)
    {
        var request = BridgeJson.Read<NativeGetClipBoardMethod>(msg);
        var text = await SystemClipboard.TakeTextAsync();
        ResponseUnguarded(@object, request, new NativeGetClipBoardResponse { text = text.Length == 0 ? null : text });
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
