using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Engine.Networking;

namespace Assets.Scripts.Update;

/// <summary>
/// What a downloaded web package must satisfy before it replaces the installed one: its address
/// is https (plain http only on this machine's loopback), its hash is a plain file name, and the
/// file has the announced size and, where the hash is an MD5 or SHA-256 digest, that digest.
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

    /// <summary>Whether the hash can name a file inside the install folder: letters, digits, '.', '_' and '-', not only dots.</summary>
    public static bool IsPlainName(string? hash) =>
        !string.IsNullOrEmpty(hash) && hash.Length <= 128 && PlainName().IsMatch(hash) && hash.Trim('.').Length > 0;

    /// <summary>Null when the file matches the entry, else what is wrong.</summary>
    public static string? Verify(string file, BXTVersion entry)
    {
        var length = new FileInfo(file).Length;
        if (entry.size > 0 && length != entry.size)
        {
            return $"大小不符: 期望{entry.size} 实际{length}";
        }

        using var algorithm = DigestFor(entry.hash);
        if (algorithm == null)
        {
            return null;
        }

        using var stream = File.OpenRead(file);
        var actual = Convert.ToHexString(algorithm.ComputeHash(stream));
        return string.Equals(actual, entry.hash, StringComparison.OrdinalIgnoreCase) ? null : $"哈希不符: 期望{entry.hash} 实际{actual.ToLowerInvariant()}";
    }

    private static HashAlgorithm? DigestFor(string hash) => Hex().IsMatch(hash)
        ? hash.Length switch
        {
            32 => MD5.Create(),
            64 => SHA256.Create(),
            _ => null,
        }
        : null;

    [GeneratedRegex("^[A-Za-z0-9._-]+$")]
    private static partial Regex PlainName();

    [GeneratedRegex("^[0-9A-Fa-f]+$")]
    private static partial Regex Hex();
}
