/*
 * Reads a package and its version from an assets folder and hands both to the WebPackageService,
 * whose manifest then lists that package first.
 */
using System.Text.Json;

namespace DevCloud.WebPackage;

/// <summary>Publishes the web package of an app's read-only assets: its package.zip, under the version its config.txt names.</summary>
public static class WebPackagePublication
{
    public const string PackageFile = "package.zip";
    public const string ConfigFile = "config.txt";

    public static (string Version, string Hash) PublishFrom(WebPackageService packages, string assetsFolder)
    {
        // Both files are read before anything is published, so a missing or malformed one throws
        // and leaves the manifest as it was.
        var package = File.ReadAllBytes(Path.Combine(assetsFolder, PackageFile));
        using var config = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(assetsFolder, ConfigFile)));
        // Only a JSON string counts as a version: {"version":"1.2"} passes, while {"version":12},
        // an array or a missing property throws.
        var version = config.RootElement.ValueKind == JsonValueKind.Object
            && config.RootElement.TryGetProperty("version", out var v) && v.ValueKind == JsonValueKind.String
            ? v.GetString()!
            : throw new InvalidDataException($"{ConfigFile} names no version.");
        return (version, packages.Publish(version, package));
    }
}
