using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using DevCloud.Faults;

namespace DevCloud.WebPackage;

/// <summary>
/// The web package's version manifest and the packages it names. The manifest lists the published
/// packages newest first; each is served under its hash. Faults are scripted under "manifest" and
/// "package" separately.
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
    private Uri _baseAddress = new("http://127.0.0.1/");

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
            _baseAddress = new Uri($"{context.Request.Scheme}://{context.Request.Host}/");
            if (await FaultResponses.TryWriteAsync(context, faults.Take(ManifestService)))
            {
                return;
            }

            context.Response.ContentType = "application/json; charset=utf-8";
            await context.Response.WriteAsync(ManifestText());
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

    private string ManifestText()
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
                copy["url"] = new Uri(_baseAddress, (string)entry["url"]!).ToString();
                versions.Add(copy);
            }

            return new JsonObject { ["versions"] = versions }.ToJsonString(new JsonSerializerOptions { WriteIndented = false });
        }
    }
}
