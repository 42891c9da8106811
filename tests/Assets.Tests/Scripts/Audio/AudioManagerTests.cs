/*
 * Tests AudioManager's pools of sources, its fades and its stored volume settings against a test
 * engine that the tests step by hand. Clips hold one constant value, so the mixed output and the
 * volumes can be predicted exactly. NewManager runs one frame after adding the component, because
 * the settings are read there; a test that needs a stored volume or mute must write it before that
 * call. Music, effects and voice use separate sources, each on a child object of the manager.
 */
using Assets.Scripts.Audio;
using Engine.Audio;
using Engine.Scene;
using Engine.Storage;
using TestSupport;

namespace Assets.Tests.Scripts.Audio;

public sealed class AudioManagerTests : IDisposable
{
    private readonly TestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// A mono clip at the mixer's own rate, so no resampling alters the value; its length is
    /// seconds times the rate, cut to a whole sample.
    /// </summary>
    private static AudioClip Constant(float value, double seconds) =>
        new("clip", 1, AudioMixer.SampleRate, Enumerable.Repeat(value, (int)(seconds * AudioMixer.SampleRate)).ToArray());

    private AudioManager NewManager()
    {
        var manager = new SceneObject("AudioManager").AddComponent<AudioManager>();
        _engine.Step(); // its start reads the stored settings
        return manager;
    }

    [Fact]
    public void An_effect_completes_after_its_length_and_gives_its_source_back()
    {
        var manager = NewManager();
        var played = manager.PlaySfxAsync(Constant(0.5f, 0.5), loop: false);

        _engine.RunFor(0.4, speed: TestEngine.Unpaced);
        Assert.False(played.IsCompleted);
        // The remaining 0.1 s gets a budget of ten frames, so a completion that lags well behind
        // the clip's end fails.
        _engine.RunUntil(() => played.IsCompleted, "the effect completed a frame or so after its end", seconds: 10 * TestEngine.FrameSeconds);

        var source = _engine.Await(played)!;
        // The task hands over the source only after the manager has stopped it and cleared its
        // clip, so it is already free for the next effect.
        Assert.False(source.IsPlaying);
        Assert.Null(source.Clip);
        Assert.Same(source, manager.SfxPlayers[0]);
    }

    [Fact]
    public void A_sixth_concurrent_effect_grows_the_pool_which_keeps_six_sources()
    {
        var manager = NewManager();
        // All six start before any frame runs, so no source can be freed and reused in between.
        var plays = Enumerable.Range(0, 6).Select(_ => manager.PlaySfxAsync(Constant(0.1f, 0.2), false)).ToArray();

        Assert.Equal(6, manager.SfxPlayers.Count);
        Assert.Equal("SFX Player 5", manager.SfxPlayers[5].Owner.Name);
        Assert.Same(manager.Owner, manager.SfxPlayers[5].Owner.Parent);
        _engine.RunUntil(() => plays.All(p => p.IsCompleted), "every effect completed");
        // Six different sources prove that no effect took over one that was still playing.
        Assert.Equal(6, plays.Select(p => _engine.Await(p)).Distinct().Count());

        // All six are idle again, so this seventh effect reuses one and the count stays at 6.
        manager.PlaySfxAsync(Constant(0.1f, 0.2), false);
        Assert.Equal(6, manager.SfxPlayers.Count);
    }

    [Fact]
    public void Overlapping_music_cross_fades_and_a_third_source_is_made_while_both_play()
    {
        var manager = NewManager();
        var first = Constant(0.5f, 1);
        var second = Constant(0.5f, 1);
        manager.PlayBgm(first, crossFade: true, forceRestart: false);
        var a = manager.CurrentBgmPlayer!;
        // The clip lasts only 1 s, so being at half volume after 1.5 s also relies on music
        // looping.
        _engine.RunFor(1.5, speed: TestEngine.Unpaced);
        Assert.InRange(a.Volume, 0.45f, 0.55f); // halfway into its 3 s fade-in

        // The outgoing source fades from full volume, not from the 0.5 it had reached: after 1 of
        // 3 seconds it is near 1 - 1/3 = 0.67, and the new one near 0.33.
        manager.PlayBgm(second, crossFade: true, forceRestart: false);
        var b = manager.CurrentBgmPlayer!;
        Assert.NotSame(a, b);
        Assert.Same(first, manager.PreviousBgm);
        _engine.RunFor(1, speed: TestEngine.Unpaced);
        Assert.InRange(a.Volume, 0.6f, 0.72f); // a third down from full
        Assert.InRange(b.Volume, 0.28f, 0.4f); // a third up from silence

        // The first clip is still fading out on its old source. That source is not taken back;
        // with both busy, a third is added and named by its index, 2.
        manager.PlayBgm(first, crossFade: true, forceRestart: false);
        Assert.Equal(3, manager.BgmPlayers.Count);
        Assert.Equal("BGM Player 2", manager.CurrentBgmPlayer!.Owner.Name);
        Assert.True(manager.CurrentBgmPlayer.Loop);

        // 3.2 s outlasts the 3 s fade that starts here, and the two older fades with it.
        _engine.RunFor(3.2, speed: TestEngine.Unpaced);
        Assert.False(a.IsPlaying); // faded out to 0, then stopped
        Assert.False(b.IsPlaying);
        Assert.Equal(1f, manager.CurrentBgmPlayer.Volume);
    }

    [Fact]
    public void StopBgm_with_a_fade_lowers_the_volume_to_zero_and_stops_the_music()
    {
        var manager = NewManager();
        manager.PlayBgm(Constant(0.5f, 1), crossFade: false, forceRestart: false);
        var music = manager.CurrentBgmPlayer!;
        Assert.Equal(1f, music.Volume);

        // Without a cross-fade the music starts at full volume, so a 1 s fade stands near 0.5
        // after half a second and has ended after 1.1 s.
        manager.StopBgm(fadeOut: true, 1f);
        _engine.RunFor(0.5, speed: TestEngine.Unpaced);
        Assert.InRange(music.Volume, 0.4f, 0.6f);
        _engine.RunFor(0.6, speed: TestEngine.Unpaced);
        Assert.False(music.IsPlaying);
    }

    [Fact]
    public void Stored_master_caps_the_effects_and_the_effect_is_heard_at_it()
    {
        // The effect volume is the smaller of the two settings: min(0.5, 0.8) = 0.5, where a
        // product would give 0.4. The output of a clip at 1 is also 0.5, so the master is not
        // applied a second time.
        Preferences.SetFloat("master_volume", 0.5f);
        Preferences.SetFloat("sfx_volume", 0.8f);
        var manager = NewManager();

        var played = manager.PlaySfxAsync(Constant(1f, 1), false);
        var heard = _engine.AudioFrame();

        Assert.Equal(0.5f, manager.SfxVolume);
        Assert.Equal(0.5f, heard[100], 5);
        // Stopping an effect must also complete its task, or a caller awaiting it would hang.
        manager.StopAllSfx();
        _engine.RunUntil(() => played.IsCompleted, "the stopped effect completed", seconds: 3 * TestEngine.FrameSeconds);
    }

    [Fact]
    public void Muted_music_is_recorded_but_not_played_and_effects_return_at_once()
    {
        Preferences.SetInt("is_sound_muted", 1);
        var manager = NewManager();
        var clip = Constant(0.5f, 1);

        manager.PlayBgm(clip, crossFade: true, forceRestart: false);
        var effect = manager.PlaySfxAsync(clip, false);

        Assert.Same(clip, manager.CurrentBgm);
        Assert.All(manager.BgmPlayers, p => Assert.False(p.IsPlaying));
        Assert.True(effect.IsCompleted);
        Assert.Null(_engine.Await(effect));
        // The clip is positive throughout, so a maximum of 0 means that none of it was mixed.
        Assert.Equal(0f, _engine.AudioFrame().Max());
    }

    [Fact]
    public void A_second_manager_destroys_its_own_object_and_leaves_the_instance()
    {
        var first = NewManager();
        var second = new SceneObject("Another").AddComponent<AudioManager>();

        Assert.Same(first, AudioManager.Instance);
        // No frame is run before this check, so the duplicate has to go while it is being added.
        // The child count below shows that it put no sources under the first manager either.
        Assert.True(second.Owner.IsDestroyed);
        Assert.True(first.Owner.KeepAcrossScenes);
        Assert.Equal(AudioManager.BgmPlayersCount + AudioManager.SfxPlayersCount + AudioManager.VoicePlayersCount, first.Owner.Children.Count);
    }
}
