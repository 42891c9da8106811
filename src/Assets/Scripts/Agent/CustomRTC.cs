using AgentRoom;
using Engine.Logging;
using Engine.Scene;
using Engine.Time;

namespace Assets.Scripts.Agent;

/// <summary>
/// The agent conversation of the object "cozeHandler": it joins the room, waits for the bot
/// (<see cref="currentBotId"/>) to enter, sends it the page's texts and hands the bot's messages
/// to the page as <c>NativeAgentCommand</c> events. Messages of any other user are not the bot's
/// commands and stay in the room. Destroying it releases the room; sends still waiting for the bot
/// then end with -3.
/// </summary>
public sealed class CustomRTC : Component
{
    /// <summary>The result of a send that ended before the bot entered: destroyed, or waited too long.</summary>
    public const long NotSent = -3;

    public bool isDisposed;

    public string currentBotId = string.Empty;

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
    /// Sends <paramref name="param"/> to the bot once it has entered and returns the message's id;
    /// <see cref="NotSent"/> when this component is destroyed first or, with a bound, when the bot
    /// has not entered within <paramref name="waitSeconds"/> (nothing is sent later then).
    /// </summary>
    public async Task<long> SendUpdateMessage(string param, double? waitSeconds = null)
    {
        var entered = _enterRoomTaskCompletionSource.Task;
        if (waitSeconds is { } bound)
        {
            using var ended = new CancellationTokenSource();
            var first = await Task.WhenAny(entered, RealTimeDelay.Wait(bound, ended.Token));
            ended.Cancel();
            if (first != entered)
            {
                return NotSent;
            }
        }

        if (!await entered || isDisposed)
        {
            return NotSent;
        }

        return EngineManager.instance.GetVideoRoom() is { } room ? room.SendUserMessage(currentBotId, param) : NotSent;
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

    private static void OnUserMessageSendResult(string roomID, long msgid, int error) =>
        EngineLog.Error("rtc error with msgID and code" + roomID + msgid + error);
}
