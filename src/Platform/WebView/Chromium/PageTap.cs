namespace Platform.WebView.Chromium;

/// <summary>
/// What the protocol tap hands to one web view: the script contexts of its page (for the gate) and
/// the calls of its bridge binding, with the context they came from.
/// </summary>
internal sealed record PageTap(string BindingName, BridgeGate Gate, Action<int, string> BindingCalled);
