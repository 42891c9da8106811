using System.Globalization;
using System.Runtime.InteropServices;
using DevCloud;
using DevCloud.WebPackage;

// Runs the local services until Ctrl+C or SIGTERM:
//   dotnet run --project tools/DevCloud [--port N] [--data FOLDER] [--web-package ASSETS]
// ASSETS is an app's read-only assets folder: its package.zip is published as the newest web package,
// so an app that installed an older one updates to it, and one that has it hears it is up to date.
var port = 5080;
string? webPackage = null;
var data = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "devcloud");
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--port" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p <= 65535:
            port = p;
            i++;
            break;
        case "--data" when i + 1 < args.Length:
            data = args[++i];
            break;
        case "--web-package" when i + 1 < args.Length:
            webPackage = args[++i];
            break;
        default:
            Console.Error.WriteLine("usage: DevCloud [--port N] [--data FOLDER] [--web-package ASSETS]");
            return 2;
    }
}

using var stop = new ManualResetEventSlim();
Console.CancelKeyPress += (_, e) =>
{
    e.Cancel = true;
    stop.Set();
};
// The web host's own lifetime takes SIGTERM and only stops the server, so the signal is ours too.
using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
{
    context.Cancel = true;
    stop.Set();
});

using var host = new DevCloudHost(new DevCloudOptions { Port = port, DataPath = Path.GetFullPath(data) });
// Run on its own (by run.sh, say), the voice room's scripted user also shows a moving test card.
host.VoiceRoom.PeerCamera = new DevCloud.VoiceRoom.PeerCamera(640, 360, 15);
host.Start();
if (webPackage != null)
{
    try
    {
        var published = WebPackagePublication.PublishFrom(host.WebPackages, webPackage);
        Console.WriteLine($"web package {published.Version} published as {published.Hash}");
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or System.Text.Json.JsonException)
    {
        Console.Error.WriteLine($"DevCloud: the web package of {webPackage} cannot be published: {e.Message}");
        return 2;
    }
}

Console.WriteLine($"DevCloud on {host.BaseAddress} (data in {Path.GetFullPath(data)})");
foreach (var (label, address) in host.Addresses)
{
    Console.WriteLine($"  {label}: {address}");
}

stop.Wait();
return 0;
