using System.Text.Json.Nodes;
using DevCloud;
using WebPackager;

namespace TestSupport.Cloud;

/// <summary>
/// The built-in web package as the build ships it (web/site packed by the build's own packager,
/// the shipped config files beside it), its config.txt pointed at a DevCloud that publishes the
/// same package as the current version.
/// </summary>
public static class ShippedWebPackage
{
    public const string ConfigFile = "config.txt";

    /// <summary>Writes package.zip and the config files into <paramref name="assets"/>; returns the package's hash.</summary>
    public static string Ship(string assets, DevCloudHost cloud)
    {
        ArgumentNullException.ThrowIfNull(cloud);
        var hash = WebPackageBuilder.Publish(RepositoryFolders.Web, assets);
        var configPath = Path.Combine(assets, ConfigFile);
        var config = JsonNode.Parse(File.ReadAllText(configPath))!.AsObject();
        config["configUrl"] = cloud.ManifestUrl;
        config["apiBaseURL"] = cloud.BaseAddress.ToString();
        config["cacheBaseURL"] = new Uri(cloud.BaseAddress, "cache/").ToString();
        File.WriteAllText(configPath, config.ToJsonString());
        cloud.WebPackages.Publish(config["version"]!.GetValue<string>(), File.ReadAllBytes(Path.Combine(assets, WebPackageBuilder.PackageName)));
        return hash;
    }
}
