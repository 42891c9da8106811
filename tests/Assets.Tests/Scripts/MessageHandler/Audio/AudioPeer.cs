using TestSupport.Http;

namespace Assets.Tests.Scripts.MessageHandler.Audio;

/// <summary>One HTTP peer per test class serving sounds; each test maps its own paths.</summary>
public sealed class AudioPeer : IDisposable
{
    public TestHttpPeer Peer { get; } = new();

    public static byte[] Fixture(string name) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Audio", "Fixtures", name));

    public void Dispose() => Peer.Dispose();
}
