using Engine.Audio;
using Engine.Scene;
using Engine.Time;

namespace LipSync;

/// <summary>
/// Listens to speech and reports, at most once a frame and at most every <see cref="UpdateInterval"/>
/// seconds, the mouth shape it hears and the raw volume. It hears the audio source on its own object
/// (through the source's sample tap, on the audio thread), and samples pushed to it from any thread
/// with <see cref="PushSamples"/>. The shape is the profile's nearest template to the last window's
/// spectral features; a window with no new sound reports silence ("N", volume 0).
/// </summary>
public sealed class LipSyncAnalyser : Component
{
    private readonly object _gate = new();
    private volatile LipSyncProfile? _profile;
    private float[] _window = new float[SpectralFeatures.WindowLength(AudioMixer.SampleRate)];
    private int _rate = AudioMixer.SampleRate;
    private int _fresh;
    private double _lastUpdate = double.NegativeInfinity;
    private AudioSource? _tapped;

    /// <summary>Seconds between two reports at least.</summary>
    public float UpdateInterval { get; set; } = 0.03f;

    /// <summary>The voice's templates; nothing is reported without one.</summary>
    public LipSyncProfile? Profile
    {
        get => _profile;
        set => _profile = value;
    }

    /// <summary>The shape of the last report ("A", "I", "U", "E", "O" or "N").</summary>
    public string Phoneme { get; private set; } = "N";

    /// <summary>The root-mean-square level of the last report's window.</summary>
    public float RawVolume { get; private set; }

    /// <summary>The last report's score per shape, in <see cref="LipSyncProfile.Shapes"/> order.</summary>
    public IReadOnlyList<float> Scores { get; private set; } = new float[LipSyncProfile.Shapes.Count];

    /// <summary>Counts reports; a reader that saw this number has seen the report.</summary>
    public int UpdateCount { get; private set; }

    /// <summary>Raised on the main thread with every report.</summary>
    public event Action<LipSyncInfo>? Updated;

    /// <summary>Takes interleaved samples with their channel count from any thread.</summary>
    public void PushSamples(ReadOnlySpan<float> samples, int channels, int sampleRate = AudioMixer.SampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        lock (_gate)
        {
            if (sampleRate != _rate)
            {
                _rate = sampleRate;
                _window = new float[SpectralFeatures.WindowLength(sampleRate)];
                _fresh = 0;
            }

            // The window keeps the latest samples: shift what stays, then append the mono mix.
            var window = _window;
            var frames = samples.Length / channels;
            var keep = Math.Max(0, window.Length - frames);
            Array.Copy(window, window.Length - keep, window, 0, keep);
            var i = keep;
            for (var f = Math.Max(0, frames - (window.Length - keep)); f < frames; f++, i++)
            {
                var sum = 0f;
                for (var c = 0; c < channels; c++)
                {
                    sum += samples[(f * channels) + c];
                }

                window[i] = sum / channels;
            }

            _fresh += frames;
        }
    }

    /// <inheritdoc />
    protected override void Start()
    {
        _tapped = Owner.GetComponent<AudioSource>();
        _tapped?.AddTap(OnSourceSamples);
    }

    /// <inheritdoc />
    protected override void Update()
    {
        var now = EngineTime.Clock.RealSeconds;
        var profile = _profile;
        if (profile == null || now - _lastUpdate < UpdateInterval - 1e-6)
        {
            return;
        }

        _lastUpdate = now;
        float[] window;
        int rate;
        bool heard;
        lock (_gate)
        {
            heard = _fresh > 0;
            _fresh = 0;
            window = (float[])_window.Clone();
            rate = _rate;
        }

        if (!heard || SpectralFeatures.Rms(window) < 1e-4f)
        {
            Report("N", 0f, Silence());
            return;
        }

        var (shape, scores) = profile.Detect(SpectralFeatures.Of(window, rate));
        Report(LipSyncProfile.Shapes[shape], SpectralFeatures.Rms(window), scores);
    }

    /// <inheritdoc />
    protected override void OnDestroy() => _tapped?.RemoveTap(OnSourceSamples);

    private static float[] Silence()
    {
        var scores = new float[LipSyncProfile.Shapes.Count];
        scores[^1] = 1f;
        return scores;
    }

    private void OnSourceSamples(ReadOnlySpan<float> samples, int channels) => PushSamples(samples, channels);

    private void Report(string phoneme, float volume, float[] scores)
    {
        Phoneme = phoneme;
        RawVolume = volume;
        Scores = scores;
        UpdateCount++;
        Updated?.Invoke(new LipSyncInfo(phoneme, volume, scores, UpdateInterval));
    }
}
