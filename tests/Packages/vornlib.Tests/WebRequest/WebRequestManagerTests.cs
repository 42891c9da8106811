/*
 * Drives the request manager against a local HTTP peer and checks queueing, sharing of requests,
 * cancelling, parking with retry, and the delivery of failures. Replies are held behind
 * TaskCompletionSource tasks where a test has to decide when, or whether, a request gets its
 * answer. Results reach the callers only while frames are stepped, so a test acts, steps until a
 * condition holds, and then asserts on the option and on the request behind it. The retry tests do
 * without the shared peer: they load from a reserved port with no listener and open a peer there
 * later.
 */
using Engine.Logging;
using TestSupport.Http;

namespace VornLib.Tests.WebRequest;

public sealed class WebRequestManagerTests : ManagerFixture
{
    [Fact]
    public void Twelve_text_loads_run_ten_and_the_first_freed_worker_takes_the_one_not_marked_negative()
    {
        // One gate per address lets a single reply go, and so frees a single worker at a chosen
        // moment.
        var gates = Enumerable.Range(0, 12).Select(_ => new TaskCompletionSource()).ToArray();
        for (var i = 0; i < 12; i++)
        {
            Peer.Map("d" + i, PeerReply.Text("body " + i).HeldBy(gates[i].Task));
        }

        // Only d10 is marked negative. It is queued ahead of d11, so plain queue order would serve
        // it first, and d11 overtaking it can only come from the mark.
        var options = Enumerable.Range(0, 12)
            .Select(i => Manager.Load(Peer.Url("d" + i), WebRequestType.text, i == 10 ? new WebRequestExParam { IsNegative = true } : null))
            .ToArray();
        StepUntil(() => Peer.Requests.Count == 10, "ten requests did not reach the peer");
        // The wait above ends as soon as ten requests arrive. These further frames give an
        // eleventh the chance to start, so the next assertion shows a ceiling and not just a
        // moment in passing.
        Engine.Step(5);

        Assert.Equal(10, Peer.Requests.Count);
        Assert.All(options[..10], o => Assert.Equal(WebRequestState.processing, o.Request!.State));
        Assert.Equal([WebRequestState.waiting, WebRequestState.waiting], options[10..].Select(o => o.Request!.State));

        gates[0].SetResult();
        StepUntil(() => options[0].IsCompleted && Peer.Hits("d11") == 1, "the freed worker took no request");
        Assert.Equal("body 0", options[0].GetResult());
        // With d11 already at the peer, d10 must still be untouched: one freed worker takes one
        // request.
        Assert.Equal((0, WebRequestState.waiting), (Peer.Hits("d10"), options[10].Request!.State));

        // The second freed worker finds only d10 left, so a negative request is delayed but not
        // dropped.
        gates[1].SetResult();
        StepUntil(() => Peer.Hits("d10") == 1, "the negative request never started");
        foreach (var gate in gates)
        {
            // Gates 0 and 1 are already completed, and SetResult would throw on them.
            gate.TrySetResult();
        }

        StepUntil(() => options.All(o => o.IsCompleted), "not every request was delivered");
        Assert.Equal(Enumerable.Range(0, 12).Select(i => "body " + i), options.Select(o => (string?)o.GetResult()));
        Assert.Equal(0, Manager.GetCurRequestCount());
    }

    [Fact]
    public void Callers_of_one_key_share_one_request_and_a_cancel_leaves_the_others_served()
    {
        // The closed gate keeps the request in flight, so the later loads find it and join it.
        var gate = new TaskCompletionSource();
        Peer.Map("shared", PeerReply.Text("once").HeldBy(gate.Task));
        var first = Manager.Load(Peer.Url("shared"), WebRequestType.text);
        var second = Manager.Load(Peer.Url("shared"), WebRequestType.text);
        // Naming GET outright gives the same key as passing no parameters, so this caller joins
        // too.
        var third = Manager.Load(Peer.Url("shared"), WebRequestType.text, new WebRequestExParam { Method = "GET" });
        var firstRan = false;
        // The flag is set by the success and the failure callback alike, so either one reaching
        // the cancelled caller fails the test.
        first.AddCallback(_ => firstRan = true, _ => firstRan = true);

        Assert.Same(first.Request, second.Request);
        Assert.Same(first.Request, third.Request);
        Assert.Equal(3, first.Request!.Reference);
        first.Cancel();
        gate.SetResult();
        StepUntil(() => second.IsCompleted && third.IsCompleted, "the remaining callers were not delivered");

        Assert.Equal(("once", "once"), (second.GetData<string>(), third.GetData<string>()));
        Assert.Equal(1, Peer.Hits("shared"));
        Assert.False(firstRan);
        // Three callers less the cancelled one; delivery itself does not lower the count.
        Assert.Equal(2, second.Request!.Reference);
    }

    /// <summary>
    /// keyEnd is what the key holds after the address. In the last row the address ends in
    /// "ka.zip", which already ends with "a.zip", so nothing is appended. A null method and a
    /// lower-case "get" both count as GET.
    /// </summary>
    [Theory]
    [InlineData(null, null, "", "")]
    [InlineData(null, "a.zip", "", "a.zip")]
    [InlineData("GET", "a.zip", "", "a.zip")]
    [InlineData("get", "", "", "")]
    [InlineData(null, "a.zip", "a.zip", "")]
    public void Get_keys_are_the_address_and_a_file_name_it_does_not_end_with(string? method, string? fileName, string urlEnd, string keyEnd)
    {
        Peer.Map("k" + urlEnd, PeerReply.Text("x").HeldBy(new TaskCompletionSource().Task));
        var url = Peer.Url("k" + urlEnd);
        // The first row passes no parameter object at all, while the second passes one whose
        // Method is null; both have to be treated as GET.
        var options = method == null && fileName == null ? null : new WebRequestExParam { Method = method, FileName = fileName };

        var option = Manager.Load(url, WebRequestType.text, options);

        Assert.Equal(url + keyEnd, option.Request!.PrivateKey);
    }

    /// <summary>
    /// An empty method is not the same as a null one: null shares its key as GET does, empty gets a
    /// numbered key.
    /// </summary>
    [Theory]
    [InlineData("POST")]
    [InlineData("")]
    public void Any_other_method_makes_an_unshared_key_numbered_in_order(string method)
    {
        Peer.Map("p", PeerReply.Text("x").HeldBy(new TaskCompletionSource().Task));
        var url = Peer.Url("p");

        var a = Manager.Load(url, WebRequestType.text, new WebRequestExParam { Method = method });
        var b = Manager.Load(url, WebRequestType.text, new WebRequestExParam { Method = method });

        Assert.NotSame(a.Request, b.Request);
        // The key is the address followed by a decimal number. Cutting the address off leaves the
        // number, and int.Parse throws if anything else follows. If the first load got 7, the
        // second must get 8.
        var numbers = new[] { a, b }.Select(o => int.Parse(o.Request!.PrivateKey[url.Length..])).ToArray();
        Assert.Equal(numbers[0] + 1, numbers[1]);
    }

    [Fact]
    public void Request_without_answer_is_parked_retried_on_the_six_second_pass_and_its_callers_resume_when_the_peer_is_back()
    {
        // Nothing listens on the port yet, so the request gets no answer.
        var port = TestHttpPeer.ReservePort();
        var url = $"http://127.0.0.1:{port}/status";
        string? resumed = null;
        async Task Caller() => resumed = (string?)await Manager.Load(url, WebRequestType.text);
        // An async method runs synchronously up to its first incomplete await, so Load has been
        // called by the time this returns and the first worker already holds the request.
        var caller = Caller();
        var request = Manager.DataWorkers[0].Request!;

        Assert.True(RunUntil(() => Manager.ParkedRequests.Contains(request)), "the request was never parked");
        var parkedAt = Now;
        Assert.Equal(WebRequestState.error, request.State);
        // A parked request is in the error state yet not finished, which is why its caller goes on
        // waiting and can still get a result.
        Assert.False(request.Finished);
        using var peer = new TestHttpPeer(port: port);
        peer.Map("status", PeerReply.Text("back"));
        Assert.True(RunUntil(() => !Manager.ParkedRequests.Contains(request)), "the request was never retried");
        var retriedAt = Now;
        Assert.True(RunUntil(() => caller.IsCompleted), "the caller did not resume");

        // On the 6-second pass that follows the parking, not sooner: the peer was up all along.
        // (Each second's tick counts from when the last one ran, so the pass lags a frame or so per tick.)
        Assert.InRange(retriedAt % 6, 0, 0.5);
        // The wait is at most one whole interval plus the lag. Parked at second 2, for example,
        // the request is retried between 6 and 6.5, at most 4.5 seconds later.
        Assert.InRange(retriedAt - parkedAt, 0, 6.5);
        Assert.Equal("back", resumed);
        Assert.Equal(WebRequestState.done, request.State);
    }

    [Fact]
    public void Parked_request_whose_callers_all_cancelled_is_dropped_from_the_retry_pass()
    {
        var port = TestHttpPeer.ReservePort();
        var option = Manager.Load($"http://127.0.0.1:{port}/gone", WebRequestType.text);
        var request = option.Request!;
        Assert.True(RunUntil(() => Manager.ParkedRequests.Contains(request)), "the request was never parked");

        option.Cancel();
        // The peer answers from here on, so a retry would show up as a hit.
        using var peer = new TestHttpPeer(port: port);
        peer.Map("gone", PeerReply.Text("nobody asked"));
        // Thirteen seconds span two six-second passes.
        RunSeconds(13);

        Assert.Equal(0, peer.Hits("gone"));
        Assert.Empty(Manager.ParkedRequests);
        Assert.Equal((WebRequestState.cancel, 0), (request.State, Manager.GetCurRequestCount()));
    }

    [Fact]
    public void Cancel_detaches_the_option_and_the_worker_ends_the_request_next_frame()
    {
        Peer.Map("slow", PeerReply.Text("late").HeldBy(new TaskCompletionSource().Task));
        var option = Manager.Load(Peer.Url("slow"), WebRequestType.text);
        var request = option.Request!;
        var ran = false;
        option.AddCallback(_ => ran = true, _ => ran = true);
        // Waiting for the hit makes this a cancel of a request in flight, not of one still queued.
        StepUntil(() => Peer.Hits("slow") == 1, "the request did not start");

        option.Cancel();
        Engine.Step();

        Assert.Equal("Request Cenceled.", option.GetError());
        // A cancelled option is neither completed nor waiting, so code that polls KeepWaiting
        // stops although there is no result.
        Assert.Equal((false, false, (object?)null), (option.IsCompleted, option.KeepWaiting, option.GetResult()));
        // The request carries an error text of its own, different from the one the option reports.
        Assert.Equal((WebRequestState.cancel, "canceled.."), (request.State, request.Error));
        Assert.False(ran);
        Assert.Equal(0, Manager.GetCurRequestCount());
    }

    [Fact]
    public void Each_observer_is_told_even_when_one_before_it_throws()
    {
        var gate = new TaskCompletionSource();
        Peer.Map("o", PeerReply.Text("ok").HeldBy(gate.Task));
        var first = Manager.Load(Peer.Url("o"), WebRequestType.text);
        // Index 0 puts the throwing observer ahead of those that Load has already added.
        first.Request!.Observers.Insert(0, () => throw new InvalidOperationException("observer broke"));
        // A second failure by another route, also registered before the callback that must still
        // run.
        first.OnCompleted(() => throw new InvalidOperationException("continuation broke"));
        var second = Manager.Load(Peer.Url("o"), WebRequestType.text);
        string? told = null;
        second.AddCallback(o => told = o.GetData<string>(), null);

        gate.SetResult();
        StepUntil(() => second.IsCompleted, "the request was not delivered");

        Assert.Equal("ok", told);
        Assert.True(Engine.Log.Contains("observer broke", LogLevel.Exception));
        Assert.True(Engine.Log.Contains("continuation broke", LogLevel.Exception));
    }

    [Fact]
    public void Status_of_300_or_more_is_delivered_at_once_and_a_success_has_no_error()
    {
        Peer.Map("missing", PeerReply.NotFound("no such thing"));
        Peer.Map("fine", PeerReply.Text("fine"));

        var missing = LoadDelivered(Peer.Url("missing"), WebRequestType.text);
        var fine = LoadDelivered(Peer.Url("fine"), WebRequestType.text);

        Assert.Equal((WebRequestState.error, 404, 1), (missing.Request!.State, missing.GetCode(), Peer.Hits("missing")));
        // The body of a failed reply stays readable through GetResult, while GetData gives null.
        Assert.Equal("no such thing", missing.GetResult());
        Assert.Null(missing.GetData<string>());
        Assert.Equal((null, 200), (fine.GetError(), fine.GetCode()));
    }

    [Fact]
    public void Self_signed_https_peer_fails_the_request()
    {
        using var certificate = SelfSignedCertificate.Create();
        using var peer = new TestHttpPeer(certificate);
        peer.Map("s", PeerReply.Text("secret"));

        var option = LoadDelivered(peer.Url("s"), WebRequestType.text, new WebRequestExParam { retryTime = 0 });

        Assert.Equal(WebRequestState.error, option.Request!.State);
        Assert.StartsWith("web request error: engine web error: ", option.Request.Error);
        // The TLS handshake fails before any HTTP request is sent, so the peer counts no hit.
        Assert.Equal(0, peer.Hits("s"));
    }

    [Theory]
    [InlineData(WebRequestType.text)]
    [InlineData(WebRequestType.bytes)]
    public void Data_answer_that_inflates_past_the_limit_of_its_kind_is_delivered_failed_not_parked(WebRequestType type)
    {
        using var packed = new MemoryStream();
        // The end of the gzip data is written on dispose, so this block must close before packed
        // is read.
        using (var gzip = new System.IO.Compression.GZipStream(packed, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
        {
            // Zeros compress to a tiny body, so only the inflated size passes the limit, by a
            // single byte.
            gzip.Write(new byte[global::Engine.Networking.MemoryReceiver.DataMaxBytes + 1]);
        }

        Peer.Map("manifest", PeerReply.Ok(packed.ToArray()) with { Headers = [new("Content-Encoding", "gzip")] });

        var option = LoadDelivered(Peer.Url("manifest"), type);

        // One hit shows that the oversized answer was not fetched again.
        Assert.Equal((WebRequestState.error, 1), (option.Request!.State, Peer.Hits("manifest")));
        Assert.Equal("web request error: engine web error: The body is larger than its limit of 33554432 bytes.", option.Request.Error);
    }
}
