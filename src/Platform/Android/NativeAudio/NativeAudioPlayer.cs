using Engine.Audio;
using Engine.Java;
using Engine.Logging;
using Engine.Threading;

namespace Platform.Android.NativeAudio;

/// <summary>
/// The player object that <c>init</c> hands out. Calls arrive on the main thread; a sound is
/// fetched into the cache and decoded off it, then played through the engine's mixer. Every call
/// with a callback completes exactly once, on the player's own thread: true when the sound played
/// to its end (or the list was cached), false when it could not be had or played, or was stopped.
/// Pause, resume and stop address every play of the URL.
/// </summary>
public sealed class NativeAudioPlayer : JavaInstance
{
    private readonly NativeAudioCache _cache;
    private readonly CompletionThread _completions = new();
    private readonly List<NativePlay> _plays = new();

    internal NativeAudioPlayer(NativeAudioCache cache)
        : base(NativeAudioManagerClass.Name)
    {
        _cache = cache;
    }

    public bool hasSupport() => true;

    public void cacheAudio(string[] urls, JavaProxy callback)
    {
        ArgumentNullException.ThrowIfNull(urls);
        var fetches = urls.Select(url => string.IsNullOrEmpty(url) ? Task.FromException<string>(new IOException("An empty URL.")) : _cache.FetchAsync(url)).ToArray();
        _ = Task.WhenAll(fetches).ContinueWith(
            done =>
            {
                if (done.IsFaulted)
                {
                    EngineLog.Warning("NativeAudio cache failed: " + done.Exception!.InnerException!.Message);
                }

                _completions.Deliver(callback, done.IsCompletedSuccessfully);
            },
            TaskScheduler.Default);
    }

    public void playAudio(string url, bool loop, float volume, JavaProxy callback) =>
        Play(url, loop, volume, PlaySpan.Whole, callback);

    public void playAudioSegment(string url, float startTime, float endTime, float volume, JavaProxy callback) =>
        Play(url, loop: false, volume, new PlaySpan(startTime, endTime, 1), callback);

    public void playAudioSpeed(string url, float speed, float volume, JavaProxy callback) =>
        Play(url, loop: false, volume, new PlaySpan(0, 0, speed), callback);

    public void pauseAudio(string url)
    {
        foreach (var play in PlaysOf(url, all: false))
        {
            play.Pause();
        }
    }

    public void resumeAudio(string url)
    {
        foreach (var play in PlaysOf(url, all: false))
        {
            play.Resume();
        }
    }

    /// <summary>Stops the URL's plays (or all with <paramref name="stopAll"/>); each completes false.</summary>
    public void stopAudio(string url, bool stopAll)
    {
        foreach (var play in PlaysOf(url, stopAll))
        {
            play.Release();
            play.Complete(false);
        }
    }

    public void clear_cache() => _cache.Clear();

    private NativePlay[] PlaysOf(string? url, bool all) =>
        _plays.Where(p => all || string.Equals(p.Url, url, StringComparison.Ordinal)).ToArray();

    private void Play(string url, bool loop, float volume, PlaySpan span, JavaProxy callback)
    {
        var play = new NativePlay(url ?? string.Empty, loop, volume, span, callback, _completions, Ended);
        if (!PlaySpan.IsPlayableSpeed(span.Speed) || string.IsNullOrEmpty(url))
        {
            play.Complete(false);
            return;
        }

        _plays.Add(play);
        _ = LoadAsync(play);
    }

    // Off the main thread: fetch and decode; then the main thread starts the play unless it ended meanwhile.
    private async Task LoadAsync(NativePlay play)
    {
        AudioClip clip;
        try
        {
            var path = await _cache.FetchAsync(play.Url).ConfigureAwait(false);
            var bytes = await File.ReadAllBytesAsync(path).ConfigureAwait(false);
            try
            {
                clip = AudioClip.Decode(bytes, AudioEncoding.Unknown, "sound");
            }
            catch (AudioDecodeException)
            {
                _cache.Forget(play.Url);
                throw;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or AudioDecodeException)
        {
            EngineLog.Warning("NativeAudio play failed: " + e.Message);
            play.Complete(false);
            return;
        }

        MainThread.Post(() =>
        {
            if (!play.IsCompleted && !play.Start(clip))
            {
                EngineLog.Warning("NativeAudio play failed: the span does not fit the sound.");
                play.Complete(false);
            }
        });
    }

    // Any thread: a play that has completed leaves the list and the scene on the main thread.
    private void Ended(NativePlay play) => MainThread.Post(() =>
    {
        _plays.Remove(play);
        play.Release();
    });
}
