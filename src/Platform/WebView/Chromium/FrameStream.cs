using System.Text.Json;
using Engine.Logging;

namespace Platform.WebView.Chromium;

/// <summary>
/// The painted frames of a web view, streamed as JPEG images from the first load on; the window
/// takes the newest one each frame.
/// </summary>
internal sealed class FrameStream(ViewSession session, PageLoads loads)
{
    private ScreencastFrame? _latest;
    private long _sequence;

    // The quality of the running stream (0: none), kept so a resized page streams at its new size.
    private volatile int _quality;

    /// <summary>
    /// Starts streaming painted frames. Frames of a page that has not loaded yet show nothing anyone
    /// sees (the app's loading screen lies over it) and cost the load itself: a stream asked for
    /// before the first load, or its failure, starts then.
    /// </summary>
    public void Start(int quality = 80)
    {
        if (!loads.DeferToFirstLoad(() => Screencast(quality)))
        {
            Screencast(quality);
        }
    }

    public void Stop()
    {
        _quality = 0;
        loads.ForgetDeferred();
        session.Do(() => session.Page.Client.SendAsync("Page.stopScreencast", new { }));
    }

    /// <summary>The newest painted frame not yet taken, or null.</summary>
    public ScreencastFrame? Take() => Interlocked.Exchange(ref _latest, null);

    /// <summary>The page took a new size: a running stream's frame limits are those it started with.</summary>
    public void Resized()
    {
        if (_quality is > 0 and var quality)
        {
            Screencast(quality);
        }
    }

    public void OnFrame(JsonElement data)
    {
        var id = data.GetProperty("sessionId").GetInt32();
        var jpeg = Convert.FromBase64String(data.GetProperty("data").GetString() ?? string.Empty);
        Volatile.Write(ref _latest, new ScreencastFrame(jpeg, Interlocked.Increment(ref _sequence)));
        _ = session.Page.Client.SendAsync("Page.screencastFrameAck", new { sessionId = id }).ContinueWith(
            t => EngineLog.Warning($"web view: frame acknowledgement failed: {t.Exception?.GetBaseException().Message}"),
            CancellationToken.None,
            TaskContinuationOptions.OnlyOnFaulted,
            TaskScheduler.Default);
    }

    private void Screencast(int quality)
    {
        _quality = Math.Clamp(quality, 1, 100);
        session.Do(() => session.Page.Client.SendAsync("Page.startScreencast", new
        {
            format = "jpeg",
            quality = Math.Clamp(quality, 1, 100),
            maxWidth = session.Width,
            maxHeight = session.Height,
            everyNthFrame = 1,
        }));
    }
}
