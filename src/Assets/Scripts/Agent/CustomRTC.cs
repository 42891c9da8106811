using AgentRoom;
using Engine.Logging;
using Engine.Scene;
using Engine.Time;

namespace Assets.Scripts.Agent;

/// <summary>
/// The agent conversation of the object "cozeHandler": it joins the room, waits for the bot
/// (<see cref="currentBotId"/>) to enter, sends it the page's texts and hands the bot's messages
/// to the page as <c>NativeAgentCommand</c> events. Messages of any other user are not the bot's
/// commands and stay in the room. A send counts once the room reports it sent; one the room
/// reports not sent (the connection was lost) ends with -3. Destroying it releases the room; sends
/// still waiting then end with -3.
/// </summary>
public sealed class CustomRTC : Component
{
    /// <summary>The result of a send that ended before the bot entered: destroyed, or waited too long.</summary>
    public const long NotSent = -3;

    public bool isDisposed;

    public string currentBotId = string.Empty;

    private readonly Dictionary<long, TaskCompletionSource<bool>> _sendResults = new();
    private TaskCompletionSource<bool> _enterRoomTaskCompletionSource = new();
    private bool _attached;
    private Room? _attachedRoom;

    protected override void Awake()
    {
        _enterRoomTaskCompletionSource = new TaskCompletionSource<bool>();
        EngineManager.instance.UserEnterCallback = UserEnter;
    }

    public void OnEnterRoom(string room_id, string user_id, string app_id, string token, bool enableVideo, string param)
    {
        var manager = EngineManager.instance;
        manager.CreateEngine(app_id, enableVideo);
        manager.CreateRoom(room_id);
        manager.JoinRoom(user_id, token);
        if (!string.IsNullOrEmpty(param))
        {
            _ = SendUpdateMessage(param);
        }
    }

    /// <summary>
    /// Sends <paramref name="param"/> to the bot once it has entered and returns the message's id
    /// when the room reports it sent; <see cref="NotSent"/> when this component is destroyed first,
    /// when the room reports it not sent or, with a bound, when the bot has not entered and the
    /// message gone out within <paramref name="waitSeconds"/> (nothing is sent later then).
    /// </summary>
    public async Task<long> SendUpdateMessage(string param, double? waitSeconds = null)
    {
        using var ended = new CancellationTokenSource();
        var bound = waitSeconds is { } seconds ? RealTimeDelay.Wait(seconds, ended.Token) : null;
        try
        {
            var entered = _enterRoomTaskCompletionSource.Task;
            if (!await Within(entered, bound) || !await entered || isDisposed || EngineManager.instance.GetVideoRoom() is not { } room)
            {
                return NotSent;
            }

            var result = new TaskCompletionSource<bool>();
            var id = room.SendUserMessage(currentBotId, param);
            _sendResults[id] = result;
            if (!await Within(result.Task, bound))
            {
                _sendResults.Remove(id);
                return NotSent;
            }

            return await result.Task ? id : NotSent;
        }
        finally
        {
            ended.Cancel();
        }
    }

    public void UserEnter(string user_id)
    {
        if (isDisposed || user_id != currentBotId)
        {
            return;
        }

        _enterRoomTaskCompletionSource.TrySetResult(true);
        if (_attached || EngineManager.instance.GetVideoRoom() is not { } room)
        {
            return;
        }

        _attached = true;
        _attachedRoom = room;
        room.OnUserMessageReceivedEvent += OnUserMessageReceived;
        room.OnUserMessageSendResultEvent += OnUserMessageSendResult;
    }

    public void ReleaseEngine() => EngineManager.instance.ReleaseEngine();

    protected override void OnDestroy()
    {
        isDisposed = true;
        foreach (var result in _sendResults.Values)
        {
            result.TrySetResult(false);
        }

        _sendResults.Clear();
        if (_attachedRoom != null)
        {
            _attachedRoom.OnUserMessageReceivedEvent -= OnUserMessageReceived;
            _attachedRoom.OnUserMessageSendResultEvent -= OnUserMessageSendResult;
        }

        ReleaseEngine();
        _enterRoomTaskCompletionSource.TrySetResult(false);
    }

    // Only the bot of this conversation gives the page commands.
    private void OnUserMessageReceived(string roomID, string userID, string message)
    {
        if (userID == currentBotId)
        {
            GlobalWebView.GlobalCozeCommand(roomID, userID, message);
        }
    }

    // Whether the task ended before the bound (none: it always does, when it ends).
    private static async Task<bool> Within(Task task, Task? bound) => bound == null || await Task.WhenAny(task, bound) == task;

    private void OnUserMessageSendResult(string roomID, long msgid, int error)
    {
        EngineLog.Error("rtc error with msgID and code" + roomID + msgid + error);
        if (_sendResults.Remove(msgid, out var result))
        {
            result.TrySetResult(error == UserMessageSendResult.Success);
        }
    }
}
