/*
 * Runs the WebSocket pool against a local echo peer, and once against a port with no listener.
 * Sockets are addressed by the integer id that CreateWs returns. Network traffic goes on in the
 * background, but handlers run only when PlayerMainLoop.Update pumps the pool, so the tests either
 * poll with Update or hold it back to let events pile up. The handlers append to a list, and its
 * content and order are what is asserted.
 */
using System.Text;
using Engine.Logging;
using TestSupport;
using TestSupport.Http;
using TestSupport.WebSockets;
using VornLib;

namespace Ws.Tests;

public sealed class WebsocketForJsonImplTests : IDisposable
{
    private readonly TestEngine _engine = new();
    private readonly WebsocketForJsonImpl _pool = new();
    private readonly WebSocketEchoPeer _peer = new();

    public void Dispose()
    {
        // The pool goes first, while its peer and the engine still exist.
        _pool.Dispose();
        _peer.Dispose();
        _engine.Dispose();
    }

    [Fact]
    public void Frames_sent_right_after_Connect_reach_the_peer_in_order_and_both_handler_kinds_get_every_message()
    {
        var events = new List<string>();
        var id = _pool.CreateWs(_peer.Url);
        _pool.SetRequestHeader("X-Api-Resource-Id", "tts", id);
        _pool.Connect(id);
        // Handlers added after Connect miss nothing, because events wait for the next pump.
        _pool.OnConnected(i => events.Add($"open {i}"), id);
        _pool.OnMessage((int i, string text) => events.Add($"text {i} {text}"), id);
        _pool.OnMessage((int i, byte[] bytes) => events.Add($"bytes {i} {bytes.Length}"), id);
        _pool.Send(Encoding.UTF8.GetBytes("one"), id);
        _pool.Send("two", id);
        _pool.Send(Encoding.UTF8.GetBytes("三"), id);

        // Seven events: one open, then three messages that each go to a text and a bytes handler.
        Assert.True(Polling.Until(() => events.Count == 7, PlayerMainLoop.Update));

        Assert.Equal(["one", "two", "三"], _peer.ReceivedTexts);
        // The header was set in mixed case and is looked up here in lower case.
        Assert.Equal("tts", _peer.Handshakes.Single()["x-api-resource-id"]);
        // The character 三 takes three bytes in UTF-8, so its length is 3 like that of "one" and
        // "two". Byte sends come back to the text handler too.
        Assert.Equal(
            ["open 0", "text 0 one", "bytes 0 3", "text 0 two", "bytes 0 3", "text 0 三", "bytes 0 3"],
            events);
    }

    [Fact]
    public void A_refused_connection_gives_the_error_then_the_close_event()
    {
        var events = new List<string>();
        var id = _pool.CreateWs($"ws://127.0.0.1:{TestHttpPeer.ReservePort()}/");
        _pool.Connect(id);
        _pool.OnConnected(_ => events.Add("open"), id);
        // Only whether the message is non-empty is recorded, so the test does not depend on its
        // wording.
        _pool.OnError((message, i) => events.Add($"error {i} {message.Length > 0}"), id);
        _pool.OnClosed(i => events.Add($"close {i}"), id);

        Assert.True(Polling.Until(() => events.Count == 2, PlayerMainLoop.Update));

        Assert.Equal(["error 0 True", "close 0"], events);
    }

    [Fact]
    public void Ids_count_up_from_zero_are_never_reused_and_unknown_ids_log_or_raise()
    {
        Assert.Equal(0, _pool.CreateWs(_peer.Url));
        Assert.Equal(1, _pool.CreateWs(_peer.Url));
        _pool.Close(1);
        // Id 1 was closed just before, yet the next id is 2, so an old id cannot come to mean a
        // new socket.
        Assert.Equal(2, _pool.CreateWs(_peer.Url));

        _pool.Connect(1);
        _pool.Close(1);
        _pool.OnMessage((int _, string _) => { }, 1);
        _pool.OnMessage((int _, byte[] _) => { }, 1);
        _pool.Send([1], 1);
        _pool.OnConnected(_ => { }, 1);
        _pool.OnError((_, _) => { }, 1);
        _pool.OnClosed(_ => { }, 1);

        // One entry per call above, in call order. With an unknown id the byte overload of Send
        // logs, whereas the string overload and SetRequestHeader raise.
        Assert.Equal(
            ["Connect websocket 错误1", "关闭websocket 错误1", "OnMessage 错误1", "OnMessage byte 错误1", "Send byte 错误1", "OnConnected 错误1", "OnError 错误1", "OnClosed 错误1"],
            _engine.Log.Entries.Where(e => e.Level == LogLevel.Log).Select(e => e.Message));
        Assert.Throws<KeyNotFoundException>(() => _pool.SetRequestHeader("a", "b", 1));
        Assert.Throws<KeyNotFoundException>(() => _pool.Send("text", 1));
    }

    [Fact]
    public void Nothing_reaches_a_handler_after_Close_not_even_events_that_had_already_arrived()
    {
        var events = new List<string>();
        var id = _pool.CreateWs(_peer.Url);
        _pool.Connect(id);
        _pool.OnMessage((int _, string text) => events.Add(text), id);
        _pool.OnClosed(_ => events.Add("closed"), id);
        _pool.Send("echo me", id);
        _pool.Send(WebSocketEchoPeer.CloseCommand, id);
        // The peer echoes, then closes: once the client has seen the close, the echo and the close
        // event both wait in it for the pump.
        Assert.True(SpinWait.SpinUntil(() => _pool.Find(id).State == Engine.Networking.WebSockets.WebSocketState.Closed, TimeSpan.FromSeconds(10)));

        // No Update has run yet, so the echo and the close event are still undelivered when the
        // socket is closed.
        _pool.Close(id);
        // Twenty frames with short sleeps give a stray event about a tenth of a second to show up.
        for (var i = 0; i < 20; i++)
        {
            PlayerMainLoop.Update();
            Thread.Sleep(5);
        }

        Assert.Empty(events);
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_other_sockets_are_still_pumped_in_the_same_frame()
    {
        var heard = new List<string>();
        var first = _pool.CreateWs(_peer.Url);
        var second = _pool.CreateWs(_peer.Url);
        foreach (var id in new[] { first, second })
        {
            _pool.Connect(id);
            // The text handler throws before the bytes handler of the same message has run, so
            // that one must survive the failure as well as the other socket.
            _pool.OnMessage((int i, string text) => throw new InvalidOperationException("handler of " + i), id);
            _pool.OnMessage((int i, byte[] _) => heard.Add($"bytes {i}"), id);
            _pool.Send("hello", id);
            _pool.Send(WebSocketEchoPeer.CloseCommand, id); // once closed, the echo waits in the client
        }

        Assert.True(SpinWait.SpinUntil(() => new[] { first, second }.All(i => _pool.Find(i).State == Engine.Networking.WebSockets.WebSocketState.Closed), TimeSpan.FromSeconds(10)));
        // A single Update has to serve both sockets; a second one would hide a pump that stops at
        // the first exception.
        PlayerMainLoop.Update();

        Assert.Equal(["bytes 0", "bytes 1"], heard);
        Assert.True(_engine.Log.Contains("handler of 0", LogLevel.Exception));
        Assert.True(_engine.Log.Contains("handler of 1", LogLevel.Exception));
    }

    [Fact]
    public void A_handler_that_closes_its_own_socket_does_not_disturb_the_others()
    {
        var heard = new List<string>();
        var closing = _pool.CreateWs(_peer.Url);
        var other = _pool.CreateWs(_peer.Url);
        _pool.Connect(closing);
        _pool.Connect(other);
        // The socket is closed from inside its own handler, while the pump is still at work. The
        // echo of "b" must then not arrive.
        _pool.OnMessage((int i, string text) => { heard.Add($"{i} {text}"); _pool.Close(i); }, closing);
        _pool.OnMessage((int i, string text) => heard.Add($"{i} {text}"), other);
        _pool.Send("a", closing);
        _pool.Send("b", closing);
        _pool.Send("c", other);
        _pool.Send("d", other);

        // Three entries are expected: "0 a", "1 c" and "1 d".
        Assert.True(Polling.Until(() => heard.Count >= 3 && heard.Contains("1 d"), PlayerMainLoop.Update));
        // Further frames would bring out a late "0 b".
        for (var i = 0; i < 10; i++)
        {
            PlayerMainLoop.Update();
        }

        // The two sockets' echoes may interleave either way; each socket's own order is fixed.
        Assert.Equal(["0 a"], heard.Where(h => h.StartsWith("0 ", StringComparison.Ordinal)));
        Assert.Equal(["1 c", "1 d"], heard.Where(h => h.StartsWith("1 ", StringComparison.Ordinal)));
    }
}
