/*
 * Exercises two HTTP servers over real loopback connections: the native one behind
 * PlatformPlugin.WebServer and the managed FallbackHTTPServer. A test writes a temporary folder,
 * starts a server on it, takes the address from the start callback and sends requests with one
 * shared HttpClient. The native address is awaited, while the fallback's is read as soon as
 * StartServer returns. Servers are stopped in finally blocks, since the native one is reached
 * through static state that the next test uses too.
 */
using System.Net;
using NativePlugin.Fallback;
using Platform.NativePlugin;
using TestSupport;

namespace NativePlugin.Tests;

public class WebServerTests
{
    private static readonly HttpClient Http = new();

    public WebServerTests() => NativePluginLibrary.Register();

    [Fact]
    public async Task Native_server_reports_its_loopback_address_once_and_serves_the_folder()
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.Combine("index.html"), "<p>loaded</p>");
        var addresses = new List<string>();
        // Without this option the rest of the test could run inside TrySetResult, on the thread
        // that reports the address, and hold up the server.
        var started = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);

        PlatformPlugin.WebServer.StartServer(folder.Path, null, a =>
        {
            addresses.Add(a);
            // A second report would be ignored here without throwing, but it would still be added
            // to the list, where the Assert.Single below catches it.
            started.TrySetResult(a);
        });
        var address = await started.Task.WaitAsync(TimeSpan.FromSeconds(20));
        try
        {
            Assert.Matches(@"^http://127\.0\.0\.1:\d+$", address);
            Assert.Equal("<p>loaded</p>", await Http.GetStringAsync(address + "/"));
            // The same content types as the web view's virtual origin, texts as UTF-8.
            foreach (var (file, type) in new[] { ("index.html", "text/html; charset=utf-8"), ("app.js", "text/javascript; charset=utf-8"), ("data.bin2", "application/octet-stream") })
            {
                File.WriteAllText(folder.Combine(file), "中文");
                using var response = await Http.GetAsync(address + "/" + file);
                Assert.Equal(type, response.Content.Headers.ContentType?.ToString());
            }

            Assert.Equal(HttpStatusCode.NotFound, (await Http.GetAsync(address + "/%2e%2e/%2e%2e/etc/passwd")).StatusCode);
            // Checked after the requests, so a repeated report made while serving would count as
            // well.
            Assert.Single(addresses);
        }
        finally
        {
            PlatformPlugin.DestroyWebServer();
        }
    }

    [Fact]
    public async Task A_restarted_native_server_keeps_its_port_while_it_is_free()
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.Combine("index.html"), "<p>loaded</p>");
        try
        {
            var first = new Uri(await StartNativeServer(folder.Path));
            // Stopping, unlike DestroyWebServer, must leave the last port remembered for the next
            // start.
            PlatformPlugin.WebServer.StopServer();
            var second = new Uri(await StartNativeServer(folder.Path));
            Assert.Equal(first.Port, second.Port);

            PlatformPlugin.WebServer.StopServer();
            // Takes the remembered port while the server is down, so the third start has to choose
            // another one and still serve the folder. Keeping the port is a preference, not a
            // guarantee.
            using var squatter = new System.Net.Sockets.TcpListener(IPAddress.Loopback, second.Port);
            squatter.Start();
            var third = await StartNativeServer(folder.Path);
            Assert.NotEqual(second.Port, new Uri(third).Port);
            Assert.Equal("<p>loaded</p>", await Http.GetStringAsync(third + "/"));
        }
        finally
        {
            PlatformPlugin.DestroyWebServer();
        }
    }

    /// <summary>
    /// Starts the native server on a folder and waits for its first address. It throws
    /// TimeoutException after 20 seconds instead of hanging, and the caller must stop or destroy
    /// the server.
    /// </summary>
    private static async Task<string> StartNativeServer(string root)
    {
        var started = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        PlatformPlugin.WebServer.StartServer(root, null, a => started.TrySetResult(a));
        return await started.Task.WaitAsync(TimeSpan.FromSeconds(20));
    }

    [Fact]
    public async Task Fallback_server_answers_files_with_their_headers_and_404_outside_the_root()
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.Combine("index.htm"), "<p>index</p>");
        Directory.CreateDirectory(folder.Combine("img"));
        // The upper-case extension checks that the content type lookup ignores case.
        File.WriteAllBytes(folder.Combine("img", "logo.PNG"), [1, 2, 3]);
        // Written into the parent of the served folder, so the escaping paths below name a file
        // that exists; a 404 then comes from the root check and not from a missing file.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(folder.Path)!, "secret.txt"), "secret");
        var server = new FallbackHTTPServer();
        string? address = null;
        // The root is passed as "folder/sub/..", with a "sub" that does not exist. The server has
        // to normalise it first, or comparing request paths with the root would go wrong.
        server.StartServer(Path.Combine(folder.Path, "sub", ".."), null, a => address = a);
        try
        {
            // Relies on StartServer calling back before it returns; nothing waits for the address
            // here.
            Assert.Equal(FallbackHTTPServer.IpAddr + ":" + server.Server!.Port, address);

            var index = await Http.GetAsync(address + "/");
            Assert.Equal(HttpStatusCode.OK, index.StatusCode);
            Assert.Equal("text/html", index.Content.Headers.ContentType!.MediaType);
            // "<p>index</p>" is 3 + 5 + 4 = 12 ASCII characters, and WriteAllText adds no byte
            // order mark, so the length is 12 bytes.
            Assert.Equal(12, index.Content.Headers.ContentLength);
            Assert.NotNull(index.Headers.Date);
            Assert.NotNull(index.Content.Headers.LastModified);
            Assert.Equal("*", index.Headers.GetValues("Access-Control-Allow-Origin").Single());
            Assert.Equal("<p>index</p>", await index.Content.ReadAsStringAsync());

            var logo = await Http.GetAsync(address + "/img/logo.PNG");
            Assert.Equal("image/png", logo.Content.Headers.ContentType!.MediaType);

            // Four spellings of a way out: encoded dots, an encoded slash, encoded backslashes,
            // and an encoded leading slash that would make the rest an absolute path.
            foreach (var escape in new[] { "/%2e%2e/secret.txt", "/..%2fsecret.txt", "/img/..%5c..%5csecret.txt", "/%2fetc%2fpasswd" })
            {
                var answer = await Http.GetAsync(address + escape);
                Assert.Equal(HttpStatusCode.NotFound, answer.StatusCode);
                Assert.Contains("Error 404", await answer.Content.ReadAsStringAsync());
            }
        }
        finally
        {
            server.StopServer();
        }
    }

    [Fact]
    public async Task Fallback_server_runs_only_registered_operations_and_fails_bad_queries_with_500()
    {
        using var folder = new TempFolder();
        var controller = new Engine.Scene.SceneObject("controller");
        var operations = controller.AddComponent<HttpOperations>();
        // Query values are matched to the parameters by name and converted, so a=2 and b=3 give a
        // total of 5, and the returned object is sent as JSON.
        operations.Register("add", (int a, int b) => new Sum { total = a + b });
        // An operation that returns nothing is answered with the fixed success message checked
        // below.
        operations.Register("ping", () => { });
        // The message holds a line break followed by header text. Copied unchanged into the status
        // line it would end that line and add a Set-Cookie header, which the checks in the loop
        // rule out.
        operations.Register("fail", string () => throw new InvalidOperationException("bad\r\nSet-Cookie: y=1"));
        var server = new FallbackHTTPServer();
        string? address = null;
        server.StartServer(folder.Path, controller, a => address = a);
        try
        {
            Assert.Equal("{\"total\":5}", await Http.GetStringAsync(address + "/add?a=2&b=3"));
            Assert.Equal("{\"msg\":\"Success\"}", await Http.GetStringAsync(address + "/ping"));
            // ToString exists on the component as on any .NET object, but it was not registered,
            // so its name must not be callable.
            Assert.Equal(HttpStatusCode.NotFound, (await Http.GetAsync(address + "/ToString")).StatusCode);

            // A key without a value, a key given twice, and an operation that throws all end in
            // 500 rather than a dropped connection.
            foreach (var bad in new[] { "/add?a", "/add?a=1&a=2", "/fail" })
            {
                var answer = await Http.GetAsync(address + bad);
                Assert.Equal(HttpStatusCode.InternalServerError, answer.StatusCode);
                Assert.DoesNotContain('\n', answer.ReasonPhrase ?? string.Empty);
                Assert.DoesNotContain('\r', answer.ReasonPhrase ?? string.Empty);
                Assert.False(answer.Headers.Contains("Set-Cookie"));
            }
        }
        finally
        {
            server.StopServer();
            controller.Destroy();
        }
    }

    /// <summary>A served folder with hidden files and links in and out of it; the secrets lie beside it.</summary>
    private static TempFolder HostileFolder()
    {
        var folder = new TempFolder();
        var served = Directory.CreateDirectory(folder.Combine("served")).FullName;
        // A sibling of the served folder: links can reach it, plain paths below the root cannot.
        var outside = Directory.CreateDirectory(folder.Combine("outside")).FullName;
        File.WriteAllText(Path.Combine(outside, "secret.txt"), "secret");
        File.WriteAllText(Path.Combine(served, "index.html"), "<p>index</p>");
        File.WriteAllText(Path.Combine(served, ".env"), "secret");
        Directory.CreateDirectory(Path.Combine(served, ".git"));
        File.WriteAllText(Path.Combine(served, ".git", "config"), "secret");
        Directory.CreateDirectory(Path.Combine(served, "real"));
        File.WriteAllText(Path.Combine(served, "real", "page.txt"), "inside");
        // Links that stay inside must keep working, so one points to a file by absolute path and
        // the next to a directory by relative path.
        File.CreateSymbolicLink(Path.Combine(served, "alias.txt"), Path.Combine(served, "real", "page.txt"));
        Directory.CreateSymbolicLink(Path.Combine(served, "alias"), "real");
        File.CreateSymbolicLink(Path.Combine(served, "out.txt"), Path.Combine(outside, "secret.txt"));
        Directory.CreateSymbolicLink(Path.Combine(served, "outdir"), "../outside");
        // A relative link target is resolved from the directory holding the link: from
        // served/real, two levels up is the temporary folder, then "outside".
        Directory.CreateSymbolicLink(Path.Combine(served, "real", "up"), "../../outside");
        // Points to itself, so it can't be resolved; the request must end in 404 and not in an
        // endless walk or a server error.
        File.CreateSymbolicLink(Path.Combine(served, "loop.txt"), "loop.txt");
        return folder;
    }

    /// <summary>
    /// Builds the cases for both servers from one list, so they are held to the same rules: links
    /// inside the folder are served, while hidden names and links leading out give 404.
    /// </summary>
    public static TheoryData<bool, string, HttpStatusCode> HostilePaths()
    {
        var data = new TheoryData<bool, string, HttpStatusCode>();
        foreach (var native in new[] { true, false })
        {
            data.Add(native, "/alias.txt", HttpStatusCode.OK);
            data.Add(native, "/alias/page.txt", HttpStatusCode.OK);
            data.Add(native, "/.env", HttpStatusCode.NotFound);
            data.Add(native, "/.git/config", HttpStatusCode.NotFound);
            data.Add(native, "/real/%2egit/../.env", HttpStatusCode.NotFound);
            data.Add(native, "/out.txt", HttpStatusCode.NotFound);
            data.Add(native, "/outdir/secret.txt", HttpStatusCode.NotFound);
            data.Add(native, "/real/up/secret.txt", HttpStatusCode.NotFound);
            // Passes through two links, "alias" to "real" and then "up" to the outside, so
            // checking only the first link or the last name would not be enough.
            data.Add(native, "/alias/up/secret.txt", HttpStatusCode.NotFound);
            data.Add(native, "/loop.txt", HttpStatusCode.NotFound);
        }

        // Encoded null characters are tried on the fallback server only, which must refuse them as
        // a bad request before looking for a file.
        data.Add(false, "/index.html%00.txt", HttpStatusCode.BadRequest);
        data.Add(false, "/%00", HttpStatusCode.BadRequest);
        return data;
    }

    [Theory]
    [MemberData(nameof(HostilePaths))]
    public async Task Neither_server_serves_hidden_files_or_follows_a_link_out_of_its_folder(bool native, string path, HttpStatusCode expected)
    {
        using var folder = HostileFolder();
        var served = folder.Combine("served");
        // Created for native cases too, so that the finally block can refer to it, but started and
        // stopped only when the case asks for the fallback.
        var fallback = new FallbackHTTPServer();
        string? address = null;
        if (native)
        {
            address = await StartNativeServer(served);
        }
        else
        {
            fallback.StartServer(served, null, a => address = a);
        }

        try
        {
            var answer = await Http.GetAsync(address + path);

            Assert.Equal(expected, answer.StatusCode);
            var body = await answer.Content.ReadAsStringAsync();
            // The files that must stay unreachable all contain this word, so the check catches a
            // leak even if the status code is right.
            Assert.DoesNotContain("secret", body);
            if (expected == HttpStatusCode.OK)
            {
                Assert.Equal("inside", body);
            }

            if (expected == HttpStatusCode.BadRequest)
            {
                Assert.Equal("Bad Request", answer.ReasonPhrase);
            }
        }
        finally
        {
            if (native)
            {
                PlatformPlugin.DestroyWebServer();
            }
            else
            {
                fallback.StopServer();
            }
        }
    }

    [Fact]
    public void A_port_that_a_listener_holds_is_not_available_until_it_lets_go()
    {
        // Port 0 lets the system pick a free port, so the test does not depend on a fixed number
        // being unused.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        try
        {
            Assert.False(ServerPortGetter.IsPortAvailable(port));
        }
        finally
        {
            listener.Stop();
        }

        // The same port must count as available once the listener stops, which shows that the
        // earlier refusal came from the listener.
        Assert.True(ServerPortGetter.IsPortAvailable(port));
    }

    /// <summary>
    /// The field name becomes the JSON key, so renaming it changes the expected {"total":5}.
    /// </summary>
    private sealed class Sum
    {
        public int total;
    }
}
