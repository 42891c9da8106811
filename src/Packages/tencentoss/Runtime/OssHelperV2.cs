using System.Security.Cryptography;
using System.Text;
using Engine;

namespace TencentOss;

/// <summary>
/// Uploads a file or stream to cloud object storage and returns its CDN address. Each upload asks
/// the credential service for temporary credentials (a GET signed with an RSA encryption of the app
/// name and a millisecond timestamp), uploads under a fresh key of the bucket's base path, and joins
/// the reply's CDN base and the key. The file form completes with an empty text after a refusal or
/// failure (logged); the stream form raises. Neither the signed address nor the credentials are logged.
/// </summary>
public static partial class OssHelperV2
{
    public static readonly DateTime Jan1st1970 = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    private static OssContentV2? _defaultContentV2;

    static OssHelperV2() => ResetHooks.Register(() =>
    {
        publicKey = string.Empty;
        TestServiceHost = null;
        OnlineServiceHost = null;
    });

    /// <summary>The credential service's RSA public key, Base64 of its DER structure: a setting of the build.</summary>
    public static string publicKey { get; set; } = string.Empty;

    internal static OssContentV2 DefaultContentV2 => _defaultContentV2 ??= CreateContent(Env.Online, ServerType.CN);

    public static OssContentV2 CreateContent(Env env, ServerType serverType) => new() { env = env, serverType = serverType };

    /// <summary>Does nothing: the default target is always (Online, CN).</summary>
    public static void SetDefaultContentV2(OssContentV2 content)
    {
    }

    /// <summary>Base64 of the PKCS#1 v1.5 RSA encryption of the UTF-8 <paramref name="content"/> under a Base64 DER public key.</summary>
    public static string RSAEncrypt(string publickey, string content)
    {
        using var rsa = RSA.Create();
        rsa.ImportSubjectPublicKeyInfo(Convert.FromBase64String(publickey), out _);
        return Convert.ToBase64String(rsa.Encrypt(Encoding.UTF8.GetBytes(content), RSAEncryptionPadding.Pkcs1));
    }

    /// <summary>Whole milliseconds since 1970-01-01 UTC.</summary>
    public static ulong GetCurrentTime() => (ulong)(DateTime.UtcNow - Jan1st1970).Ticks / TimeSpan.TicksPerMillisecond;
}
