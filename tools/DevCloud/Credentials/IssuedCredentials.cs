using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace DevCloud.Credentials;

/// <summary>One set of temporary storage credentials handed out by the credential service.</summary>
public sealed record IssuedCredential(string SecretId, string SecretKey, string SessionToken, DateTimeOffset ExpiresAt)
{
    public override string ToString() => $"IssuedCredential(expires {ExpiresAt:O})";
}

/// <summary>The temporary credentials issued so far, which the object store accepts until they expire.</summary>
public sealed class IssuedCredentials
{
    private readonly ConcurrentDictionary<string, IssuedCredential> _byId = new(StringComparer.Ordinal);

    public IssuedCredential Issue(DateTimeOffset expiresAt)
    {
        var credential = new IssuedCredential("AKID" + Random(16), Random(24), Random(48), expiresAt);
        _byId[credential.SecretId] = credential;
        return credential;
    }

    public IssuedCredential? Find(string secretId) => _byId.TryGetValue(secretId, out var c) ? c : null;

    private static string Random(int bytes) => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(bytes));
}
