/*
 * Plays short WAV files through the effect player and measures what comes out of the manually
 * pulled output. Each test writes its file under the engine's root, starts it with PlayEffect, and
 * pulls interleaved stereo samples to check level, length, frequency or silence. The constructor
 * initializes the engine and attaches the event recorder before a test plays anything.
 */
using Engine.Audio;
using TestSupport;

namespace VoiceChannel.Tests;

/// <summary>Effects played by an engine that has joined nothing, heard at the manual sink.</summary>
public sealed class SoundEffectTests : IDisposable
{
    private const int Rate = AudioMixer.SampleRate;

    private readonly TestEngine _engine = new(s => s with { Audio = new AudioSettings { Output = AudioOutput.Manual, Microphone = MicrophoneInput.Feeder } });
    private readonly IRtcEngine _rtc = RtcEngine.CreateAgoraRtcEngine();
    private readonly RecordingHandler _events = new();

    public SoundEffectTests()
    {
        Assert.Equal(0, _rtc.Initialize(new RtcEngineContext { appId = "test-app" }));
        Assert.Equal(0, _rtc.InitEventHandler(_events));
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Pan, then the expected share of the left and right channels. Panning only turns down the far
    /// side: left is min(1, 1 - pan) and right is min(1, 1 + pan), so 0.75 gives 0.25 and 1.
    /// </summary>
    public static TheoryData<double, double, double> Pans => new()
    {
        { -1, 1, 0 },
        { -0.5, 1, 0.5 },
        { 0, 1, 1 },
        { 0.75, 0.25, 1 },
        { 1, 0, 1 },
    };

    [Theory]
    [MemberData(nameof(Pans))]
    public void Pan_moves_the_effect_between_the_channels(double pan, double left, double right)
    {
        var file = Effect(TestWav.Constant(0.5));
        Assert.Equal(0, _rtc.PlayEffect(1, file, 0, 1.0, pan, 100, false, 0));
        var heard = _engine.Audio.PullSeconds(0.3);

        // The middle of the effect, past the rate converter's first samples.
        var (l, r) = (Level(heard, 0), Level(heard, 1));
        // A centred effect is expected at 0.25 in each channel; with pan 0.75 the left should fall
        // to 0.0625.
        Assert.Equal(0.25 * left, l, 0.01);
        Assert.Equal(0.25 * right, r, 0.01);
    }

    /// <summary>
    /// The source is half a second at 400 Hz, so a pitch of 2 halves the time to 0.25 s and doubles
    /// the tone to 800 Hz.
    /// </summary>
    [Theory]
    [InlineData(1.0, 0.5, 400)]
    [InlineData(2.0, 0.25, 800)]
    [InlineData(0.5, 1.0, 200)]
    public void Pitch_is_the_playback_rate_so_it_scales_the_frequency_and_the_length(double pitch, double seconds, double hertz)
    {
        var file = Effect(TestWav.Tone(0.5, 400));
        Assert.Equal(0, _rtc.PlayEffect(3, file, 0, pitch, 0.0, 100, false, 0));
        var heard = _engine.Audio.PullSeconds(1.5);
        // The output interleaves left and right, so the even positions are the left channel.
        var left = Enumerable.Range(0, heard.Length / 2).Select(i => heard[2 * i]).ToArray();

        // The last sample above the threshold marks the end of the sound; adding one turns its
        // index into a length in samples.
        var sounding = Array.FindLastIndex(left, s => Math.Abs(s) > 0.05f) + 1;
        Assert.Equal(seconds, (double)sounding / Rate, 0.01);
        // A tone crosses zero upwards once per cycle, so 800 Hz for 0.25 s gives about 200
        // crossings. The 2 percent tolerance allows four more or fewer.
        var crossings = Enumerable.Range(1, sounding - 1).Count(i => left[i - 1] < 0 && left[i] >= 0);
        Assert.Equal(hertz, crossings / seconds, hertz * 0.02);

        Assert.True(_engine.StepUntil(() => _events.Has("effect finished 3"), 10));
    }

    /// <summary>
    /// Values just outside 0.5 to 2 for pitch and -1 to 1 for pan. NaN has its own cases because
    /// comparing it with either limit is false, so a check for "too low or too high" would let it
    /// through.
    /// </summary>
    [Theory]
    [InlineData(0.49, 0.0)]
    [InlineData(2.01, 0.0)]
    [InlineData(double.NaN, 0.0)]
    [InlineData(1.0, -1.01)]
    [InlineData(1.0, 1.5)]
    [InlineData(1.0, double.NaN)]
    public void A_pitch_or_pan_out_of_range_is_refused_and_nothing_plays(double pitch, double pan)
    {
        var file = Effect(TestWav.Constant(0.5));
        Assert.Equal(-(int)ERROR_CODE_TYPE.ERR_INVALID_ARGUMENT, _rtc.PlayEffect(1, file, 0, pitch, pan, 100, false, 0));
        Assert.All(_engine.Audio.PullSeconds(0.2), s => Assert.Equal(0f, s));
    }

    // The mean level of one channel between 0.1 s and 0.3 s.
    private static double Level(float[] stereo, int channel)
    {
        // The window ends at 0.3 s, which is just what the pan test pulls; a shorter pull would
        // run the loop past the end of the array.
        var from = (int)(0.1 * Rate);
        var to = (int)(0.3 * Rate);
        var sum = 0.0;
        for (var f = from; f < to; f++)
        {
            sum += Math.Abs(stereo[(2 * f) + channel]);
        }

        return sum / (to - from);
    }

    private string Effect(byte[] wav)
    {
        // The name is fixed, so a second call in the same test overwrites the first file.
        var file = Path.Combine(_engine.Root, "effect.wav");
        File.WriteAllBytes(file, wav);
        return file;
    }
}
