using System.Globalization;
using System.Text.Json.Nodes;

namespace Assets.Tests.Scripts.MessageHandler.Cache;

/// <summary>Writes cache entries and their files as an earlier run would have left them.</summary>
internal static class CacheSeed
{
    /// <summary>One entry: its URL, file length, access count, and days since its last use and its creation.</summary>
    public sealed record Entry(string Url, int Length, int Count = 1, double IdleDays = 0, double AgeDays = 0, bool WithFile = true);

    public static void Write(params Entry[] entries)
    {
        Directory.CreateDirectory(CacheHarness.CacheFolder);
        var items = new JsonArray();
        foreach (var entry in entries)
        {
            var name = MD5Utils.GetMD5(entry.Url) + ".bin";
            if (entry.WithFile)
            {
                File.WriteAllBytes(Path.Combine(CacheHarness.CacheFolder, name), new byte[entry.Length]);
            }

            var now = CacheHarness.Start.DateTime;
            items.Add(new JsonObject
            {
                ["url"] = entry.Url,
                ["fileName"] = name,
                ["fileSize"] = entry.Length,
                ["createdTime"] = Text(now.AddDays(-entry.AgeDays)),
                ["lastAccessTime"] = Text(now.AddDays(-entry.IdleDays)),
                ["expiryTime"] = Text(now.AddDays(7)),
                ["accessCount"] = entry.Count,
                ["contentType"] = "application/octet-stream",
            });
        }

        File.WriteAllText(CacheHarness.MetadataFile, new JsonObject { ["items"] = items }.ToJsonString());
    }

    private static string Text(DateTime time) => time.ToString("o", CultureInfo.InvariantCulture);
}
