/*
 * Sends 400 manifest requests at once, half of them under a forged Host header, and checks that
 * the package address in each reply is built from the host of its own request, not from that of a
 * request running beside it.
 */
using System.Text.Json;
using DevCloud.WebPackage;

namespace DevCloud.Tests.WebPackage;

public sealed class ManifestTests : IClassFixture<DevCloudFixture>
{
    private readonly DevCloudFixture _cloud;

    public ManifestTests(DevCloudFixture cloud)
    {
        _cloud = cloud;
        cloud.Reset();
    }

    [Fact]
    public async Task Each_manifest_names_the_host_its_own_request_reached_however_many_others_arrive_at_once()
    {
        var hash = _cloud.Host.WebPackages.Publish("1.0.0", [1, 2, 3]);
        const string Forged = "forged.example:81";

        var urls = await Task.WhenAll(Enumerable.Range(0, 400).Select(async i =>
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, WebPackageService.ManifestPath);
            if (i % 2 == 0)
            {
                request.Headers.Host = Forged;
            }

            using var reply = await _cloud.Http.SendAsync(request);
            using var manifest = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
            // The result carries which host was asked for, so request 3 is held to the server's
            // own authority and request 4 to the forged one.
            return (Forged: i % 2 == 0, Url: manifest.RootElement.GetProperty("versions")[0].GetProperty("url").GetString());
        }));

        Assert.All(urls, u => Assert.Equal($"http://{(u.Forged ? Forged : _cloud.Host.BaseAddress.Authority)}{WebPackageService.PackagePrefix}{hash}", u.Url));
    }
}
