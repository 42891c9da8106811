/*
 * Publishes a small web source folder with WebPackageBuilder and checks the resulting package, its
 * hash and the configs that carry it. Source lays out the input for both tests: a site folder that
 * gets zipped, and config files beside it that don't. One test reads the published files back, the
 * other compares two zips of the same content byte by byte.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using TestSupport;

namespace WebPackager.Tests;

public class WebPackageBuilderTests
{
    /// <summary>
    /// One config starts with an empty clientHash and the other with an outdated one, so both have
    /// to be overwritten. The page holds Chinese text to show that its encoding survives.
    /// </summary>
    private static void Source(TempFolder web)
    {
        Directory.CreateDirectory(web.Combine("site", "js"));
        File.WriteAllText(web.Combine("site", "index.html"), "<p>网页包</p>");
        File.WriteAllText(web.Combine("site", "js", "app.js"), "run();");
        File.WriteAllText(web.Combine("config.txt"), """{"configUrl":"https://x/","buildNum":3,"clientHash":""}""");
        File.WriteAllText(web.Combine("config_qa.txt"), """{"devType":"qa","clientHash":"old"}""");
    }

    [Fact]
    public void Assets_carry_the_zipped_page_and_configs_with_its_real_hash()
    {
        using var web = new TempFolder();
        using var assets = new TempFolder();
        Source(web);

        var hash = WebPackageBuilder.Publish(web.Path, assets.Path);

        var package = File.ReadAllBytes(assets.Combine("package.zip"));
        // The expected hash is computed from the file on disk, so it must describe the package
        // exactly as written.
        Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(package)), hash);
        foreach (var config in new[] { "config.txt", "config_qa.txt" })
        {
            Assert.Equal(hash, JsonNode.Parse(File.ReadAllText(assets.Combine(config)))!["clientHash"]!.GetValue<string>());
        }

        Assert.Equal(3, JsonNode.Parse(File.ReadAllText(assets.Combine("config.txt")))!["buildNum"]!.GetValue<int>());
        using var zip = new ZipArchive(new MemoryStream(package));
        // Entry names are relative to the site folder and use forward slashes on every platform;
        // the configs stay out.
        Assert.Equal(["index.html", "js/app.js"], zip.Entries.Select(e => e.FullName));
        using var reader = new StreamReader(zip.GetEntry("index.html")!.Open());
        Assert.Equal("<p>网页包</p>", reader.ReadToEnd());
    }

    [Fact]
    public void The_same_files_give_the_same_bytes_whatever_their_time_stamps()
    {
        using var web = new TempFolder();
        Source(web);
        var first = WebPackageBuilder.Zip(web.Combine("site"));
        // Zip entries carry a modification time, so copying the file's own would change the bytes
        // and with them the hash.
        File.SetLastWriteTimeUtc(web.Combine("site", "index.html"), DateTime.UtcNow.AddDays(-3));

        Assert.Equal(first, WebPackageBuilder.Zip(web.Combine("site")));
    }
}
