namespace TestSupport.Http;

/// <summary>What a <see cref="TestHttpPeer"/> answers on one route, faults included.</summary>
public sealed record PeerReply
{
    public int Status { get; init; } = 200;

    public string Reason { get; init; } = "OK";

    public byte[] Body { get; init; } = [];

    public IReadOnlyList<KeyValuePair<string, string>> Headers { get; init; } = [];

    /// <summary>The Content-Length sent; the body's length when null.</summary>
    public long? DeclaredLength { get; init; }

    /// <summary>Sends no Content-Length: the body ends when the connection closes.</summary>
    public bool OmitLength { get; init; }

    /// <summary>After the headers and body, the peer keeps the connection open and sends nothing more.</summary>
    public bool StallAfterBody { get; init; }

    /// <summary>The answer waits until this task ends (a gate that holds requests).</summary>
    public Task? Gate { get; init; }

    public static PeerReply Ok(byte[] body, string contentType = "application/octet-stream") =>
        new() { Body = body, Headers = [new("Content-Type", contentType)] };

    public static PeerReply Text(string text) => Ok(System.Text.Encoding.UTF8.GetBytes(text), "text/plain; charset=utf-8");

    public static PeerReply NotFound(string body = "not found") =>
        Text(body) with { Status = 404, Reason = "Not Found" };

    /// <summary>Announces <paramref name="declaredLength"/> bytes, sends <paramref name="body"/>, then closes.</summary>
    public static PeerReply Short(byte[] body, long declaredLength) => Ok(body) with { DeclaredLength = declaredLength };

    /// <summary>Sends headers announcing <paramref name="declaredLength"/> bytes, then nothing.</summary>
    public static PeerReply HeadersThenSilence(long declaredLength) =>
        Ok([]) with { DeclaredLength = declaredLength, StallAfterBody = true };

    public static PeerReply WithoutLength(byte[] body) => Ok(body) with { OmitLength = true };

    public PeerReply HeldBy(Task gate) => this with { Gate = gate };
}
