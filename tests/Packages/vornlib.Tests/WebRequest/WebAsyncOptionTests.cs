/*
 * Checks the ways a caller can wait on a WebAsyncOption: yielding it from a coroutine, adding
 * callbacks, or reading it straight after Load. The fixture supplies the manager, peer and engine
 * frames, and the last test follows a time limit across two attempts on the fake clock.
 */
using System.Collections;
using Engine.Scene;
using TestSupport.Http;

namespace VornLib.Tests.WebRequest;

public sealed class WebAsyncOptionTests : ManagerFixture
{
    private sealed class Waiter : Component
    {
        public string? Seen { get; private set; }

        public IEnumerator Wait(WebAsyncOption option)
        {
            // The routine resumes only once the option stops waiting, so Seen stays null until the
            // text can be read.
            yield return option;
            Seen = option.GetData<string>();
        }
    }

    [Fact]
    public void Routine_waits_on_the_option_frame_by_frame()
    {
        var gate = new TaskCompletionSource();
        Peer.Map("w", PeerReply.Text("waited").HeldBy(gate.Task));
        var waiter = new SceneObject("waiter").AddComponent<Waiter>();
        var option = Manager.Load(Peer.Url("w"), WebRequestType.text);
        waiter.StartCoroutine(waiter.Wait(option));

        Engine.Step(5);
        Assert.True(option.KeepWaiting);
        Assert.Null(waiter.Seen);
        gate.SetResult();
        StepUntil(() => waiter.Seen != null, "the routine did not resume");

        Assert.Equal("waited", waiter.Seen);
        Assert.False(option.KeepWaiting);
    }

    [Fact]
    public void Callbacks_added_after_delivery_run_at_once_and_each_only_once()
    {
        Peer.Map("c", PeerReply.Text("c"));
        var option = LoadDelivered(Peer.Url("c"), WebRequestType.text);
        var calls = new List<string>();

        // The option is already complete, so each call runs its callback before returning. The
        // error callback is passed over because the request succeeded.
        option.AddCallback(_ => calls.Add("first"), _ => calls.Add("error"));
        option.AddCallback(_ => calls.Add("second"), null);
        option.OnCompleted(() => calls.Add("continuation"));

        Assert.Equal(["first", "second", "continuation"], calls);
    }

    [Fact]
    public void Start_failure_inside_Load_gives_an_option_already_delivered()
    {
        var calls = 0;

        // The scheme makes the request fail inside Load. The callback is added after that failure
        // and must still run, exactly once.
        var option = Manager.Load("ftp://127.0.0.1/x", WebRequestType.text).AddCallback(null, _ => calls++);

        Assert.True(option.IsCompleted);
        Assert.Equal((1, WebRequestState.error, 0), (calls, option.Request!.State, Manager.GetCurRequestCount()));
        Assert.EndsWith("state:error", option.GetError());
    }

    [Fact]
    public void Text_attempt_without_answer_ends_on_the_engine_clock_after_ten_seconds()
    {
        Peer.Map("mute", PeerReply.HeadersThenSilence(10));

        var option = Manager.Load(Peer.Url("mute"), WebRequestType.text, new WebRequestExParam { retryTime = 1 });

        StepUntil(() => Peer.Hits("mute") == 1, "the request did not start");
        Assert.False(RunUntil(() => Peer.Hits("mute") == 2, 10.9), "the first attempt ended early");
        RunSeconds(0.3); // the time limit at 10 s, then the restart delay
        StepUntil(() => Peer.Hits("mute") == 2, "no second attempt");
        Assert.True(RunUntil(() => option.IsCompleted, 11), "the second attempt did not end");
        // Two attempts of 10 seconds each, plus a short restart delay after the first.
        Assert.InRange(Now, 21, 21.5);
        Assert.Equal("web request error: engine web error: Request timeout", option.Request!.Error);
    }
}
