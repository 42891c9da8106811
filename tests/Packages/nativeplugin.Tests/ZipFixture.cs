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
}
