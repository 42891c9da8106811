using System.Security.Cryptography;
using DevCloud;
using DevCloud.Credentials;

namespace TestSupport.Cloud;

/// <summary>
/// A DevCloud on a free port with its own data folder, shared by the tests of a class
/// (<c>IClassFixture&lt;TestCloud&gt;</c>). Every cloud of the test process gets the same credential
/// key pair, since a new 2048-bit RSA key takes a good part of a second. Each test calls
/// <see cref="Reset"/> (in the test class's constructor), so it starts without the faults and
/// packages the test before it left.
/// </summary>
public sealed class TestCloud : IDisposable
{
    private static readonly Lazy<string> ProcessKey = new(() =>
    {
        using var rsa = RSA.Create(2048);
        return rsa.ExportPkcs8PrivateKeyPem();
    });

    private readonly TempFolder _data = new();

    public TestCloud()
        : this(options => options)
    {
    }

    private TestCloud(Func<DevCloudOptions, DevCloudOptions> configure)
    {
        File.WriteAllText(_data.Combine(CredentialKeys.PrivateKeyFile), ProcessKey.Value);
        Host = new DevCloudHost(configure(new DevCloudOptions { DataPath = _data.Path }));
        Host.Start();
        WarmUp();
    }

    /// <summary>A cloud whose options <paramref name="configure"/> changes (shorter limits, another clock).</summary>
    public static TestCloud With(Func<DevCloudOptions, DevCloudOptions> configure) => new(configure);

    public DevCloudHost Host { get; }

    public string DataPath => _data.Path;

    /// <summary>Forgets the scripted faults, the published packages, the recognitions served and the agent room's bot and sessions, and listens again if a test stopped it.</summary>
    public TestCloud Reset()
    {
        Host.Faults.Clear();
        Host.WebPackages.Clear();
        Host.SpeechRecognition.Clear();
        Host.AgentRoom.Clear();
        Host.Start();
        return this;
    }

    // A new host's first requests are slow while its request pipeline compiles; a test whose time
    // limits run on a manual clock would take that for a stalled service.
    private void WarmUp()
    {
        using var http = new HttpClient();
        foreach (var address in new[] { Host.BaseAddress.ToString(), Host.ManifestUrl })
        {
            using var reply = Task.Run(() => http.GetAsync(address)).GetAwaiter().GetResult();
        }
    }

    public void Dispose()
    {
        Host.Dispose();
        _data.Dispose();
    }
}
