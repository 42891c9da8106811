/*
 * Drives the Mic singleton from a simulated microphone and checks the frames it raises, and checks
 * Pcm16's conversion of float samples to bytes. Pulling the output mix makes the device record,
 * and the next engine step lets Mic cut the recording into frames, which the constructor's handler
 * collects. A test therefore feeds the device first, starts recording, and then alternates Record
 * and Step.
 */
using Engine.Audio;
using Ostrel;
using TestSupport;

namespace Assets.Tests.Scripts.Ostrel;

public sealed class MicTests : IDisposable
{
    private readonly TestEngine _engine;
    private readonly List<(int Index, float[] Samples)> _frames = new();

    public MicTests() : this(MicrophoneInput.Feeder)
    {
    }

    /// <summary>
    /// The kind of microphone is part of the engine's settings, so it has to be chosen before the
    /// engine is built.
    /// </summary>
    private MicTests(MicrophoneInput input)
    {
        _engine = new TestEngine(s => s with { Audio = s.Audio with { Microphone = input } });
        // ToArray gives the list its own copy, so a stored frame does not depend on the buffer
        // handed to the event.
        Mic.Instance.OnSampleReady += (index, samples) => _frames.Add((index, samples.ToArray()));
    }

    public void Dispose() => _engine.Dispose();

    private static Microphone Device => AudioSystem.Current.Microphone;

    // The microphone hears output time: pulling this many seconds of the mix records as much.
    private void Record(double seconds) => _engine.Audio.Pull((int)(seconds * AudioMixer.SampleRate));

    /// <summary>
    /// A sample's value tells its position, repeating after 20000 samples. The one-second ring at
    /// 16000 Hz is shorter than that, so audio displaced by one ring would not match.
    /// </summary>
    private static float[] Ramp(int count, int from = 0) => Enumerable.Range(from, count).Select(i => (i % 20000) / 20000f).ToArray();

    [Theory]
    [InlineData(16000, 10, 160)]
    [InlineData(44100, 10, 440)] // 44 samples a millisecond, not 44.1
    [InlineData(8000, 20, 160)]
    public void Frames_have_the_whole_samples_per_millisecond_times_the_frame_length(int frequency, int ms, int length)
    {
        // For 44100 Hz and 10 ms, 44100 / 1000 is 44 in whole numbers, and 44 * 10 gives frames of
        // 440 samples.
        Assert.True(Mic.Instance.StartRecording(frequency, ms));
        Record(0.1);
        _engine.Step();

        Assert.NotEmpty(_frames);
        Assert.All(_frames, f => Assert.Equal(length, f.Samples.Length));
    }

    [Fact]
    public void Frames_carry_every_sample_in_order_across_the_ring_wrap_and_each_whole_buffer_goes_out_at_once()
    {
        var fed = Ramp(16000 * 3);
        Device.Feed(fed);
        Assert.True(Mic.Instance.StartRecording(16000, 10));

        for (var i = 0; i < 75; i++) // 2.5 s: the one-second ring wraps twice
        {
            Record(1.0 / 30);
            _engine.Step();
        }

        var heard = _frames.SelectMany(f => f.Samples).ToArray();
        // Comparing only as many samples as were heard checks the order; the next assertion checks
        // that none is missing at the end.
        Assert.Equal(fed.Take(heard.Length), heard);
        Assert.Equal(40000, heard.Length); // 2.5 s are 250 whole buffers, each out in the frame it was completed
        Assert.Equal(Enumerable.Range(1, _frames.Count), _frames.Select(f => f.Index));
    }

    [Fact]
    public void A_reader_more_than_a_ring_behind_skips_to_the_newest_audio_and_says_so()
    {
        Device.Feed(Ramp(16000 * 4));
        Assert.True(Mic.Instance.StartRecording(16000, 10));
        Record(0.1);
        _engine.Step();
        var before = _frames.Count;

        Record(1.5); // the main thread stalls past the ring's length
        // The stall records 24000 samples into a ring of 16000, and the step that notices the loss
        // delivers no frame.
        _engine.Step();
        Assert.Equal(before, _frames.Count);
        Assert.Contains(_engine.Log.Messages, m => m.StartsWith("The microphone reader fell", StringComparison.Ordinal));

        Record(0.1);
        _engine.Step();
        var next = _frames[before].Samples;
        // The start is the 1600 samples recorded before the stall plus the 24000 during it, so the
        // first value is (25600 % 20000) / 20000 = 0.28.
        Assert.Equal(Ramp(160, 1600 + 24000), next); // the first frame after the stall is the newest audio, not overwritten ring
    }

    [Fact]
    public void A_restart_keeps_the_subscribers_and_the_frame_count_and_stop_raises_its_event_once()
    {
        var stops = 0;
        Mic.Instance.OnStopRecording += () => stops++;
        Assert.True(Mic.Instance.StartRecording(16000, 10));
        Record(0.1);
        _engine.Step();
        var count = _frames.Count;

        // Starting while already recording stops the running capture first, which accounts for the
        // first of the two stop events.
        Assert.True(Mic.Instance.StartRecording(16000, 10));
        Record(0.1);
        _engine.Step();
        Mic.Instance.StopRecording();
        Mic.Instance.StopRecording();

        Assert.Equal(Enumerable.Range(1, _frames.Count), _frames.Select(f => f.Index));
        Assert.True(_frames.Count > count);
        Assert.Equal(2, stops); // the restart stopped the first capture; the second stop found nothing recording
        Assert.False(Mic.Instance.IsRecording);
        Assert.Null(Mic.Instance.AudioClip);
    }

    [Fact]
    public void Without_a_device_start_fails_with_the_missing_microphone_logged()
    {
        // The public constructor has already built an engine with a feeder, so it is released
        // before the second one starts. The test class is disposed again afterwards, so the engine
        // has to bear a second Dispose.
        _engine.Dispose();
        using var run = new MicTests(MicrophoneInput.NoDevice);

        Assert.False(Mic.Instance.StartRecording(16000, 10));

        Assert.Contains(run._engine.Log.Messages, m => m.Contains("Mic not found, current Mic -1 mic count:0, Devices:", StringComparison.Ordinal));
        Assert.False(Mic.Instance.IsRecording);
    }

    /// <summary>
    /// Both signs are scaled by 32767, so -1 gives -32767, while -1.5 gives -49150.5 and is clamped
    /// to -32768.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 32767)]
    [InlineData(-1f, -32767)]
    [InlineData(1.5f, 32767)] // beyond full scale saturates rather than wrapping
    [InlineData(-1.5f, -32768)]
    [InlineData(float.PositiveInfinity, 32767)]
    [InlineData(float.NaN, 0)]
    [InlineData(0.5f, 16384)] // 16383.5: halves go to even
    [InlineData(0.25f, 8192)] // 8191.75
    public void Samples_become_clamped_16_bit_little_endian_values(float sample, short expected)
    {
        // Two samples are converted so that the second one, read at offset 2, also checks the
        // spacing.
        var bytes = Pcm16.FromSamples([sample, sample]);

        Assert.Equal(4, bytes.Length);
        Assert.Equal(expected, BitConverter.ToInt16(bytes, 0));
        Assert.Equal(expected, BitConverter.ToInt16(bytes, 2));
    }
}
