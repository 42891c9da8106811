using System.Text.Json.Nodes;
using DevCloud;

namespace TestSupport.Cloud;

/// <summary>
/// A built shell's read-only assets as it ships them (its web package and configs), copied with
/// every address in the configs pointed at a given DevCloud, whatever host and port the shipped
/// ones name: a program started on the copy reaches that DevCloud and nothing else.
/// </summary>
public static class ShippedAssets
{
    /// <summary>Copies the assets folder of the shell built in <paramref name="shellFolder"/> into <paramref name="target"/>; returns it.</summary>
    public static string PointedAt(DevCloudHost cloud, string shellFolder, string target)
    {
        ArgumentNullException.ThrowIfNull(cloud);
        var shipped = Path.Combine(shellFolder, "assets");
        Directory.CreateDirectory(target);
        foreach (var file in Directory.GetFiles(shipped))
        {
            var copy = Path.Combine(target, Path.GetFileName(file));
            if (Path.GetFileName(file).StartsWith("config", StringComparison.Ordinal))
            {
                var config = JsonNode.Parse(File.ReadAllText(file))!.AsObject();
                foreach (var (key, value) in config.ToArray())
                {
                    if (value?.GetValueKind() == System.Text.Json.JsonValueKind.String
                        && Uri.TryCreate(value.GetValue<string>(), UriKind.Absolute, out var address)
                        && address.Scheme is "http" or "https")
                    {
                        config[key] = new Uri(cloud.BaseAddress, address.PathAndQuery).ToString();
                    }
                }

                File.WriteAllText(copy, config.ToJsonString());
            }
            else
            {
                File.Copy(file, copy);
            }
        }

        return target;
    }
}
