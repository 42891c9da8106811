using Engine;
using Engine.Logging;
using Engine.Networking.WebSockets;
using VornLib;

namespace Ws;

/// <summary>
/// The process's websockets, kept under ids 0, 1, 2, … (never reused) and pumped once per frame from
/// the pool's own action list, so every socket event reaches its handlers on the main thread. An
/// operation on an unknown id logs and does nothing, except <see cref="SetRequestHeader"/> and
/// <see cref="Send(string, int)"/>, which raise. After <see cref="Close"/> no handler of that socket
/// runs again. A handler that throws is logged and does not keep the other sockets from their events.
/// A socket must open within the client's connect deadline and, once open, answer its pings within
/// <see cref="KeepAliveSeconds"/>, or it fails (error, then close): no socket waits forever on a silent service.
/// </summary>
public sealed class WebsocketForJsonImpl : IDisposable
{
    /// <summary>How often an open socket pings its service, and how long the answer may take.</summary>
    public const double KeepAliveSeconds = 15;

    private static WebsocketForJsonImpl? _instance;

    private readonly InternalPlayerLoop _playerLoop;
    private readonly SortedDictionary<int, WebSocketClient> websocketPool = new();
    private int autoid;

    // A reset (a test's new engine) drops the pool with its sockets: its pump belonged to the frame
    // loop that the reset also drops, so a kept pool would never deliver an event again.
    static WebsocketForJsonImpl() => ResetHooks.Register(() =>
    {
        var pool = _instance;
        _instance = null;
        pool?.CloseAll();
    });

    internal WebsocketForJsonImpl()
    {
        _playerLoop = PlayerMainLoop.PlayerLoopManager().CreateInternal();
        _playerLoop.SetUpdate(Update);
    }

    /// <summary>The pool, created on first use.</summary>
    public static WebsocketForJsonImpl instance => _instance ??= new WebsocketForJsonImpl();

    /// <summary>Creates a socket for <paramref name="url"/> (not connected yet) and returns its id.</summary>
    public int CreateWs(string url)
    {
        var client = new WebSocketClient(url) { KeepAliveSeconds = KeepAliveSeconds };
        var id = GetAutoId();
        websocketPool.Add(id, client);
        return id;
    }

    /// <summary>Hands out the next id.</summary>
    public int GetAutoId() => autoid++;

    public void SetRequestHeader(string key, string value, int id = 0) => Find(id).SetRequestHeader(key, value);

    public void Connect(int id = 0)
    {
        if (TryFind(id, "Connect websocket 错误{0}") is { } client)
        {
            client.Connect();
        }
    }

    /// <summary>Starts closing the socket and forgets it at once: none of its later events reaches a handler.</summary>
    public void Close(int id = 0)
    {
        if (TryFind(id, "关闭websocket 错误{0}") is { } client)
        {
            websocketPool.Remove(id);
            client.Close();
        }
    }

    /// <summary>Adds a handler that receives every message as text (binary ones decoded as UTF-8).</summary>
    public void OnMessage(Action<int, string> message, int id = 0)
    {
        if (TryFind(id, "OnMessage 错误{0}") is { } client)
        {
            client.MessageReceived += m => Deliver(id, () => message?.Invoke(id, m.Text));
        }
    }

    /// <summary>Adds a handler that receives every message as bytes (text ones encoded as UTF-8).</summary>
    public void OnMessage(Action<int, byte[]> message, int id = 0)
    {
        if (TryFind(id, "OnMessage byte 错误{0}") is { } client)
        {
            client.MessageReceived += m => Deliver(id, () => message?.Invoke(id, m.Data));
        }
    }

    public void Send(string text, int id = 0) => Find(id).Send(text);

    public void Send(byte[] bytes, int id = 0)
    {
        if (TryFind(id, "Send byte 错误{0}") is { } client)
        {
            client.Send(bytes);
        }
    }

    public void OnConnected(Action<int> onConnected, int currentWsId)
    {
        if (TryFind(currentWsId, "OnConnected 错误{0}") is { } client)
        {
            client.Opened += () => Deliver(currentWsId, () => onConnected?.Invoke(currentWsId));
        }
    }

    /// <summary>Adds a handler for the error event, called with the error text and the id.</summary>
    public void OnError(Action<string, int> onError, int currentWsId)
    {
        if (TryFind(currentWsId, "OnError 错误{0}") is { } client)
        {
            client.Failed += error => Deliver(currentWsId, () => onError?.Invoke(error, currentWsId));
        }
    }

    public void OnClosed(Action<int> onClosed, int currentWsId)
    {
        if (TryFind(currentWsId, "OnClosed 错误{0}") is { } client)
        {
            client.Closed += (_, _) => Deliver(currentWsId, () => onClosed?.Invoke(currentWsId));
        }
    }

    /// <summary>Closes every socket and stops the pool's per-frame pump.</summary>
    public void Dispose()
    {
        CloseAll();
        PlayerMainLoop.PlayerLoopManager().Dispose(_playerLoop);
        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
        }
    }

    private void CloseAll()
    {
        foreach (var client in websocketPool.Values)
        {
            client.Close();
        }

        websocketPool.Clear();
    }

    // Once per frame: deliver each socket's collected events, walking a copy so handlers may create
    // and close sockets meanwhile.
    private void Update()
    {
        lock (websocketPool)
        {
            foreach (var client in websocketPool.Values.ToList())
            {
                client.DispatchEvents();
            }
        }
    }

    // Runs one handler of a socket that is still in the pool: a socket closed during this pump (by
    // another socket's handler, or its own) hears nothing more. A handler that throws is logged; the
    // socket's other handlers and the other sockets still get their events.
    private void Deliver(int id, Action handler)
    {
        if (!websocketPool.ContainsKey(id))
        {
            return;
        }

        try
        {
            handler();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }

    internal WebSocketClient Find(int id) =>
        websocketPool.TryGetValue(id, out var client) ? client : throw new KeyNotFoundException($"No websocket with id {id}.");

    private WebSocketClient? TryFind(int id, string unknownText)
    {
        if (websocketPool.TryGetValue(id, out var client))
        {
            return client;
        }

        EngineLog.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, unknownText, id));
        return null;
    }
}
