using Engine;

namespace VoiceChannel;

/// <summary>
/// Makes voice channel engines. Every engine joins its channels on the room server at
/// <see cref="ServerAddress"/>, which the program sets (ws:// or wss://, or the http(s) address of
/// the same service).
/// </summary>
public static class RtcEngine
{
    private static readonly List<VoiceEngine> Live = new();

    static RtcEngine() => ResetHooks.Register(() =>
    {
        VoiceEngine[] engines;
        lock (Live)
        {
            engines = [.. Live];
            Live.Clear();
        }

        foreach (var engine in engines)
        {
            engine.Dispose();
        }

        ServerAddress = null;
        Time = TimeProvider.System;
    });

    /// <summary>The room server; a join fails with ERR_NOT_READY while none is set.</summary>
    public static Uri? ServerAddress { get; set; }

    /// <summary>The time the connections' deadlines and retries run on.</summary>
    public static TimeProvider Time { get; set; } = TimeProvider.System;

    /// <summary>A new engine, not initialised yet.</summary>
    public static IRtcEngine CreateAgoraRtcEngine()
    {
        var engine = new VoiceEngine();
        lock (Live)
        {
            Live.Add(engine);
        }

        return engine;
    }

    /// <summary>The video track a surface shows: that of the first live engine that has one for the user.</summary>
    internal static VideoTrack? VideoTrackOf(uint uid, string channelId, VIDEO_SOURCE_TYPE source)
    {
        lock (Live)
        {
            foreach (var engine in Live)
            {
                if (engine.Video.Track(uid, channelId, source) is { } track)
                {
                    return track;
                }
            }
        }

        return null;
    }

    internal static void Forget(VoiceEngine engine)
    {
        lock (Live)
        {
            Live.Remove(engine);
        }
    }
}
