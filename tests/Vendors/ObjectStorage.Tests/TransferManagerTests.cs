/*
 * Uploads files and streams through TransferManager to DevCloud's store and, where an upload
 * succeeds, reads the bytes back through the CDN path. Each test first fetches issued credentials,
 * then builds a client and a manager from them. An answer from the store, even a refusal or a
 * server error, comes back as a result, while a cut or stalled connection throws
 * ObjectStorageException. Faults are queued and taken by the store's requests in turn, so they
 * must be queued before the upload and in the order of its requests.
 */
using DevCloud.Faults;
using DevCloud.Storage;
using DevCloud.Tests;
using TestSupport;

namespace ObjectStorage.Tests;

public sealed class TransferManagerTests : IClassFixture<DevCloudFixture>
{
    private readonly DevCloudFixture _cloud;

    public TransferManagerTests(DevCloudFixture cloud)
    {
        _cloud = cloud;
        _cloud.Reset();
    }

    [Fact]
    public async Task A_small_file_goes_up_in_one_request_and_the_cdn_serves_the_same_bytes()
    {
        using var folder = new TempFolder();
        var bytes = Bytes(300_000, seed: 1);
        File.WriteAllBytes(folder.Combine("photo.jpg"), bytes);
        var (credentials, _) = await _cloud.FetchCredentialsAsync();
        var progress = new List<(long, long)>();
        var task = new UploadTask(ObjectStoreService.Bucket, "qa/appupload/a.jpg", folder.Combine("photo.jpg")) { Progress = (done, total) => progress.Add((done, total)) };

        var result = await Manager(credentials).UploadAsync(task);

        Assert.Equal(200, result.HttpStatus);
        // A file sent in one request gives one report, with the done and total counts already
        // equal.
        Assert.Equal([(300_000L, 300_000L)], progress);
        Assert.Equal(bytes, await _cloud.Http.GetByteArrayAsync("/cdn/devcloud-uploads/qa/appupload/a.jpg"));
    }

    [Fact]
    public async Task A_key_with_spaces_plus_signs_and_chinese_is_signed_and_checked_alike()
    {
        var bytes = Bytes(1000, seed: 6);
        var (credentials, _) = await _cloud.FetchCredentialsAsync();

        var result = await Manager(credentials).UploadAsync(new UploadTask(ObjectStoreService.Bucket, "qa/appupload/a b+c 图.bin", new MemoryStream(bytes)));

        Assert.Equal(200, result.HttpStatus);
        // The upload takes the key unescaped, while this address must escape it: the space as %20,
        // the plus as %2B, and the Chinese character as its three UTF-8 bytes.
        Assert.Equal(bytes, await _cloud.Http.GetByteArrayAsync("/cdn/devcloud-uploads/qa/appupload/a%20b%2Bc%20%E5%9B%BE.bin"));
    }

    [Fact]
    public async Task A_stream_above_five_megabytes_goes_up_in_one_megabyte_parts_from_its_start()
    {
        // Six full parts of 1 MiB and a last one of 10 bytes, which makes seven progress reports:
        // the first at 1,048,576 and the last at 6,291,466.
        var bytes = Bytes(6 * 1024 * 1024 + 10, seed: 2);
        // The stream is handed over in mid-position, yet all its bytes are expected in the store,
        // so the upload has to go back to the start by itself.
        using var stream = new MemoryStream(bytes) { Position = 1234 };
        var (credentials, _) = await _cloud.FetchCredentialsAsync();
        var progress = new List<long>();
        var task = new UploadTask(ObjectStoreService.Bucket, "qa/appupload/b.wav", stream) { Progress = (done, _) => progress.Add(done) };

        var result = await Manager(credentials).UploadAsync(task);

        Assert.Equal(200, result.HttpStatus);
        Assert.Equal(7, progress.Count);
        Assert.Equal(1024 * 1024, progress[0]);
        Assert.Equal(bytes.Length, progress[^1]);
        Assert.Equal(bytes, await _cloud.Http.GetByteArrayAsync("/cdn/devcloud-uploads/qa/appupload/b.wav"));
        // A folder left here would be an upload whose parts were never put together.
        Assert.Empty(Directory.GetDirectories(Path.Combine(_cloud.DataPath, "uploads")));
    }

    /// <summary>
    /// Each row replaces one field of valid credentials and keeps the rest, so the store's error
    /// code can be tied to that field: the secret key, the session token, or the secret id.
    /// </summary>
    public static TheoryData<string, Func<SessionCredentials, SessionCredentials>> WrongCredentials => new()
    {
        { "SignatureDoesNotMatch", c => new SessionCredentials(c.SecretId, "not-the-key", c.ExpiredTime, c.SessionToken) },
        { "InvalidToken", c => new SessionCredentials(c.SecretId, c.SecretKey, c.ExpiredTime, "other-token") },
        { "InvalidAccessKeyId", c => new SessionCredentials("AKIDnever-issued", c.SecretKey, c.ExpiredTime, c.SessionToken) },
    };

    [Theory]
    [MemberData(nameof(WrongCredentials))]
    public async Task The_store_refuses_requests_not_signed_by_issued_credentials(string code, Func<SessionCredentials, SessionCredentials> spoil)
    {
        var (credentials, _) = await _cloud.FetchCredentialsAsync();
        var wrong = spoil(credentials);

        var result = await Manager(wrong).UploadAsync(new UploadTask(ObjectStoreService.Bucket, "qa/appupload/c.bin", new MemoryStream(Bytes(10, 3))));

        Assert.Equal(403, result.HttpStatus);
        Assert.StartsWith(code + ":", result.ResultText);
        // The result text may end up in logs, so the secret key must not appear in it.
        Assert.DoesNotContain(credentials.SecretKey, result.ResultText);
        // The refusal must come before anything is stored under the key.
        Assert.Equal(404, (int)(await _cloud.Http.GetAsync("/cdn/devcloud-uploads/qa/appupload/c.bin")).StatusCode);
    }

    [Fact]
    public async Task A_refused_part_aborts_the_multipart_upload_and_returns_the_stores_answer()
    {
        var (credentials, _) = await _cloud.FetchCredentialsAsync();
        _cloud.Host.Faults.Next(ObjectStoreService.ServiceName, Fault.None);         // start of the upload
        _cloud.Host.Faults.Next(ObjectStoreService.ServiceName, Fault.BadSignature); // its first part

        // Exactly 5 MiB already goes up in parts. The first request therefore only starts the
        // upload and uses up Fault.None, and the second, which carries the first part, gets the
        // bad signature.
        var result = await Manager(credentials).UploadAsync(new UploadTask(ObjectStoreService.Bucket, "qa/appupload/d.wav", new MemoryStream(Bytes(5 * 1024 * 1024, 4))));

        Assert.Equal(403, result.HttpStatus);
        Assert.StartsWith("SignatureDoesNotMatch:", result.ResultText);
        // The abort has to clear the store's folder for this upload, not just stop sending.
        Assert.Empty(Directory.GetDirectories(Path.Combine(_cloud.DataPath, "uploads")));
    }

    [Fact]
    public async Task Server_errors_are_results_and_a_cut_connection_is_an_exception()
    {
        var (credentials, _) = await _cloud.FetchCredentialsAsync();
        var manager = Manager(credentials);
        // Each fault is meant for one upload. The 500 must come back without a retry, or that
        // retry would run into the reset queued for the second upload.
        _cloud.Host.Faults.Next(ObjectStoreService.ServiceName, Fault.EmptyServerError);
        _cloud.Host.Faults.Next(ObjectStoreService.ServiceName, Fault.ResetMidBody);

        var error = await manager.UploadAsync(new UploadTask(ObjectStoreService.Bucket, "qa/e.bin", new MemoryStream(Bytes(100, 5))));
        var cut = await Assert.ThrowsAsync<ObjectStorageException>(() => manager.UploadAsync(new UploadTask(ObjectStoreService.Bucket, "qa/e.bin", new MemoryStream(Bytes(200_000, 5)))));

        // The error has an empty body and so no code to quote, and the text falls back to the bare
        // status.
        Assert.Equal((500, "HTTP 500"), (error.HttpStatus, error.ResultText));
        // The exception's full text, with any inner exceptions, must not give away the session
        // token.
        Assert.DoesNotContain(credentials.SessionToken, cut.ToString());
    }

    [Fact]
    public async Task A_store_that_takes_the_request_and_never_answers_fails_it_once_nothing_has_moved_for_the_idle_deadline()
    {
        var (credentials, _) = await _cloud.FetchCredentialsAsync();
        // This clock moves only when the test advances it, so the idle deadline can pass without
        // the test waiting for it in real time.
        var time = new Microsoft.Extensions.Time.Testing.FakeTimeProvider(DateTimeOffset.UtcNow);
        var manager = new TransferManager(new ObjectStorageClient(_cloud.StoreConfig(), credentials, time));
        _cloud.Host.Faults.Next(ObjectStoreService.ServiceName, Fault.Stall);

        var upload = manager.UploadAsync(new UploadTask(ObjectStoreService.Bucket, "qa/silent.bin", new MemoryStream(Bytes(100_000, 7))));
        var waited = TimeSpan.Zero;
        // The two minutes are fake time. They keep the test from hanging if the deadline never
        // fires: at most 120 rounds of about 20 ms each.
        while (!upload.IsCompleted && waited < TimeSpan.FromMinutes(2))
        {
            // A real pause before each fake second lets the transfer send its bytes and react to
            // the clock before it moves again.
            await Task.Delay(20);
            time.Advance(TimeSpan.FromSeconds(1));
            waited += TimeSpan.FromSeconds(1);
        }

        var error = await Assert.ThrowsAsync<ObjectStorageException>(() => upload);
        Assert.Contains("nothing moved for 30 s", error.Message);
        // The deadline counts from the last movement. Bytes still going out during the first
        // rounds push it back, and the end is noticed a round late, hence the five seconds of
        // slack.
        Assert.InRange(waited.TotalSeconds, ObjectStorageClient.IdleTimeout.TotalSeconds, ObjectStorageClient.IdleTimeout.TotalSeconds + 5);
    }

    [Theory]
    [InlineData("http://127.0.0.1:9/store/{bucket}", true)]
    [InlineData("http://localhost:9/{bucket}", true)]
    [InlineData("http://[::1]:9/{bucket}", true)]
    [InlineData("https://{bucket}.storage.{region}.example.com", true)]
    [InlineData("http://{bucket}.storage.{region}.example.com", false)]
    [InlineData("http://10.0.0.2/{bucket}", false)]
    public void Plain_http_endpoints_are_allowed_for_loopback_hosts_only(string endpoint, bool allowed)
    {
        var config = new ObjectStorageConfig("dev-local") { Endpoint = endpoint };

        // The endpoint is judged when an address is built from it, not when it is set, so only
        // this call is watched for an exception.
        var error = Record.Exception(() => config.BucketAddress("b"));

        Assert.Equal(allowed, error == null);
    }

    private TransferManager Manager(SessionCredentials credentials) => new(new ObjectStorageClient(_cloud.StoreConfig(), credentials));

    /// <summary>
    /// The seed makes the content repeatable from run to run, so a failed comparison can be
    /// reproduced.
    /// </summary>
    private static byte[] Bytes(int count, int seed)
    {
        var bytes = new byte[count];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }
}
