using Engine.Audio;
using Engine.Logging;
using Engine.Scene;
using Engine.Threading;

namespace VoiceChannel;

/// <summary>
/// The engine's sound effects and its one audio mix, played through the mixer on sources of their
/// own. An effect's loop count 0 plays it once, n plays it n + 1 times, -1 until it is stopped; a
/// mix's cycle is the number of plays (-1: until stopped). Their ends are seen once a frame and
/// reported through the callbacks, which the engine queues as events. A published effect and a mix
/// that is not local-only are also heard by the capture (see <see cref="PublishedSounds"/>).
/// Main thread only, except the mix's file, which is read and decoded off it.
/// </summary>
internal sealed class SoundBoard : IDisposable
{
    /// <summary>The largest mix file fetched from an address.</summary>
    public const long MaxDownloadBytes = 64L * 1024 * 1024;

    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(30) };

    private readonly PublishedSounds _published;
    private readonly Action<int> _effectFinished;
    private readonly Action<AUDIO_MIXING_STATE_TYPE, AUDIO_MIXING_REASON_TYPE> _mixingState;
    private readonly Dictionary<int, (string Path, AudioClip Clip)> _preloaded = new();
    private readonly Dictionary<int, Sound> _effects = new();
    private Sound? _mix;
    private int _mixGeneration;
    private bool _mixOpening;
    private float _mixVolume = 1f;
    private SceneObject? _object;

    public SoundBoard(PublishedSounds published, Action<int> effectFinished, Action<AUDIO_MIXING_STATE_TYPE, AUDIO_MIXING_REASON_TYPE> mixingState)
    {
        _published = published;
        _effectFinished = effectFinished;
        _mixingState = mixingState;
    }

    public int Preload(int soundId, string filePath, int startPos)
    {
        var result = Decode(filePath, out var clip);
        if (result == 0)
        {
            _preloaded[soundId] = (filePath, clip!);
        }

        return startPos < 0 ? -(int)ERROR_CODE_TYPE.ERR_INVALID_ARGUMENT : result;
    }

    public int Play(int soundId, string filePath, int loopCount, double pitch, double pan, int gain, bool publish, int startPos)
    {
        if (gain is < 0 or > 100 || loopCount < -1 || startPos < 0 || !ShapedEffect.IsPitch(pitch) || !ShapedEffect.IsPan(pan))
        {
            return -(int)ERROR_CODE_TYPE.ERR_INVALID_ARGUMENT;
        }

        AudioClip? clip;
        if (_preloaded.TryGetValue(soundId, out var loaded) && loaded.Path == filePath)
        {
            clip = loaded.Clip;
        }
        else if (Decode(filePath, out clip) is var failed and < 0)
        {
            return failed;
        }

        Silence(_effects, soundId);
        var startFrame = StartFrame(clip!, startPos);
        // The largest loop count plays as often as a clip's length allows, not a negative number of times.
        var plays = loopCount == -1 ? -1 : (int)Math.Min(int.MaxValue, (long)loopCount + 1);
        _effects[soundId] = Start("Sound effect " + soundId, ShapedEffect.Of(clip!, pitch, pan), plays, gain / 100f, publish, startFrame);
        return 0;
    }

    public int Pause(int soundId)
    {
        if (!_effects.TryGetValue(soundId, out var effect) || effect.Paused)
        {
            return -(int)ERROR_CODE_TYPE.ERR_NOT_READY;
        }

        effect.Paused = true;
        effect.Source.Pause();
        return 0;
    }

    public int Resume(int soundId)
    {
        if (!_effects.TryGetValue(soundId, out var effect) || !effect.Paused)
        {
            return -(int)ERROR_CODE_TYPE.ERR_NOT_READY;
        }

        effect.Paused = false;
        effect.Source.Resume();
        return 0;
    }

    /// <summary>Stops an effect (no end is reported, as for a stop by the app); an id that does not play is fine.</summary>
    public int Stop(int soundId)
    {
        Silence(_effects, soundId);
        return 0;
    }

    /// <summary>Stops every effect, reporting each that was playing as finished, and forgets the preloaded ones.</summary>
    public int UnloadAll()
    {
        StopAllEffects();
        _preloaded.Clear();
        return 0;
    }

    /// <summary>Stops every effect, reporting each that was playing as finished (a leave ends them so).</summary>
    public void StopAllEffects()
    {
        foreach (var soundId in _effects.Keys.ToArray())
        {
            Silence(_effects, soundId);
            _effectFinished(soundId);
        }
    }

    public int StartMixing(string filePath, bool loopback, int cycle, int startPos)
    {
        if (string.IsNullOrEmpty(filePath) || cycle == 0 || cycle < -1 || startPos < 0)
        {
            return -(int)ERROR_CODE_TYPE.ERR_INVALID_ARGUMENT;
        }

        StopMixing();
        var generation = ++_mixGeneration;
        _mixOpening = true;
        _ = OpenAsync(filePath).ContinueWith(
            opened => MainThread.Post(() =>
            {
                if (generation != _mixGeneration)
                {
                    return; // stopped (or replaced) while it was opening
                }

                _mixOpening = false;

                if (opened.Result is not { } clip)
                {
                    _mixingState(AUDIO_MIXING_STATE_TYPE.AUDIO_MIXING_STATE_FAILED, AUDIO_MIXING_REASON_TYPE.AUDIO_MIXING_REASON_CAN_NOT_OPEN);
                    return;
                }

                _mix = Start("Audio mixing", clip, cycle, _mixVolume, !loopback, StartFrame(clip, startPos));
                _mixingState(AUDIO_MIXING_STATE_TYPE.AUDIO_MIXING_STATE_PLAYING, AUDIO_MIXING_REASON_TYPE.AUDIO_MIXING_REASON_OK);
            }),
            TaskScheduler.Default);
        return 0;
    }

    /// <summary>Stops the mix, also one still opening; reports it stopped by the user when there was one.</summary>
    public int StopMixing()
    {
        if (_mix == null && !_mixOpening)
        {
            return 0;
        }

        _mixGeneration++;
        _mixOpening = false;
        _mix?.Source.Owner.Destroy();
        _mix = null;
        _mixingState(AUDIO_MIXING_STATE_TYPE.AUDIO_MIXING_STATE_STOPPED, AUDIO_MIXING_REASON_TYPE.AUDIO_MIXING_REASON_STOPPED_BY_USER);
        return 0;
    }

    public int AdjustMixingVolume(int volume)
    {
        if (volume is < 0 or > 100)
        {
            return -(int)ERROR_CODE_TYPE.ERR_INVALID_ARGUMENT;
        }

        _mixVolume = volume / 100f;
        if (_mix != null)
        {
            _mix.Source.Volume = _mixVolume;
        }

        return 0;
    }

    /// <summary>Reports the effects and the mix that have played to their end (main thread, once a frame).</summary>
    public void Poll()
    {
        foreach (var (soundId, effect) in _effects.ToArray())
        {
            if (!effect.Paused && !effect.Source.IsPlaying)
            {
                Silence(_effects, soundId);
                _effectFinished(soundId);
            }
        }

        if (_mix is { Source.IsPlaying: false })
        {
            _mix.Source.Owner.Destroy();
            _mix = null;
            _mixGeneration++;
            _mixingState(AUDIO_MIXING_STATE_TYPE.AUDIO_MIXING_STATE_STOPPED, AUDIO_MIXING_REASON_TYPE.AUDIO_MIXING_REASON_ALL_LOOPS_COMPLETED);
        }
    }

    public void Dispose()
    {
        foreach (var soundId in _effects.Keys.ToArray())
        {
            Silence(_effects, soundId);
        }

        _mixGeneration++;
        _mixOpening = false;
        _mix = null;
        if (_object is { IsDestroyed: false } board)
        {
            board.Destroy();
        }
    }

    // 0 with the decoded clip, or the failure: a file that is not there (-2), or not audio (-1),
    // which a file without a single sample counts as: there is nothing to play.
    private static int Decode(string filePath, out AudioClip? clip)
    {
        clip = null;
        try
        {
            var decoded = AudioClip.Decode(File.ReadAllBytes(filePath), AudioEncoding.Unknown, Path.GetFileNameWithoutExtension(filePath));
            if (decoded.SampleFrames == 0)
            {
                return -(int)ERROR_CODE_TYPE.ERR_FAILED;
            }

            clip = decoded;
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return -(int)ERROR_CODE_TYPE.ERR_INVALID_ARGUMENT;
        }
        catch (AudioDecodeException)
        {
            return -(int)ERROR_CODE_TYPE.ERR_FAILED;
        }
    }

    // The mix's sound: a local file, or an http(s) address fetched first; null when it cannot be had or decoded.
    private static async Task<AudioClip?> OpenAsync(string filePath)
    {
        try
        {
            byte[] bytes;
            if (Uri.TryCreate(filePath, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https")
            {
                using var reply = await Http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
                reply.EnsureSuccessStatusCode();
                if (reply.Content.Headers.ContentLength > MaxDownloadBytes)
                {
                    return null;
                }

                bytes = await reply.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
            }
            else
            {
                bytes = await File.ReadAllBytesAsync(filePath).ConfigureAwait(false);
            }

            if (bytes.LongLength > MaxDownloadBytes)
            {
                return null;
            }

            // A sound without a single sample cannot be opened as a mix: there is nothing to play.
            var clip = AudioClip.Decode(bytes, AudioEncoding.Unknown, "mix");
            return clip.SampleFrames == 0 ? null : clip;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException
            or HttpRequestException or TaskCanceledException or AudioDecodeException)
        {
            EngineLog.Warning("The audio mix's file could not be opened: " + e.GetType().Name);
            return null;
        }
    }

    private static void Silence(Dictionary<int, Sound> sounds, int soundId)
    {
        if (sounds.Remove(soundId, out var sound) && !sound.Source.Owner.IsDestroyed)
        {
            sound.Source.Owner.Destroy();
        }
    }

    // The sample frame a position in the file (milliseconds) falls on.
    private static int StartFrame(AudioClip clip, int startMilliseconds) =>
        (int)Math.Min(clip.SampleFrames, (long)startMilliseconds * clip.Frequency / 1000);

    // A source of its own under the board's object, playing `plays` times (-1: until stopped), from a frame of the clip.
    private Sound Start(string name, AudioClip clip, int plays, float volume, bool publish, int startFrame)
    {
        if (_object is not { IsDestroyed: false })
        {
            _object = new SceneObject("Voice channel sounds");
            _object.AddComponent<SoundBoardClock>().Board = this;
        }

        var holder = new SceneObject(name);
        holder.SetParent(_object);
        var source = holder.AddComponent<AudioSource>();
        source.Volume = volume;
        source.Loop = plays == -1;
        source.Clip = plays == -1 ? clip : RepeatedClip.Of(clip, plays);
        source.TimeSamples = startFrame;
        if (publish)
        {
            source.AddTap(_published.Hear);
        }

        source.Play();
        return new Sound(source);
    }

    private sealed class Sound(AudioSource source)
    {
        public AudioSource Source { get; } = source;

        public bool Paused { get; set; }
    }
}
