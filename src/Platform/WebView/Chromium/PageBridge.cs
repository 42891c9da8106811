using System.Security.Cryptography;
using System.Text.Json;
using Engine.Logging;

namespace Platform.WebView.Chromium;

/// <summary>
/// <c>AppBridge.call(text)</c> in every document of a web view: a browser binding under a random
/// name, and the gate that decides whether a text that reaches it counts as the app page's.
/// </summary>
internal sealed class PageBridge
{
    private readonly ViewSession _session;

    public PageBridge(ViewSession session, BridgeGate gate)
    {
        _session = session;
        Gate = gate;
    }

    /// <summary>The binding's name; no page script can read it.</summary>
    public string BindingName { get; } = "__" + Convert.ToHexString(RandomNumberGenerator.GetBytes(12));

    public BridgeGate Gate { get; }

    /// <summary>The binding and the script that wraps it, in place for every new document.</summary>
    public Task InstallAsync() => Task.WhenAll(
        _session.Page.Client.SendAsync("Runtime.addBinding", new { name = BindingName }),
        _session.Page.EvaluateExpressionOnNewDocumentAsync(BridgeScript(BindingName)));

    /// <summary>A call of the binding, from the script context it came from.</summary>
    public void Called(int contextId, string envelope)
    {
        if (Gate.Accepts(contextId, _session.Page.MainFrame.Id, out var sender))
        {
            if (BridgeText(envelope) is { } text)
            {
                _session.Post(ViewMessages.FromPage, text);
            }
            else
            {
                EngineLog.Warning("web view: a bridge call not in the bridge's form was dropped");
            }

            return;
        }

        // The text itself may carry anything; the log names only where it came from.
        EngineLog.Warning($"web view: a bridge text from {sender} was refused");
    }

    /// <summary>The text of an envelope the bridge script made, or null for anything else.</summary>
    private static string? BridgeText(string envelope)
    {
        try
        {
            using var json = JsonDocument.Parse(envelope);
            var root = json.RootElement;
            return root.ValueKind == JsonValueKind.Object
                && root.TryGetProperty("type", out var type) && type.ValueKind == JsonValueKind.String && type.GetString() == "app-bridge"
                && root.TryGetProperty("text", out var text) && text.ValueKind == JsonValueKind.String
                ? text.GetString()
                : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    // AppBridge.call hands the text to the native binding; the gate decides whether it counts. The
    // binding's name is random and the script takes it off the window before the page runs, so
    // page code has no name to call it by; what reaches it anyway is checked by its envelope.
    private static string BridgeScript(string bindingName) =>
        "(function(){var n='" + bindingName + "',post=window[n];try{delete window[n];}catch(e){}" +
        "if(typeof post!=='function'||window.AppBridge)return;var wrap=JSON.stringify,str=String;" +
        "Object.defineProperty(window,'AppBridge',{value:Object.freeze({call:function(t){" +
        "post(wrap({type:'app-bridge',text:str(t)}));}}),writable:false,configurable:false});})();";
}
