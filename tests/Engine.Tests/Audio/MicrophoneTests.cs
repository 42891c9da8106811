/*
 * Records from the simulated microphone of a TestEngine and checks the ring clip, the position and
 * the running sample count. Engine picks the input: samples fed by the test, a tone, a WAV file,
 * no device, or a device that fails to start. Recording advances as the test pulls audio time, so
 * seconds turn into exact sample numbers. The device name may be null, empty or VirtualDeviceName;
 * they all reach the same recording.
 */
using Engine.Audio;
using TestSupport;

namespace Engine.Tests.Audio;

public sealed class MicrophoneTests
{
    /// <summary>
    /// The nested "with" changes only the microphone settings and leaves the other defaults of
    /// TestEngine alone.
    /// </summary>
    private static TestEngine Engine(MicrophoneInput input, string? file = null) =>
        new(s => s with { Audio = s.Audio with { Microphone = input, MicrophoneFile = file } });

    [Fact]
    public void The_ring_clip_fills_as_audio_time_passes_and_wraps_at_one_second_while_the_count_goes_on()
    {
        using var engine = Engine(MicrophoneInput.Feeder);
        var microphone = engine.Host.Audio.Microphone;
        var clip = microphone.Start(null, loop: true, lengthSeconds: 1, frequency: 16_000)!;
        microphone.Feed([0.1f, 0.2f, 0.3f]);

        engine.Audio.PullSeconds(0.25);
        // 0.25 s at 16000 Hz is 4000 samples. The three fed samples come first and silence fills
        // the rest.
        Assert.Equal(4000, microphone.GetPosition(Microphone.VirtualDeviceName));
        Assert.Equal([0.1f, 0.2f, 0.3f, 0f], clip.Samples[..4].ToArray());

        engine.Audio.PullSeconds(0.875);
        // 1.125 s is 18000 samples in a ring of 16000, so the write position is 18000 - 16000 =
        // 2000.
        Assert.Equal(2000, microphone.GetPosition(""));
        Assert.Equal(18_000, microphone.GetRecordedSamples("")); // the count goes on past the wrap
        Assert.True(microphone.IsRecording(""));

        microphone.End(null);
        Assert.False(microphone.IsRecording(null));
        // Ending the recording sets both the position and the running count back to zero.
        Assert.Equal((0, 0L), (microphone.GetPosition(null), microphone.GetRecordedSamples(null)));
    }

    [Fact]
    public void The_tone_and_a_wav_file_feed_the_microphone()
    {
        using var root = new TempFolder();
        var wav = Path.Combine(root.Path, "voice.wav");
        // The bytes 00 40 are the 16-bit value 0x4000, or 0.5; 8000 of them at 8000 Hz last one
        // second.
        File.WriteAllBytes(wav, AudioClipTests.Wav(1, 16, 1, 8000, [.. Enumerable.Repeat(new byte[] { 0x00, 0x40 }, 8000).SelectMany(b => b)]));

        // The tone must swing to about 0.3 both ways. The WAV is recorded at twice its own rate,
        // so its check allows 0.02 and leaves out the first and last thousand samples.
        foreach (var (input, file, check) in new (MicrophoneInput, string?, Func<float[], bool>)[]
        {
            (MicrophoneInput.Tone, null, s => s.Max() is > 0.29f and < 0.31f && s.Min() < -0.29f),
            (MicrophoneInput.WavFile, wav, s => s[1000..7000].All(v => Math.Abs(v - 0.5f) < 0.02f)),
        })
        {
            using var engine = Engine(input, file);
            var clip = engine.Host.Audio.Microphone.Start(null, true, 1, 16_000)!;
            engine.Audio.PullSeconds(0.5);
            // Half a second at 16000 Hz has filled just the first 8000 samples of the one-second
            // clip.
            Assert.True(check(clip.Samples[..8000].ToArray()), input.ToString());
        }
    }

    [Fact]
    public void No_device_lists_none_and_a_failing_device_starts_nothing()
    {
        using (var engine = Engine(MicrophoneInput.NoDevice))
        {
            Assert.Empty(engine.Host.Audio.Microphone.Devices);
            Assert.Null(engine.Host.Audio.Microphone.Start(null, true, 1, 16_000));
        }

        using (var engine = Engine(MicrophoneInput.StartFails))
        {
            var microphone = engine.Host.Audio.Microphone;
            // The failing device is still listed, so a caller that finds a device must still
            // expect null from Start.
            Assert.Equal([Microphone.VirtualDeviceName], microphone.Devices);
            Assert.Null(microphone.Start(microphone.Devices[0], true, 1, 16_000));
            Assert.False(microphone.IsRecording(null));
        }
    }

    [Fact]
    public void A_recording_goes_on_across_an_output_reset()
    {
        using var engine = Engine(MicrophoneInput.Tone);
        var microphone = engine.Host.Audio.Microphone;
        microphone.Start(null, true, 1, 16_000);
        engine.Audio.PullSeconds(0.1);

        engine.Host.Audio.ResetOutput();
        engine.Audio.PullSeconds(0.1);

        Assert.True(microphone.IsRecording(null));
        // 0.2 s at 16000 Hz is 3200 samples, so the reset neither lost audio nor restarted the
        // recording.
        Assert.Equal(3200, microphone.GetPosition(null));
    }
}
