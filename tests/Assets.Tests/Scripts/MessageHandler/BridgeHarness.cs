using Engine.Scene;
using TestSupport.WebView;
using WebView;

namespace Assets.Tests.Scripts.MessageHandler;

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

    /// <summary>Sends page texts through the plug-in's queue and steps one frame, so the app takes them in one drain.</summary>
    public void SendTogether(TestSupport.TestEngine engine, IEnumerable<string> texts)
    {
        foreach (var text in texts)
        {
            Plugin.Post("CallFromJS", text);
        }

        engine.Step();
    }
}
