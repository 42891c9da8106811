/*
 * Plays clips through audio sources and checks the samples that come out of the engine's mixer,
 * which the tests pull by hand so that playback moves by an exact number of frames. The output is
 * interleaved stereo: frame n is at index 2n for the left channel and 2n+1 for the right. Most
 * clips hold one constant value, so the expected sample is simply that value times the gains
 * applied to it. Each test has an engine of its own, because xUnit creates the class once per test
 * and disposes it afterwards.
 */
using Engine.Audio;
using Engine.Scene;
using TestSupport;

namespace Engine.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    private const int Rate = AudioMixer.SampleRate;
    private readonly TestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// The samples are interleaved, so the array needs frames times channels values: 100 stereo
    /// frames take 200.
    /// </summary>
    private static AudioClip Constant(float value, int frames, int channels = 1, int rate = Rate) =>
        new("c", channels, rate, Enumerable.Repeat(value, frames * channels).ToArray());

    private static AudioSource NewSource(string name = "s") => new SceneObject(name).AddComponent<AudioSource>();

    /// <summary>
    /// Looks the mixer up on each call instead of keeping it, because an output reset puts another
    /// object in its place.
    /// </summary>
    private float[] Pull(int frames) => _engine.Audio.Pull(frames);

    [Theory]
    [InlineData(48_000)]
    [InlineData(24_000)]
    [InlineData(44_100)]
    public void A_clip_sounds_for_its_length_at_any_rate(int rate)
    {
        var source = NewSource();
        // A tenth of the clip's own rate in frames, for example 4410 at 44100, so the length in
        // seconds is the same for each case.
        source.Clip = Constant(0.5f, rate / 10, rate: rate); // 100 ms
        source.Play();

        Assert.True(source.IsPlaying);
        // Pulls are counted in output frames: a twentieth of the mixer's rate is 50 ms, half of
        // the clip whatever rate it was recorded at. The range below allows 5 ms either way.
        Pull(Rate / 20);
        Assert.True(source.IsPlaying);
        Assert.InRange(source.Time, 0.045f, 0.055f);
        // The second half plus one spare block, so that the source has run past its end and been
        // marked as stopped.
        Pull((Rate / 20) + AudioMixer.BlockFrames);
        Assert.False(source.IsPlaying);
        Assert.Equal(0.1f, source.Time, 3); // played to its end
    }

    [Fact]
    public void Sources_add_up_at_their_volumes_and_a_muted_one_is_not_heard()
    {
        var mono = NewSource("mono");
        mono.Clip = Constant(0.5f, Rate);
        mono.Volume = 0.5f;
        var stereo = NewSource("stereo");
        stereo.Clip = new AudioClip("st", 2, Rate, [.. Enumerable.Repeat(new[] { 0.1f, -0.1f }, Rate).SelectMany(p => p)]);
        var muted = NewSource("muted");
        muted.Clip = Constant(0.9f, Rate);
        muted.Mute = true;
        mono.Play();
        stereo.Play();
        muted.Play();

        var output = Pull(100);

        Assert.Equal(0.35f, output[0], 5); // left: 0.25 + 0.1
        Assert.Equal(0.15f, output[1], 5); // right: 0.25 - 0.1
        // Index 198 is the left sample of frame 99, the last one pulled, so the mix is level over
        // the whole pull.
        Assert.Equal(0.35f, output[198], 5);
        // Muting silences a source but does not stop it.
        Assert.True(muted.IsPlaying);
    }

    // Mono voices are summed apart and reach both channels once per block, stereo ones are added as
    // they are, a wider clip is heard through its first two channels, a tapped source through its
    // own block: all of it adds up to the plain sum, over pulls that end blocks at odd places.
    [Fact]
    public void A_mix_of_mono_stereo_wider_and_tapped_sources_is_their_plain_sum()
    {
        const int Frames = 2000;
        // A fixed seed gives the same samples on every run, so a failure can be repeated.
        var random = new Random(3);
        var expected = new float[Frames * 2];
        for (var i = 0; i < 12; i++)
        {
            // Channel counts go 1, 2, 3 in turn. The tapped sources are 3, 7 and 11, which have 1,
            // 2 and 3 channels, so each layout is also heard through a tap.
            var channels = (i % 3) + 1;
            var samples = Enumerable.Range(0, Frames * channels).Select(_ => (random.NextSingle() * 2) - 1).ToArray();
            var clip = new AudioClip("c" + i, channels, Rate, samples);
            var source = NewSource("s" + i);
            source.Volume = 0.1f + (i * 0.05f);
            var gain = source.Volume;
            if (i % 4 == 3)
            {
                // The tap does nothing; its presence alone sends the source through its own block.
                source.AddTap((_, _) => { });
            }

            if (i % 2 == 0)
            {
                source.Clip = clip;
                source.Play();
            }
            else
            {
                source.PlayOneShot(clip, volumeScale: 0.5f);
                // A one-shot's scale multiplies the source's volume: source 1 has volume 0.15 and
                // is heard at 0.075.
                gain *= 0.5f;
            }

            for (var f = 0; f < Frames; f++)
            {
                expected[2 * f] += samples[f * channels] * gain;
                // The right channel takes sample 0 of a mono frame and sample 1 of a wider one; a
                // third channel is left out of the sum.
                expected[(2 * f) + 1] += samples[(f * channels) + Math.Min(1, channels - 1)] * gain;
            }
        }

        // The pulls add up to the 2000 frames of the clips (1+7+480+333+1179), and each goes on
        // where the one before it ended. A voice that lost or repeated a frame between pulls would
        // shift everything after it.
        float[] output = [.. new[] { 1, 7, 480, 333, 1179 }.SelectMany(Pull)];

        Assert.Equal(expected.Length, output.Length);
        // Compared by the largest difference, not for equality, since adding floats in another
        // order rounds differently.
        var largest = expected.Zip(output, (a, b) => Math.Abs(a - b)).Max();
        Assert.True(largest < 1e-5f, $"the mix is off by up to {largest}");
    }

    [Fact]
    public void A_one_shot_keeps_no_clip_plays_beside_the_own_clip_and_is_playing_while_it_sounds()
    {
        var source = NewSource();
        source.Volume = 0.5f;
        source.PlayOneShot(Constant(0.4f, 960), volumeScale: 0.5f);

        Assert.Null(source.Clip);
        Assert.True(source.IsPlaying);
        // 0.4 times the volume 0.5 times the scale 0.5.
        Assert.Equal(0.1f, Pull(1)[0], 5);
        // With the frame pulled above this makes 961, one more than the clip holds, so the
        // one-shot has ended.
        Pull(960);
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, Pull(1)[0]);
    }

    [Fact]
    public void Loop_pause_resume_and_stop()
    {
        var source = NewSource();
        source.Clip = Constant(0.5f, 960);
        source.Loop = true;
        source.Play();
        Pull(2400); // two and a half rounds

        Assert.True(source.IsPlaying);
        // 2400 frames are two rounds of 960 and 480 more; the position is counted within the
        // current round.
        Assert.Equal(480, source.TimeSamples);

        source.Pause();
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, Pull(480).Max());
        // The 480 frames pulled during the pause did not move the position, so resuming and
        // pulling 240 leads to 720.
        Assert.Equal(480, source.TimeSamples);

        source.Resume();
        Pull(240);
        Assert.Equal(720, source.TimeSamples);

        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0, source.TimeSamples);
    }

    [Fact]
    public void An_empty_looping_clip_ends_at_once()
    {
        var source = NewSource();
        // A loop over no frames can never advance, so Loop must not keep such a source playing or
        // the mixer busy rewinding it.
        source.Clip = new AudioClip("empty", 1, Rate, []);
        source.Loop = true;
        source.Play();

        Pull(10);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_streamed_clip_is_read_on_the_audio_thread_and_told_where_playback_starts()
    {
        var positions = new List<int>();
        var next = 0f;
        // The reader fills its whole buffer with one value and raises it by 0.25 for the next
        // call, so an output sample tells which read it came from.
        var clip = AudioClip.Create("stream", 48_000_000, 1, Rate, data =>
        {
            for (var i = 0; i < data.Length; i++)
            {
                data[i] = next;
            }

            next += 0.25f;
        }, positions.Add);
        var source = NewSource();
        source.Clip = clip;
        source.Play();

        var output = Pull(AudioMixer.BlockFrames * 2);
        Assert.Equal(0f, output[0]);
        // The first left sample of the second block: it holds the second read's value, so one read
        // served one block.
        Assert.Equal(0.25f, output[AudioMixer.BlockFrames * 2]);

        source.TimeSamples = 12_345;
        Pull(AudioMixer.BlockFrames);
        // The reader is told of the start at 0 and then of the jump, but not of the blocks that
        // simply follow on.
        Assert.Equal([0, 12_345], positions);
        Assert.Equal(12_345 + AudioMixer.BlockFrames, source.TimeSamples);
    }

    [Fact]
    public void A_tap_hears_its_source_even_muted_and_not_after_removal()
    {
        var heard = new List<float>();
        AudioTap tap = (samples, channels) =>
        {
            Assert.Equal(2, channels);
            heard.Add(samples[0]);
        };
        var source = NewSource();
        source.Clip = Constant(0.5f, Rate);
        source.Volume = 0.5f;
        source.Mute = true;
        source.AddTap(tap);
        source.Play();

        Assert.Equal(0f, Pull(AudioMixer.BlockFrames * 3).Max());
        // One call per block, with the volume applied (0.5 times 0.5) but not the mute.
        Assert.Equal([0.25f, 0.25f, 0.25f], heard);

        source.RemoveTap(tap);
        Pull(AudioMixer.BlockFrames);
        // Another block was pulled after the removal and the count stayed at three.
        Assert.Equal(3, heard.Count);
    }

    [Fact]
    public void A_source_whose_reader_throws_is_stopped_and_the_others_play_on()
    {
        var broken = NewSource("broken");
        // The exception is thrown while the mixer reads the clip. It must not come out of Pull,
        // and the broken source must add nothing to the good one's 0.5.
        broken.Clip = AudioClip.Create("bad", Rate, 1, Rate, _ => throw new InvalidOperationException("reader"));
        var good = NewSource("good");
        good.Clip = Constant(0.5f, Rate);
        broken.Play();
        good.Play();

        Assert.Equal(0.5f, Pull(10)[0]);
        Assert.False(broken.IsPlaying);
        Assert.True(good.IsPlaying);
    }

    [Fact]
    public void An_output_reset_keeps_every_source_playing_where_it_was()
    {
        var source = NewSource();
        source.Clip = Constant(0.5f, Rate);
        source.Play();
        Pull(4800);
        var before = _engine.Audio;

        _engine.Host.Audio.ResetOutput();

        Assert.NotSame(before, _engine.Audio);
        // The count stands at 1 before the first reset, so one reset makes it 2.
        Assert.Equal(2, _engine.Host.Audio.OutputGeneration);
        Assert.True(source.IsPlaying);
        Assert.Equal(4800, source.TimeSamples);
        // This pull goes to the new mixer, so the source was carried over to it and is still
        // heard.
        Assert.Equal(0.5f, Pull(1)[0]);
    }

    [Fact]
    public void Destroying_the_object_stops_its_source()
    {
        var source = NewSource();
        source.Clip = Constant(0.5f, Rate);
        source.Play();

        // No engine step follows, so the source has to be silent as soon as the object is
        // destroyed, not a frame later.
        source.Owner.Destroy();

        Assert.False(source.IsPlaying);
        Assert.Equal(0f, Pull(10).Max());
    }
}
