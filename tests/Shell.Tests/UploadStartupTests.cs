using DevCloud.Credentials;
using Engine.Logging;
using Engine.Scene;
using Engine.Storage;
using ObjectStorage;
using TestSupport;
using TestSupport.Cloud;
using VornLib;
using static TencentOss.OssHelperV2;

namespace Shell.Tests;

/// <summary>
/// The app wired as the program wires it (command line, settings, start-up) against a DevCloud on a
/// free port: uploads work without any hand step, and a bad key refuses them with a reason.
/// </summary>
public sealed class UploadStartupTests : IClassFixture<TestCloud>, IDisposable
{
    private readonly TestCloud _cloud;
    private readonly TempFolder _data = new();
    private readonly TestEngine _engine = new();
    private readonly HttpClient _http = new();

    public UploadStartupTests(TestCloud cloud)
    {
        _cloud = cloud.Reset();
        new SceneObject("framework loop").AddComponent<FrameworkLoop>(); // Main's frame loop, which this test leaves out
    }

    public void Dispose()
    {
        ObjectStorageConfig.DefaultEndpoint = null; // the storage library's own: the test engine resets the app's
        _http.Dispose();
        _engine.Dispose();
        _data.Dispose();
    }

    [Fact]
    public void An_app_started_on_the_local_services_uploads_a_file_that_the_cdn_serves_back()
    {
        Start("--devcloud", _cloud.Host.BaseAddress.ToString(), "--devcloud-key", Path.Combine(_cloud.DataPath, CredentialKeys.PublicKeyFile));
        var photo = _data.Combine("photo.jpg");
        var bytes = new byte[50_000];
        Random.Shared.NextBytes(bytes);
        File.WriteAllBytes(photo, bytes);

        var url = Upload(PutObject(CreateContent(Env.Dev, ServerType.CN), photo, ".jpg"));

        Assert.StartsWith(_cloud.Host.BaseAddress + "cdn/", url);
        Assert.Equal(bytes, Upload(_http.GetByteArrayAsync(url)));
        Assert.DoesNotContain(_engine.Log.Entries, e => e.Level >= LogLevel.Error);
        Assert.DoesNotContain(_engine.Log.Entries, e => e.Message.Contains(_cloud.Host.PublicKey[40..80], StringComparison.Ordinal));
        // The page's samples are told where the services are.
        Assert.Equal(_cloud.Host.BaseAddress.ToString(), Preferences.GetString(AppScene.LocalServicesKey));
    }

    public static TheoryData<string?, string> BadKeys => new()
    {
        { null, "the public key file" },
        { "", "does not hold a Base64 RSA public key" },
        { "-----BEGIN PUBLIC KEY-----\nnot base64\n-----END PUBLIC KEY-----", "does not hold a Base64 RSA public key" },
        { new string('A', 20_000), "too large to hold a key" },
    };

    [Theory]
    [MemberData(nameof(BadKeys))]
    public void A_missing_or_malformed_key_is_reported_at_start_and_refuses_each_upload(string? keyText, string reason)
    {
        var file = _data.Combine("key.txt");
        if (keyText != null)
        {
            File.WriteAllText(file, keyText);
        }

        Start("--devcloud", _cloud.Host.BaseAddress.ToString(), "--devcloud-key", file);
        var photo = _data.Combine("photo.jpg");
        File.WriteAllBytes(photo, [1, 2, 3]);
        var target = CreateContent(Env.Qa, ServerType.CN);

        Assert.Equal(string.Empty, Upload(PutObject(target, photo, ".jpg")));
        var raised = Assert.ThrowsAny<Exception>(() => Upload(PutObject(target, new MemoryStream([1, 2, 3]), ".wav")));

        Assert.True(_engine.Log.Contains("Uploads are refused: ", LogLevel.Error));
        Assert.True(_engine.Log.Contains(reason, LogLevel.Error), string.Join("\n", _engine.Log.Messages));
        Assert.True(_engine.Log.Contains(KeyRefusal, LogLevel.Error));
        Assert.Equal(KeyRefusal, raised.Message);
    }

    // The program's own path from its arguments to a wired app (the scene's Main left out).
    private void Start(params string[] args)
    {
        var options = CommandLine.Parse(args).LoadAppOptions();
        var webViews = AppScene.WebViewsOf(options); // its browser is never started: no page is opened here
        AppScene.Wire(options, webViews);
        _engine.Await(webViews.DisposeAsync().AsTask());
    }

    private T Upload<T>(Task<T> task)
    {
        _engine.RunUntil(() => task.IsCompleted, "the upload finished", 20);
        return task.GetAwaiter().GetResult();
    }

    private sealed class FrameworkLoop : Component
    {
        protected override void Update() => PlayerMainLoop.Update();
    }
}
