using DevCloud.Faults;

namespace DevCloud.Media;

/// <summary>
/// Sample sounds on a public path, as the product's CDN serves the page's audio: GET
/// <c>/media/{name}</c>. The files are built into DevCloud, so it serves them wherever it runs.
/// </summary>
public sealed class MediaService(FaultScript faults) : IDevCloudService
{
    public const string ServiceName = "media";
    public const string SampleName = "sample.mp3";

    public string Name => ServiceName;

    /// <summary>The path of a sample sound.</summary>
    public static string PathOf(string name) => "/media/" + name;

    public void Map(IEndpointRouteBuilder routes) =>
        routes.MapGet("/media/{name}", async (HttpContext context, string name) =>
        {
            if (await FaultResponses.TryWriteAsync(context, faults.Take(ServiceName)))
            {
                return;
            }

            await using var sound = typeof(MediaService).Assembly.GetManifestResourceStream("Media/" + name);
            if (sound == null)
            {
                context.Response.StatusCode = StatusCodes.Status404NotFound;
                return;
            }

            context.Response.ContentType = "audio/mpeg";
            context.Response.ContentLength = sound.Length;
            await sound.CopyToAsync(context.Response.Body, context.RequestAborted);
        });

    public IEnumerable<(string Label, string Address)> Describe(Uri baseAddress) =>
        [("sample sound", new Uri(baseAddress, PathOf(SampleName)).ToString())];
}
