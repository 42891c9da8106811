using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Engine.Logging;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Extensions;
using Microsoft.Extensions.Logging;

namespace Platform.WebView.Chromium;

/// <summary>
/// Serves the app's origins to what runs outside the pages. A page's own requests are answered by
/// its view (<see cref="RequestRouter"/>), but a service worker's script and its fetches come from
/// the browser itself, which no view sees; and the browser's own interception misses the fetch of
/// a navigation by a worker it has just started. So the browser sends every request for the app's
/// hosts that no view answers here instead of to the network: a server on a free loopback port that
/// answers them from the installed package as the views do (ranges, content types, the documents a
/// view was given as text, <see cref="OnceDocuments"/>), GET and HEAD only, 404 for any other host.
/// </summary>
internal sealed class OriginServer : IAsyncDisposable
{
    private readonly Task<WebApplication?> _app;
    private readonly ConcurrentDictionary<string, VirtualOrigin> _origins;

    private OriginServer(Task<WebApplication?> app, ConcurrentDictionary<string, VirtualOrigin> origins, int port)
    {
        _app = app;
        _origins = origins;
        Port = port;
    }

    public int Port { get; }

    /// <summary>
    /// Takes a free loopback port at once, and starts serving on it in the background: the server
    /// takes some tens of milliseconds to start in a process just started, while the port is needed
    /// for the browser's command line; a connection made meanwhile waits to be taken.
    /// </summary>
    public static OriginServer Start(OnceDocuments documents)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            socket.Listen();
        }
        catch
        {
            socket.Dispose();
            throw;
        }

        var origins = new ConcurrentDictionary<string, VirtualOrigin>(StringComparer.OrdinalIgnoreCase);
        var endPoint = (IPEndPoint)socket.LocalEndPoint!;
        return new OriginServer(Task.Run(() => ServeAsync(socket, origins, documents)), origins, endPoint.Port);
    }

    // The server on the socket bound already; null when it failed to start (the socket is then
    // closed, and the browser's requests are refused).
    private static async Task<WebApplication?> ServeAsync(Socket socket, ConcurrentDictionary<string, VirtualOrigin> origins, OnceDocuments documents)
    {
        WebApplication? app = null;
        try
        {
            var builder = WebApplication.CreateSlimBuilder();
            builder.Logging.ClearProviders();
            builder.WebHost.UseSockets(transport => transport.CreateBoundListenSocket = _ => socket);
            builder.WebHost.ConfigureKestrel(kestrel => kestrel.Listen((IPEndPoint)socket.LocalEndPoint!));
            app = builder.Build();
            app.Run(context => AnswerAsync(context, origins, documents));
            await app.StartAsync().ConfigureAwait(false);
            return app;
        }
        catch (Exception e)
        {
            EngineLog.Error($"web view: the server of the app's origins did not start: {e.Message}");
            if (app != null)
            {
                await app.DisposeAsync().ConfigureAwait(false);
            }

            socket.Dispose();
            return null;
        }
    }

    /// <summary>
    /// The browser switch that resolves each of <paramref name="origins"/>' host names (never an
    /// address) to this server, or null when none is a host name.
    /// </summary>
    public string? ResolverSwitch(IEnumerable<string> origins)
    {
        var rules = origins
            .Select(o => Uri.TryCreate(o, UriKind.Absolute, out var uri) && uri.HostNameType == UriHostNameType.Dns && uri.Host != "localhost" ? uri.Host : null)
            .OfType<string>()
            .Distinct(StringComparer.OrdinalIgnoreCase)
            .Select(host => string.Create(CultureInfo.InvariantCulture, $"MAP {host} 127.0.0.1:{Port}"))
            .ToArray();
        return rules.Length == 0 ? null : "--host-resolver-rules=" + string.Join(',', rules);
    }

    /// <summary>Serves <paramref name="origin"/> from now on (in place of another folder served under the same host).</summary>
    public void Serve(VirtualOrigin origin)
    {
        ArgumentNullException.ThrowIfNull(origin);
        _origins[origin.Host] = origin;
    }

    /// <summary>Stops serving, once the server has started.</summary>
    public async ValueTask DisposeAsync()
    {
        if (await _app.ConfigureAwait(false) is { } app)
        {
            await app.StopAsync().ConfigureAwait(false);
            await app.DisposeAsync().ConfigureAwait(false);
        }
    }

    private static async Task AnswerAsync(HttpContext context, ConcurrentDictionary<string, VirtualOrigin> origins, OnceDocuments documents)
    {
        var request = context.Request;
        if (!HttpMethods.IsGet(request.Method) && !HttpMethods.IsHead(request.Method))
        {
            context.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            return;
        }

        // The address as the browser asked for it: the host it named, on the origin's own port.
        var url = UriHelper.BuildAbsolute(Uri.UriSchemeHttp, new HostString(request.Host.Host), request.PathBase, request.Path, request.QueryString);
        var answer = !origins.TryGetValue(request.Host.Host, out var origin) || !origin.Owns(url) ? FileAnswer.NotFound
            : documents.TryTake(url, out var html) ? FileAnswer.Document(html)
            : origin.Resolve(url) is { } file ? await FileAnswer.ForAsync(file, request.Headers.Range.ToString() is { Length: > 0 } range ? range : null).ConfigureAwait(false)
            : FileAnswer.NotFound;
        context.Response.StatusCode = (int)answer.Status;
        foreach (var (name, value) in answer.Headers)
        {
            context.Response.Headers[name] = value;
        }

        context.Response.ContentLength = answer.Body.Length;
        if (HttpMethods.IsGet(request.Method))
        {
            await context.Response.Body.WriteAsync(answer.Body, context.RequestAborted).ConfigureAwait(false);
        }
    }
}
