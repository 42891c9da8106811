/*
 * Answers GET and HEAD on the root path with a tiny HTML page, unless the fault script holds a
 * fault for this service, which then takes the place of the page.
 */
using DevCloud.Faults;

namespace DevCloud.WebPackage;

/// <summary>The product's public home page, as the app's network probe sees it: HEAD or GET "/" answers 200.</summary>
public sealed class HomePageService(FaultScript faults) : IDevCloudService
{
    public const string ServiceName = "home";
    public const string HomePath = "/";

    public string Name => ServiceName;

    public void Map(IEndpointRouteBuilder routes) =>
        routes.MapMethods(HomePath, [HttpMethods.Get, HttpMethods.Head], async context =>
        {
            // When a scripted fault has been written, the response is finished, so nothing may be
            // added after it.
            if (await FaultResponses.TryWriteAsync(context, faults.Take(ServiceName)))
            {
                return;
            }

            context.Response.ContentType = "text/html; charset=utf-8";
            // HEAD gets the same status and content type as GET but no body, as HTTP requires.
            if (!HttpMethods.IsHead(context.Request.Method))
            {
                await context.Response.WriteAsync("<!DOCTYPE html><title>home</title><h1>home</h1>");
            }
        });

    public IEnumerable<(string Label, string Address)> Describe(Uri baseAddress) => [("home page (network probe)", new Uri(baseAddress, HomePath).ToString())];
}
