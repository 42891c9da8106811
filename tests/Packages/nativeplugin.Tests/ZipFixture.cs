using System.IO.Compression;

namespace NativePlugin.Tests;

/// <summary>Writes small zip archives for the tests.</summary>
internal static class ZipFixture
{
    public static string Write(string path, params (string Name, string Content)[] entries)
    {
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (var (name, content) in entries)
        {
            using var writer = new StreamWriter(zip.CreateEntry(name).Open());
            writer.Write(content);
        }

        return path;
    }

    /// <summary>An archive of <paramref name="count"/> files of <paramref name="size"/> bytes each.</summary>
    public static string WriteMany(string path, int count, int size) =>
        Write(path, Enumerable.Range(0, count).Select(i => ($"dir{i % 4}/file{i}.bin", new string((char)('a' + (i % 26)), size))).ToArray());

    /// <summary>An archive of <paramref name="count"/> empty files.</summary>
    public static string WriteEmpties(string path, int count)
    {
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        for (var i = 0; i < count; i++)
        {
            zip.CreateEntry(i.ToString(System.Globalization.CultureInfo.InvariantCulture), CompressionLevel.NoCompression);
        }

        return path;
    }

    /// <summary>
    /// An archive of <paramref name="zeros"/> zero bytes, which pack tightly, and, when
    /// <paramref name="random"/> is above 0, that many random bytes, which do not pack at all.
    /// </summary>
    public static string WriteZeros(string path, int zeros, int random = 0)
    {
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        using (var entry = zip.CreateEntry("zeros.bin").Open())
        {
            entry.Write(new byte[zeros]);
        }

        if (random > 0)
        {
            var bytes = new byte[random];
            new Random(7).NextBytes(bytes);
            using var entry = zip.CreateEntry("random.bin").Open();
            entry.Write(bytes);
        }

        return path;
    }
}
