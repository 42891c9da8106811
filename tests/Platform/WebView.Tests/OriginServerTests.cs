using System.Net;
using Platform.WebView.Chromium;
using TestSupport;

namespace Platform.WebView.Tests;

public sealed class OriginServerTests : IAsyncLifetime
{
    private readonly TempFolder _folder = new();
    /// <summary>
    /// The server gets this same object at start, so a test can add a document while the server is
    /// already running.
    /// </summary>
    private readonly OnceDocuments _documents = new();
    private readonly HttpClient _http = new();
    /// <summary>
    /// Set in InitializeAsync, which xunit awaits before it runs the test.
    /// </summary>
    private OriginServer _server = null!;

    public Task InitializeAsync()
    {
        File.WriteAllText(_folder.Combine("index.html"), "<p>home</p>");
        File.WriteAllText(_folder.Combine("ten.txt"), "0123456789");
        _server = OriginServer.Start(_documents);
        _server.Serve(new VirtualOrigin("app", _folder.Path));
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // The server stops first, so it is no longer reading from the folder when that is deleted.
        await _server.DisposeAsync();
        _http.Dispose();
        _folder.Dispose();
    }

    // Only the app's hosts are answered, from their package, and only to reads.
    [Theory]
    [InlineData("GET", "app", "/", null, HttpStatusCode.OK, "<p>home</p>")]
    [InlineData("GET", "APP", "/ten.txt", "bytes=2-4", HttpStatusCode.PartialContent, "234")]
    [InlineData("HEAD", "app", "/ten.txt", null, HttpStatusCode.OK, "")]
    [InlineData("GET", "app", "/%2e%2e/secret", null, HttpStatusCode.NotFound, "Not found")]
    [InlineData("GET", "other", "/ten.txt", null, HttpStatusCode.NotFound, "Not found")]
    [InlineData("POST", "app", "/ten.txt", null, HttpStatusCode.MethodNotAllowed, "")]
    public async Task A_request_is_answered_by_the_host_it_names(string method, string host, string path, string? range, HttpStatusCode status, string body)
    {
        using var request = new HttpRequestMessage(new HttpMethod(method), $"http://127.0.0.1:{_server.Port}{path}");
        // This header alone chooses the origin, and letter case doesn't matter: "APP" reaches
        // "app", while "other" gets 404 from the same address.
        request.Headers.Host = host;
        if (range != null)
        {
            request.Headers.Add("Range", range);
        }

        using var answer = await _http.SendAsync(request);

        Assert.Equal(status, answer.StatusCode);
        // Refusals are checked for their text too. HEAD succeeds with an empty body.
        Assert.Equal(body, await answer.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task A_document_given_as_text_is_answered_once()
    {
        _documents.Serve("http://app/given.html", "<p>given</p>");
        using var request = new HttpRequestMessage(HttpMethod.Get, $"http://127.0.0.1:{_server.Port}/given.html");
        request.Headers.Host = "app";
        // A second message is needed because HttpClient refuses to send the same one twice.
        using var again = new HttpRequestMessage(HttpMethod.Get, $"http://127.0.0.1:{_server.Port}/given.html");
        again.Headers.Host = "app";

        // The requests run one after the other, so it is certain which of them gets the document.
        using var first = await _http.SendAsync(request);
        using var second = await _http.SendAsync(again);

        Assert.Equal("<p>given</p>", await first.Content.ReadAsStringAsync());
        // The first answer used the document up, and the folder has no given.html to fall back on.
        Assert.Equal(HttpStatusCode.NotFound, second.StatusCode);
    }

    [Fact]
    public void The_browser_resolves_the_app_hosts_and_never_an_address_to_the_server()
    {
        Assert.Equal(
            $"--host-resolver-rules=MAP app 127.0.0.1:{_server.Port},MAP other.local 127.0.0.1:{_server.Port}",
            _server.ResolverSwitch(["http://app", "http://127.0.0.1:8080", "http://localhost", "http://other.local", "http://APP"]));
        // When no host is left to map, the result is null rather than a switch with an empty list.
        Assert.Null(_server.ResolverSwitch(["http://127.0.0.1:8080"]));
    }
}
