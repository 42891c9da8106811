/*
 * Plays a 250 ms clip on the null output and checks that it ends by itself, and not early, by the
 * wall clock.
 */
using Engine.Audio;
using Engine.Scene;
using TestSupport;

namespace Engine.Tests.Audio;

public sealed class NullAudioSinkTests
{
    [Fact]
    public void Without_a_device_a_clip_still_plays_out_in_real_time()
    {
        using var engine = new TestEngine(s => s with { Audio = s.Audio with { Output = AudioOutput.Null } });
        var source = new SceneObject("s").AddComponent<AudioSource>();
        source.Clip = new AudioClip("c", 1, 24_000, new float[24_000 / 4]); // 250 ms
        var watch = System.Diagnostics.Stopwatch.StartNew();
        source.Play();

        // The polling action is empty: nothing pulls audio or steps frames, so the sink must drive
        // playback itself.
        Assert.True(Polling.Until(() => !source.IsPlaying, () => { }));
        Assert.True(watch.Elapsed >= TimeSpan.FromMilliseconds(240), $"ended after {watch.Elapsed}");
    }
}
