using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using DevCloud.Credentials;
using ObjectStorage;
using TestSupport.Cloud;

namespace DevCloud.Tests;

/// <summary>A DevCloud host on a free port with its own data folder, and a few client-side helpers.</summary>
public sealed class DevCloudFixture : IDisposable
{
    private readonly TestCloud _cloud = new();

    public DevCloudFixture()
    {
        Http = new HttpClient { BaseAddress = Host.BaseAddress };
    }

    public DevCloudHost Host => _cloud.Host;

    public HttpClient Http { get; }

    public string DataPath => _cloud.DataPath;

    /// <summary>Forgets what the last test left (see <see cref="TestCloud.Reset"/>).</summary>
    public void Reset() => _cloud.Reset();

    public static long NowMs() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>The credential query for <paramref name="app"/>, signed over <paramref name="signedText"/> (the right text when null).</summary>
    public string CredentialQuery(string app, long timestamp, string? signedText = null)
    {
        using var rsa = RSA.Create();
        rsa.ImportSubjectPublicKeyInfo(Convert.FromBase64String(Host.PublicKey), out _);
        var cipher = rsa.Encrypt(Encoding.UTF8.GetBytes(signedText ?? $"appName{app}timestamp{timestamp}"), RSAEncryptionPadding.Pkcs1);
        return $"{UploadCredentialService.SignPath}?appName={app}&timestamp={timestamp}&sign={Uri.EscapeDataString(Convert.ToBase64String(cipher))}";
    }

    /// <summary>Fresh temporary credentials and the bucket reply, as the app would get them.</summary>
    public async Task<(SessionCredentials Credentials, JsonNode Bucket)> FetchCredentialsAsync()
    {
        var reply = (await Http.GetFromJsonAsync<JsonNode>(CredentialQuery("ai-marlet-qa", NowMs())))!;
        var c = reply["resultInfo"]!["credentials"]!;
        var credentials = new SessionCredentials(
            c["tmpSecretId"]!.GetValue<string>(),
            c["tmpSecretKey"]!.GetValue<string>(),
            reply["resultInfo"]!["expiredTime"]!.GetValue<long>(),
            c["sessionToken"]!.GetValue<string>());
        return (credentials, reply["bucketInfo"]!);
    }

    public ObjectStorageConfig StoreConfig() => new(DevCloud.Storage.ObjectStoreService.Region) { Endpoint = Host.ObjectStoreEndpoint };

    public void Dispose()
    {
        Http.Dispose();
        _cloud.Dispose();
    }
}
