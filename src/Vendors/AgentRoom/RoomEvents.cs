namespace AgentRoom;

public delegate void FirstLocalVideoFrameCapturedHandler(StreamIndex index, VideoFrameInfo info);

public delegate void FirstRemoteVideoFrameDecodedHandler(RemoteStreamKey key, VideoFrameInfo info);

/// <summary>A local frame for the app's renderer; the answer says whether it was taken.</summary>
public delegate bool LocalVideoSinkOnFrameHandler(StreamIndex index, VideoFrame frame);

/// <summary>A remote frame for the app's renderer; the answer says whether it was taken.</summary>
public delegate bool RemoteVideoSinkOnFrameHandler(RemoteStreamKey key, VideoFrame frame);

public delegate void UserJoinedHandler(string roomID, UserInfo userInfo, int elapsed);

public delegate void UserLeaveHandler(string roomID, string userID, UserOfflineReason reason);

public delegate void RoomErrorHandler(string roomID, int error);

public delegate void UserMessageReceivedHandler(string roomID, string userID, string message);

public delegate void UserMessageSendResultHandler(string roomID, long msgid, int error);
