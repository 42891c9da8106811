using Engine.Scene;
using TestSupport.WebView;
using WebView;

namespace Assets.Tests.MessageHandler;

/// <summary>A web view over the fake plug-in whose page texts go to the app's dispatch.</summary>
public sealed class BridgeHarness
{
    public BridgeHarness(TestSupport.TestEngine engine)
    {
        View = new SceneObject("WebViewObject").AddComponent<WebViewObject>();
        View.Init(cb: text => Main.WebViewMessage(View, text));
        engine.Step(); // the first frame's focus refresh is not an answer
        Plugin.Log.Clear();
    }

    public FakeWebViewPlugin Plugin { get; } = new();

    public WebViewObject View { get; }

    /// <summary>Sends a page text through the plug-in's queue and returns the scripts it made the app evaluate.</summary>
    public IReadOnlyList<string> Send(TestSupport.TestEngine engine, string text)
    {
        var before = Plugin.Scripts.Count;
        Plugin.Post("CallFromJS", text);
        engine.Step();
        return Plugin.Scripts.Skip(before).ToArray();
    }
}
