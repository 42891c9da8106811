using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Engine.Networking;

namespace Assets.Scripts.Update;

/// <summary>
/// What a downloaded web package must satisfy before it replaces the installed one: its address
/// is https (plain http only on this machine's loopback), its hash is an MD5 or SHA-256 digest in
/// hexadecimal (anything else could not be checked), and the file has the announced size and that digest.
/// </summary>
public static partial class PackageCheck
{
    /// <summary>Null when the address may be fetched, else why not, naming the rule.</summary>
    public static string? RefuseAddress(string? url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            return $"不是有效的地址: {UrlRedaction.Redact(url)}";
        }

        if (uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback))
        {
            return null;
        }

        return $"只允许https地址(http仅限本机): {uri.GetLeftPart(UriPartial.Path)}";
    }

    /// <summary>Whether the hash is a digest the package can be checked against; such a hash is also a plain file name.</summary>
    public static bool IsCheckableHash(string? hash) => hash != null && Digest().IsMatch(hash);

    /// <summary>Null when the file matches the entry (whose hash is checkable), else what is wrong.</summary>
    public static string? Verify(string file, BXTVersion entry)
    {
        var length = new FileInfo(file).Length;
        if (entry.size > 0 && length != entry.size)
        {
            return $"大小不符: 期望{entry.size} 实际{length}";
        }

        if (!IsCheckableHash(entry.hash))
        {
            throw new ArgumentException("The hash is not a digest: " + entry.hash, nameof(entry));
        }

        using HashAlgorithm algorithm = entry.hash.Length == 32 ? MD5.Create() : SHA256.Create();
        using var stream = File.OpenRead(file);
        var actual = Convert.ToHexString(algorithm.ComputeHash(stream));
        return string.Equals(actual, entry.hash, StringComparison.OrdinalIgnoreCase) ? null : $"哈希不符: 期望{entry.hash} 实际{actual.ToLowerInvariant()}";
    }

    // An MD5 or SHA-256 digest, in either case.
    [GeneratedRegex("^([0-9A-Fa-f]{32}|[0-9A-Fa-f]{64})$")]
    private static partial Regex Digest();
}
