/*
 * Checks the settings of the test screens from the command line through the settings file to the
 * resolved options. Parsing is tested alone first, then bad input is run through the whole
 * program, which must report it on the error writer and return an exit code. The remaining tests
 * turn a settings file into app options, giving it the local services and a base folder, and look
 * at the resulting test screen settings. Test folders are temporary and removed when their test
 * ends.
 */
using Assets.Test;
using DevCloud;
using TestSupport;

namespace Shell.Tests;

public class TestScreenOptionsTests
{
    [Fact]
    public void The_switch_names_one_screen_and_is_off_by_default()
    {
        Assert.Null(CommandLine.Parse([]).TestScreen);
        foreach (var screen in TestScreens.Names)
        {
            // The trailing --frames 3 shows that the switch takes just one argument and leaves the
            // next switch to be parsed as its own.
            Assert.Equal(screen, CommandLine.Parse(["--test-screen", screen, "--frames", "3"]).TestScreen);
        }

        Assert.Contains("--test-screen NAME", CommandLine.UsageText);
        Assert.Contains("TestWxShare", CommandLine.UsageText);
    }

    /// <summary>
    /// Names are matched by exact case: TestSpeech is accepted in the fourth row, while testspeech
    /// is unknown. In the third row the switch comes last, so no value follows it.
    /// </summary>
    [Theory]
    [InlineData("Unknown test screen 'Main'", "--test-screen", "Main")]
    [InlineData("Unknown test screen 'testspeech'", "--test-screen", "testspeech")]
    [InlineData("--test-screen needs a value", "--test-screen")]
    [InlineData("--until-loaded waits for the page", "--test-screen", "TestSpeech", "--until-loaded")]
    [InlineData("The keyword screen's websocket must be a ws(s) address", "--test-screen", "TestKeyWord", "--settings", """{ "testScreens": { "keywordSocketUrl": "http://127.0.0.1:5080/keyword" } }""")]
    public void A_bad_switch_or_screen_setting_ends_with_code_2(string message, params string[] args)
    {
        using var folder = new TempFolder();
        var settings = Array.IndexOf(args, "--settings");
        // Attribute arguments must be constants, so a row carries its settings as JSON text. Here
        // that text goes into a file and the file's path takes its place in the arguments. IndexOf
        // gives -1 for rows without --settings, which run unchanged.
        if (settings >= 0)
        {
            var file = folder.Combine("settings.json");
            File.WriteAllText(file, args[settings + 1]);
            args[settings + 1] = file;
        }

        var errors = new StringWriter();

        Assert.Equal(2, Program.Run(args, new StringWriter(), errors));
        Assert.Contains(message, errors.ToString());
    }

    [Fact]
    public void Addresses_default_to_the_local_services_and_files_to_the_temporary_folder()
    {
        var local = new LocalServices("http://127.0.0.1:5099/");

        var screens = new SettingsFile().ToAppOptions(null, local, ".").TestScreens;

        Assert.Equal("http://127.0.0.1:5099/resources/samples/qrcode.png", screens.QrImageUrl);
        Assert.Equal("http://127.0.0.1:5099/resources/samples/avatar.png", screens.AvatarUrl);
        Assert.Equal("http://127.0.0.1:5099/resources/samples/pixel.png", screens.ImageUrl);
        Assert.Equal("http://127.0.0.1:5099/media/sample.mp3", screens.AudioUrl);
        Assert.Equal("http://127.0.0.1:5099/", screens.WebUrl);
        // The socket address keeps the host and port of the services, but its scheme changes from
        // http to ws.
        Assert.Equal("ws://127.0.0.1:5099/keyword", screens.KeywordSocketUrl);
        Assert.Equal("ShareExport", screens.ShareExportFolder);
        Assert.Equal(
            (DevCloudOptions.DefaultTtsToken, DevCloudOptions.DefaultAsrAppId, DevCloudOptions.DefaultAsrSecretId, DevCloudOptions.DefaultAsrSecretKey),
            (screens.Speech.TtsToken, screens.Speech.AsrAppId, screens.Speech.AsrSecretId, screens.Speech.AsrSecretKey));
        // The settings' text form must leave out the secret key, so printing them does not reveal
        // it.
        Assert.DoesNotContain(DevCloudOptions.DefaultAsrSecretKey, screens.ToString(), StringComparison.Ordinal);
        // The engine is created only to learn the expected temporary path; the settings were
        // resolved before it existed.
        using var engine = new TestEngine();
        Assert.Equal(Path.Combine(engine.Settings.TemporaryCachePath, "Assets"), screens.ResultFolder);
        Assert.Equal(Path.Combine(engine.Settings.TemporaryCachePath, "TestPicture.heic"), screens.FormatTestPicture);
    }

    [Fact]
    public void A_file_sets_the_screens_input_and_its_paths_are_taken_from_the_files_folder()
    {
        using var folder = new TempFolder();
        var screens = SettingsFile.Parse(
            """
            { "testScreens": { "qrImageUrl": "https://cdn.example.com/qr.png", "keywordSocketUrl": "wss://kw.example.com/ws",
              "miniProgramId": "gh_1", "formatTestPicture": "pics/a.heic", "resultFolder": "out", "shareExportFolder": "export/posters",
              "speech": { "ttsToken": "tts-secret", "asrSecretKey": "asr-secret" } } }
            """,
            "test").ToAppOptions(null, LocalServices.Default, folder.Path).TestScreens;

        // The whole object is compared by value, so each property left out here must equal the
        // default of a new TestScreenSettings. The relative pics/a.heic and out are joined to the
        // base folder, while the export folder stays relative as written.
        Assert.Equal(
            new TestScreenSettings
            {
                QrImageUrl = "https://cdn.example.com/qr.png",
                KeywordSocketUrl = "wss://kw.example.com/ws",
                MiniProgramId = "gh_1",
                FormatTestPicture = folder.Combine("pics", "a.heic"),
                ResultFolder = folder.Combine("out"),
                ShareExportFolder = "export/posters",
                Speech = new SpeechCredentials { TtsToken = "tts-secret", AsrSecretKey = "asr-secret" },
            },
            screens);
    }

    // The poster's export folder stays a folder of the app's own: no root, no drive, no way up.
    [Theory]
    [InlineData(@"D:\")]
    [InlineData("/tmp/posters")]
    [InlineData("../posters")]
    [InlineData("export/../../posters")]
    [InlineData("")]
    public void An_export_folder_outside_the_apps_own_is_refused(string folder)
    {
        // Serialize adds the quotes and escapes the backslash; a raw D:\ would escape the closing
        // quote and break the JSON.
        var file = SettingsFile.Parse($$"""{ "testScreens": { "shareExportFolder": {{System.Text.Json.JsonSerializer.Serialize(folder)}} } }""", "test");

        // Parsing happens outside the lambda, so the refusal must come from ToAppOptions. For
        // example, export/../../posters goes down one level and up two, ending outside the base.
        var error = Assert.Throws<UsageException>(() => file.ToAppOptions(null, LocalServices.Default, "."));

        Assert.Contains("export folder must be a relative folder", error.Message);
    }
}
