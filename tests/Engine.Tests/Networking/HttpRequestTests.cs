/*
 * Checks HttpRequest from sending to result: replies, errors, redirects, size and time limits,
 * local files, aborts, and the receivers that take the body. Most tests map paths on a local
 * TestHttpPeer, send a request and step a TestEngine until it is done, since the request makes its
 * progress as frames run. The peer can also misbehave on purpose, with short bodies, false lengths
 * or silence. Outcomes are read from Result, StatusCode and Error, and the body from the receiver.
 */
using System.IO.Compression;
using System.Text;
using Engine.Audio;
using Engine.Logging;
using Engine.Networking;
using Engine.Tests.Audio;
using Engine.Tests.Imaging;
using SkiaSharp;
using TestSupport;
using TestSupport.Http;

namespace Engine.Tests.Networking;

public class HttpRequestTests
{
    /// <summary>
    /// Sends the request and steps frames until it is done, failing the test if it never ends. The
    /// same request is handed back so that the caller can inspect and dispose it.
    /// </summary>
    private static HttpRequest SendAndWait(TestEngine engine, HttpRequest request)
    {
        request.Send();
        Assert.True(engine.StepUntil(() => request.IsDone), "the request did not end");
        return request;
    }

    [Fact]
    public void Get_into_memory_gives_status_headers_body_and_full_progress()
    {
        using var engine = new TestEngine();
        using var peer = new TestHttpPeer();
        peer.Map("hello", PeerReply.Text("你好, world") with { Headers = [new("Content-Type", "text/plain; charset=utf-8"), new("X-Tag", "t1")] });

        using var request = SendAndWait(engine, new HttpRequest(peer.Url("hello")));

        var body = (MemoryReceiver)request.Receiver;
        // The cast gives the null a type, without which the tuple would not compile.
        Assert.Equal((HttpResult.Success, 200, (string?)null), (request.Result, request.StatusCode, request.Error));
        Assert.Equal("你好, world", body.Text);
        // The peer sent "X-Tag", so this lookup also shows that header names ignore case.
        Assert.Equal("t1", request.GetResponseHeader("x-tag"));
        // The length counts bytes, not characters: two Chinese characters of three bytes each and
        // seven ASCII ones make 13 bytes for nine characters.
        Assert.Equal(Encoding.UTF8.GetByteCount("你好, world").ToString(), request.GetResponseHeader("Content-Length"));
        Assert.Equal(body.Bytes.Length, request.ReceivedBytes);
        Assert.Equal(1f, request.Progress);
    }

    [Fact]
    public void Method_headers_raw_body_and_form_reach_the_peer()
    {
        using var engine = new TestEngine();
        using var peer = new TestHttpPeer();
        peer.Map("echo", PeerReply.Text("ok"));

        var raw = new HttpRequest(peer.Url("echo"), "PUT");
        raw.SetHeader("X-Key", "v");
        raw.SetBody([1, 2, 3], "application/x-thing");
        var form = new HttpRequest(peer.Url("echo"), "POST");
        form.SetForm([new("a b", "1&2"), new("c", "ü")]);
        // The first request is finished before the second is sent, so the peer's list holds the
        // PUT at index 0 and the POST at index 1.
        SendAndWait(engine, raw).Dispose();
        SendAndWait(engine, form).Dispose();

        var (first, second) = (peer.Requests[0], peer.Requests[1]);
        Assert.Equal(("PUT", "v", "application/x-thing"), (first.Method, first.Header("X-Key"), first.Header("Content-Type")));
        Assert.Equal([1, 2, 3], first.Body);
        Assert.Equal(("POST", "application/x-www-form-urlencoded"), (second.Method, second.Header("Content-Type")));
        // A space becomes %20 and not a plus sign, the ampersand inside a value is escaped so that
        // it cannot split the field, and ü is written as its two UTF-8 bytes.
        Assert.Equal("a%20b=1%262&c=%C3%BC", second.BodyText);
    }

    [Fact]
    public void Status_404_is_a_protocol_error_that_still_carries_its_body()
    {
        using var engine = new TestEngine();
        using var peer = new TestHttpPeer();
        peer.Map("gone", PeerReply.NotFound("nothing here"));

        using var request = SendAndWait(engine, new HttpRequest(peer.Url("gone")));

        Assert.Equal((HttpResult.ProtocolError, 404), (request.Result, request.StatusCode));
        // The error text is the status line of the reply, while the body stays available in the
        // receiver.
        Assert.Equal("HTTP/1.1 404 Not Found", request.Error);
        Assert.Equal("nothing here", ((MemoryReceiver)request.Receiver).Text);
    }

    [Fact]
    public void Body_shorter_than_its_length_keeps_the_bytes_received()
    {
        using var engine = new TestEngine();
        using var peer = new TestHttpPeer();
        peer.Map("short", PeerReply.Short(new byte[700], declaredLength: 1000));

        using var request = SendAndWait(engine, new HttpRequest(peer.Url("short")));

        // A connection closed early counts as success here, so callers have to compare the
        // received bytes with the announced length to notice it. Progress stays at 700 / 1000 =
        // 0.7.
        Assert.Equal(HttpResult.Success, request.Result);
        Assert.Equal(700, request.ReceivedBytes);
        Assert.Equal("1000", request.GetResponseHeader("Content-Length"));
        Assert.Equal(0.7f, request.Progress, 3);
    }

    [Fact]
    public void Announced_length_reserves_no_memory_that_the_body_does_not_fill()
    {
        using var engine = new TestEngine();
        using var peer = new TestHttpPeer();
        peer.Map("liar", PeerReply.Short(new byte[10], declaredLength: 1L << 30));
        var before = GC.GetTotalAllocatedBytes(precise: true);

        // The limit is switched off because the default one of 32 MiB would refuse the announced 1
        // GiB before any memory behaviour could be seen.
        using var request = SendAndWait(engine, new HttpRequest(peer.Url("liar")) { Receiver = new MemoryReceiver { MaxBytes = null } });

        var allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
        Assert.Equal((HttpResult.Success, 10L), (request.Result, request.ReceivedBytes));
        // The counter covers the whole process, so the bound is a loose 64 MiB. It still lies far
        // below the 1 GiB that reserving by the header would take.
        Assert.InRange(allocated, 0, 64L << 20);
    }

    [Fact]
    public void Body_without_length_runs_to_the_close()
    {
        using var engine = new TestEngine();
        using var peer = new TestHttpPeer();
        peer.Map("open", PeerReply.WithoutLength(new byte[5000]));

        using var request = SendAndWait(engine, new HttpRequest(peer.Url("open")));

        // Without a length there is nothing to measure against, yet a finished body must still
        // report full progress.
        Assert.Equal((HttpResult.Success, 5000L, 1f), (request.Result, request.ReceivedBytes, request.Progress));
        Assert.Null(request.GetResponseHeader("Content-Length"));
    }

    private static byte[] Gzip(byte[] bytes)
    {
        using var packed = new MemoryStream();
        // The inner block closes the compressor before the bytes are taken, because the end of the
        // gzip data is only written then. The stream is left open so that it can still be read.
        using (var gzip = new GZipStream(packed, CompressionLevel.Optimal, leaveOpen: true))
        {
            gzip.Write(bytes);
        }

        return packed.ToArray();
    }

    [Fact]
    public void Gzip_body_is_decoded_while_its_headers_stay_as_sent()
    {
        using var engine = new TestEngine();
        using var peer = new TestHttpPeer();
        var packed = Gzip(Encoding.UTF8.GetBytes(new string('z', 4000)));

        // The reply carries the packed bytes, so its Content-Length is the packed size, while the
        // receiver ends up with the 4,000 decoded characters.
        peer.Map("z", PeerReply.Ok(packed) with { Headers = [new("Content-Encoding", "gzip")] });

        using var request = SendAndWait(engine, new HttpRequest(peer.Url("z")));

        Assert.Equal(new string('z', 4000), ((MemoryReceiver)request.Receiver).Text);
        Assert.Equal(("gzip", packed.Length.ToString()), (request.GetResponseHeader("Content-Encoding"), request.GetResponseHeader("Content-Length")));
    }

    /// <summary>
    /// Names the ways to exceed the limit: a small body that unpacks to a large one, one byte too
    /// many without a length, a huge announced length, and a local file.
    /// </summary>
    public static TheoryData<string> OversizedBodies => ["bomb", "plain", "announced", "local"];

    [Theory]
    [MemberData(nameof(OversizedBodies))]
    public void Body_past_the_receivers_limit_fails_the_request_before_the_excess_is_kept(string kind)
    {
        const int limit = 64 << 10;
        using var engine = new TestEngine();
        using var peer = new TestHttpPeer();
        // 8 MiB of zeros pack to far less than the 64 KiB limit, so only counting the decoded
        // bytes can catch this case.
        peer.Map("bomb", PeerReply.Ok(Gzip(new byte[8 << 20])) with { Headers = [new("Content-Encoding", "gzip")] });
        peer.Map("plain", PeerReply.WithoutLength(new byte[limit + 1]));
        // No body follows the headers, so the request can only end with this result by judging the
        // announced length.
        peer.Map("announced", PeerReply.HeadersThenSilence(1L << 40));
        var local = Path.Combine(engine.Root, "big.bin");
        File.WriteAllBytes(local, new byte[limit + 1]);
        var receiver = new MemoryReceiver { MaxBytes = limit };

        using var request = SendAndWait(engine, new HttpRequest(kind == "local" ? local : peer.Url(kind)) { Receiver = receiver });

        Assert.Equal(HttpResult.BodyTooLarge, request.Result);
        Assert.Equal($"The body is larger than its limit of {limit} bytes.", request.Error);
        // What was kept before the failure may be anything up to the limit, but never a byte
        // beyond it.
        Assert.InRange(receiver.Bytes.Length, 0, limit);
    }

    [Fact]
    public void Body_naming_more_encodings_than_a_server_applies_fails_without_decoding()
    {
        using var engine = new TestEngine();
        using var peer = new TestHttpPeer();
        // The body really is packed as often as the header says, so the count of four is the
        // reason for the failure. Three layers are the most that still decode, as the second reply
        // shows.
        peer.Map("layers", PeerReply.Ok(Gzip(Gzip(Gzip(Gzip([1]))))) with { Headers = [new("Content-Encoding", "gzip, gzip, gzip, gzip")] });
        peer.Map("three", PeerReply.Ok(Gzip(Gzip(Gzip([1])))) with { Headers = [new("Content-Encoding", "gzip, gzip, gzip")] });

        using var layers = SendAndWait(engine, new HttpRequest(peer.Url("layers")));
        using var three = SendAndWait(engine, new HttpRequest(peer.Url("three")));

        Assert.Equal((HttpResult.ConnectionError, "More than 3 content encodings are not supported."), (layers.Result, layers.Error));
        // Three rounds of unpacking lead back to the single byte that was packed.
        Assert.Equal((HttpResult.Success, 1L), (three.Result, three.ReceivedBytes));
    }

    [Fact]
    public void Receivers_in_memory_have_a_limit_by_kind_and_a_file_has_none_unless_given()
    {
        // The file receiver has no limit of its own because its body goes to disk. No request is
        // sent here, so the path "x" is only a name.
        Assert.Equal(
            (32L << 20, 64L << 20, 128L << 20, (long?)null, 10L),
            (new MemoryReceiver().MaxBytes, new TextureReceiver().MaxBytes, new AudioClipReceiver(AudioEncoding.Mpeg).MaxBytes,
                new FileReceiver("x").MaxBytes, new FileReceiver("x") { MaxBytes = 10 }.MaxBytes));
    }

    /// <summary>
    /// The second value is the address as the error shows it. It matches the target except in the
    /// last case, where the query with its token is left out.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd", "file:///etc/passwd")]
    [InlineData("data:text/plain,hello", "data:text/plain,hello")]
    [InlineData("ftp://127.0.0.1:{port}/x", "ftp://127.0.0.1:{port}/x")]
    [InlineData("gopher://127.0.0.1:{port}/x", "gopher://127.0.0.1:{port}/x")]
    [InlineData("myapp://127.0.0.1:{port}/open?token=s3cret", "myapp://127.0.0.1:{port}/open")]
    public void Redirect_to_an_address_that_is_not_http_is_refused_with_its_status_before_anything_is_opened(string target, string shown)
    {
        using var engine = new TestEngine();
        using var peer = new TestHttpPeer();
        // A bare listener on a free port stands where the redirect points. It never accepts, so a
        // connection attempt would stay pending and be seen at the end.
        var other = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        other.Start();
        try
        {
            var port = ((System.Net.IPEndPoint)other.LocalEndpoint).Port.ToString();
            var location = target.Replace("{port}", port);
            peer.Map("moved", PeerReply.Text("moved") with { Status = 302, Reason = "Found", Headers = [new("Location", location)] });

            using var request = SendAndWait(engine, new HttpRequest(peer.Url("moved")));

            // The refused redirect is reported as the reply itself: its status and its body are
            // both kept.
            Assert.Equal((HttpResult.ProtocolError, 302, "moved"), (request.Result, request.StatusCode, ((MemoryReceiver)request.Receiver).Text));
            Assert.Equal($"HTTP/1.1 302 Found: the redirect to \"{shown.Replace("{port}", port)}\" is refused: only http and https addresses are fetched", request.Error);
            Assert.False(other.Pending(), "the redirect's target was connected to");
        }
        finally
        {
            other.Stop();
        }
    }

    [Fact]
    public void Redirect_to_an_http_address_is_followed_and_one_left_unfollowed_is_no_success()
    {
        using var engine = new TestEngine();
        using var peer = new TestHttpPeer();
        peer.Map("old", PeerReply.Text(string.Empty) with { Status = 301, Reason = "Moved Permanently", Headers = [new("Location", peer.Url("new"))] });
        peer.Map("new", PeerReply.Text("here"));
        // This path redirects to itself, so it can never arrive and the client has to give up
        // following at some point.
        peer.Map("loop", PeerReply.Text("again") with { Status = 302, Reason = "Found", Headers = [new("Location", peer.Url("loop?t=s3cret"))] });

        using var moved = SendAndWait(engine, new HttpRequest(peer.Url("old")));
        using var looped = SendAndWait(engine, new HttpRequest(peer.Url("loop")));

        Assert.Equal((HttpResult.Success, 200, "here"), (moved.Result, moved.StatusCode, ((MemoryReceiver)moved.Receiver).Text));
        Assert.Equal((HttpResult.ProtocolError, 302), (looped.Result, looped.StatusCode));
        // The expected address lacks the query, so the token in the redirect does not reach the
        // error text.
        Assert.Equal($"HTTP/1.1 302 Found: the redirect to \"{peer.Url("loop")}\" is not followed", looped.Error);
    }

    /// <summary>
    /// After 302 and 303 the method becomes GET and the body is dropped; after 307 and 308 both are
    /// repeated. Only the last case leads to another origin, where the Authorization header must be
    /// missing while X-Trace still goes along.
    /// </summary>
    [Theory]
    [InlineData(302, "POST", "GET", "", true)]
    [InlineData(303, "PUT", "GET", "", true)]
    [InlineData(307, "POST", "POST", "form=1", true)]
    [InlineData(308, "PUT", "PUT", "form=1", false)]
    public void Followed_redirect_goes_on_as_a_browser_would_and_keeps_credentials_to_the_same_origin(int status, string method, string method2, string body2, bool sameOrigin)
    {
        using var engine = new TestEngine();
        using var peer = new TestHttpPeer();
        // A second peer listens on a port of its own, and a different port is enough to make it
        // another origin.
        using var elsewhere = new TestHttpPeer();
        var target = (sameOrigin ? peer : elsewhere).Url("to");
        peer.Map("from", PeerReply.Text(string.Empty) with { Status = status, Reason = "Moved", Headers = [new("Location", target)] });
        (sameOrigin ? peer : elsewhere).Map("to", PeerReply.Text("arrived"));
        var request = new HttpRequest(peer.Url("from"), method);
        request.SetHeader("Authorization", "Bearer s3cret");
        request.SetHeader("X-Trace", "t");
        request.SetBody(Encoding.UTF8.GetBytes("form=1"), "application/x-www-form-urlencoded");

        using var done = SendAndWait(engine, request);

        // Single also fails if the target was fetched twice.
        var arrived = (sameOrigin ? peer : elsewhere).Requests.Single(r => r.Path == "/to");
        Assert.Equal((HttpResult.Success, 200, "arrived"), (done.Result, done.StatusCode, ((MemoryReceiver)done.Receiver).Text));
        Assert.Equal((method2, body2, "t"), (arrived.Method, arrived.BodyText, arrived.Header("X-Trace")));
        Assert.Equal(sameOrigin ? "Bearer s3cret" : null, arrived.Header("Authorization"));
    }

    [Fact]
    public void Time_limit_runs_on_the_engine_clock()
    {
        using var engine = new TestEngine();
        using var peer = new TestHttpPeer();
        peer.Map("silent", PeerReply.HeadersThenSilence(100));
        using var request = new HttpRequest(peer.Url("silent")) { TimeoutSeconds = 5 };
        request.Send();
        // Waits for the headers first, so the limit is shown to cover a body that stalls and not
        // just the wait for a reply.
        Assert.True(engine.StepUntil(() => request.StatusCode == 200), "no headers arrived");

        // Engine time is stepped instead of waiting for real: after 4.9 seconds the limit of 5 has
        // not been reached, and a further 0.2 goes past it.
        engine.StepSeconds(4.9);
        Assert.False(request.IsDone);
        engine.StepSeconds(0.2);

        Assert.True(request.IsDone);
        Assert.Equal((HttpResult.ConnectionError, "Request timeout"), (request.Result, request.Error));
    }

    [Fact]
    public void Self_signed_certificate_fails_as_a_connection_error()
    {
        using var engine = new TestEngine();
        using var certificate = SelfSignedCertificate.Create();
        using var peer = new TestHttpPeer(certificate);
        peer.Map("secret", PeerReply.Text("must not arrive"));

        using var request = SendAndWait(engine, new HttpRequest(peer.Url("secret")));

        Assert.Equal((HttpResult.ConnectionError, 0), (request.Result, request.StatusCode));
        Assert.Contains("SSL", request.Error);
        // The handshake has to fail before the request is sent, so the peer never counts a hit and
        // there is no status either.
        Assert.Equal(0, peer.Hits("secret"));
    }

    [Fact]
    public void Closed_port_fails_as_a_connection_error()
    {
        using var engine = new TestEngine();

        // Nothing listens on the reserved port, so the connection is refused and the status stays
        // 0.
        using var request = SendAndWait(engine, new HttpRequest($"http://127.0.0.1:{TestHttpPeer.ReservePort()}/x"));

        Assert.Equal((HttpResult.ConnectionError, 0), (request.Result, request.StatusCode));
        Assert.False(string.IsNullOrEmpty(request.Error));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Local_files_are_read_by_path_or_file_address_and_a_missing_one_answers_404(bool fileScheme)
    {
        using var engine = new TestEngine();
        var present = Path.Combine(engine.Root, "config.txt");
        File.WriteAllText(present, "local");
        // Gives the same file either as a plain path or as a file address, depending on the case.
        string Address(string path) => fileScheme ? new Uri(path).AbsoluteUri : path;

        using var found = SendAndWait(engine, new HttpRequest(Address(present)));
        using var missing = SendAndWait(engine, new HttpRequest(Address(Path.Combine(engine.Root, "absent.txt"))));

        Assert.True(found.IsLocal);
        // A file has no HTTP status, so the request reports 200 for one that was read and 404 for
        // one that is missing. Callers can treat both kinds of address alike.
        Assert.Equal((HttpResult.Success, 200, "local"), (found.Result, found.StatusCode, ((MemoryReceiver)found.Receiver).Text));
        Assert.Equal((HttpResult.ProtocolError, 404), (missing.Result, missing.StatusCode));
    }

    [Fact]
    public void Unsupported_scheme_is_refused_without_echoing_the_query()
    {
        // The address is checked in the constructor, before anything is sent, and its query may
        // hold a secret that must not end up in a message or log.
        var error = Assert.Throws<ArgumentException>(() => new HttpRequest("ftp://host/file?token=s3cret"));

        Assert.DoesNotContain("s3cret", error.Message);
    }

    [Fact]
    public void File_receiver_keeps_a_finished_body_and_deletes_an_aborted_one()
    {
        using var engine = new TestEngine();
        using var peer = new TestHttpPeer();
        peer.Map("whole", PeerReply.Ok(new byte[3000]));
        // Ten of 100 bytes arrive and then the peer holds the connection open, so the abort is
        // sure to hit an unfinished body.
        peer.Map("stuck", PeerReply.Short(new byte[10], 100) with { StallAfterBody = true });
        // The test does not create the folder "d", so the receiver has to.
        var whole = Path.Combine(engine.Root, "d", "whole.bin");
        var stuck = Path.Combine(engine.Root, "d", "stuck.bin");

        using (var done = SendAndWait(engine, new HttpRequest(peer.Url("whole")) { Receiver = new FileReceiver(whole) }))
        {
            Assert.Equal(HttpResult.Success, done.Result);
        }

        using var aborted = new HttpRequest(peer.Url("stuck")) { Receiver = new FileReceiver(stuck) };
        aborted.Send();
        Assert.True(engine.StepUntil(() => aborted.ReceivedBytes == 10), "the first bytes did not arrive");
        // The partial file must exist before the abort, or its absence afterwards would prove
        // nothing.
        Assert.True(File.Exists(stuck));
        aborted.Abort();

        Assert.Equal(3000, new FileInfo(whole).Length);
        Assert.False(File.Exists(stuck));
        Assert.Equal((true, HttpResult.ConnectionError, "Request aborted"), (aborted.IsDone, aborted.Result, aborted.Error));

        // A partial file that cannot be deleted (here a folder took its place) leaves the abort intact.
        using var blocked = new HttpRequest(peer.Url("stuck")) { Receiver = new FileReceiver(stuck) };
        blocked.Send();
        Assert.True(engine.StepUntil(() => blocked.ReceivedBytes == 10), "the first bytes did not arrive");
        // Swaps the partial file for a folder of the same name, which a file delete cannot remove.
        File.Delete(stuck);
        Directory.CreateDirectory(stuck);
        blocked.Abort();

        // The failed cleanup is only logged as a warning; the request still ends with the result
        // of an abort.
        Assert.Equal((true, HttpResult.ConnectionError), (blocked.IsDone, blocked.Result));
        Assert.True(engine.Log.Contains("Could not delete the partial download", LogLevel.Warning));
    }

    /// <summary>
    /// Takes the headers without complaint, then throws on the first chunk and again when it is
    /// told of the failure, to test an error raised during error handling.
    /// </summary>
    private sealed class FullDiskReceiver : BodyReceiver
    {
        protected override void Begin(long? contentLength)
        {
        }

        protected override void Write(ReadOnlySpan<byte> chunk) => throw new IOException("No space left on device");

        protected override void Complete(int status)
        {
        }

        protected override void Fail() => throw new IOException("the close failed too");
    }

    [Fact]
    public void Receiver_that_fails_to_write_and_to_close_still_ends_the_request()
    {
        using var engine = new TestEngine();
        using var peer = new TestHttpPeer();
        peer.Map("big", PeerReply.Ok(new byte[1000]));

        using var request = SendAndWait(engine, new HttpRequest(peer.Url("big")) { Receiver = new FullDiskReceiver() });

        Assert.Equal(HttpResult.ConnectionError, request.Result);
        // The message of the first failure is kept; the one thrown while closing must not replace
        // it or leave the request running.
        Assert.Contains("No space left on device", request.Error);
    }

    [Fact]
    public void Texture_and_audio_receivers_decode_only_a_2xx_body()
    {
        using var engine = new TestEngine();
        using var peer = new TestHttpPeer();
        var png = TextureTests.Encode(SKEncodedImageFormat.Png);
        peer.Map("ok.png", PeerReply.Ok(png));
        // The body is the same valid picture as above, so only the status can be the reason that
        // no texture is made.
        peer.Map("404.png", PeerReply.Ok(png) with { Status = 404, Reason = "Not Found" });
        peer.Map("bad.png", PeerReply.Ok([1, 2, 3]));
        peer.Map("a.wav", PeerReply.Ok(AudioClipTests.Wav(1, 16, 1, 8000, [0, 0x40])));

        HttpRequest Get(string path, BodyReceiver receiver) => SendAndWait(engine, new HttpRequest(peer.Url(path)) { Receiver = receiver });
        using var ok = Get("ok.png", new TextureReceiver());
        using var other = Get("404.png", new TextureReceiver());
        using var bad = Get("bad.png", new TextureReceiver());
        // The body is WAV although the receiver is told MPEG, and a clip is still expected, so the
        // stated encoding does not decide alone.
        using var audio = Get("a.wav", new AudioClipReceiver(AudioEncoding.Mpeg, "clip"));

        Assert.Equal(3, ((TextureReceiver)ok.Receiver).Texture?.Width);
        Assert.Equal(HttpResult.ProtocolError, other.Result);
        Assert.Null(((TextureReceiver)other.Receiver).Texture);
        Assert.Equal(HttpResult.DecodingError, bad.Result);
        Assert.NotNull(bad.Error);
        var clip = ((AudioClipReceiver)audio.Receiver).Clip;
        // The two sample bytes 0x00 and 0x40 form the little-endian value 0x4000, and 16384 /
        // 32768 = 0.5. The name comes from the receiver, not from the address.
        Assert.Equal(("clip", 1, 8000, 0.5f), (clip?.Name, clip?.Channels, clip?.Frequency, clip?.Samples[0]));
    }
}
