using TestSupport.Http;

namespace Assets.Tests.Scripts.MessageHandler.RTC;

/// <summary>Sound files a test serves from the class's HTTP peer, under paths of its own.</summary>
public sealed class SoundFiles(TestHttpPeer peer)
{
    private readonly string _prefix = Guid.NewGuid().ToString("N");

    /// <summary>Serves <paramref name="body"/> as <paramref name="name"/>; returns its URL.</summary>
    public string Serve(string name, byte[] body)
    {
        peer.Map(_prefix + "/" + name, PeerReply.Ok(body, "audio/wav"));
        return UrlOf(name);
    }

    /// <summary>The URL of a name, served or not.</summary>
    public string UrlOf(string name) => peer.Url(_prefix + "/" + name);

    public int Hits(string url) => peer.Hits(new Uri(url).AbsolutePath);

    /// <summary>Seconds of the output (interleaved stereo) in which something sounds.</summary>
    public static double Sounding(float[] stereo)
    {
        var frames = 0;
        for (var i = 0; i < stereo.Length; i += 2)
        {
            frames += Math.Abs(stereo[i]) > 0.1f ? 1 : 0;
        }

        return frames / 48_000.0;
    }
}
