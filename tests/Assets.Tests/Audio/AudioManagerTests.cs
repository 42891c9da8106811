/*
 * Checks AudioManager's effect pool, music cross-fades, volume settings, muting and single
 * instance on a headless engine. A test stores any Preferences it needs, calls NewManager, starts
 * sounds and then moves time through AudioRun, whose frames advance the clock and pull audio by
 * 1/30 s together. Fades and clip lengths are therefore measured in frames, not in real time: 0.4
 * s is 12 frames. xUnit builds a new instance of the class per test, so each has its own engine
 * and disposes it at the end.
 */
using Assets.Scripts.Audio;
using Engine.Scene;
using Engine.Storage;
using TestSupport;

namespace Assets.Tests.Audio;

public sealed class AudioManagerTests : IDisposable
{
    private readonly TestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    private AudioManager NewManager()
    {
        // Settings a test wants honoured must be in Preferences before this runs, because the step
        // below is when they are read.
        var manager = new SceneObject("AudioManager").AddComponent<AudioManager>();
        _engine.Step(); // its start reads the stored settings
        return manager;
    }

    [Fact]
    public void An_effect_completes_after_its_length_and_gives_its_source_back()
    {
        var manager = NewManager();
        var played = manager.PlaySfxAsync(AudioRun.Constant(0.5f, 0.5), loop: false);

        // 12 of the clip's 15 frames pass here, so it must still be playing; the remaining 3 fit
        // well within the 10 allowed below.
        AudioRun.Seconds(_engine, 0.4);
        Assert.False(played.IsCompleted);
        Assert.True(AudioRun.Until(_engine, () => played.IsCompleted, maxFrames: 10));

        var source = _engine.Await(played)!;
        Assert.False(source.IsPlaying);
        Assert.Null(source.Clip);
        Assert.Same(source, manager.SfxPlayers[0]);
    }

    [Fact]
    public void A_sixth_concurrent_effect_grows_the_pool_which_keeps_six_sources()
    {
        var manager = NewManager();
        var plays = Enumerable.Range(0, 6).Select(_ => manager.PlaySfxAsync(AudioRun.Constant(0.1f, 0.2), false)).ToArray();

        Assert.Equal(6, manager.SfxPlayers.Count);
        Assert.Equal("SFX Player 5", manager.SfxPlayers[5].Owner.Name);
        Assert.Same(manager.Owner, manager.SfxPlayers[5].Owner.Parent);
        Assert.True(AudioRun.Until(_engine, () => plays.All(p => p.IsCompleted)));
        // Six distinct results show that no two overlapping effects shared a source.
        Assert.Equal(6, plays.Select(p => _engine.Await(p)).Distinct().Count());

        // All six are idle by now, so a seventh effect reuses one instead of growing the pool.
        manager.PlaySfxAsync(AudioRun.Constant(0.1f, 0.2), false);
        Assert.Equal(6, manager.SfxPlayers.Count);
    }

    [Fact]
    public void Overlapping_music_cross_fades_and_a_third_source_is_made_while_both_play()
    {
        var manager = NewManager();
        var first = AudioRun.Constant(0.5f, 1);
        var second = AudioRun.Constant(0.5f, 1);
        manager.PlayBgm(first, crossFade: true, forceRestart: false);
        var a = manager.CurrentBgmPlayer!;
        // The clip lasts only 1 s, so the music has to loop to be still fading in here.
        AudioRun.Seconds(_engine, 1.5);
        Assert.InRange(a.Volume, 0.45f, 0.55f); // halfway into its 3 s fade-in

        manager.PlayBgm(second, crossFade: true, forceRestart: false);
        var b = manager.CurrentBgmPlayer!;
        Assert.NotSame(a, b);
        Assert.Same(first, manager.PreviousBgm);
        // The outgoing fade starts from full volume, not from the 0.5 reached: after 1 of 3 s, a
        // is near 1 - 1/3 = 0.67 and b near 0.33.
        AudioRun.Seconds(_engine, 1);
        Assert.InRange(a.Volume, 0.6f, 0.72f); // a third down from full
        Assert.InRange(b.Volume, 0.28f, 0.4f); // a third up from silence

        // The same clip is still fading out on a, and b is busy too, so neither source can take it
        // and one with index 2 is added.
        manager.PlayBgm(first, crossFade: true, forceRestart: false);
        Assert.Equal(3, manager.BgmPlayers.Count);
        Assert.Equal("BGM Player 2", manager.CurrentBgmPlayer!.Owner.Name);
        Assert.True(manager.CurrentBgmPlayer.Loop);

        AudioRun.Seconds(_engine, 3.2);
        Assert.False(a.IsPlaying); // faded out to 0, then stopped
        Assert.False(b.IsPlaying);
        Assert.Equal(1f, manager.CurrentBgmPlayer.Volume);
    }

    [Fact]
    public void StopBgm_with_a_fade_lowers_the_volume_to_zero_and_stops_the_music()
    {
        var manager = NewManager();
        manager.PlayBgm(AudioRun.Constant(0.5f, 1), crossFade: false, forceRestart: false);
        var music = manager.CurrentBgmPlayer!;
        Assert.Equal(1f, music.Volume);

        manager.StopBgm(fadeOut: true, 1f);
        AudioRun.Seconds(_engine, 0.5);
        Assert.InRange(music.Volume, 0.4f, 0.6f);
        AudioRun.Seconds(_engine, 0.6);
        Assert.False(music.IsPlaying);
    }

    [Fact]
    public void Stored_master_caps_the_effects_and_the_effect_is_heard_at_it()
    {
        // The lower of the two values wins: min(0.5, 0.8) = 0.5, whereas multiplying them would
        // give 0.4.
        Preferences.SetFloat("master_volume", 0.5f);
        Preferences.SetFloat("sfx_volume", 0.8f);
        var manager = NewManager();

        var played = manager.PlaySfxAsync(AudioRun.Constant(1f, 1), false);
        var heard = AudioRun.Frame(_engine);

        Assert.Equal(0.5f, manager.SfxVolume);
        Assert.Equal(0.5f, heard[100], 5);
        manager.StopAllSfx();
        // The clip would run for 30 frames, so completion within 3 can only come from the stop.
        Assert.True(AudioRun.Until(_engine, () => played.IsCompleted, maxFrames: 3));
    }

    [Fact]
    public void Muted_music_is_recorded_but_not_played_and_effects_return_at_once()
    {
        Preferences.SetInt("is_sound_muted", 1);
        var manager = NewManager();
        var clip = AudioRun.Constant(0.5f, 1);

        manager.PlayBgm(clip, crossFade: true, forceRestart: false);
        var effect = manager.PlaySfxAsync(clip, false);

        Assert.Same(clip, manager.CurrentBgm);
        Assert.All(manager.BgmPlayers, p => Assert.False(p.IsPlaying));
        Assert.True(effect.IsCompleted);
        Assert.Null(_engine.Await(effect));
        Assert.Equal(0f, AudioRun.Frame(_engine).Max());
    }

    [Fact]
    public void A_second_manager_destroys_its_own_object_and_leaves_the_instance()
    {
        var first = NewManager();
        var second = new SceneObject("Another").AddComponent<AudioManager>();

        Assert.Same(first, AudioManager.Instance);
        // No frame is stepped after AddComponent, so the duplicate must be gone as soon as that
        // call returns.
        Assert.True(second.Owner.IsDestroyed);
        Assert.True(first.Owner.KeepAcrossScenes);
        Assert.Equal(AudioManager.BgmPlayersCount + AudioManager.SfxPlayersCount + AudioManager.VoicePlayersCount, first.Owner.Children.Count);
    }
}
