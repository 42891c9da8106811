using Engine.Logging;
using WebView;

namespace Assets.Scripts;

/// <summary>The web view of the latest page text, and the page events raised without a request.</summary>
public static class GlobalWebView
{
    /// <summary>Null until the first page text arrives.</summary>
    public static WebViewObject? @object { get; private set; }

    public static void SetGlobalWebView(WebViewObject? viewObject) => @object = viewObject;

    /// <summary>Whether a web view component exists and has not been destroyed.</summary>
    public static bool IsAlive(WebViewObject? view) => view != null && !view.IsDestroyed;

    /// <summary>Page event NativeAgentCommand with the command as a JSON string.</summary>
    public static void GlobalCozeCommand(string roomID, string userID, string command)
    {
        if (string.IsNullOrEmpty(command))
        {
            return;
        }

        var literal = JavaScriptText.JsonLiteral(command);
        @object?.EvaluateJS("if(window.NativeAgentCommand)window.NativeAgentCommand(" + literal + ")");
    }

    /// <summary>Page event NativeMouthType with the argument exactly as given.</summary>
    public static void GlobalLipSync(string m)
    {
        if (IsAlive(@object))
        {
            @object!.EvaluateJS("if(window.NativeMouthType)window.NativeMouthType(" + m + ")");
        }
    }

    public static void GlobalMessgae(string command, string param)
    {
        if (string.IsNullOrEmpty(command) || @object == null)
        {
            return;
        }

        @object.EvaluateJS("if(window.NativeMessageArrive)window.NativeMessageArrive('" + Quoted(command) + "','" + Quoted(param) + "')");
    }

    public static void ExecuteCurrentWebMessage(WebViewObject? webview, string context, string param, string type)
    {
        EngineLog.Log(context ?? "Null");
        var view = Choose(webview);
        if (string.IsNullOrEmpty(context) || view == null)
        {
            return;
        }

        view.EvaluateJS("if(window.NativeMessageArrive)window.NativeMessageArrive('" + Quoted(context) + "','" + Quoted(param) + "','" + Quoted(type) + "')");
    }

    public static void ExecuteDisable(WebViewObject? webview, bool isHideKeyboard)
    {
        if (isHideKeyboard)
        {
            ExecuteCurrentWebMessage(webview, "hide-keyboard", string.Empty, string.Empty);
        }

        ExecuteCurrentWebMessage(webview, "custom:disable-operation", string.Empty, string.Empty);
    }

    public static void ExecuteEnable(WebViewObject? webview) =>
        ExecuteCurrentWebMessage(webview, "custom:enable-operation", string.Empty, string.Empty);

    public static void ExecuteSubscriptionAction(WebViewObject? webview, string context)
    {
        EngineLog.Log(context ?? "Null");
        var view = Choose(webview);
        if (string.IsNullOrEmpty(context) || view == null)
        {
            return;
        }

        view.EvaluateJS("if(window.NativeSubscriptionAction)window.NativeSubscriptionAction('" + Quoted(context) + "')");
    }

    // A destroyed or missing web view gives way to the current one.
    private static WebViewObject? Choose(WebViewObject? webview) => IsAlive(webview) ? webview : @object;

    private static string Quoted(string? text) => JavaScriptText.Escape(text, '\'');
}
