using System.Text.Json;
using System.Text.Json.Serialization;
using Engine.Storage;

namespace LipSync;

/// <summary>
/// What each mouth shape sounds like for one voice: a template of spectral features per shape,
/// made from recordings of that voice's vowels. Detection picks the nearest template.
/// </summary>
public sealed class LipSyncProfile
{
    /// <summary>The shapes, in the order the analyser reports scores.</summary>
    public static readonly IReadOnlyList<string> Shapes = ["A", "I", "U", "E", "O", "N"];

    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true, PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    private readonly float[][] _templates;

    private LipSyncProfile(string name, float[][] templates)
    {
        Name = name;
        _templates = templates;
    }

    public string Name { get; }

    /// <summary>Loads a profile from the app's resources ("Profiles/LipSync-Profile-Female").</summary>
    public static LipSyncProfile Load(string resourceName) => Parse(AppResources.LoadText(resourceName));

    /// <exception cref="FormatException">The text is not a profile with a template of the right size for every shape.</exception>
    public static LipSyncProfile Parse(string json)
    {
        ProfileFile? file;
        try
        {
            file = JsonSerializer.Deserialize<ProfileFile>(json, Json);
        }
        catch (JsonException e)
        {
            throw new FormatException("The lip-sync profile is not valid JSON: " + e.Message, e);
        }

        var templates = new float[Shapes.Count][];
        for (var i = 0; i < Shapes.Count; i++)
        {
            var template = file?.Templates?.GetValueOrDefault(Shapes[i]);
            templates[i] = template is { Length: SpectralFeatures.Count } ? template
                : throw new FormatException($"The lip-sync profile has no template of {SpectralFeatures.Count} features for \"{Shapes[i]}\".");
        }

        return new LipSyncProfile(file!.Name ?? string.Empty, templates);
    }

    /// <summary>
    /// Makes a profile from mono recordings of each shape's sound (a held vowel; "N" a hummed n):
    /// the mean features of the recording's loud windows.
    /// </summary>
    public static LipSyncProfile FromRecordings(string name, IReadOnlyDictionary<string, (float[] Samples, int SampleRate)> recordings)
    {
        ArgumentNullException.ThrowIfNull(recordings);
        var templates = Shapes.Select(shape => recordings.TryGetValue(shape, out var r)
            ? MeanFeatures(r.Samples, r.SampleRate)
            : throw new ArgumentException($"No recording of \"{shape}\".", nameof(recordings))).ToArray();
        return new LipSyncProfile(name, templates);
    }

    public string ToJson() =>
        JsonSerializer.Serialize(new ProfileFile { Name = Name, Templates = Shapes.Select((s, i) => (s, _templates[i])).ToDictionary(p => p.s, p => p.Item2) }, Json);

    /// <summary>The nearest shape to a window's features, and a score per shape (0 to 1, summing to 1).</summary>
    internal (int Shape, float[] Scores) Detect(float[] features)
    {
        var distances = _templates.Select(t => Distance(t, features)).ToArray();
        var nearest = Array.IndexOf(distances, distances.Min());
        var weights = distances.Select(d => Math.Exp(-(d - distances[nearest]) / 4.0)).ToArray();
        var total = weights.Sum();
        return (nearest, weights.Select(w => (float)(w / total)).ToArray());
    }

    private static double Distance(float[] a, float[] b)
    {
        double sum = 0;
        for (var i = 0; i < a.Length; i++)
        {
            var d = a[i] - b[i];
            sum += d * d;
        }

        return Math.Sqrt(sum);
    }

    private static float[] MeanFeatures(float[] samples, int sampleRate)
    {
        var length = SpectralFeatures.WindowLength(sampleRate);
        var windows = new List<float[]>();
        for (var start = 0; start + length <= samples.Length; start += length / 2)
        {
            windows.Add(samples[start..(start + length)]);
        }

        var loudest = windows.Count == 0 ? 0 : windows.Max(w => SpectralFeatures.Rms(w));
        var features = windows.Where(w => SpectralFeatures.Rms(w) >= loudest / 3).Select(w => SpectralFeatures.Of(w, sampleRate)).ToList();
        if (features.Count == 0)
        {
            throw new ArgumentException("A recording holds no sound to learn from.");
        }

        var mean = new float[SpectralFeatures.Count];
        foreach (var f in features)
        {
            for (var i = 0; i < mean.Length; i++)
            {
                mean[i] += f[i] / features.Count;
            }
        }

        return mean;
    }

    private sealed class ProfileFile
    {
        public string? Name { get; set; }

        [JsonPropertyName("templates")]
        public Dictionary<string, float[]>? Templates { get; set; }
    }
}
