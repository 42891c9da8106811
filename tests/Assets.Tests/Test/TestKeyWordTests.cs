/*
 * Runs the keyword screen against two kinds of socket: the local cloud's keyword service, which
 * sends its messages and closes, and an echo peer that returns what it gets. What the screen
 * received or caught is read from the engine's log, so the tests step frames until the expected
 * line appears. The Start helpers load the screen and run one frame, after which its socket can be
 * used.
 */
using System.Runtime.CompilerServices;
using Assets.Test;
using DevCloud.Keyword;
using Engine.Device;
using Engine.Threading;
using Platform.Android;
using Platform.Android.OneKeyLogin;
using Platform.Android.Push;
using TestSupport;
using TestSupport.Cloud;
using TestSupport.WebSockets;

namespace Assets.Tests.Test;

public sealed class TestKeyWordTests : IClassFixture<TestCloud>, IDisposable
{
    private readonly TestCloud _cloud;
    private readonly TestEngine _engine = new();
    private readonly WebSocketEchoPeer _peer = new();

    public TestKeyWordTests(TestCloud cloud)
    {
        _cloud = cloud.Reset();
        // The Java classes are registered before a test loads the screen.
        AndroidClasses.Register(new PushSettings(), new OneClickLoginSettings());
    }

    public void Dispose()
    {
        // The engine goes first, so the peer outlives the screen connected to it.
        _engine.Dispose();
        _peer.Dispose();
    }

    private TestKeyWord Start(string url) => Start(new TestScreenSettings { KeywordSocketUrl = url });

    private TestKeyWord Start(TestScreenSettings settings)
    {
        var screen = TestScreens.Load(nameof(TestKeyWord), settings).GetComponent<TestKeyWord>()!;
        _engine.Step();
        return screen;
    }

    [Fact]
    public void On_the_local_services_default_socket_it_logs_their_messages_in_order_and_their_close_is_no_error()
    {
        var screen = Start(new TestScreenSettings(_cloud.Host.BaseAddress.ToString()));
        var closed = false;
        screen.wsocket!.Closed += (_, _) => closed = true;

        _engine.RunUntil(() => closed, "the socket was closed");

        // Only lines that open with a brace are compared, which leaves out the screen's other
        // logging; the comparison covers order and number as well as content.
        Assert.Equal(KeywordService.Messages, _engine.Log.Messages.Where(m => m.StartsWith('{')));
        Assert.DoesNotContain(_engine.Log.Messages, m => m.StartsWith("OnError", StringComparison.Ordinal));
    }

    [Fact]
    public void It_logs_what_the_socket_brings_and_its_errors()
    {
        var screen = Start(_peer.Url);
        Assert.Equal(30, AppInfo.TargetFrameRate);
        Assert.True(_engine.Log.Contains("launch splash hidden"));
        Assert.Contains("xxx", _engine.Log.Messages);

        // The condition does the sending itself: it is tried again until Send returns true, so the
        // test need not know when the connection opens.
        _engine.RunUntil(() => screen.wsocket!.Send("关键词 hello"), "the socket took a text");
        _engine.RunUntil(() => _engine.Log.Messages.Contains("关键词 hello"), "the echo was logged");

        // Nothing listens on a reserved port that is given back: the connection fails at once.
        Start($"ws://127.0.0.1:{TestSupport.Http.TestHttpPeer.ReservePort()}/keyword");
        _engine.RunUntil(() => _engine.Log.Messages.Any(m => m.StartsWith("OnError", StringComparison.Ordinal)), "the refused connection was logged");
    }

    [Fact]
    public void Its_exception_hooks_log_abandoned_failures_while_it_runs_and_go_with_it()
    {
        var screen = Start(_peer.Url);

        MainThread.Post(() => throw new InvalidOperationException("posted failure"));
        _engine.Step();
        // A faulted task reports its unobserved exception only when it is finalized, so the
        // collection and the wait for finalizers must follow this call.
        AbandonFaultedTask("abandoned task");
        GC.Collect();
        GC.WaitForPendingFinalizers();

        // The frame's own log and the hook's: twice while the screen runs.
        Assert.Equal(2, _engine.Log.Messages.Count(m => m.Contains("posted failure", StringComparison.Ordinal)));
        _engine.RunUntil(() => _engine.Log.Contains("abandoned task"), "the abandoned task was logged");

        // The screen is destroyed before the next failure is posted. Only the frame's own log line
        // may then remain, one instead of two, which shows that the hook was removed.
        screen.Owner.Destroy();
        MainThread.Post(() => throw new InvalidOperationException("after the screen"));
        _engine.Step();
        Assert.Single(_engine.Log.Messages, m => m.Contains("after the screen", StringComparison.Ordinal));
    }

    /// <summary>
    /// Without inlining, the task's reference stays in this method's frame and is gone on return;
    /// otherwise the caller could keep the task alive through the collection.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void AbandonFaultedTask(string message) => _ = Task.FromException(new InvalidOperationException(message));
}
