/*
 * Defines the numeric constants the channel's types share: connection states and reasons, roles,
 * audio modes, mixing results and failure codes. It holds no logic, and each member's number is
 * written out, so reordering members changes no value. AUDIO_FRAME_POSITION is the one enum marked
 * as flags; ChannelPlayback tests its bits to decide which frames to cut for an observer.
 * ChannelPlayback and ChannelVideo answer a rejected setting with a negated ERROR_CODE_TYPE.
 */
using System.Diagnostics.CodeAnalysis;

// The constants keep the names and numbers the channel SDK gives them: the app's code and its page
// read them by these names (a mixing reason reaches the page as its constant's name).
[assembly: SuppressMessage("Naming", "CA1707:Identifiers should not contain underscores", Scope = "namespaceanddescendants", Target = "~N:VoiceChannel", Justification = "The SDK's own constant names.")]
[assembly: SuppressMessage("Naming", "CA1712:Do not prefix enum values with type name", Scope = "namespaceanddescendants", Target = "~N:VoiceChannel", Justification = "The SDK's own constant names.")]
[assembly: SuppressMessage("Naming", "CA1720:Identifier contains type name", Scope = "namespaceanddescendants", Target = "~N:VoiceChannel", Justification = "The SDK's own constant names.")]
[assembly: SuppressMessage("Naming", "CA1711:Identifiers should not have incorrect suffix", Scope = "namespaceanddescendants", Target = "~N:VoiceChannel", Justification = "The SDK's own type names.")]

namespace VoiceChannel;

/// <summary>The channel connection's state.</summary>
public enum CONNECTION_STATE_TYPE
{
    /// <summary>
    /// Numbering starts at 1, so an unassigned field of this type holds 0, which matches no named
    /// state.
    /// </summary>
    CONNECTION_STATE_DISCONNECTED = 1,
    CONNECTION_STATE_CONNECTING = 2,
    CONNECTION_STATE_CONNECTED = 3,
    CONNECTION_STATE_RECONNECTING = 4,
    CONNECTION_STATE_FAILED = 5,
}

/// <summary>Why the connection's state changed.</summary>
public enum CONNECTION_CHANGED_REASON_TYPE
{
    CONNECTION_CHANGED_CONNECTING = 0,
    CONNECTION_CHANGED_JOIN_SUCCESS = 1,
    CONNECTION_CHANGED_INTERRUPTED = 2,
    CONNECTION_CHANGED_BANNED_BY_SERVER = 3,
    CONNECTION_CHANGED_JOIN_FAILED = 4,
    CONNECTION_CHANGED_LEAVE_CHANNEL = 5,
    CONNECTION_CHANGED_INVALID_APP_ID = 6,
    CONNECTION_CHANGED_INVALID_CHANNEL_NAME = 7,
    CONNECTION_CHANGED_INVALID_TOKEN = 8,
    CONNECTION_CHANGED_TOKEN_EXPIRED = 9,
    CONNECTION_CHANGED_REJECTED_BY_SERVER = 10,
    /// <summary>
    /// The number skips from 10 to 15, so it must stay explicit; left implicit it would become 11.
    /// </summary>
    CONNECTION_CHANGED_REJOIN_SUCCESS = 15,
}

public enum CHANNEL_PROFILE_TYPE
{
    CHANNEL_PROFILE_COMMUNICATION = 0,
    CHANNEL_PROFILE_LIVE_BROADCASTING = 1,
}

public enum AUDIO_SCENARIO_TYPE
{
    AUDIO_SCENARIO_DEFAULT = 0,
}

[SuppressMessage("Design", "CA1028:Enum storage should be Int32", Justification = "The area mask uses all 32 bits.")]
public enum AREA_CODE : uint
{
    /// <summary>
    /// This is 4294967295, above int.MaxValue, so the enum would not compile with the default int
    /// storage.
    /// </summary>
    AREA_CODE_GLOB = 0xFFFFFFFF,
}

public enum CLIENT_ROLE_TYPE
{
    CLIENT_ROLE_BROADCASTER = 1,
    CLIENT_ROLE_AUDIENCE = 2,
}

public enum RAW_AUDIO_FRAME_OP_MODE_TYPE
{
    RAW_AUDIO_FRAME_OP_MODE_READ_ONLY = 0,
    RAW_AUDIO_FRAME_OP_MODE_READ_WRITE = 2,
}

/// <summary>How audio frames reach an observer: as byte arrays (the one mode this engine has).</summary>
public enum OBSERVER_MODE
{
    RAW_DATA = 0,
    INTPTR = 1,
}

/// <summary>Which frames an audio-frame observer is given, as bits.</summary>
[Flags]
[SuppressMessage("Naming", "CA1714:Flags enums should have plural names", Justification = "The SDK's own type name.")]
public enum AUDIO_FRAME_POSITION
{
    AUDIO_FRAME_POSITION_NONE = 0,
    /// <summary>
    /// Positions combine with a bitwise OR: playback and mixed give 1 | 4 = 5, and 5 &amp; 8 is 0,
    /// so no per-user frames are cut.
    /// </summary>
    AUDIO_FRAME_POSITION_PLAYBACK = 1,
    AUDIO_FRAME_POSITION_RECORD = 2,
    AUDIO_FRAME_POSITION_MIXED = 4,
    /// <summary>
    /// Makes ChannelPlayback mix each voice into a buffer of its own before adding it to the sum;
    /// these frames take the playback shape, not the mixed one.
    /// </summary>
    AUDIO_FRAME_POSITION_BEFORE_MIXING = 8,
}

public enum AUDIO_MIXING_STATE_TYPE
{
    AUDIO_MIXING_STATE_PLAYING = 710,
    AUDIO_MIXING_STATE_PAUSED = 711,
    AUDIO_MIXING_STATE_STOPPED = 713,
    AUDIO_MIXING_STATE_FAILED = 714,
}

public enum AUDIO_MIXING_REASON_TYPE
{
    AUDIO_MIXING_REASON_OK = 0,
    AUDIO_MIXING_REASON_CAN_NOT_OPEN = 701,
    AUDIO_MIXING_REASON_TOO_FREQUENT_CALL = 702,
    AUDIO_MIXING_REASON_INTERRUPTED_EOF = 703,
    AUDIO_MIXING_REASON_ONE_LOOP_COMPLETED = 721,
    AUDIO_MIXING_REASON_ALL_LOOPS_COMPLETED = 723,
    AUDIO_MIXING_REASON_STOPPED_BY_USER = 724,
}

public enum USER_OFFLINE_REASON_TYPE
{
    USER_OFFLINE_QUIT = 0,
    USER_OFFLINE_DROPPED = 1,
    USER_OFFLINE_BECOME_AUDIENCE = 2,
}

/// <summary>The engine's failure codes; calls answer them negated.</summary>
public enum ERROR_CODE_TYPE
{
    ERR_OK = 0,
    ERR_FAILED = 1,
    /// <summary>
    /// Returned as -2 when a setting is out of range, such as 3 playback channels or a camera rate
    /// of 61; the previous setting then stays in force.
    /// </summary>
    ERR_INVALID_ARGUMENT = 2,
    ERR_NOT_READY = 3,
    ERR_NOT_SUPPORTED = 4,
    ERR_REFUSED = 5,
    ERR_NOT_INITIALIZED = 7,
    ERR_JOIN_CHANNEL_REJECTED = 17,
    ERR_INVALID_APP_ID = 101,
    ERR_TOKEN_EXPIRED = 109,
    ERR_INVALID_TOKEN = 110,
    ERR_CONNECTION_INTERRUPTED = 111,
    ERR_CONNECTION_LOST = 112,
}
