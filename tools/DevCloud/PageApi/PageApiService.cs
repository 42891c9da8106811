using System.Text.Json;
using System.Text.Json.Nodes;
using DevCloud.Faults;

namespace DevCloud.PageApi;

/// <summary>
/// A piece of the product's API as the app's page calls it with <c>fetch</c> from its own origin:
/// <c>GET /api/echo?text=…</c> and <c>POST /api/echo</c> with a JSON body answer what they got as
/// JSON. The page's origin is not DevCloud's, so these routes answer cross-origin requests, as a
/// real API does for its app only: from the app's page origins (<see cref="DevCloudOptions.PageOrigins"/>)
/// and pages served from this machine (the local web server of the desktop branches), for GET and
/// POST with a <c>Content-Type</c>, without credentials. Every other origin gets no CORS answer,
/// and its browser keeps the reply from its page.
/// </summary>
public sealed class PageApiService(FaultScript faults, DevCloudOptions options) : IDevCloudService
{
    public const string ServiceName = "page-api";
    public const string EchoPath = "/api/echo";

    /// <summary>The largest POST body the echo reads.</summary>
    public const int MaxBodyBytes = 64 * 1024;

    public string Name => ServiceName;

    public void Map(IEndpointRouteBuilder routes)
    {
        routes.MapGet(EchoPath, async (HttpContext context) =>
        {
            if (!await FaultResponses.TryWriteAsync(context, faults.Take(ServiceName)))
            {
                await context.Response.WriteAsJsonAsync(new JsonObject
                {
                    ["method"] = "GET",
                    ["text"] = context.Request.Query["text"].ToString(),
                });
            }
        }).RequireCors(Policy);

        routes.MapPost(EchoPath, async (HttpContext context) =>
        {
            if (await FaultResponses.TryWriteAsync(context, faults.Take(ServiceName)))
            {
                return;
            }

            // The server refuses (413) a body that grows past the limit, announced or not.
            context.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpMaxRequestBodySizeFeature>()!.MaxRequestBodySize = MaxBodyBytes;
            JsonNode? body;
            try
            {
                body = await JsonNode.ParseAsync(context.Request.Body, cancellationToken: context.RequestAborted);
            }
            catch (JsonException)
            {
                context.Response.StatusCode = StatusCodes.Status400BadRequest;
                return;
            }

            await context.Response.WriteAsJsonAsync(new JsonObject { ["method"] = "POST", ["body"] = body });
        }).RequireCors(Policy);
    }

    public IEnumerable<(string Label, string Address)> Describe(Uri baseAddress) =>
        [("page API (CORS for the app's page)", new Uri(baseAddress, EchoPath).ToString())];

    /// <summary>Whether a page of <paramref name="origin"/> may read these routes' answers.</summary>
    public bool Allows(string origin) =>
        options.PageOrigins.Contains(origin, StringComparer.OrdinalIgnoreCase)
        || (Uri.TryCreate(origin, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback);

    private void Policy(Microsoft.AspNetCore.Cors.Infrastructure.CorsPolicyBuilder policy) =>
        policy.SetIsOriginAllowed(Allows)
            .WithMethods("GET", "POST")
            .WithHeaders("Content-Type")
            .SetPreflightMaxAge(TimeSpan.FromMinutes(10));
}
