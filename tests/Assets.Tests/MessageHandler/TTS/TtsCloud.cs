using DevCloud;
using TestSupport;

namespace Assets.Tests.MessageHandler.TTS;

/// <summary>One DevCloud per test class: the speech websocket, the credential service and the object store.</summary>
public sealed class TtsCloud : IDisposable
{
    private readonly TempFolder _data = new();

    public TtsCloud()
    {
        Host = new DevCloudHost(new DevCloudOptions { DataPath = _data.Path });
        Host.Start();
    }

    public DevCloudHost Host { get; }

    public HttpClient Http { get; } = new();

    public void Dispose()
    {
        Http.Dispose();
        Host.Dispose();
        _data.Dispose();
    }
}
