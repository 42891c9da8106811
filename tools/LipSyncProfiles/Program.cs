using System.Diagnostics;
using Engine.Audio;
using LipSync;

namespace LipSyncProfiles;

/// <summary>
/// Makes the app's two lip-sync profiles from vowels synthesised by espeak-ng (Debian's
/// <c>espeak-ng</c>): each shape's sound is held by one voice, and the profile keeps the mean
/// spectral features per shape. Writes the profiles into the app's resources.
/// </summary>
public static class Program
{
    // The sound each shape stands for, in espeak-ng's phoneme notation.
    private static readonly Dictionary<string, string> Sounds = new()
    {
        ["A"] = "a",
        ["I"] = "i",
        ["U"] = "u",
        ["E"] = "e",
        ["O"] = "o",
        ["N"] = "n",
    };

    // Each profile's voice: a variant of the Spanish voice (five plain vowels) and its pitch.
    private static readonly (string Name, string Voice, int Pitch)[] Profiles =
    [
        ("LipSync-Profile-Female", "es+f3", 60),
        ("LipSync-Profile-Character", "es+m3", 80),
    ];

    public static int Main(string[] args)
    {
        var target = args.Length > 0 ? args[0] : Path.Combine("src", "Assets", "Resources", "Profiles");
        Directory.CreateDirectory(target);
        foreach (var (name, voice, pitch) in Profiles)
        {
            var recordings = Sounds.ToDictionary(s => s.Key, s => Synthesise(s.Value, voice, pitch));
            var file = Path.Combine(target, name + ".json");
            File.WriteAllText(file, LipSyncProfile.FromRecordings(name, recordings).ToJson() + "\n");
            Console.WriteLine($"wrote {file}");
        }

        return 0;
    }

    /// <summary>One held sound as mono samples and their rate.</summary>
    public static (float[] Samples, int SampleRate) Synthesise(string phoneme, string voice, int pitch)
    {
        var wav = Path.GetTempFileName();
        try
        {
            using (var espeak = Process.Start(new ProcessStartInfo("espeak-ng", ["-v", voice, "-p", pitch.ToString(System.Globalization.CultureInfo.InvariantCulture), "-w", wav, $"[[{phoneme}::::]]"]) { RedirectStandardError = true })!)
            {
                espeak.WaitForExit();
                if (espeak.ExitCode != 0)
                {
                    throw new InvalidOperationException("espeak-ng failed: " + espeak.StandardError.ReadToEnd());
                }
            }

            var clip = AudioClip.Decode(File.ReadAllBytes(wav), AudioEncoding.Wav);
            return (clip.Samples.ToArray(), clip.Frequency);
        }
        finally
        {
            File.Delete(wav);
        }
    }
}
