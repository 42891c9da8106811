/*
 * Tests handwriting recognition from the model files to the candidates returned. A language has to
 * be prepared, which writes its model file, before ink can be recognised against it. The Model,
 * Data and Recognise helpers go through Answer, which makes the bridge call, waits for the
 * callback and checks its thread, so the tests read like synchronous code. Drawings are written as
 * nested arrays or point tuples and turned into the ink JSON by Stroke, Ink and InkOf.
 */
using System.Globalization;
using System.Text.Json;
using Engine.Java;
using Engine.Storage;
using Platform.Android.MLKit;
using TestSupport;

namespace Platform.Android.Tests;

/// <summary>The desktop handwriting recogniser, called through the bridge by name: model files, recognition and the callback thread.</summary>
public sealed class MLKitDigitalInkTests : IDisposable
{
    /// <summary>
    /// Created by the field initialiser, so the engine exists before the constructor body registers
    /// classes and asks for the activity.
    /// </summary>
    private readonly TestEngine _engine = new();
    private readonly JavaObject _activity;
    private readonly JavaClass _ink;

    public MLKitDigitalInkTests()
    {
        AndroidClasses.Register(new(), new());
        using var player = new JavaClass(AndroidPlayerClass.Name);
        _activity = player.GetStatic<JavaObject>("currentActivity");
        _ink = new JavaClass(MLKitDigitalInkClass.Name);
    }

    /// <summary>
    /// The Java handles are released before the engine they were obtained under.
    /// </summary>
    public void Dispose()
    {
        _ink.Dispose();
        _activity.Dispose();
        _engine.Dispose();
    }

    [Fact]
    public void Models_are_prepared_listed_checked_and_deleted_as_files_answered_off_the_main_thread()
    {
        Assert.Equal((true, """{"languages":["en-US","zh-CN"]}"""), Data("getSupportedLanguages"));
        Assert.Equal((true, """{"models":[]}"""), Data("getPreparedModels"));
        // Asking about a model that is not there gives an answer with Success false, not an
        // exception.
        Assert.False(Model("isModelPrepared", "zh-CN").Success);

        var prepared = Model("prepareModel", "ZH-cn"); // tags compare without case; the file takes the listed form
        Assert.True(prepared.Success, prepared.Text);
        Assert.True(File.Exists(Path.Combine(AppFolders.PersistentDataPath, "models", "zh-CN.model")));
        Assert.True(Model("prepareModel", "en-US").Success);
        Assert.True(Model("prepareModel", "en-US").Success); // again: still one model
        Assert.Equal((true, """{"models":["en-US","zh-CN"]}"""), Data("getPreparedModels"));
        Assert.True(Model("isModelPrepared", "zh-CN").Success);

        Assert.True(Model("deleteModel", "zh-CN").Success);
        Assert.False(Model("deleteModel", "zh-CN").Success); // nothing left to delete
        Assert.False(Model("isModelPrepared", "zh-CN").Success);
        Assert.Equal((true, """{"models":["en-US"]}"""), Data("getPreparedModels"));
        // Only the file left after the delete remains, so neither preparing nor deleting leaves
        // other files behind.
        Assert.Equal(["en-US.model"], Directory.GetFiles(InkModels.Folder).Select(Path.GetFileName));
    }

    /// <summary>
    /// The rows cover path parts, an empty tag, a space, a slash, a trailing newline (which a
    /// regular expression ending in $ would let through), a tag of 37 characters and a well-formed
    /// tag without a model.
    /// </summary>
    [Theory]
    [InlineData("../preferences")]
    [InlineData("..")]
    [InlineData("")]
    [InlineData("zh CN")]
    [InlineData("zh/CN")]
    [InlineData("zh-CN\n")]
    [InlineData("a234567890123456789012345678901234567")]
    [InlineData("fr-FR")] // plain, but no model exists for it
    public void A_tag_that_is_not_plain_or_not_supported_fails_and_touches_nothing_outside_the_folder(string tag)
    {
        var outside = Path.Combine(AppFolders.PersistentDataPath, "preferences");
        File.WriteAllText(outside, "kept");
        // A tag used unchecked in a file name would turn "../preferences" into
        // models/../preferences.model, which is this file. Its content must survive the delete as
        // well as the prepare.
        File.WriteAllText(Path.Combine(AppFolders.PersistentDataPath, "preferences.model"), "kept");
        // Created up front, because listing a missing folder at the end would throw.
        Directory.CreateDirectory(InkModels.Folder);

        foreach (var method in new[] { "prepareModel", "isModelPrepared", "deleteModel" })
        {
            Assert.False(Model(method, tag).Success, method);
        }

        Assert.False(Recognise(Stroke((0, 0), (0, 100)), tag).Success);
        Assert.Equal("kept", File.ReadAllText(outside));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(AppFolders.PersistentDataPath, "preferences.model")));
        Assert.Empty(Directory.GetFileSystemEntries(InkModels.Folder));
    }

    /// <summary>
    /// The same horizontal line is "-" for en-US and 一 for zh-CN, so the expected text depends on
    /// the language as well as on the drawing.
    /// </summary>
    public static TheoryData<string, string, string> Drawings => new()
    {
        // language, the drawing (strokes of x,y points in page pixels), the best candidate
        { "en-US", "[[[300,100],[302,400]]]", "1" },
        { "en-US", "[[[100,100],[400,104],[180,480]]]", "7" },
        { "en-US", "[[[100,300],[400,300]]]", "-" },
        { "zh-CN", "[[[100,300],[400,300]]]", "一" },
        { "en-US", "[[[250,100],[250,400]],[[100,250],[400,250]]]", "+" },
        { "en-US", "[[[100,250],[400,250]],[[250,100],[250,400]]]", "+" }, // stroke order does not matter
        { "zh-CN", "[[[160,120],[340,120]],[[100,300],[400,300]]]", "二" },
        { "en-US", "[[[210,560],[210,30],[60,380],[290,380]]]", "4" },
        { "zh-CN", "[[[200,20],[100,60],[60,200],[100,340],[200,380],[300,340],[340,200],[300,60],[200,20]]]", "0" },
    };

    [Theory]
    [MemberData(nameof(Drawings))]
    public void A_drawing_is_recognised_against_its_language_model_best_first(string language, string strokes, string expected)
    {
        Assert.True(Model("prepareModel", language).Success);

        var (success, text) = Recognise(InkOf(strokes), language);

        Assert.True(success, text);
        var candidates = JsonDocument.Parse(text).RootElement.GetProperty("candidates").EnumerateArray().ToArray();
        Assert.Equal(expected, candidates[0].GetProperty("text").GetString());
        var scores = candidates.Select(c => c.GetProperty("score").GetDouble()).ToArray();
        // Sorting the scores in descending order must change nothing, which is how the best-first
        // order is checked.
        Assert.Equal(scores.OrderDescending(), scores);
        Assert.InRange(scores[0], 0.0, 1.0);
        // The winner has to be strictly ahead, since a tie would make the first candidate
        // arbitrary. At least two candidates are needed for this.
        Assert.True(scores[0] > scores[1], text);
    }

    [Fact]
    public void Every_character_of_a_model_is_recognised_when_drawn_larger_elsewhere_and_unevenly()
    {
        foreach (var language in new[] { "en-US", "zh-CN" })
        {
            Assert.True(Model("prepareModel", language).Success);
            foreach (var (character, strokes) in InkTemplates.Of(language))
            {
                // Three times the size, moved, every point off by up to 2 % of the grid.
                var jitter = new Random(character[0]);
                // A template point (10, 10) lands near (530, 70), each coordinate within 3 of
                // that. The random numbers are seeded from the character, so a failing drawing
                // comes out the same on the next run.
                var drawn = strokes.Select(s => s.Select(p => ((p.X * 3) + 500 + (jitter.NextDouble() * 6) - 3, (p.Y * 3) + 40 + (jitter.NextDouble() * 6) - 3)).ToArray()).ToArray();
                var (success, text) = Recognise(Ink(drawn), language);
                Assert.True(success, text);
                Assert.Equal(character, JsonDocument.Parse(text).RootElement.GetProperty("candidates")[0].GetProperty("text").GetString());
            }
        }
    }

    /// <summary>
    /// Besides broken JSON, these are an array where an object is expected, empty strokes, an empty
    /// point list, a coordinate given as text, a stroke without extent, a coordinate too large to
    /// work with, and a repeated "strokes" key.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[]")]
    [InlineData("""{"strokes":[]}""")]
    [InlineData("""{"strokes":[{"points":[]}]}""")]
    [InlineData("""{"strokes":[{"points":[{"x":"1","y":2}]}]}""")]
    [InlineData("""{"strokes":[{"points":[{"x":5,"y":5},{"x":5,"y":5}]}]}""")] // a dot
    [InlineData("""{"strokes":[{"points":[{"x":1e300,"y":0},{"x":0,"y":0}]}]}""")]
    [InlineData("""{"strokes":[{"points":[{"x":1,"y":2}]}],"strokes":[]}""")]
    public void Ink_that_is_not_a_drawing_fails(string inkJson)
    {
        // With the model in place a failure can only be about the ink; otherwise the answer could
        // be that no model is prepared.
        Assert.True(Model("prepareModel", "en-US").Success);
        var (success, text) = Recognise(inkJson, "en-US");
        Assert.False(success);
        Assert.StartsWith("invalid ink", text, StringComparison.Ordinal);
    }

    [Fact]
    public void Ink_past_its_bounds_fails()
    {
        Assert.True(Model("prepareModel", "en-US").Success);
        // One stroke with one point too many. The i % 7 term gives the line some height, so it is
        // not flat.
        var points = string.Join(',', Enumerable.Range(0, MLKit.Ink.MaxPoints + 1).Select(i => string.Create(CultureInfo.InvariantCulture, $"[{i},{i % 7}]")));
        Assert.False(Recognise(InkOf($"[[{points}]]"), "en-US").Success);
        // One stroke too many, with only two points in each, to reach the other bound.
        var strokes = string.Join(',', Enumerable.Range(0, MLKit.Ink.MaxStrokes + 1).Select(i => string.Create(CultureInfo.InvariantCulture, $"[[0,{i}],[9,{i}]]")));
        Assert.False(Recognise(InkOf($"[{strokes}]"), "en-US").Success);
    }

    [Fact]
    public void Recognition_needs_a_prepared_model_that_is_whole()
    {
        var ink = Stroke((0, 0), (0, 100));
        // The exact text tells this failure apart from the "invalid ink" ones.
        Assert.Equal((false, "model not prepared"), Recognise(ink, "en-US"));

        Assert.True(Model("prepareModel", "en-US").Success);
        // The replacement is valid JSON, but its only point has one coordinate where two are
        // needed. A file that merely exists is therefore not enough for recognition.
        File.WriteAllText(Path.Combine(InkModels.Folder, "en-US.model"), "{\"characters\":[{\"text\":\"1\",\"strokes\":[[[0]]]}]}");
        Assert.False(Recognise(ink, "en-US").Success);

        Assert.True(Model("prepareModel", "en-US").Success); // preparing again mends it
        Assert.True(Recognise(ink, "en-US").Success);
    }

    [Fact]
    public void Two_recognitions_in_a_row_each_answer_their_own_callback()
    {
        Assert.True(Model("prepareModel", "en-US").Success);
        var first = new Recorder(MLKitDigitalInkClass.RecognitionCallback);
        var second = new Recorder(MLKitDigitalInkClass.RecognitionCallback);

        // Both calls are made before either answer is read. The first draws a vertical line and
        // the second a horizontal one, so swapped callbacks would show as swapped characters.
        _ink.CallStatic("recognizeInk", _activity, Stroke((0, 0), (0, 100)), "en-US", first);
        _ink.CallStatic("recognizeInk", _activity, Stroke((0, 50), (100, 50)), "en-US", second);

        Assert.Contains("\"text\":\"1\"", (string)first.Next().Args[1]!, StringComparison.Ordinal);
        Assert.Contains("\"text\":\"-\"", (string)second.Next().Args[1]!, StringComparison.Ordinal);
        // Next has taken the one expected call out of each recorder, so anything left would be a
        // second answer.
        Assert.Empty(first.Calls);
        Assert.Empty(second.Calls);
    }

    /// <summary>
    /// Runs one of the methods that take a language tag and returns its answer; Text may hold a
    /// reason when Success is false.
    /// </summary>
    private (bool Success, string Text) Model(string method, string tag) =>
        Answer(MLKitDigitalInkClass.ModelCallback, callback => _ink.CallStatic(method, _activity, tag, callback));

    /// <summary>
    /// Runs a method that takes no tag; on success Text is a JSON document.
    /// </summary>
    private (bool Success, string Text) Data(string method) =>
        Answer(MLKitDigitalInkClass.DataCallback, callback => _ink.CallStatic(method, _activity, callback));

    /// <summary>
    /// Text holds the candidates as JSON on success and the reason on failure.
    /// </summary>
    private (bool Success, string Text) Recognise(string inkJson, string tag) =>
        Answer(MLKitDigitalInkClass.RecognitionCallback, callback => _ink.CallStatic("recognizeInk", _activity, inkJson, tag, callback));

    /// <summary>
    /// Turns a callback into a return value: it starts the call with a new recorder, waits for the
    /// answer and returns its flag and text. The thread check here covers each call made through
    /// the three helpers above.
    /// </summary>
    private static (bool, string) Answer(string callbackInterface, Action<Recorder> call)
    {
        var callback = new Recorder(callbackInterface);
        call(callback);
        var (method, args, thread) = callback.Next();
        Assert.Equal("onResult", method);
        Assert.NotEqual(Environment.CurrentManagedThreadId, thread);
        return ((bool)args[0]!, (string)args[1]!);
    }

    /// <summary>
    /// Ink for a drawing of a single stroke.
    /// </summary>
    private static string Stroke(params (double X, double Y)[] points) => Ink([points]);

    /// <summary>
    /// The anonymous property names become the JSON keys, and t rises by 16 per point within a
    /// stroke. Stroke((0, 0), (0, 100)) gives
    /// {"strokes":[{"points":[{"x":0,"y":0,"t":0},{"x":0,"y":100,"t":16}]}]}.
    /// </summary>
    private static string Ink((double X, double Y)[][] strokes) =>
        JsonSerializer.Serialize(new { strokes = strokes.Select(s => new { points = s.Select((p, i) => new { x = p.X, y = p.Y, t = i * 16 }) }) });

    // "[[[x,y],...],...]" into the ink form.
    private static string InkOf(string strokes) =>
        Ink(JsonSerializer.Deserialize<double[][][]>(strokes)!.Select(s => s.Select(p => (p[0], p[1])).ToArray()).ToArray());
}
