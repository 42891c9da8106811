using System.Collections.Concurrent;
using Engine.Java;
using TestSupport.Java;

namespace TestSupport.WebView;

/// <summary>
/// A scriptable stand-in for the web view plug-in's Java class, registered in the Java bridge when
/// created. Every call lands in <see cref="Log"/>; <see cref="Post"/> queues messages that the next
/// drain takes; <see cref="Scripts"/> lists the JavaScript evaluated in the page, in order.
/// </summary>
/// <example>
/// <code>
/// using var engine = new TestEngine();
/// var plugin = new FakeWebViewPlugin();
/// var view = new SceneObject("WebViewObject").AddComponent&lt;WebViewObject&gt;();
/// view.Init(cb: text => ...);
/// plugin.Post("CallFromJS", "{\"method\":\"NativeGetVersion\",\"id\":1}");
/// engine.Step();
/// Assert.Equal("window.NativeGetVersion1(\"1.0.0\")", plugin.Scripts.Last());
/// </code>
/// </example>
public sealed class FakeWebViewPlugin
{
    public const string ClassName = "webview.plugin.CWebViewPlugin";

    private readonly ConcurrentQueue<string> _messages = new();

    public FakeWebViewPlugin(JavaCallLog? log = null)
    {
        Class = new FakeJavaClass(ClassName, log);
        Class.Script.On("IsWebViewAvailable", _ => true);
        Class.OnNew(_ =>
        {
            var view = new FakeJavaObject(ClassName, Log);
            view.Script
                .On("GetMessage", _ => _messages.TryDequeue(out var message) ? message : null)
                .On("IsInitialized", _ => Initialized)
                .On("SetURLPattern", _ => true)
                .OnField("canGoBack", () => CanGoBack)
                .OnField("canGoForward", () => CanGoForward)
                .OnField("progress", () => Progress)
                .On("Capture", call => OnCapture?.Invoke(call));
            return view;
        });
        JavaRuntime.Register(Class);
    }

    public FakeJavaClass Class { get; }

    public JavaCallLog Log => Class.Log;

    public bool Initialized { get; set; } = true;

    public bool CanGoBack { get; set; }

    public bool CanGoForward { get; set; }

    public int Progress { get; set; }

    /// <summary>What a Capture call does (argument 7 is the callback proxy); by default nothing.</summary>
    public Func<FakeCall, object?>? OnCapture { get; set; }

    /// <summary>The JavaScript evaluated in the page, in order.</summary>
    public IReadOnlyList<string> Scripts => Calls("EvaluateJS").Select(c => (string)c.Args[0]!).ToArray();

    /// <summary>Queues a message ("key:payload") for the next drain; safe from any thread.</summary>
    public void Post(string key, string payload) => _messages.Enqueue(key + ":" + payload);

    /// <summary>Queues a raw message text as the plug-in would hand it over.</summary>
    public void PostRaw(string message) => _messages.Enqueue(message);

    /// <summary>The calls of one instance method, in order.</summary>
    public IReadOnlyList<JavaCall> Calls(string member) =>
        Log.Calls.Where(c => c.Kind == JavaCallKind.Instance && c.Member == member).ToArray();
}
