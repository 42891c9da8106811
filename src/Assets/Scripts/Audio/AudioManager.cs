using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine.Audio;
using Engine.Logging;
using Engine.Scene;
using Engine.Storage;
using Engine.Time;

namespace Assets.Scripts.Audio;

/// <summary>
/// The engine-side player of the page's first audio methods: music with cross-fades, effects that
/// report when they end, and voices, each on a small pool of sources that grows when all are busy.
/// Category volumes sit under a master volume and a mute switch read from stored preferences.
/// One instance lives for the process; a second destroys its own object. Main thread only.
/// </summary>
public sealed class AudioManager : Component
{
    public const int BgmPlayersCount = 2;
    public const int SfxPlayersCount = 5;
    public const int VoicePlayersCount = 2;

    // Effects and voice segments are polled at this interval, counted in frames' time.
    private const float PollSeconds = 0.03f;

    private readonly List<AudioSource> _bgmPlayers = new();
    private readonly List<AudioSource> _sfxPlayers = new();
    private readonly List<AudioSource> _voicePlayers = new();
    private float _masterVolume = 1f;
    private float _bgmVolume = 1f;
    private float _sfxVolume = 1f;
    private float _voiceVolume = 1f;
    private bool _isMuted;
    private float _fadeDuration = 3f;
    private AudioClip? _currentBgm;
    private AudioClip? _previousBgm;
    private AudioSource? _currentBgmPlayer;
    private bool _autoLoadFromPrefs = true;
    private bool _autoSaveToPrefs = true;

    /// <summary>The player's volumes (0 to 1) and its mute switch.</summary>
    public readonly record struct AudioSettings(float MasterVolume, float BgmVolume, float SfxVolume, float VoiceVolume, bool IsMuted);

    /// <summary>The one live instance.</summary>
    public static AudioManager? Instance { get; private set; }

    /// <summary>Effective music volume: the category capped by master.</summary>
    public float BgmVolume => Math.Min(_masterVolume, _bgmVolume);

    public float SfxVolume => Math.Min(_masterVolume, _sfxVolume);

    public float VoiceVolume => Math.Min(_masterVolume, _voiceVolume);

    /// <summary>Seconds of a music cross-fade.</summary>
    public float FadeDuration
    {
        get => _fadeDuration;
        set => _fadeDuration = Math.Max(0f, value);
    }

    /// <summary>The music playing now (or recorded while muted).</summary>
    public AudioClip? CurrentBgm => _currentBgm;

    public AudioClip? PreviousBgm => _previousBgm;

    public IReadOnlyList<AudioSource> BgmPlayers => _bgmPlayers;

    public IReadOnlyList<AudioSource> SfxPlayers => _sfxPlayers;

    public IReadOnlyList<AudioSource> VoicePlayers => _voicePlayers;

    public AudioSource? CurrentBgmPlayer => _currentBgmPlayer;

    /// <summary>Whether the volumes are read from stored preferences at start.</summary>
    public bool AutoLoadFromPrefs
    {
        get => _autoLoadFromPrefs;
        set => _autoLoadFromPrefs = value;
    }

    /// <summary>Whether <see cref="SaveSettings"/> writes the stored preferences.</summary>
    public bool AutoSaveToPrefs
    {
        get => _autoSaveToPrefs;
        set => _autoSaveToPrefs = value;
    }

    protected override void Awake()
    {
        if (Instance != null && !Instance.IsDestroyed)
        {
            Owner.Destroy();
            return;
        }

        Instance = this;
        Owner.KeepAcrossScenes = true;
        for (var i = 0; i < BgmPlayersCount; i++)
        {
            AddPlayer(_bgmPlayers, "BGM Player {0}", loop: true);
        }

        for (var i = 0; i < SfxPlayersCount; i++)
        {
            AddPlayer(_sfxPlayers, "SFX Player {0}", loop: false);
        }

        for (var i = 0; i < VoicePlayersCount; i++)
        {
            AddPlayer(_voicePlayers, "Voice Player {0}", loop: false);
        }

        _currentBgmPlayer = _bgmPlayers[0];
    }

    protected override void Start() => LoadSettings();

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    /// <summary>Plays music: a restart of the same clip when forced, else the new clip, cross-faded or cut in.</summary>
    public void PlayBgm(AudioClip? clip, bool crossFade, bool forceRestart)
    {
        if (clip == null)
        {
            return;
        }

        if (ReferenceEquals(clip, _currentBgm) && forceRestart)
        {
            _currentBgmPlayer!.Stop();
            _currentBgmPlayer.Play();
            return;
        }

        _previousBgm = _currentBgm;
        _currentBgm = clip;
        if (_isMuted)
        {
            return;
        }

        if (crossFade)
        {
            if (_currentBgmPlayer!.IsPlaying)
            {
                FadeAudioSource(_currentBgmPlayer, BgmVolume, 0f, _fadeDuration);
            }

            var next = _bgmPlayers.Find(p => !p.IsPlaying) ?? AddPlayer(_bgmPlayers, "BGM Player {0}", loop: true);
            next.Clip = clip;
            next.Volume = 0f;
            _currentBgmPlayer = next;
            next.Play();
            FadeAudioSource(next, 0f, BgmVolume, _fadeDuration);
        }
        else
        {
            _currentBgmPlayer!.Stop();
            _currentBgmPlayer.Clip = clip;
            _currentBgmPlayer.Volume = BgmVolume;
            _currentBgmPlayer.Play();
        }
    }

    /// <summary>Stops the current music, at once or fading out over <paramref name="fadeOutDuration"/> seconds.</summary>
    public void StopBgm(bool fadeOut, float fadeOutDuration)
    {
        if (_currentBgmPlayer is not { IsPlaying: true } player)
        {
            return;
        }

        if (fadeOut)
        {
            FadeAudioSource(player, BgmVolume, 0f, fadeOutDuration);
        }
        else
        {
            player.Stop();
        }
    }

    /// <summary>Pauses or resumes the current music.</summary>
    public void ToggleBgm()
    {
        if (_isMuted || _currentBgm == null || _currentBgmPlayer == null)
        {
            return;
        }

        if (_currentBgmPlayer.IsPlaying)
        {
            _currentBgmPlayer.Pause();
        }
        else
        {
            _currentBgmPlayer.Resume();
        }
    }

    /// <summary>Plays an effect without waiting for it.</summary>
    public void PlaySfx(AudioClip? clip, bool loop) => _ = PlaySfxAsync(clip, loop);

    /// <summary>Plays an effect from a position (the source moves there first).</summary>
    public void PlaySfx(AudioClip? clip, bool loop, Vector3 position) => _ = PlaySfxAsync(clip, loop, position);

    public void PlaySfx(AudioClip? clip, bool loop, Vector2 position) => PlaySfx(clip, loop, new Vector3(position, 0f));

    /// <summary>
    /// Plays an effect on a free source and completes with that source once it has stopped
    /// sounding (polled every 30 ms); null at once when muted or without a clip.
    /// </summary>
    public Task<AudioSource?> PlaySfxAsync(AudioClip? clip, bool loop) => PlaySfxAsync(clip, loop, position: null);

    /// <summary>Stops every effect that plays.</summary>
    public void StopAllSfx() => StopPlaying(_sfxPlayers);

    /// <summary>Plays a voice on a free voice source.</summary>
    public void PlayVoice(AudioClip? clip) => PlayVoice(clip, position: null);

    public void PlayVoice(AudioClip? clip, Vector3 position) => PlayVoice(clip, (Vector3?)position);

    public void PlayVoice(AudioClip? clip, Vector2 position) => PlayVoice(clip, new Vector3(position, 0f));

    public void StopAllVoice() => StopPlaying(_voicePlayers);

    /// <summary>
    /// Plays the part of a clip from <paramref name="startTime"/> to <paramref name="endTime"/>
    /// (milliseconds; an end of 0 or less, or past the clip, is its length) on a free effect source.
    /// </summary>
    public async Task<AudioSource?> PlayVoiceSegmentAsync(AudioClip? clip, int startTime, int endTime)
    {
        if (_isMuted || clip == null || startTime < 0)
        {
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture,
                "音频片段播放失败 Invalid Voice segment parameters. _isMuted:{0} clip:{1} startTime:{2} endTime:{3}",
                _isMuted, clip?.Name, startTime, endTime));
            return null;
        }

        var length = (int)(clip.LengthSeconds * 1000);
        if (endTime <= 0 || endTime > length)
        {
            endTime = length;
        }

        var source = FreeSfxPlayer();
        source.Clip = clip;
        source.Volume = SfxVolume;
        source.Time = startTime / 1000f;
        source.Play();
        var elapsed = 0;
        while (elapsed < endTime - startTime && source.IsPlaying)
        {
            await Delay(PollSeconds);
            elapsed += 30;
        }

        source.Stop();
        return source;
    }

    /// <summary>Fades a source's volume from one value to another over <paramref name="duration"/> seconds of frames.</summary>
    public Coroutine FadeAudioSource(AudioSource source, float from, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(source);
        return StartCoroutine(Fade(source, from, to, duration));
    }

    /// <summary>Stores the four volumes and the mute switch, applies them and saves them.</summary>
    public void UpdateSettings(AudioSettings settings)
    {
        _masterVolume = settings.MasterVolume;
        _bgmVolume = settings.BgmVolume;
        _sfxVolume = settings.SfxVolume;
        _voiceVolume = settings.VoiceVolume;
        if (settings.IsMuted != _isMuted)
        {
            SetMute(settings.IsMuted);
        }

        _isMuted = settings.IsMuted;
        UpdateVolume();
        SaveSettings();
    }

    /// <summary>Master, the three effective volumes and the mute switch.</summary>
    public AudioSettings GetCurrentSettings() => new(_masterVolume, BgmVolume, SfxVolume, VoiceVolume, _isMuted);

    /// <summary>Writes the mute switch, master and the effective volumes, when saving is on.</summary>
    public void SaveSettings()
    {
        if (!_autoSaveToPrefs)
        {
            return;
        }

        Preferences.SetInt("is_sound_muted", _isMuted ? 1 : 0);
        Preferences.SetFloat("master_volume", _masterVolume);
        Preferences.SetFloat("sfx_volume", SfxVolume);
        Preferences.SetFloat("bgm_volume", BgmVolume);
        Preferences.SetFloat("voice_volume", VoiceVolume);
    }

    private void LoadSettings()
    {
        if (!_autoLoadFromPrefs)
        {
            return;
        }

        _isMuted = Preferences.GetInt("is_sound_muted", 0) == 1;
        _masterVolume = Preferences.GetFloat("master_volume", 1f);
        _sfxVolume = Preferences.GetFloat("sfx_volume", 1f);
        _bgmVolume = Preferences.GetFloat("bgm_volume", 1f);
        _voiceVolume = Preferences.GetFloat("voice_volume", 1f);
        SetMute(_isMuted);
        UpdateVolume();
    }

    private void SetMute(bool mute)
    {
        foreach (var player in _bgmPlayers)
        {
            player.Mute = mute;
        }

        if (mute)
        {
            StopAllSfx();
            StopAllVoice();
        }
    }

    private void UpdateVolume()
    {
        SetPlayingVolume(_bgmPlayers, BgmVolume);
        SetPlayingVolume(_sfxPlayers, SfxVolume);
        SetPlayingVolume(_voicePlayers, VoiceVolume);
    }

    private async Task<AudioSource?> PlaySfxAsync(AudioClip? clip, bool loop, Vector3? position)
    {
        if (_isMuted || clip == null)
        {
            return null;
        }

        var source = FreeSfxPlayer();
        if (position is { } at)
        {
            source.Owner.Transform.Position = at;
        }

        if (loop)
        {
            source.Loop = true;
            source.Clip = clip;
            source.Volume = SfxVolume;
            source.Play();
        }
        else
        {
            source.PlayOneShot(clip, SfxVolume);
        }

        await Delay(PollSeconds);
        while (source.IsPlaying)
        {
            await Delay(PollSeconds);
        }

        source.Clip = null;
        return source;
    }

    private void PlayVoice(AudioClip? clip, Vector3? position)
    {
        if (_isMuted || clip == null)
        {
            return;
        }

        var source = _voicePlayers.Find(p => !p.IsPlaying) ?? AddPlayer(_voicePlayers, "Voice Player {0}", loop: false);
        if (position is { } at)
        {
            source.Owner.Transform.Position = at;
        }

        source.Clip = clip;
        source.Volume = VoiceVolume;
        source.Play();
    }

    private AudioSource FreeSfxPlayer() =>
        _sfxPlayers.Find(p => !p.IsPlaying && p.Clip == null) ?? AddPlayer(_sfxPlayers, "SFX Player {0}", loop: false);

    private AudioSource AddPlayer(List<AudioSource> pool, string nameFormat, bool loop)
    {
        var player = new SceneObject(string.Format(CultureInfo.InvariantCulture, nameFormat, pool.Count));
        player.SetParent(Owner);
        var source = player.AddComponent<AudioSource>();
        source.Loop = loop;
        pool.Add(source);
        return source;
    }

    private IEnumerator Fade(AudioSource source, float from, float to, float duration)
    {
        var elapsed = 0f;
        while (elapsed < duration)
        {
            source.Volume = Math.Clamp(from + (Math.Clamp(elapsed / duration, 0f, 1f) * (to - from)), 0f, 1f);
            yield return null;
            elapsed += EngineTime.DeltaTime;
        }

        if (to == 0f)
        {
            source.Stop();
        }

        UpdateVolume();
    }

    // A wait of game time counted by the frames, resumed on the main thread.
    private Task Delay(float seconds)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        StartCoroutine(Wait(seconds, done));
        return done.Task;
    }

    private static IEnumerator Wait(float seconds, TaskCompletionSource done)
    {
        yield return new WaitForSeconds(seconds);
        done.TrySetResult();
    }

    private static void StopPlaying(List<AudioSource> pool)
    {
        foreach (var player in pool)
        {
            if (player.IsPlaying)
            {
                player.Stop();
            }
        }
    }

    private static void SetPlayingVolume(List<AudioSource> pool, float volume)
    {
        foreach (var player in pool)
        {
            if (player.IsPlaying)
            {
                player.Volume = volume;
            }
        }
    }
}
