using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.RegularExpressions;
using Engine.Storage;

namespace Platform.Android.MLKit;

/// <summary>
/// The handwriting models as files: one <c>&lt;languageTag&gt;.model</c> per prepared language in
/// the folder <c>models</c> of the persistent data folder, holding the characters of that language
/// with their strokes, which recognition reads back. A tag names a file only once it is plain
/// (letters, digits and hyphens, 1 to 35 of them), so no tag reaches outside the folder.
/// </summary>
internal static partial class InkModels
{
    public const string FolderName = "models";
    public const string Extension = ".model";
    public const int MaxModelBytes = 1024 * 1024;
    public const int MaxCandidates = 5;

    // Relaxed: the page gets Chinese characters as they are; quotes and backslashes stay escaped.
    private static readonly JsonSerializerOptions Json = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string Folder => Path.Combine(AppFolders.PersistentDataPath, FolderName);

    public static (bool Success, string Text) Prepare(string? languageTag)
    {
        if (!IsPlain(languageTag))
        {
            return Invalid(languageTag);
        }

        if (Supported(languageTag!) is not { } language)
        {
            return (false, "language not supported: " + languageTag);
        }

        var model = new ModelFile
        {
            LanguageTag = language,
            Characters = InkTemplates.Of(language)
                .Select(c => new ModelCharacter { Text = c.Key, Strokes = c.Value.Select(s => s.Select(p => new[] { p.X, p.Y }).ToArray()).ToArray() })
                .ToArray(),
        };
        Directory.CreateDirectory(Folder);
        var target = PathOf(language);
        var temporary = target + "." + Guid.NewGuid().ToString("N") + ".tmp";
        File.WriteAllText(temporary, JsonSerializer.Serialize(model, Json));
        File.Move(temporary, target, overwrite: true);
        return (true, "model prepared: " + language);
    }

    public static (bool Success, string Text) IsPrepared(string? languageTag)
    {
        if (!IsPlain(languageTag))
        {
            return Invalid(languageTag);
        }

        return File.Exists(PathOf(KeptName(languageTag!))) ? (true, "model prepared") : (false, "model not prepared");
    }

    public static (bool Success, string Text) Delete(string? languageTag)
    {
        if (!IsPlain(languageTag))
        {
            return Invalid(languageTag);
        }

        var path = PathOf(KeptName(languageTag!));
        if (!File.Exists(path))
        {
            return (false, "model not prepared");
        }

        File.Delete(path);
        return (true, "model deleted");
    }

    /// <summary><c>{"models":["en-US", ...]}</c>: the prepared languages, sorted.</summary>
    public static string PreparedModels()
    {
        var names = Directory.Exists(Folder)
            ? Directory.EnumerateFiles(Folder, "*" + Extension)
                .Select(f => Path.GetFileNameWithoutExtension(f))
                .Where(IsPlain)
                .Order(StringComparer.Ordinal)
                .ToArray()
            : [];
        return JsonSerializer.Serialize(new { models = names }, Json);
    }

    /// <summary><c>{"languages":["en-US", ...]}</c>.</summary>
    public static string SupportedLanguages() => JsonSerializer.Serialize(new { languages = InkTemplates.Languages }, Json);

    /// <summary>
    /// <c>{"candidates":[{"text":"7","score":0.93}, ...]}</c>: the characters of the language's
    /// model nearest to the drawing, best first, with a score from 0 to 1 (1: the model's own drawing).
    /// </summary>
    public static (bool Success, string Text) Recognise(string? inkJson, string? languageTag)
    {
        if (!IsPlain(languageTag))
        {
            return Invalid(languageTag);
        }

        var path = PathOf(KeptName(languageTag!));
        if (!File.Exists(path))
        {
            return (false, "model not prepared");
        }

        IReadOnlyList<InkPoint[]> strokes;
        try
        {
            strokes = Ink.Parse(inkJson);
        }
        catch (FormatException e)
        {
            return (false, "invalid ink: " + e.Message);
        }

        if (PointCloud.Of(strokes) is not { } drawing)
        {
            return (false, "invalid ink: the drawing has no extent");
        }

        if (Load(path) is not { } characters)
        {
            return (false, "the model file is damaged; prepare it again");
        }

        var candidates = characters
            .Select(c => (c.Text, Distance: drawing.DistanceTo(c.Cloud)))
            .OrderBy(c => c.Distance)
            .Take(MaxCandidates)
            .Select(c => new { text = c.Text, score = Math.Round(1.0 / (1.0 + (10.0 * c.Distance)), 3) })
            .ToArray();
        return (true, JsonSerializer.Serialize(new { candidates }, Json));
    }

    /// <summary>Whether a tag may name a model file; <c>\z</c>, not <c>$</c>, so that a line break after it is refused too.</summary>
    public static bool IsPlain(string? languageTag) => languageTag != null && PlainTag().IsMatch(languageTag);

    [GeneratedRegex(@"^[A-Za-z0-9-]{1,35}\z", RegexOptions.CultureInvariant)]
    private static partial Regex PlainTag();

    private static (bool, string) Invalid(string? languageTag) =>
        (false, string.Create(CultureInfo.InvariantCulture, $"invalid language tag ({languageTag?.Length ?? 0} characters): letters, digits and hyphens only, at most 35"));

    // Tags compare without case, as language tags do; a file is kept under the listed form.
    private static string? Supported(string languageTag) =>
        InkTemplates.Languages.FirstOrDefault(l => string.Equals(l, languageTag, StringComparison.OrdinalIgnoreCase));

    private static string KeptName(string languageTag) => Supported(languageTag) ?? languageTag;

    private static string PathOf(string plainTag) => Path.Combine(Folder, plainTag + Extension);

    private static (string Text, PointCloud Cloud)[]? Load(string path)
    {
        try
        {
            using var file = File.OpenRead(path);
            if (file.Length > MaxModelBytes)
            {
                return null;
            }

            var model = JsonSerializer.Deserialize<ModelFile>(file, Json);
            if (model?.Characters is not { Length: > 0 } characters)
            {
                return null;
            }

            var loaded = new List<(string, PointCloud)>();
            foreach (var character in characters)
            {
                var strokes = character.Strokes?.Select(s => s.Select(p => p is [var x, var y] ? new InkPoint(x, y) : throw new FormatException()).ToArray()).ToArray();
                if (character.Text is not { Length: > 0 } text || strokes is not { Length: > 0 } || strokes.Any(s => s.Length == 0) || PointCloud.Of(strokes) is not { } cloud)
                {
                    return null;
                }

                loaded.Add((text, cloud));
            }

            return loaded.ToArray();
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            return null;
        }
    }

    private sealed class ModelFile
    {
        public string? LanguageTag { get; set; }

        public ModelCharacter[]? Characters { get; set; }
    }

    private sealed class ModelCharacter
    {
        public string? Text { get; set; }

        public double[][][]? Strokes { get; set; }
    }
}
