using System.IO.Compression;
using System.Security.Cryptography;
using System.Text.Json.Nodes;

namespace WebPackager;

/// <summary>
/// Turns the web package's source into the app's read-only assets: the page zipped as
/// package.zip (byte for byte the same for the same files: entries sorted, one fixed time stamp)
/// and every config*.txt with the package's SHA-256 as its <c>clientHash</c>.
/// </summary>
public static class WebPackageBuilder
{
    public const string SiteFolder = "site";
    public const string PackageName = "package.zip";

    private static readonly DateTimeOffset FixedTime = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>The zip of every file under <paramref name="site"/>, paths with '/' separators.</summary>
    public static byte[] Zip(string site)
    {
        var root = Path.GetFullPath(site);
        var files = Directory.GetFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => (Full: f, Name: Path.GetRelativePath(root, f).Replace('\\', '/')))
            .OrderBy(f => f.Name, StringComparer.Ordinal)
            .ToArray();
        using var memory = new MemoryStream();
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (full, name) in files)
            {
                var entry = zip.CreateEntry(name, CompressionLevel.Optimal);
                entry.LastWriteTime = FixedTime;
                using var output = entry.Open();
                using var input = File.OpenRead(full);
                input.CopyTo(output);
            }
        }

        return memory.ToArray();
    }

    public static string HashOf(byte[] package) => Convert.ToHexStringLower(SHA256.HashData(package));

    /// <summary>Writes package.zip and the config files into <paramref name="assets"/>; returns the package's hash.</summary>
    public static string Publish(string web, string assets)
    {
        Directory.CreateDirectory(assets);
        var package = Zip(Path.Combine(web, SiteFolder));
        var hash = HashOf(package);
        WriteIfChanged(Path.Combine(assets, PackageName), package);
        foreach (var config in Directory.GetFiles(web, "config*.txt").Order(StringComparer.Ordinal))
        {
            var record = JsonNode.Parse(File.ReadAllText(config))?.AsObject()
                ?? throw new InvalidDataException($"{config} is not a JSON object.");
            record["clientHash"] = hash;
            WriteIfChanged(Path.Combine(assets, Path.GetFileName(config)), System.Text.Encoding.UTF8.GetBytes(record.ToJsonString()));
        }

        return hash;
    }

    // Unchanged outputs keep their time stamps, so incremental builds stay incremental.
    private static void WriteIfChanged(string path, byte[] content)
    {
        if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(content))
        {
            return;
        }

        var temp = path + ".tmp";
        File.WriteAllBytes(temp, content);
        File.Move(temp, path, overwrite: true);
    }
}
