/*
 * Tests both forms of OssHelperV2.PutObject, from a file path and from a stream, against a local
 * cloud host. An upload first asks the credential service, then sends the bytes to the object
 * store, and yields a CDN address. Faults are queued per service just before the upload that
 * should meet them, so their order and number matter. The two forms differ on failure: for many
 * refusals the file form logs and returns an empty string where the stream form throws. Tasks are
 * run to their end through Run, which returns the result or raises the failure.
 */
using System.Text.RegularExpressions;
using DevCloud.Credentials;
using DevCloud.Faults;
using DevCloud.Storage;
using Engine.Logging;
using TestSupport.Cloud;
using static TencentOss.OssHelperV2;

namespace TencentOss.Tests;

public sealed class OssHelperV2UploadTests(TestCloud cloud) : UploadFixture(cloud), IClassFixture<TestCloud>
{
    [Fact]
    public void A_file_goes_up_under_a_fresh_key_of_the_base_path_and_its_cdn_address_serves_the_same_bytes()
    {
        var bytes = Bytes(200_000);
        var path = Path.Combine(Engine.Root, "photo.jpg");
        File.WriteAllBytes(path, bytes);
        var target = CreateContent(Env.Dev, ServerType.CN);

        // The same file is sent twice to show that the key does not depend on its path or content.
        var first = Run(PutObject(target, path, ".jpg"));
        var second = Run(PutObject(target, path, ".jpg"));
        var bare = Run(PutObject(target, path, null));

        var cdn = Regex.Escape(Cloud.BaseAddress + "cdn/devcloud-uploads/");
        // The key is the environment's base path, a GUID in its hyphenated form and the extension
        // as passed, dot included.
        Assert.Matches($"^{cdn}qa/appupload/[0-9a-f]{{8}}-[0-9a-f]{{4}}-[0-9a-f]{{4}}-[0-9a-f]{{4}}-[0-9a-f]{{12}}\\.jpg$", first);
        // A null extension adds nothing after the 36 characters of the GUID.
        Assert.Matches($"^{cdn}qa/appupload/[0-9a-f-]{{36}}$", bare);
        Assert.NotEqual(first, second);
        Assert.Equal(bytes, Run(Http.GetByteArrayAsync(first)));
    }

    [Fact]
    public void A_six_megabyte_stream_goes_up_in_parts_and_comes_back_whole()
    {
        var bytes = Bytes(6 * 1024 * 1024);
        // Starts the stream at position 100, yet all bytes are expected back: the upload must
        // cover the stream from its beginning, not from where the caller left it.
        using var stream = new MemoryStream(bytes) { Position = 100 };

        var url = Run(PutObject(CreateContent(Env.Sim, ServerType.CN), stream, ".wav"));

        Assert.StartsWith(Cloud.BaseAddress + "cdn/devcloud-uploads/sim/appupload/", url);
        Assert.EndsWith(".wav", url);
        Assert.Equal(bytes, Run(Http.GetByteArrayAsync(url)));
    }

    /// <summary>
    /// Each row names the service that fails, the fault, and the beginnings of the error lines it
    /// must log. For a broken connection only the fixed prefix is listed, as the rest is the
    /// exception's own text.
    /// </summary>
    public static TheoryData<string, Fault, string[]> Refusals => new()
    {
        { UploadCredentialService.ServiceName, Fault.CodeOne, ["oss service error: oss upload with an error code 1 success data: success"] },
        { UploadCredentialService.ServiceName, Fault.WrongInfo, ["oss service error: oss upload with an error code 0 success data: Success"] },
        { UploadCredentialService.ServiceName, Fault.NotFoundJson, ["oss service error: oss upload with an error code 404 success data: not found"] },
        { UploadCredentialService.ServiceName, Fault.EmptyServerError, ["oss service error with error data: code 500"] },
        { ObjectStoreService.ServiceName, Fault.BadSignature, ["tencent oss return an errorcode,errorcode is 403,info:SignatureDoesNotMatch: The request signature does not match.", "tencent oss service error, return an empty url"] },
        { ObjectStoreService.ServiceName, Fault.ResetMidBody, ["tencent oss: exception: ", "tencent oss service error, return an empty url"] },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void The_file_form_logs_a_refusal_and_completes_empty_while_the_stream_form_raises(string service, Fault fault, string[] logs)
    {
        var path = Path.Combine(Engine.Root, "capture.jpg");
        File.WriteAllBytes(path, Bytes(1000));
        var target = CreateContent(Env.Qa, ServerType.CN);

        // One fault serves one upload, so it is queued again before the stream form runs.
        Cloud.Faults.Next(service, fault);
        var result = Run(PutObject(target, path, ".jpg"));
        Cloud.Faults.Next(service, fault);
        var raised = Assert.ThrowsAny<Exception>(() => Run(PutObject(target, new MemoryStream(Bytes(1000)), ".wav")));

        Assert.Equal(string.Empty, result);
        // Collected after both uploads, so the list holds the errors of the two forms together.
        var errors = Engine.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
        // Matched by prefix, since a line may go on with details after the listed text.
        Assert.All(logs, expected => Assert.Contains(errors, e => e.StartsWith(expected, StringComparison.Ordinal)));
        // A credential refusal is raised with the text that is logged. A store failure is logged
        // behind a fixed prefix, so the raised message has to be found after that prefix.
        if (service == UploadCredentialService.ServiceName)
        {
            Assert.StartsWith(logs[0], raised.Message);
        }
        else
        {
            Assert.Contains("tencent oss: exception: " + raised.Message, errors);
        }
    }

    [Theory]
    [InlineData(Fault.HtmlBadGateway, "oss service error: the credential reply is not the expected JSON (an HTML or XML page)")]
    [InlineData(Fault.MissingBucketInfo, "oss service error: the credential reply is not the expected JSON (JSON without the expected members)")]
    public void A_credential_reply_that_cannot_be_read_fails_both_forms(Fault fault, string message)
    {
        var path = Path.Combine(Engine.Root, "capture.jpg");
        File.WriteAllBytes(path, Bytes(1000));
        var target = CreateContent(Env.Qa, ServerType.CN);

        Cloud.Faults.Next(UploadCredentialService.ServiceName, fault);
        // Unlike the refusals in the table above, an unreadable credential reply makes the file
        // form throw too, with the same message as the stream form.
        var file = Assert.ThrowsAny<Exception>(() => Run(PutObject(target, path, ".jpg")));
        Cloud.Faults.Next(UploadCredentialService.ServiceName, fault);
        var stream = Assert.ThrowsAny<Exception>(() => Run(PutObject(target, new MemoryStream(Bytes(1000)), ".wav")));

        Assert.Equal(message, file.Message);
        Assert.Equal(message, stream.Message);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not a key")]
    [InlineData("AAECAwQFBgc=")]
    public void A_missing_or_malformed_key_refuses_before_asking_the_service(string key)
    {
        var path = Path.Combine(Engine.Root, "capture.jpg");
        File.WriteAllBytes(path, Bytes(1000));
        var target = CreateContent(Env.Qa, ServerType.CN);
        publicKey = key;
        // This fault is a probe: it stays queued as long as nobody asks the credential service.
        Cloud.Faults.Next(UploadCredentialService.ServiceName, Fault.CodeOne);

        var result = Run(PutObject(target, path, ".jpg"));
        var raised = Assert.ThrowsAny<Exception>(() => Run(PutObject(target, new MemoryStream(Bytes(10)), ".wav")));

        Assert.Equal(string.Empty, result);
        Assert.Equal(KeyRefusal, raised.Message);
        Assert.True(Engine.Log.Contains(KeyRefusal, LogLevel.Error));
        publicKey = Cloud.PublicKey;
        // With a valid key restored, the upload meets the fault queued at the start. Had either
        // earlier call reached the service, the fault would be used up and this upload would not
        // fail with code 1.
        Assert.Contains("oss upload with an error code 1", Assert.ThrowsAny<Exception>(() => Run(PutObject(target, new MemoryStream(Bytes(10)), ".wav"))).Message);
    }

    [Fact]
    public void A_numeric_zero_code_is_success()
    {
        // The reply carries its code as the number 0 instead of a string, and must still count as
        // success.
        Cloud.Faults.Next(UploadCredentialService.ServiceName, Fault.NumericZeroCode);

        var url = Run(PutObject(CreateContent(Env.Online, ServerType.US), new MemoryStream(Bytes(10)), ".wav"));

        Assert.StartsWith(Cloud.BaseAddress + "cdn/devcloud-uploads/online/appupload/", url);
    }

    [Fact]
    public void While_the_credential_service_is_unreachable_the_upload_waits_and_goes_on_when_it_is_back()
    {
        Cloud.Stop();
        var upload = PutObject(CreateContent(Env.Qa, ServerType.CN), new MemoryStream(Bytes(10)), ".wav");
        // Eight seconds without a server must neither fail nor finish the upload.
        Engine.RunFor(8);
        Assert.False(upload.IsCompleted);

        Cloud.Start();
        // The first reply after the restart breaks off as well, so the upload has to ask for
        // credentials again before it can go on.
        Cloud.Faults.Next(UploadCredentialService.ServiceName, Fault.ResetMidBody);

        Assert.StartsWith(Cloud.BaseAddress + "cdn/", Run(upload, seconds: 30));
        // The waiting and the repeated requests write to the log too, and none of those lines may
        // contain the request's signature.
        Assert.All(Engine.Log.Entries, e => Assert.DoesNotContain("sign=", e.Message));
    }

    [Fact]
    public void A_missing_file_or_an_environment_out_of_range_fails_the_task()
    {
        var missing = Path.Combine(Engine.Root, "gone.jpg");

        var noFile = Assert.ThrowsAny<Exception>(() => Run(PutObject(CreateContent(Env.Qa, ServerType.CN), missing, ".jpg")));
        // The value 7 lies outside the configured environments. The cast compiles, so the refusal
        // has to come at run time, through the task.
        var noEnv = Assert.ThrowsAny<Exception>(() => Run(PutObject(CreateContent((Env)7, ServerType.CN), new MemoryStream(Bytes(10)), ".wav")));

        Assert.Equal("file is not exist." + missing, noFile.Message);
        Assert.Equal("不存在的环境配置.", noEnv.Message);
    }

    [Fact]
    public void No_log_line_carries_the_signed_address_the_credentials_or_the_signature()
    {
        var target = CreateContent(Env.Qa, ServerType.CN);
        // Three uploads fill the log by different routes: one succeeds, one is refused by the
        // store, and one fails at the credential service.
        Run(PutObject(target, new MemoryStream(Bytes(10)), ".wav"));
        Cloud.Faults.Next(ObjectStoreService.ServiceName, Fault.BadSignature);
        Assert.ThrowsAny<Exception>(() => Run(PutObject(target, new MemoryStream(Bytes(10)), ".wav")));
        Cloud.Faults.Next(UploadCredentialService.ServiceName, Fault.EmptyServerError);
        Assert.ThrowsAny<Exception>(() => Run(PutObject(target, new MemoryStream(Bytes(10)), ".wav")));

        // Without this check an empty log would let the next assertion pass without testing
        // anything.
        Assert.NotEmpty(Engine.Log.Messages);
        // Stack traces are searched along with the messages, since exception text can carry an
        // address as well.
        Assert.All(Engine.Log.Entries, e => Assert.DoesNotMatch("sign=|AKID|q-signature|q-ak|x-cos-security-token|tmpSecret|sessionToken", e.Message + e.StackTrace));
    }
}
