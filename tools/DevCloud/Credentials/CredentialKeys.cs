using System.Security.Cryptography;

namespace DevCloud.Credentials;

/// <summary>
/// The credential service's RSA key pair, made at first start into the data folder (the private key
/// readable by the owner only) and loaded on later starts. The app's <c>publicKey</c> setting is
/// <see cref="PublicKeyBase64"/>, also written next to it as a text file.
/// </summary>
public sealed class CredentialKeys : IDisposable
{
    public const string PrivateKeyFile = "credential-service.key.pem";
    public const string PublicKeyFile = "credential-service.pub.txt";

    private readonly RSA _rsa = RSA.Create();

    public CredentialKeys(string dataPath)
    {
        Directory.CreateDirectory(dataPath);
        var privatePath = Path.Combine(dataPath, PrivateKeyFile);
        if (File.Exists(privatePath))
        {
            _rsa.ImportFromPem(File.ReadAllText(privatePath));
        }
        else
        {
            _rsa.KeySize = 2048;
            WritePrivate(privatePath, _rsa.ExportPkcs8PrivateKeyPem());
        }

        PublicKeyBase64 = Convert.ToBase64String(_rsa.ExportSubjectPublicKeyInfo());
        File.WriteAllText(Path.Combine(dataPath, PublicKeyFile), PublicKeyBase64);
        PublicKeyPath = Path.Combine(dataPath, PublicKeyFile);
    }

    /// <summary>Base64 of the DER public-key structure: what the app encrypts its <c>sign</c> with.</summary>
    public string PublicKeyBase64 { get; }

    public string PublicKeyPath { get; }

    /// <summary>The plain text of a PKCS#1 v1.5 encrypted <c>sign</c>, or null when it does not decrypt.</summary>
    public byte[]? TryDecrypt(byte[] cipher)
    {
        try
        {
            return _rsa.Decrypt(cipher, RSAEncryptionPadding.Pkcs1);
        }
        catch (CryptographicException)
        {
            return null;
        }
    }

    public void Dispose() => _rsa.Dispose();

    private static void WritePrivate(string path, string pem)
    {
        var temp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        using (var stream = new FileStream(temp, options))
        using (var writer = new StreamWriter(stream))
        {
            writer.Write(pem);
        }

        File.Move(temp, path, overwrite: true);
    }
}
