using System.Security.Cryptography;
using Engine.Logging;
using ObjectStorage;
using TencentOss;

namespace Shell;

/// <summary>
/// Points the uploader at the configured credential services and object store and gives it the
/// services' public key. A key that is missing, unreadable or not an RSA public key is reported
/// once here; every upload is then refused (and says so) until the settings are mended. The key
/// itself never reaches the log.
/// </summary>
internal static class UploadWiring
{
    private const int MaxKeyFileBytes = 16 * 1024;

    public static void Apply(UploadSettings upload)
    {
        ArgumentNullException.ThrowIfNull(upload);
        OssHelperV2.TestServiceHost = upload.TestServiceHost;
        OssHelperV2.OnlineServiceHost = upload.OnlineServiceHost;
        ObjectStorageConfig.DefaultEndpoint = upload.ObjectStorageEndpoint;
        OssHelperV2.publicKey = LoadKey(upload, out var problem);
        if (problem != null)
        {
            EngineLog.Error("Uploads are refused: " + problem);
        }
    }

    private static string LoadKey(UploadSettings upload, out string? problem)
    {
        string key;
        string source;
        if (!string.IsNullOrWhiteSpace(upload.PublicKey))
        {
            key = upload.PublicKey.Trim();
            source = "the upload.publicKey setting";
        }
        else if (upload.PublicKeyFile is { } file)
        {
            try
            {
                // A key is a few hundred characters; a large file is not one and is not read whole.
                if (new FileInfo(file).Length > MaxKeyFileBytes)
                {
                    problem = $"the public key file {file} is larger than {MaxKeyFileBytes} bytes, too large to hold a key.";
                    return string.Empty;
                }

                key = File.ReadAllText(file).Trim();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = $"the public key file {file} cannot be read ({e.GetType().Name}).";
                return string.Empty;
            }

            source = "the public key file " + file;
        }
        else
        {
            problem = "no public key of the credential service is set (upload.publicKey or upload.publicKeyFile).";
            return string.Empty;
        }

        problem = IsRsaPublicKey(key) ? null : source + " does not hold a Base64 RSA public key.";
        return problem == null ? key : string.Empty;
    }

    private static bool IsRsaPublicKey(string key)
    {
        try
        {
            using var rsa = RSA.Create();
            rsa.ImportSubjectPublicKeyInfo(Convert.FromBase64String(key), out _);
            return true;
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            return false;
        }
    }
}
