using System.Net.WebSockets;
using System.Text;

namespace DevCloud.Keyword;

/// <summary>
/// The developer keyword screen's test socket at <see cref="PathOf"/>: each client gets
/// <see cref="Messages"/> as text messages, one every <see cref="Pause"/>, and then a normal close.
/// </summary>
public sealed class KeywordService : IDevCloudService
{
    public const string ServiceName = "keyword";
    public const string PathOf = "/keyword";

    public static readonly TimeSpan Pause = TimeSpan.FromMilliseconds(100);

    /// <summary>What every client hears, in order.</summary>
    public static IReadOnlyList<string> Messages { get; } =
    [
        """{"index":1,"keyword":"你好"}""",
        """{"index":2,"keyword":"开始"}""",
        """{"index":3,"keyword":"再见"}""",
    ];

    public string Name => ServiceName;

    public void Map(IEndpointRouteBuilder routes) => WebSocketEndpoint.Map(routes, PathOf, ServeAsync);

    public IEnumerable<(string Label, string Address)> Describe(Uri baseAddress) =>
        [("keyword test websocket", "ws://" + baseAddress.Authority + PathOf)];

    private static async Task ServeAsync(WebSocket socket, CancellationToken aborted)
    {
        try
        {
            foreach (var message in Messages)
            {
                await socket.SendAsync(Encoding.UTF8.GetBytes(message), WebSocketMessageType.Text, endOfMessage: true, aborted);
                await Task.Delay(Pause, aborted);
            }

            using var limit = CancellationTokenSource.CreateLinkedTokenSource(aborted);
            limit.CancelAfter(TimeSpan.FromSeconds(2));
            await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "done", limit.Token);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
            // The client went first.
        }
    }
}
