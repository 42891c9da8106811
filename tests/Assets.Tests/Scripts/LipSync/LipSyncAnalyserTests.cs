/*
 * Feeds synthesised vowels to the lip-sync analyser in both ways it takes audio and checks what it
 * reports. In the first test an AudioSource on the same object plays the vowel; in the second,
 * samples are pushed from another thread and the Updated event drives a SubLipSyncBlendShape. A
 * profile must be set before audio arrives, and engine frames must run for reports to appear.
 */
using Assets.Scripts.LipSync;
using Engine.Audio;
using Engine.Scene;
using global::LipSync;
using TestSupport;

namespace Assets.Tests.Scripts.LipSync;

public sealed class LipSyncAnalyserTests : IDisposable
{
    private readonly TestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    // Each profile is tested with vowels of a voice it was not made from.
    public static TheoryData<string, string, int, string> Vowels()
    {
        var data = new TheoryData<string, string, int, string>();
        foreach (var (profile, voice, pitch) in new[] { ("Profiles/LipSync-Profile-Female", "it+f2", 70), ("Profiles/LipSync-Profile-Character", "es+m1", 90) })
        {
            foreach (var (shape, sound) in new[] { ("A", "a"), ("I", "i"), ("U", "u"), ("E", "e"), ("O", "o") })
            {
                // Shape and sound are packed into one string such as "A=a", which the test splits
                // again at fixed positions. Two profiles with five vowels each give ten cases.
                data.Add(profile, voice, pitch, shape + "=" + sound);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Vowels))]
    public void A_synthesised_vowel_played_on_the_source_is_detected_as_its_shape(string profile, string voice, int pitch, string shapeAndSound)
    {
        var (shape, sound) = (shapeAndSound[..1], shapeAndSound[2..]);
        var (samples, rate) = LipSyncProfiles.Program.Synthesise(sound, voice, pitch);
        var speaker = new SceneObject("speaker");
        var source = speaker.AddComponent<AudioSource>();
        var analyser = speaker.AddComponent<LipSyncAnalyser>();
        analyser.Profile = LipSyncProfile.Load(profile);
        source.Clip = new AudioClip("vowel", 1, rate, samples);
        source.Play();

        var heard = new List<string>();
        var seen = 0;
        // The source does not loop, so this ends with the clip.
        while (source.IsPlaying)
        {
            _engine.AudioFrame();
            // UpdateCount tells a new report from the one already seen, so a report is counted
            // once. Quiet ones, such as the vowel's onset and decay, are skipped as they need not
            // show the shape.
            if (analyser.UpdateCount != seen && analyser.RawVolume > 0.05f)
            {
                heard.Add(analyser.Phoneme);
            }

            seen = analyser.UpdateCount;
        }

        // At least five reports are needed for the 60 % share below to mean something: with five,
        // three must name the expected shape, and no other may be more frequent.
        Assert.True(heard.Count >= 5, $"only {heard.Count} loud reports");
        var most = heard.GroupBy(p => p).OrderByDescending(g => g.Count()).First();
        Assert.True(most.Key == shape && most.Count() >= heard.Count * 0.6, $"{shape}: heard {string.Join("", heard)}");
    }

    [Fact]
    public void Pushed_samples_drive_the_mouth_and_silence_closes_it()
    {
        var (samples, rate) = LipSyncProfiles.Program.Synthesise("a", "it+f2", 70);
        var face = new SceneObject("voice channel");
        var analyser = face.AddComponent<LipSyncAnalyser>();
        analyser.Profile = LipSyncProfile.Load("Profiles/LipSync-Profile-Character");
        var mouth = face.AddComponent<SubLipSyncBlendShape>();
        mouth.AddDefaultShapes();
        mouth.smoothness = 0.1f;
        analyser.Updated += mouth.OnLipSyncUpdate;
        // Each mono sample is doubled to make interleaved left and right.
        var stereo = samples.SelectMany(s => new[] { s, s }).ToArray();
        // A thirtieth of a second in both channels. Dividing before doubling keeps the number
        // even, so no chunk splits a left-right pair: a rate of 24000 gives 800 * 2 = 1600.
        var perFrame = rate / 30 * 2;

        var loudest = 0f;
        for (var at = 0; at + perFrame <= stereo.Length; at += perFrame)
        {
            var chunk = stereo[at..(at + perFrame)];
            var pusher = new Thread(() => analyser.PushSamples(chunk, 2, rate)); // from another thread, as the voice channel does
            pusher.Start();
            // Waiting for the push before stepping keeps the run repeatable: each frame has
            // exactly its own chunk to analyse.
            pusher.Join();
            _engine.StepSeconds(1.0 / 30);
            loudest = Math.Max(loudest, mouth.volume);
        }

        Assert.True(loudest > 0.5f, $"volume reached {loudest}");
        // Nothing is pushed during this second, so the analyser itself must fall back to "N" and
        // the smoothed volume and weights must decay below 0.01.
        _engine.StepSeconds(1);
        Assert.Equal("N", analyser.Phoneme);
        Assert.True(mouth.volume < 0.01f);
        Assert.All(mouth.blendShapes, b => Assert.True(b.weight < 0.01f, $"{b.phoneme} {b.weight}"));
    }
}
