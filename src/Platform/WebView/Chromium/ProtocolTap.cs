using System.Collections.Concurrent;
using System.Text.Json;
using Engine.Logging;
using PuppeteerSharp.Transport;

namespace Platform.WebView.Chromium;

/// <summary>
/// Sits between the browser's connection and the driver. A page can call a binding with any text
/// at all, while the driver reads every binding call as its own JSON form and closes the page's
/// whole session on one it cannot read. So binding calls stop here: those of a web view's bridge go
/// to that view, every other one is dropped and logged, and none reaches the driver. Script context
/// events go to the views too (and on to the driver), in the order the browser sent them, so a
/// view's gate knows a context before the first text from it.
/// </summary>
internal sealed class ProtocolTap : IConnectionTransport
{
    private readonly IConnectionTransport _inner;
    private readonly ConcurrentDictionary<string, PageTap> _pages;

    public ProtocolTap(IConnectionTransport inner, ConcurrentDictionary<string, PageTap> pages)
    {
        _inner = inner;
        _pages = pages;
        _inner.MessageReceived += OnMessage;
        _inner.Closed += OnClosed;
    }

    public event EventHandler<TransportClosedEventArgs>? Closed;

    public event EventHandler<MessageReceivedEventArgs>? MessageReceived;

    public bool IsClosed => _inner.IsClosed;

    private static ReadOnlySpan<byte> BindingCalledMethod => "Runtime.bindingCalled"u8;

    private static ReadOnlySpan<byte> ContextMethods => "Runtime.executionContext"u8;

    public Task SendAsync(byte[] message) => _inner.SendAsync(message);

    public void StopReading() => _inner.StopReading();

    public void Dispose()
    {
        _inner.MessageReceived -= OnMessage;
        _inner.Closed -= OnClosed;
        _inner.Dispose();
    }

    private void OnClosed(object? sender, TransportClosedEventArgs e) => Closed?.Invoke(this, e);

    private void OnMessage(object? sender, MessageReceivedEventArgs e)
    {
        // Most messages (frames, network events) name neither method: they pass without parsing.
        var message = e.Message.AsSpan();
        if ((message.IndexOf(BindingCalledMethod) < 0 && message.IndexOf(ContextMethods) < 0) || !Intercepts(e.Message))
        {
            MessageReceived?.Invoke(this, e);
        }
    }

    /// <summary>Shows the message to its view; true when it must not reach the driver.</summary>
    private bool Intercepts(byte[] message)
    {
        var method = string.Empty;
        try
        {
            using var json = JsonDocument.Parse(message);
            var root = json.RootElement;
            method = root.TryGetProperty("method", out var m) && m.ValueKind == JsonValueKind.String ? m.GetString() ?? string.Empty : string.Empty;
            var page = root.TryGetProperty("sessionId", out var s) && s.ValueKind == JsonValueKind.String && _pages.TryGetValue(s.GetString()!, out var p) ? p : null;
            var data = root.TryGetProperty("params", out var d) && d.ValueKind == JsonValueKind.Object ? d : default;
            switch (method)
            {
                case "Runtime.bindingCalled":
                    OnBindingCalled(page, data);
                    return true;
                case "Runtime.executionContextCreated" when page != null:
                    var context = data.GetProperty("context");
                    var aux = context.TryGetProperty("auxData", out var a) && a.ValueKind == JsonValueKind.Object ? a : default;
                    page.Gate.ContextCreated(
                        context.GetProperty("id").GetInt32(),
                        aux.ValueKind == JsonValueKind.Object && aux.TryGetProperty("frameId", out var f) ? f.GetString() ?? string.Empty : string.Empty,
                        context.TryGetProperty("origin", out var o) ? o.GetString() ?? string.Empty : string.Empty,
                        aux.ValueKind == JsonValueKind.Object && aux.TryGetProperty("isDefault", out var isDefault) && isDefault.ValueKind == JsonValueKind.True);
                    return false;
                case "Runtime.executionContextDestroyed" when page != null:
                    page.Gate.ContextDestroyed(data.GetProperty("executionContextId").GetInt32());
                    return false;
                case "Runtime.executionContextsCleared" when page != null:
                    page.Gate.ContextsCleared();
                    return false;
                default:
                    return false;
            }
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            // A binding call that cannot be read is dropped like any other stray one; other
            // messages are the driver's to judge.
            EngineLog.Warning($"web view: an unreadable browser message ({(method.Length > 0 ? method : "no method")}) was {(method == "Runtime.bindingCalled" ? "dropped" : "passed on")}: {ex.Message}");
            return method == "Runtime.bindingCalled";
        }
    }

    private static void OnBindingCalled(PageTap? page, JsonElement data)
    {
        var name = data.GetProperty("name").GetString();
        if (page == null || name != page.BindingName)
        {
            // No page binding but the bridge's is installed: whatever else is called is not ours to run.
            EngineLog.Warning("web view: a call of an unknown page binding was dropped");
            return;
        }

        page.BindingCalled(data.GetProperty("executionContextId").GetInt32(), data.GetProperty("payload").GetString() ?? string.Empty);
    }
}
