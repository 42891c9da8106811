namespace AgentRoom;

/// <summary>What an engine is created with: the application's id and free-form parameters.</summary>
public sealed record EngineParameters
{
    public string AppID { get; init; } = string.Empty;

    public IReadOnlyDictionary<string, object> Params { get; init; } = new Dictionary<string, object>();
}

/// <summary>Who decides the capture size and rate: the engine by itself, or the configuration as given.</summary>
public enum CapturePreference
{
    KAuto,
    KManual,
}

/// <summary>How the local camera captures.</summary>
public sealed record VideoCaptureConfig
{
    public CapturePreference CapturePreference { get; init; }

    public int Width { get; init; }

    public int Height { get; init; }

    public int FrameRate { get; init; }
}

/// <summary>The room's kind of conversation.</summary>
public enum RoomProfileType
{
    kRoomProfileTypeCommunication,
}

/// <summary>The size and rate asked for remote video; 0 takes what the sender sends.</summary>
public sealed record RemoteVideoConfig
{
    public int Width { get; init; }

    public int Height { get; init; }

    public int FrameRate { get; init; }
}

/// <summary>How a join behaves: what is published and subscribed by itself.</summary>
public sealed record RoomConfig
{
    public RoomProfileType ProfileType { get; init; }

    public bool is_auto_publish { get; init; }

    public bool isAutoSubscribeAudio { get; init; }

    public bool isAutoSubscribeVideo { get; init; }

    public RemoteVideoConfig RemoteVideoConfig { get; init; } = new();
}

/// <summary>A user of a room.</summary>
public sealed record UserInfo
{
    public string UserID { get; init; } = string.Empty;

    public string ExtraInfo { get; init; } = string.Empty;
}

/// <summary>Why a user left a room.</summary>
public enum UserOfflineReason
{
    /// <summary>The user left on purpose.</summary>
    Quit = 0,

    /// <summary>The user's connection was lost.</summary>
    Dropped = 1,
}

/// <summary>Which of the local streams a video frame belongs to.</summary>
public enum StreamIndex
{
    kStreamIndexMain,
}

/// <summary>Which camera captures.</summary>
public enum CameraID
{
    kCameraIDFront,
    kCameraIDBack,
}

/// <summary>How the local video is mirrored.</summary>
public enum MirrorType
{
    kMirrorTypeNone,
    kMirrorTypeRender,
    kMirrorTypeRenderAndEncoder,
}

/// <summary>A remote stream: the room, the user who sends it and which of that user's streams.</summary>
public sealed record RemoteStreamKey(string RoomId, string UserId, StreamIndex StreamIndex);

/// <summary>The size and turn of a video frame.</summary>
public sealed record VideoFrameInfo(int Width, int Height, int Rotation);

/// <summary>A video frame: RGBA pixels, rows top-down.</summary>
public sealed class VideoFrame(int width, int height, byte[] pixels)
{
    public int Width { get; } = width;

    public int Height { get; } = height;

    /// <summary>Width × height × 4 bytes.</summary>
    public byte[] Pixels { get; } = pixels;

    internal static VideoFrame From(VideoStills.StillImage still) => new(still.Width, still.Height, still.Pixels);
}

/// <summary>Room error codes.</summary>
public static class RoomErrorCode
{
    /// <summary>The token does not admit this user to this room.</summary>
    public const int InvalidToken = -1000;

    /// <summary>The room service could not be reached.</summary>
    public const int JoinFailed = -1001;

    /// <summary>The connection to the room service was lost.</summary>
    public const int ConnectionLost = -1002;
}

/// <summary>The results of a user message send.</summary>
public static class UserMessageSendResult
{
    public const int Success = 0;

    /// <summary>The addressee is not in the room.</summary>
    public const int NotInRoom = 3;

    /// <summary>This side is not (or no longer) in the room.</summary>
    public const int NotJoined = 100;
}
