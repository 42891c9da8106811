using System.Globalization;
using System.Text;
using WebView;

namespace Assets.Scripts.MessageHandler;

/// <summary>
/// A bridge handler: one instance per bridge method, shared by all its requests (state that must
/// outlive a request lives in static fields). It parses its own request from the whole text and
/// answers through the web view that delivered it, in one of the bridge's answer forms below.
/// </summary>
public abstract class BaseHandler
{
    // The calls of the answers that hand the page the answer's JSON as a string, up to that argument.
    private static readonly CompositeFormat GuardedCall = CompositeFormat.Parse("if(window.{0}{1})window.{0}{1}(");
    private static readonly CompositeFormat UnguardedCall = CompositeFormat.Parse("window.{0}{1}(");

    /// <summary>Starts handling one request; returns when the handler first waits.</summary>
    public abstract Task HandleAsync(WebViewObject @object, string msg);

    /// <summary>Guarded answer: the page's function is called, when it exists, with the answer's JSON as a string; nothing happens once the web view is gone.</summary>
    public static void Response<T>(WebViewObject? @object, BaseMethod method, T response)
    {
        if (GlobalWebView.IsAlive(@object))
        {
            @object!.EvaluateJS(GuardedScript(method, response));
        }
    }

    /// <summary>Unguarded answer with the answer's JSON as a string.</summary>
    public static void ResponseUnguarded<T>(WebViewObject? @object, BaseMethod method, T response) =>
        @object?.EvaluateJS(WithJsonText(UnguardedCall, method, response));

    /// <summary>The script of the guarded answer.</summary>
    internal static string GuardedScript<T>(BaseMethod method, T response) => WithJsonText(GuardedCall, method, response);

    /// <summary>Truth value: <c>true</c> or <c>false</c>; returns the script.</summary>
    public static string ResponseBool(WebViewObject? @object, BaseMethod method, bool value) =>
        Evaluate(@object, "window.{0}{1}({2})", method, value ? "true" : "false");

    /// <summary>A plain text in double quotes.</summary>
    public static void ResponseText(WebViewObject? @object, BaseMethod method, string? text) =>
        Evaluate(@object, "window.{0}{1}(\"{2}\")", method, JavaScriptText.Escape(text, '"'));

    /// <summary>A JSON text made by a platform service, in single quotes; returns the script.</summary>
    public static string ResponseJsonText(WebViewObject? @object, BaseMethod method, string? json) =>
        Evaluate(@object, "window.{0}{1}('{2}')", method, JavaScriptText.Escape(json, '\''));

    /// <summary>An empty text.</summary>
    public static void ResponseEmptyText(WebViewObject? @object, BaseMethod method) =>
        Evaluate(@object, "window.{0}{1}('')", method);

    /// <summary>A bare status, 200 or 400.</summary>
    public static void ResponseStatus(WebViewObject? @object, BaseMethod method, bool success) =>
        Evaluate(@object, "window.{0}{1}({2})", method, success ? "200" : "400");

    /// <summary>The answer's JSON as an object (not a string).</summary>
    public static void ResponseObject<T>(WebViewObject? @object, BaseMethod method, T response) =>
        Evaluate(@object, "window.{0}{1}({2})", method, BridgeJson.Write(response));

    /// <summary>Guarded call without an argument.</summary>
    public static void ResponseEmpty(WebViewObject? @object, BaseMethod method) =>
        @object?.EvaluateJS(Format("if(window.{0}{1})window.{2}{3}()", method));

    // The call of the page's answer function up to its argument, then the answer's JSON as a string
    // literal and the call's end: the call is written on the stack, the script in one string.
    private static string WithJsonText<T>(CompositeFormat call, BaseMethod method, T response)
    {
        var name = method.method ?? string.Empty;
        var room = (2 * name.Length) + 64; // the call's own text and two ids
        var prefix = room <= 512 ? stackalloc char[room] : new char[room];
        prefix.TryWrite(CultureInfo.InvariantCulture, call, out var written, name, method.id);
        return JavaScriptText.WithJsonLiteral(prefix[..written], response, ")");
    }

    // Returns the script, evaluated or not (without a web view nothing is).
    private static string Evaluate(WebViewObject? @object, string format, BaseMethod method, string argument = "")
    {
        var script = Format(format, method, argument);
        @object?.EvaluateJS(script);
        return script;
    }

    // The placeholders are positional: {0} and {2} the method, {1} and {3} the id, then the argument.
    private static string Format(string format, BaseMethod method, string argument = "")
    {
        var id = method.id.ToString(CultureInfo.InvariantCulture);
        var name = method.method ?? string.Empty;
        return format.Contains("{3}", StringComparison.Ordinal)
            ? string.Format(CultureInfo.InvariantCulture, format, name, id, name, id, argument)
            : string.Format(CultureInfo.InvariantCulture, format, name, id, argument);
    }
}
