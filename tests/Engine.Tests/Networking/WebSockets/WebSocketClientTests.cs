/*
 * Drives WebSocketClient against local peers: one that echoes, one that accepts and stays mute,
 * and a port where the connection is refused. Sending and receiving go on in the background, but
 * events reach the handlers when the test calls DispatchEvents, so waits for an event go through
 * Polling.Until with DispatchEvents as the pump. Handlers append to local lists, and the asserts
 * check both the content and the order of those lists. Subscriptions are made before Connect so
 * that no early event is missed.
 */
using System.Net.WebSockets;
using System.Text;
using Engine.Networking.WebSockets;
using TestSupport;
using TestSupport.Http;
using TestSupport.WebSockets;

namespace Engine.Tests.Networking.WebSockets;

public class WebSocketClientTests
{
    [Fact]
    public void Messages_sent_before_open_go_out_in_order_with_the_handshake_headers_and_events_wait_for_the_pump()
    {
        using var peer = new WebSocketEchoPeer();
        using var client = new WebSocketClient(peer.Url);
        var events = new List<string>();
        client.Opened += () => events.Add("open");
        client.MessageReceived += m => events.Add(m.Text);
        client.SetRequestHeader("X-Api-Key", "k-1");

        client.Send("first");
        client.Connect();
        client.Send("second");
        client.Send(Encoding.UTF8.GetBytes("third"));

        // This wait does not pump, so it shows that queued messages leave without DispatchEvents.
        // The echoes may already be back by then, yet the event list must still be empty.
        Assert.True(SpinWait.SpinUntil(() => peer.Received.Count == 3, TimeSpan.FromSeconds(10)));
        Assert.Empty(events);

        // Four events are expected: the open and one echo for each of the three messages.
        Assert.True(Polling.Until(() => events.Count == 4, client.DispatchEvents));
        Assert.Equal(["open", "first", "second", "third"], events);
        Assert.Equal(["first", "second", "third"], peer.ReceivedTexts);
        // The byte array overload sends a binary message, so the third flag is false, although
        // Text still reads its bytes as "third".
        Assert.Equal([true, true, false], peer.Received.Select(m => m.IsText));
        // Single also proves that there was just one handshake. The header is looked up in lower
        // case though it was set in mixed case.
        Assert.Equal("k-1", peer.Handshakes.Single()["x-api-key"]);
        // The full name is needed because System.Net.WebSockets, imported above, has a
        // WebSocketState of its own.
        Assert.Equal(Engine.Networking.WebSockets.WebSocketState.Open, client.State);
    }

    [Fact]
    public void Fragments_are_joined_into_whole_messages_of_the_kind_the_peer_sent()
    {
        // Seven is chosen to cut through characters. The first four characters of the text take
        // three bytes each in UTF-8, so a cut after byte 7 splits the third one, and decoding
        // fragment by fragment would garble it. The 100 binary bytes do not divide evenly by 7
        // either, which leaves a short last fragment.
        using var peer = new WebSocketEchoPeer(fragmentSize: 7);
        using var client = new WebSocketClient(peer.Url);
        var received = new List<WebSocketMessage>();
        client.MessageReceived += received.Add;
        var binary = Enumerable.Range(0, 100).Select(i => (byte)i).ToArray();
        const string text = "语音识别 partial result, cut across fragments";

        client.Connect();
        client.Send(binary);
        client.Send(text);
        Assert.True(Polling.Until(() => received.Count == 2, client.DispatchEvents));

        Assert.False(received[0].IsText);
        Assert.Equal(binary, received[0].Data);
        Assert.True(received[1].IsText);
        Assert.Equal(text, received[1].Text);
    }

    [Fact]
    public void A_refused_connection_gives_the_error_then_the_close_event()
    {
        using var client = new WebSocketClient($"ws://127.0.0.1:{TestHttpPeer.ReservePort()}/");
        var events = new List<string>();
        client.Opened += () => events.Add("open");
        client.Failed += error => events.Add("error:" + error);
        client.Closed += (_, _) => events.Add("close");

        client.Connect();
        // Queued for a socket that never opens; it must not add an event or a second error.
        client.Send("never sent");
        // Waiting for the close event is enough, since it has to come last; the count of two then
        // rules out an open event and repeated errors.
        Assert.True(Polling.Until(() => events.Contains("close"), client.DispatchEvents));

        Assert.Equal(2, events.Count);
        Assert.StartsWith("error:", events[0]);
        Assert.Equal("close", events[1]);
        Assert.Equal(Engine.Networking.WebSockets.WebSocketState.Closed, client.State);
    }

    [Fact]
    public void A_peer_that_accepts_and_never_answers_the_handshake_fails_the_socket_at_its_connect_deadline_on_the_engine_clock()
    {
        using var engine = new TestEngine();
        using var silent = new SilentPeer();
        using var client = new WebSocketClient(silent.Url() + "/") { ConnectTimeoutSeconds = 10 };
        var events = new List<string>();
        client.Failed += error => events.Add("error:" + error);
        client.Closed += (_, _) => events.Add("close");

        client.Connect();
        // This wait runs on real time. The peer must have accepted the connection before the
        // engine clock moves, so that what times out is the unanswered handshake and not the
        // connection itself.
        Assert.True(SpinWait.SpinUntil(() => silent.Accepted == 1, TimeSpan.FromSeconds(10)));
        // Just short of the 10 second limit, so a pump here must report nothing. The next 0.1
        // brings the engine clock to exactly 10.
        engine.Clock.Advance(9.9);
        client.DispatchEvents();
        Assert.Empty(events);

        engine.Clock.Advance(0.1);
        Assert.True(Polling.Until(() => events.Contains("close"), client.DispatchEvents));
        Assert.Equal(["error:The socket did not open within 10 s.", "close"], events);
    }

    [Fact]
    public void An_open_socket_whose_peer_stops_answering_pings_fails()
    {
        using var peer = new WebSocketEchoPeer(silent: true);
        // A short interval keeps the test quick, as the missing answers are noticed in real time
        // here; no engine clock is advanced.
        using var client = new WebSocketClient(peer.Url) { KeepAliveSeconds = 0.3 };
        var events = new List<string>();
        client.Opened += () => events.Add("open");
        client.Failed += _ => events.Add("error");
        client.Closed += (_, _) => events.Add("close");

        client.Connect();

        Assert.True(Polling.Until(() => events.Contains("close"), client.DispatchEvents));
        // The leading open event shows that the handshake succeeded, so the error comes from the
        // established connection and not from connecting.
        Assert.Equal(["open", "error", "close"], events);
    }

    [Fact]
    public void Close_sends_what_was_queued_then_closes_and_later_sends_are_dropped()
    {
        using var peer = new WebSocketEchoPeer();
        using var client = new WebSocketClient(peer.Url);
        var closed = new List<WebSocketCloseStatus?>();
        var errors = new List<string>();
        var opened = false;
        client.Opened += () => opened = true;
        client.Closed += (status, _) => closed.Add(status);
        client.Failed += errors.Add;

        client.Connect();
        // The socket must be open first, otherwise Close would take the path of giving up on a
        // connection attempt.
        Assert.True(Polling.Until(() => opened, client.DispatchEvents));
        client.Send("last words");
        // Called straight after Send, with no wait between, so the message may still be in the
        // queue when the close begins.
        client.Close();
        Assert.True(Polling.Until(() => closed.Count == 1, client.DispatchEvents));

        Assert.Equal(["last words"], peer.ReceivedTexts);
        Assert.Equal(WebSocketCloseStatus.NormalClosure, closed.Single());
        Assert.Empty(errors);
        // Send reports a dropped message by returning false; it does not throw.
        Assert.False(client.Send("too late"));
    }

    [Fact]
    public void A_close_by_the_peer_reports_its_status_and_reason_without_an_error()
    {
        using var peer = new WebSocketEchoPeer();
        using var client = new WebSocketClient(peer.Url);
        (WebSocketCloseStatus? Status, string? Reason)? closed = null;
        var errors = new List<string>();
        client.Closed += (status, reason) => closed = (status, reason);
        client.Failed += errors.Add;

        client.Connect();
        // The command is queued before the socket opens and makes the peer start the close, so
        // this side never calls Close.
        client.Send(WebSocketEchoPeer.CloseCommand);
        Assert.True(Polling.Until(() => closed != null, client.DispatchEvents));

        Assert.Equal((WebSocketCloseStatus.NormalClosure, "bye"), closed);
        Assert.Empty(errors);
    }

    [Fact]
    public void Close_while_connecting_gives_up_with_a_close_event_only()
    {
        using var peer = new WebSocketEchoPeer();
        using var client = new WebSocketClient(peer.Url);
        var events = new List<string>();
        client.Opened += () => events.Add("open");
        client.Failed += _ => events.Add("error");
        client.Closed += (_, _) => events.Add("close");

        client.Connect();
        // The handshake may or may not have finished by now. That is why the asserts allow an open
        // event and demand only that no error appears and that close comes last.
        client.Close();
        Assert.True(Polling.Until(() => events.Contains("close"), client.DispatchEvents));

        Assert.DoesNotContain("error", events);
        Assert.Equal("close", events[^1]);
    }

    [Fact]
    public void Headers_can_only_be_set_before_connecting()
    {
        using var peer = new WebSocketEchoPeer();
        using var client = new WebSocketClient(peer.Url);
        client.Connect();

        // No wait for the open is needed: Connect itself ends the time for setting headers, and a
        // second Connect is refused in the same way.
        Assert.Throws<InvalidOperationException>(() => client.SetRequestHeader("a", "b"));
        Assert.Throws<InvalidOperationException>(client.Connect);
    }

    [Theory]
    [InlineData("http://127.0.0.1/")]
    [InlineData("/relative")]
    [InlineData("ftp://host/")]
    public void Only_websocket_addresses_are_accepted(string url)
    {
        // The address is checked in the constructor, so a bad one fails before any connection is
        // tried.
        Assert.Throws<ArgumentException>(() => new WebSocketClient(url));
    }
}
