// Measures what the request manager adds to a request: the same local file fetched by a bare
// HttpClient GET and by WebRequestManager.Load (polled by frames run back to back), one run each,
// and the ratio of the two. Usage: dotnet run -c Release --project bench/WebRequests [requests] [bytes]
using System.Diagnostics;
using System.Globalization;
using Engine.Hosting;
using Engine.Logging;
using Engine.Scene;
using TestSupport;
using TestSupport.Http;
using VornLib;

var requests = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 300;
var size = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 64 * 1024;
var warmup = Math.Max(10, requests / 10);

EngineLog.ConsoleOutput = false;
using var folder = new TempFolder();
using var host = new FrameHost(EngineSettings.UnderRoot(folder.Path));
new SceneObject("framework loop").AddComponent<FrameworkLoop>();
using var peer = new TestHttpPeer();
peer.Map("file.bin", PeerReply.Ok(new byte[size]));
var url = peer.Url("file.bin");

using var bare = new HttpClient();
async Task<TimeSpan> BareAsync(int count)
{
    var watch = Stopwatch.StartNew();
    for (var i = 0; i < count; i++)
    {
        var body = await bare.GetByteArrayAsync(url + "?n=" + i);
        if (body.Length != size)
        {
            throw new InvalidOperationException("short body");
        }
    }

    return watch.Elapsed;
}

TimeSpan Managed(int count, string run)
{
    var watch = Stopwatch.StartNew();
    for (var i = 0; i < count; i++)
    {
        // A distinct key per request, so no request is shared with the one before it.
        var option = WebRequestManager.instance.Load($"{url}?{run}={i}", WebRequestType.bytes);
        while (!option.IsCompleted)
        {
            host.Step();
        }

        if (option.GetData<byte[]>()?.Length != size)
        {
            throw new InvalidOperationException("request failed: " + option.GetError());
        }
    }

    return watch.Elapsed;
}

// The host's main-thread context only runs posted work inside frames: the bare loop runs off it.
TimeSpan Bare(int count) => Task.Run(() => BareAsync(count)).GetAwaiter().GetResult();

Bare(warmup);
Managed(warmup, "warm");
var bareTime = Bare(requests);
var managedTime = Managed(requests, "run");

Console.WriteLine($"{requests} GETs of {size} bytes from 127.0.0.1");
Console.WriteLine($"bare HttpClient:      {bareTime.TotalMilliseconds / requests:F3} ms per request");
Console.WriteLine($"WebRequestManager:    {managedTime.TotalMilliseconds / requests:F3} ms per request");
Console.WriteLine($"overhead per request: {(managedTime - bareTime).TotalMilliseconds / requests:F3} ms");
Console.WriteLine($"ratio manager/bare:   {managedTime / bareTime:F2}");

internal sealed class FrameworkLoop : Component
{
    protected override void Update() => PlayerMainLoop.Update();
}
