/*
 * Checks how a JSON settings file, or none, turns into engine settings and app options.
 * SettingsFile.Load goes from a path straight to the engine settings, and
 * CommandLine.LoadAppOptions from a path to the app options. SettingsFile.Parse takes the text
 * itself; its result is then converted by ToEngineSettings or ToAppOptions, which are given the
 * folder that relative paths count from. ToAppOptions also takes the local services, whose address
 * fills in services the file leaves out. Faults are expected as a UsageException, whichever step
 * finds them.
 */
using Engine.Audio;
using Engine.Device;
using Engine.Hosting;
using Engine.Permissions;
using Platform.Android.Media;
using Platform.Android.NativeAudio;
using Platform.Android.Oaid;
using Platform.Android.OneKeyLogin;
using Platform.Android.Push;
using Platform.Android.Share;
using Platform.Android.WeChat;
using TestSupport;

namespace Shell.Tests;

public class SettingsFileTests
{
    [Fact]
    public void Without_a_file_everything_is_the_engine_default_under_the_data_folder()
    {
        var settings = SettingsFile.Load(null);

        // With no file the data folder is .run under the current directory, so the result depends
        // on where the process was started.
        var root = Path.Combine(Directory.GetCurrentDirectory(), ".run");
        Assert.Equal(EngineSettings.UnderRoot(root, SettingsFile.ShippedAssets), settings);
    }

    [Fact]
    public void A_full_file_sets_every_value_and_takes_relative_paths_from_its_own_folder()
    {
        using var folder = new TempFolder();
        // The file sits in a subfolder, so a path resolved against the file's folder cannot be
        // confused with one resolved against the temporary root or the current directory.
        var file = folder.Combine("conf", "settings.json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        var assets = folder.Combine("shipped");
        // With two dollar signs a value is inserted by double braces, and single braces stay plain
        // JSON. The assets path is absolute and must pass through unchanged, while the data folder
        // and preferences file are relative. The platform linuxPlayer differs in case from the
        // enum name and is still accepted.
        File.WriteAllText(file, $$"""
            {
              // comments and trailing commas are allowed
              "dataFolder": "../data",
              "assetsPath": "{{assets}}",
              "preferencesFile": "prefs/p.json",
              "platform": "linuxPlayer",
              "version": "3.1.4",
              "packageId": "com.example.shell",
              "internetReachability": "NotReachable",
              "screenWidth": 1080,
              "screenHeight": 2400,
              "screenDpi": 440.5,
              "deviceModel": "Test phone",
              "deviceName": "Bench",
              "channelId": "store",
            }
            """);

        var settings = SettingsFile.Load(file);

        // The value ../data counts from conf and so lands beside it, with the persistent and cache
        // folders beneath. The preferences file is taken from conf, not from the data folder.
        var data = folder.Combine("data");
        Assert.Equal(
            new EngineSettings
            {
                PersistentDataPath = Path.Combine(data, "persistent"),
                TemporaryCachePath = Path.Combine(data, "cache"),
                AssetsPath = assets,
                PreferencesFile = folder.Combine("conf", "prefs", "p.json"),
                Platform = RuntimePlatform.LinuxPlayer,
                Version = "3.1.4",
                PackageId = "com.example.shell",
                InternetReachability = NetworkReachability.NotReachable,
                ScreenWidth = 1080,
                ScreenHeight = 2400,
                ScreenDpi = 440.5f,
                DeviceModel = "Test phone",
                DeviceName = "Bench",
                ChannelId = "store",
            },
            settings);
    }

    [Fact]
    public void File_chooser_files_are_taken_from_the_files_folder_and_default_to_none()
    {
        using var folder = new TempFolder();
        var file = folder.Combine("conf", "settings.json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, $$"""{ "fileChooserFiles": ["pick/a.jpg", "{{folder.Combine("b.txt")}}"] }""");

        var options = new CommandLine { SettingsPath = file }.LoadAppOptions();

        // The relative pick/a.jpg becomes conf/pick/a.jpg, while the absolute b.txt is left alone.
        // The order of the list is kept.
        Assert.Equal([folder.Combine("conf", "pick", "a.jpg"), folder.Combine("b.txt")], options.FileChooserFiles);
        Assert.Empty(new CommandLine().LoadAppOptions().FileChooserFiles);
    }

    [Fact]
    public void The_native_audio_cache_folder_is_taken_from_the_files_folder_and_its_start_can_be_made_to_fail()
    {
        using var folder = new TempFolder();
        var file = folder.Combine("conf", "settings.json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, """{ "nativeAudio": { "cacheFolder": "sounds", "failInit": true } }""");

        var options = new CommandLine { SettingsPath = file }.LoadAppOptions();

        Assert.Equal(new NativeAudioSettings { CacheFolder = folder.Combine("conf", "sounds"), FailInit = true }, options.NativeAudio);
        // Leaving the object out gives the same value as a new NativeAudioSettings, so changing
        // that type's initial values changes what a run without settings does.
        Assert.Equal(new NativeAudioSettings(), new CommandLine().LoadAppOptions().NativeAudio);
    }

    [Fact]
    public void Camera_and_gallery_settings_take_their_paths_from_the_files_folder_and_refuse_unknown_keys()
    {
        using var folder = new TempFolder();
        var file = folder.Combine("conf", "settings.json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // The two folders show both directions from conf: shots lies below it, and ../pictures
        // climbs out to the temporary root. In pickedPaths a relative and an absolute path stand
        // side by side.
        File.WriteAllText(file, """
            {
              "camera": { "outcome": "Cancel", "source": "Folder", "file": "one.jpg", "folder": "shots" },
              "gallery": { "folder": "../pictures", "canPickMultiple": false, "pickedPaths": ["a.jpg", "/srv/b.png"] }
            }
            """);

        var options = new CommandLine { SettingsPath = file }.LoadAppOptions();

        Assert.Equal(
            new CameraSettings { Outcome = CameraOutcome.Cancel, Source = CameraSource.Folder, File = folder.Combine("conf", "one.jpg"), Folder = folder.Combine("conf", "shots") },
            options.Camera);
        // The gallery is checked member by member, with the picked paths compared as a sequence,
        // element by element.
        Assert.Equal((folder.Combine("pictures"), false), (options.Gallery.Folder, options.Gallery.CanPickMultiple));
        Assert.Equal([folder.Combine("conf", "a.jpg"), "/srv/b.png"], options.Gallery.PickedPaths!);
        var defaults = new CommandLine().LoadAppOptions();
        Assert.Equal((CameraOutcome.Panel, CameraSource.TestCard, null), (defaults.Camera.Outcome, defaults.Camera.Source, defaults.Camera.File));
        // Without a gallery object PickedPaths is null and not an empty list, so code that reads
        // it has to allow for null.
        Assert.Equal((null, true, null), (defaults.Gallery.Folder, defaults.Gallery.CanPickMultiple, defaults.Gallery.PickedPaths));
        // Keys inside nested objects are checked too, and the fault already shows in Parse, before
        // any conversion to options.
        Assert.Throws<UsageException>(() => SettingsFile.Parse("""{ "gallery": { "multiple": true } }""", "test"));
    }

    [Fact]
    public void Permission_answers_are_read_by_permission_name()
    {
        using var folder = new TempFolder();
        var file = folder.Combine("settings.json");
        File.WriteAllText(file, """{ "permissionAnswers": { "android.permission.CAMERA": "DeniedPermanently" } }""");

        var answers = SettingsFile.Load(file).PermissionAnswers;

        // The key contains dots but is one name, not a path into nested objects. Assert.Single
        // asks for exactly one match and lets entries for other permissions stand beside it.
        Assert.Equal(PermissionAnswer.DeniedPermanently, Assert.Single(answers, a => a.Key == "android.permission.CAMERA").Value);
    }

    [Fact]
    public void Audio_settings_are_read_by_name_with_the_microphone_file_from_the_files_folder()
    {
        using var folder = new TempFolder();
        var file = folder.Combine("settings.json");
        // The file has to exist, since a missing microphone file is refused at loading. An empty
        // one passes, so Load does not insist on valid WAV content.
        File.WriteAllBytes(folder.Combine("mic.wav"), []);
        File.WriteAllText(file, """{ "audio": { "output": "Null", "microphone": "WavFile", "microphoneFile": "mic.wav", "toneFrequency": 1000 } }""");

        Assert.Equal(
            new AudioSettings { Output = AudioOutput.Null, Microphone = MicrophoneInput.WavFile, MicrophoneFile = folder.Combine("mic.wav"), ToneFrequency = 1000 },
            SettingsFile.Load(file).Audio);
        Assert.Equal(new AudioSettings(), SettingsFile.Load(null).Audio);
    }

    /// <summary>
    /// Messages name a key by its dotted path and a list element by its index from 0, so
    /// fileChooserFiles.1 is the second entry. Different kinds of fault end the same way: text that
    /// is not JSON, unknown keys, values of the wrong type, and well-formed values out of range,
    /// such as a width of 0. Columns count from 1: the unclosed object has 19 characters, so its
    /// end is reported at column 20.
    /// </summary>
    [Theory]
    [InlineData("""{ "audio": { "output": "Speakers" } }""", "'audio.output' must be one of Auto, Null, Manual (a name in double quotes), not \"Speakers\"")]
    [InlineData("""{ "audio": { "microphone": "WavFile", "microphoneFile": "absent.wav" } }""", "no file at")]
    [InlineData("""{ "audio": { "toneFrequency": 0 } }""", "tone must be above 0")]
    [InlineData("""{ "audio": { "volume": 1 } }""", "unknown key 'audio.volume'; the keys there are output, microphone, microphoneFile, toneFrequency")]
    [InlineData("""{ "screenWidht": 720 }""", "unknown key 'screenWidht'; the keys there are dataFolder, ")] // a misspelt key is not ignored
    [InlineData("""{ "platform": 4 }""", "'platform' must be one of Android, IPhonePlayer, WindowsPlayer, OSXPlayer, LinuxPlayer, WindowsEditor, OSXEditor, LinuxEditor (a name in double quotes), not 4")] // platforms by name only
    [InlineData("""{ "platform": "Symbian" }""", "'platform' must be one of Android, ")]
    [InlineData("""{ "screenWidth": "wide" }""", "'screenWidth' must be a whole number, not \"wide\"")]
    [InlineData("""{ "screenWidth": 720.5 }""", "'screenWidth' must be a whole number, not 720.5")]
    [InlineData("""{ "screenDpi": true }""", "'screenDpi' must be a number, not true")]
    [InlineData("""{ "fileChooserFiles": ["a.jpg", 3] }""", "'fileChooserFiles.1' must be a text in double quotes, not 3")]
    [InlineData("""{ "permissionAnswers": { "android.permission.CAMERA": "No" } }""", "'permissionAnswers.android.permission.CAMERA' must be one of Granted, ")]
    [InlineData("""{ "weChat": "yes" }""", "'weChat' must be an object { } with the keys appId, ")]
    [InlineData("""{ "share": { "outcome": "Maybe" } }""", "'share.outcome' must be one of Panel, ")]
    [InlineData("""[1, 2]""", "must hold a JSON object of settings, not [1, 2]")]
    [InlineData("""{ "version": "1.0" """, "is not valid JSON at line 1, column 20: Expected depth to be zero at the end of the JSON payload")]
    [InlineData("null", "must hold a JSON object")]
    [InlineData("""{ "screenWidth": 0 }""", "screen size must be above 0")]
    [InlineData("""{ "screenHeight": -5 }""", "screen size must be above 0")]
    [InlineData("""{ "screenDpi": 0 }""", "density must be above 0")]
    [InlineData("""{ "packageId": " " }""", "must not be empty")]
    public void A_bad_file_is_refused_with_a_message_that_points_at_the_fault(string json, string expected)
    {
        using var folder = new TempFolder();
        var file = folder.Combine("settings.json");
        File.WriteAllText(file, json);

        // Load covers reading, parsing and the range checks in one call, so a row need not say
        // which step refuses it.
        var error = Assert.Throws<UsageException>(() => SettingsFile.Load(file));

        Assert.Contains(expected, error.Message);
        Assert.DoesNotContain("Shell.", error.Message); // the program's own types mean nothing to the user
        Assert.DoesNotContain("System.", error.Message);
    }

    [Fact]
    public void Advertising_id_answers_come_from_the_file_and_default_to_an_identifier_after_200_ms()
    {
        var local = new LocalServices("http://127.0.0.1:5099", "/srv/devcloud/key.txt");
        // A new SettingsFile stands for a file that sets nothing, and its Oaid part must equal a
        // new OaidSettings. The defaults therefore live in that type, and ToAppOptions must not
        // put others in their place.
        Assert.Equal(new OaidSettings(), new SettingsFile().ToAppOptions(null, local, ".").Oaid);

        var options = SettingsFile.Parse(
            """{ "oaid": { "outcome": "Silent", "delayMilliseconds": 1500, "identifier": "id-1", "error": "无", "supported": false } }""",
            "test").ToAppOptions(null, local, ".");

        Assert.Equal(
            new OaidSettings { Outcome = OaidOutcome.Silent, DelayMilliseconds = 1500, Identifier = "id-1", Error = "无", Supported = false },
            options.Oaid);
    }

    [Fact]
    public void The_share_sheet_and_the_rotation_lock_come_from_the_file_with_the_outbox_taken_from_its_folder()
    {
        using var folder = new TempFolder();
        var local = new LocalServices("http://127.0.0.1:5099", "/srv/devcloud/key.txt");
        Assert.Equal(new ShareSettings(), new SettingsFile().ToAppOptions(null, local, folder.Path).Share);
        Assert.False(new SettingsFile().ToEngineSettings(folder.Path).ScreenRotationLocked);

        var file = SettingsFile.Parse("""{ "screenRotationLocked": true, "share": { "outcome": "FocusOnly", "outbox": "out", "target": "com.chat" } }""", "test");

        // One file feeds two results: the share part goes to the app options, the rotation lock to
        // the engine settings. The outbox is resolved against the folder passed to ToAppOptions,
        // as the parsed text came without a path of its own.
        Assert.Equal(new ShareSettings { Outcome = ShareOutcome.FocusOnly, Outbox = Path.Combine(folder.Path, "out"), Target = "com.chat" }, file.ToAppOptions(null, local, folder.Path).Share);
        Assert.True(file.ToEngineSettings(folder.Path).ScreenRotationLocked);
        // An unknown outcome name fails while parsing, so no options are ever built from it.
        Assert.Throws<UsageException>(() => SettingsFile.Parse("""{ "share": { "outcome": "Maybe" } }""", "test"));
    }

    [Fact]
    public void WeChat_settings_come_from_the_file_and_default_to_an_installed_app_that_asks()
    {
        var local = new LocalServices("http://127.0.0.1:5099", "/srv/devcloud/key.txt");
        // LoginService is the one value that differs from a new WeChatSettings: it is the address
        // of the local services, with a closing slash added.
        Assert.Equal(new WeChatSettings { LoginService = "http://127.0.0.1:5099/" }, new SettingsFile().ToAppOptions(null, local, ".").WeChat);

        var options = SettingsFile.Parse(
            """{ "weChat": { "appId": "wxfedcba9876543210", "universalLink": "https://example.com/u/", "installed": false, "login": "Denied", "loginService": "https://login.example.com/", "share": "Cancelled", "packageName": "p" } }""",
            "test").ToAppOptions(null, local, ".");

        // A login service named in the file wins over the local one passed in beside it, and the
        // outcome names arrive as enum values.
        Assert.Equal(
            new WeChatSettings
            {
                AppId = "wxfedcba9876543210",
                UniversalLink = "https://example.com/u/",
                Installed = false,
                Login = WeChatLoginOutcome.Denied,
                LoginService = "https://login.example.com/",
                Share = WeChatShareOutcome.Cancelled,
                PackageName = "p",
            },
            options.WeChat);
    }

    [Fact]
    public void Push_and_one_click_login_point_at_the_local_services_unless_the_file_names_their_services()
    {
        var local = new LocalServices("http://127.0.0.1:5099");
        var defaults = new SettingsFile().ToAppOptions(null, local, ".");
        // Both services fall back to the local base address, so a run without settings talks to
        // the local services.
        Assert.Equal(new PushSettings { Service = "http://127.0.0.1:5099/" }, defaults.Push);
        Assert.Equal(new OneClickLoginSettings { TokenService = "http://127.0.0.1:5099/" }, defaults.OneClickLogin);

        var options = SettingsFile.Parse(
            """{ "push": { "service": "https://push.example.com/" }, "oneClickLogin": { "outcome": "Success", "phoneNumber": "13912345678", "tokenService": "https://login.example.com/" } }""",
            "test").ToAppOptions("opened", local, ".");

        // The first argument of ToAppOptions becomes the push payload, so it comes from the caller
        // and not from the file. With null, as in the defaults above, Payload equals that of a new
        // PushSettings.
        Assert.Equal(new PushSettings { Service = "https://push.example.com/", Payload = "opened" }, options.Push);
        Assert.Equal(new OneClickLoginSettings { Outcome = OneClickLoginOutcome.Success, PhoneNumber = "13912345678", TokenService = "https://login.example.com/" }, options.OneClickLogin);
    }

    [Fact]
    public void Upload_keys_left_out_point_at_the_local_services_and_a_key_file_is_taken_from_the_files_folder()
    {
        using var folder = new TempFolder();
        var local = new LocalServices("http://127.0.0.1:5099", "/srv/devcloud/key.txt");

        var defaults = new SettingsFile().ToAppOptions(null, local, folder.Path);
        var some = SettingsFile.Parse("""{ "upload": { "onlineServiceHost": "https://sign.example.com/", "publicKeyFile": "keys/pub.txt" } }""", "test")
            .ToAppOptions(null, local, folder.Path);
        var inline = SettingsFile.Parse("""{ "upload": { "publicKey": "QUJD" } }""", "test").ToAppOptions(null, local, folder.Path);

        Assert.Equal("http://127.0.0.1:5099/", defaults.NetworkProbeUrl);
        // With no upload object both credential hosts and the store point at the local services,
        // and the key file is the path LocalServices was built with. The braces of {bucket} are
        // plain text here, and the endpoint must keep them unreplaced.
        Assert.Equal(
            new UploadSettings
            {
                TestServiceHost = "http://127.0.0.1:5099/",
                OnlineServiceHost = "http://127.0.0.1:5099/",
                PublicKeyFile = "/srv/devcloud/key.txt",
                ObjectStorageEndpoint = "http://127.0.0.1:5099/store/{bucket}",
            },
            defaults.Upload);
        // The with expression states the rule: a key in the file replaces its own default and
        // leaves the other upload values alone. The path keys/pub.txt is resolved against the
        // folder given to ToAppOptions.
        Assert.Equal(defaults.Upload with { OnlineServiceHost = "https://sign.example.com/", PublicKeyFile = folder.Combine("keys", "pub.txt") }, some.Upload);
        // An inline key clears the key file that the local services would supply, so the two
        // sources are not both set.
        Assert.Equal(defaults.Upload with { PublicKey = "QUJD", PublicKeyFile = null }, inline.Upload);
        // The text form of the options must not contain the key, since such text can end up in a
        // log or an error message.
        Assert.DoesNotContain("QUJD", inline.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Letter case counts in the WeChat identifier: wx0123456789ABCDEF is refused, while
    /// wxfedcba9876543210, of the same length, is accepted in another test. The phone numbers miss
    /// in two ways: 1380013800 has ten digits, and 2380013800a has eleven characters but ends in a
    /// letter. An empty agent room address counts as a bad value, not as one left out. The service
    /// addresses need their scheme written out, so a bare host name fails as well.
    /// </summary>
    [Theory]
    [InlineData("""{ "upload": { "testServiceHost": "sign.example.com" } }""", "The test credential service must be an http(s) address")]
    [InlineData("""{ "upload": { "onlineServiceHost": "ftp://sign.example.com/" } }""", "The production credential service must be")]
    [InlineData("""{ "upload": { "objectStorageEndpoint": "{bucket}.example.com" } }""", "The object-storage endpoint must be")]
    [InlineData("""{ "upload": { "publicKeyPath": "k" } }""", "publicKeyPath")]
    [InlineData("""{ "networkProbeUrl": "file:///etc/hosts" }""", "The network probe must be")]
    [InlineData("""{ "weChat": { "appId": "wx0123456789ABCDEF" } }""", "The WeChat application identifier must be")]
    [InlineData("""{ "weChat": { "appId": "wx123" } }""", "The WeChat application identifier must be")]
    [InlineData("""{ "weChat": { "universalLink": "file:///tmp/x" } }""", "The WeChat universal link must be")]
    [InlineData("""{ "weChat": { "login": "Maybe" } }""", "login")]
    [InlineData("""{ "weChat": { "loginService": "login.example.com" } }""", "The WeChat login service must be an http(s) address")]
    [InlineData("""{ "weChat": { "appSecret": "s" } }""", "appSecret")]
    [InlineData("""{ "push": { "service": "push.example.com" } }""", "The push service must be an http(s) address")]
    [InlineData("""{ "oneClickLogin": { "tokenService": "ftp://login.example.com/" } }""", "The one-click login token service must be an http(s) address")]
    [InlineData("""{ "oneClickLogin": { "phoneNumber": "1380013800" } }""", "The one-click login phone number must be eleven digits")]
    [InlineData("""{ "oneClickLogin": { "phoneNumber": "2380013800a" } }""", "The one-click login phone number must be eleven digits")]
    [InlineData("""{ "ttsServiceUrl": "ws://speech.example.com" }""", "must be a wss:// address")]
    [InlineData("""{ "ttsServiceUrl": "https://speech.example.com" }""", "must be a wss:// address")]
    [InlineData("""{ "asrServiceUrl": "ws://asr.example.com" }""", "The speech-recognition service must be a wss:// address")]
    [InlineData("""{ "asrServiceUrl": "asr.example.com" }""", "The speech-recognition service must be a wss:// address")]
    [InlineData("""{ "agentRoomServiceUrl": "ws://rooms.example.com" }""", "The agent room service must be a wss:// address")]
    [InlineData("""{ "agentRoomServiceUrl": "" }""", "The agent room service must be a wss:// address")]
    [InlineData("""{ "voiceRoomUrl": "ws://voice.example.com" }""", "The voice room server must be a wss:// address")]
    [InlineData("""{ "voiceRoomUrl": "voice.example.com" }""", "The voice room server must be a wss:// address")]
    public void Bad_app_settings_are_refused_with_a_message_that_points_at_the_fault(string json, string expected)
    {
        // Parsing and conversion run in one lambda, because some rows fail in the text, such as
        // those with unknown keys, and others once the values are checked.
        var error = Assert.Throws<UsageException>(() => SettingsFile.Parse(json, "test").ToAppOptions(null, LocalServices.Default, "/"));

        Assert.Contains(expected, error.Message);
    }

    [Theory]
    [InlineData(null, "ws://127.0.0.1:5080")]
    [InlineData("wss://speech.example.com", "wss://speech.example.com")]
    [InlineData("ws://localhost:5090", "ws://localhost:5090")]
    public void The_speech_services_are_the_local_services_over_ws_unless_a_secure_one_is_set(string? setting, string expected)
    {
        foreach (var name in new[] { "ttsServiceUrl", "asrServiceUrl" })
        {
            // A null setting gives an empty object, so the key is absent. Writing the key with an
            // empty text would be a different case, a value that was set.
            var json = setting == null ? "{}" : $$"""{ "{{name}}": "{{setting}}" }""";
            var options = SettingsFile.Parse(json, "test").ToAppOptions(null, LocalServices.Default, "/");

            // The two keys follow the same rule and share one default, so each is set alone and
            // its own option is read back.
            Assert.Equal(expected, name == "ttsServiceUrl" ? options.TtsServiceUrl : options.AsrServiceUrl);
        }
    }

    /// <summary>
    /// The voice room has its own key and option but the same default as the speech services. A
    /// plain ws address of another host is refused, as the theory on bad app settings shows.
    /// </summary>
    [Theory]
    [InlineData(null, "ws://127.0.0.1:5080")]
    [InlineData("wss://voice.example.com", "wss://voice.example.com")]
    public void The_voice_room_is_the_local_services_over_ws_unless_a_secure_one_is_set(string? setting, string expected)
    {
        var json = setting == null ? "{}" : $$"""{ "voiceRoomUrl": "{{setting}}" }""";

        Assert.Equal(expected, SettingsFile.Parse(json, "test").ToAppOptions(null, LocalServices.Default, "/").VoiceRoomUrl);
    }
}
