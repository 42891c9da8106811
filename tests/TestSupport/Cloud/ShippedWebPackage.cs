using System.Text.Json.Nodes;
using DevCloud;
using WebPackager;

namespace TestSupport.Cloud;

/// <summary>
/// A web package shipped as the build ships it: a page folder packed by the build's own packager
/// (the built-in page, web/site, unless a test brings its own) beside the shipped config.txt, which
/// carries the package's hash and points at a DevCloud that publishes the same package as the
/// current version.
/// </summary>
public static class ShippedWebPackage
{
    public const string ConfigFile = "config.txt";

    /// <summary>Writes package.zip and config.txt into <paramref name="assets"/>; returns the package's hash.</summary>
    public static string Ship(string assets, DevCloudHost cloud, string? site = null)
    {
        ArgumentNullException.ThrowIfNull(cloud);
        Directory.CreateDirectory(assets);
        var package = WebPackageBuilder.Zip(site ?? RepositoryFolders.WebSite);
        var hash = WebPackageBuilder.HashOf(package);
        File.WriteAllBytes(Path.Combine(assets, WebPackageBuilder.PackageName), package);
        var config = JsonNode.Parse(File.ReadAllText(Path.Combine(RepositoryFolders.Web, ConfigFile)))!.AsObject();
        config["clientHash"] = hash;
        config["configUrl"] = cloud.ManifestUrl;
        config["apiBaseURL"] = cloud.BaseAddress.ToString();
        config["cacheBaseURL"] = new Uri(cloud.BaseAddress, "cache/").ToString();
        File.WriteAllText(Path.Combine(assets, ConfigFile), config.ToJsonString());
        cloud.WebPackages.Publish(config["version"]!.GetValue<string>(), package);
        return hash;
    }
}
