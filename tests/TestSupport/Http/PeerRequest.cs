namespace TestSupport.Http;

/// <summary>One request as a <see cref="TestHttpPeer"/> received it.</summary>
public sealed record PeerRequest(string Method, string Path, string Query, IReadOnlyDictionary<string, string> Headers, byte[] Body)
{
    public string BodyText => System.Text.Encoding.UTF8.GetString(Body);

    public string? Header(string name) => Headers.TryGetValue(name, out var value) ? value : null;
}
