using System.Net.WebSockets;

namespace DevCloud;

/// <summary>A websocket service's path: a request that is no websocket upgrade gets 400.</summary>
internal static class WebSocketEndpoint
{
    /// <summary>
    /// Maps <paramref name="path"/>; <paramref name="admit"/> may refuse the handshake with a status
    /// (null admits it), then <paramref name="serve"/> runs with the accepted socket.
    /// </summary>
    public static void Map(IEndpointRouteBuilder routes, string path, Func<WebSocket, CancellationToken, Task> serve, Func<HttpContext, int?>? admit = null) =>
        routes.Map(path, async context =>
        {
            if (!context.WebSockets.IsWebSocketRequest)
            {
                context.Response.StatusCode = StatusCodes.Status400BadRequest;
                return;
            }

            if (admit?.Invoke(context) is { } refused)
            {
                context.Response.StatusCode = refused;
                return;
            }

            using var socket = await context.WebSockets.AcceptWebSocketAsync();
            await serve(socket, context.RequestAborted);
        });
}
