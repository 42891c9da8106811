using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using DevCloud.Faults;

namespace DevCloud.WebPackage;

/// <summary>
/// The web package's version manifest and the packages it names. The manifest lists the published
/// packages newest first; each is served under its hash, at an address on the host the manifest's
/// own request reached (so one client's Host header never shows in another's manifest). Faults
/// are scripted under "manifest" and "package" separately.
/// </summary>
public sealed class WebPackageService(FaultScript faults) : IDevCloudService
{
    public const string ManifestService = "manifest";
    public const string PackageService = "package";
    public const string ManifestPath = "/webpackage/version.json";
    public const string PackagePrefix = "/webpackage/packages/";
    private const int SlowChunk = 4096;

    private readonly ConcurrentDictionary<string, byte[]> _packages = new(StringComparer.Ordinal);
    private readonly object _gate = new();
    private readonly List<JsonObject> _versions = new();
    private string? _manifestOverride;

    public string Name => ManifestService;

    /// <summary>The SHA-256 of a package as lower-case hex: its name and its manifest hash.</summary>
    public static string HashOf(byte[] package) => Convert.ToHexStringLower(SHA256.HashData(package));

    /// <summary>Publishes a package as the manifest's first entry; returns its hash.</summary>
    public string Publish(string version, byte[] package, string? hash = null, long? size = null)
    {
        var name = HashOf(package);
        _packages[name] = package;
        var entry = new JsonObject
        {
            ["version"] = version,
            ["hash"] = hash ?? name,
            ["size"] = size ?? package.Length,
            ["mtime"] = DateTimeOffset.UtcNow.ToUnixTimeSeconds(),
            ["mimeType"] = "application/zip",
            ["url"] = PackagePrefix + name,
        };
        lock (_gate)
        {
            _versions.Insert(0, entry);
            _manifestOverride = null;
        }

        return hash ?? name;
    }

    /// <summary>Forgets every published package: the manifest lists none.</summary>
    public void Clear()
    {
        lock (_gate)
        {
            _versions.Clear();
            _packages.Clear();
            _manifestOverride = null;
        }
    }

    /// <summary>Serves this text as the manifest instead (not JSON, an empty list...), until the next publish.</summary>
    public void SetManifestText(string text)
    {
        lock (_gate)
        {
            _manifestOverride = text;
        }
    }

    public string ManifestUrl(Uri baseAddress) => new Uri(baseAddress, ManifestPath).ToString();

    public void Map(IEndpointRouteBuilder routes)
    {
        routes.MapGet(ManifestPath, async context =>
        {
            if (await FaultResponses.TryWriteAsync(context, faults.Take(ManifestService)))
            {
                return;
            }

            context.Response.ContentType = "application/json; charset=utf-8";
            await context.Response.WriteAsync(ManifestText(BaseAddressOf(context)));
        });
        routes.MapGet(PackagePrefix + "{name}", async (HttpContext context, string name) =>
        {
            var fault = faults.Take(PackageService);
            if (await FaultResponses.TryWriteAsync(context, fault))
            {
                return;
            }

            if (!_packages.TryGetValue(name, out var package))
            {
                context.Response.StatusCode = StatusCodes.Status404NotFound;
                return;
            }

            context.Response.ContentType = "application/zip";
            context.Response.ContentLength = package.Length;
            if (fault != Fault.SlowBody)
            {
                await context.Response.Body.WriteAsync(package, context.RequestAborted);
                return;
            }

            for (var offset = 0; offset < package.Length; offset += SlowChunk)
            {
                await context.Response.Body.WriteAsync(package.AsMemory(offset, Math.Min(SlowChunk, package.Length - offset)), context.RequestAborted);
                await context.Response.Body.FlushAsync(context.RequestAborted);
                await Task.Delay(20, context.RequestAborted);
            }
        });
    }

    public IEnumerable<(string Label, string Address)> Describe(Uri baseAddress) =>
        [("web package manifest", ManifestUrl(baseAddress)), ("web packages", new Uri(baseAddress, PackagePrefix).ToString())];

    // The address the request reached: its Host header when that is a plain host and port, else
    // the connection's own local end.
    private static Uri BaseAddressOf(HttpContext context)
    {
        var request = context.Request;
        if (request.Host.HasValue && Uri.TryCreate($"{request.Scheme}://{request.Host.Value}/", UriKind.Absolute, out var named) && named.PathAndQuery == "/" && named.UserInfo.Length == 0)
        {
            return named;
        }

        var local = context.Connection;
        return new Uri($"{request.Scheme}://{new System.Net.IPEndPoint(local.LocalIpAddress ?? System.Net.IPAddress.Loopback, local.LocalPort)}/");
    }

    private string ManifestText(Uri baseAddress)
    {
        lock (_gate)
        {
            if (_manifestOverride != null)
            {
                return _manifestOverride;
            }

            var versions = new JsonArray();
            foreach (var entry in _versions)
            {
                var copy = (JsonObject)entry.DeepClone();
                copy["url"] = new Uri(baseAddress, (string)entry["url"]!).ToString();
                versions.Add(copy);
            }

            return new JsonObject { ["versions"] = versions }.ToJsonString(new JsonSerializerOptions { WriteIndented = false });
        }
    }
}
