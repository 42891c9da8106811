/*
 * Runs the request manager against a local cloud host that misbehaves on request. A test publishes
 * a body, scripts the fault for the coming requests, loads the address and then compares the
 * option's outcome with the number of requests the host saw. Faults apply to the next requests of
 * the service, so they must be scripted before the load they are meant for. StepUntil leaves the
 * clock alone and suits a first answer, while RunUntil and RunSeconds move it and so let retry
 * timers fire.
 */
using DevCloud.Faults;
using DevCloud.Resources;
using TestSupport.Cloud;
using TestSupport.Http;

namespace VornLib.Tests.WebRequest;

/// <summary>The request manager against DevCloud's scripted faults: redirects it refuses, chunked bodies, requests that keep failing.</summary>
public sealed class FaultyPeerTests : ManagerFixture, IClassFixture<TestCloud>
{
    /// <summary>
    /// 1 MiB in which neighbouring bytes differ by 7 modulo 256. The pattern repeats only after 256
    /// bytes, so most lost or shifted data shows up in the comparison.
    /// </summary>
    private static readonly byte[] Body = Enumerable.Range(0, 1 << 20).Select(i => (byte)(i * 7)).ToArray();

    private readonly DevCloud.DevCloudHost _cloud;

    public FaultyPeerTests(TestCloud cloud)
    {
        // The cloud is shared by the whole class, while this constructor runs before each test;
        // the reset clears what the previous test left.
        _cloud = cloud.Reset().Host;
    }

    private string Publish(string path, byte[] body)
    {
        _cloud.Resources.Publish(path, body);
        return new Uri(_cloud.BaseAddress, ResourceService.Prefix + path).ToString();
    }

    [Theory]
    [InlineData(Fault.RedirectToFile, WebRequestType.file)]
    [InlineData(Fault.RedirectToData, WebRequestType.file)]
    [InlineData(Fault.RedirectToFtp, WebRequestType.file)]
    [InlineData(Fault.RedirectToFile, WebRequestType.text)]
    public void Redirect_to_an_address_that_is_not_web_is_delivered_failed_with_its_status_never_parked(Fault fault, WebRequestType type)
    {
        var path = $"moved-{fault}-{type}.bin";
        var url = Publish(path, Body);
        // Ten faults are ready so that a wrongly repeated request would be redirected as well and
        // show up as a request count above 1.
        _cloud.Faults.Next(ResourceService.ServiceName, fault, times: 10);

        var option = LoadDelivered(url, type, type == WebRequestType.file ? new WebRequestExParam { DownloadDir = NewFolder() } : null);
        RunSeconds(7); // past a retry pass

        Assert.Equal((WebRequestState.error, 302, 1), (option.Request!.State, option.GetCode(), _cloud.Resources.RequestsOf(path)));
        Assert.Contains("is refused: only http and https addresses are fetched", option.Request.Error);
        Assert.Empty(Manager.ParkedRequests);
    }

    [Fact]
    public void Chunked_download_without_a_length_succeeds_and_one_cut_short_is_tried_again()
    {
        var whole = Publish("chunked.bin", Body);
        var cut = Publish("cut.bin", Body);
        _cloud.Faults.Next(ResourceService.ServiceName, Fault.Chunked);
        var folder = NewFolder();

        var chunked = LoadDelivered(whole, WebRequestType.file, new WebRequestExParam { DownloadDir = folder });
        // Scripted only after the first download has been delivered, so the cut cannot hit
        // chunked.bin.
        _cloud.Faults.Next(ResourceService.ServiceName, Fault.ChunkedCut);
        var again = Manager.Load(cut, WebRequestType.file, new WebRequestExParam { DownloadDir = folder });
        Assert.True(RunUntil(() => again.IsCompleted, 10), "the cut download was not tried again");

        Assert.Equal((null, 1), (chunked.GetError(), _cloud.Resources.RequestsOf("chunked.bin")));
        Assert.Equal(Body, File.ReadAllBytes(folder + "chunked.bin"));
        // The cut attempt and its repeat make two requests, and the final result carries no error.
        Assert.Equal((null, 2), (again.GetError(), _cloud.Resources.RequestsOf("cut.bin")));
        Assert.Equal(Body, File.ReadAllBytes(folder + "cut.bin"));
    }

    [Fact]
    public void Download_that_receives_nothing_is_restarted_after_three_stall_checks_though_others_download_fast()
    {
        var url = Publish("stalled.bin", Body);
        // Only the first request stalls, so the restarted one can finish.
        _cloud.Faults.Next(ResourceService.ServiceName, Fault.StallAfterHeaders);
        var option = Manager.Load(url, WebRequestType.file, new WebRequestExParam { DownloadDir = NewFolder() });
        StepUntil(() => _cloud.Resources.RequestsOf("stalled.bin") == 1, "the download did not start");

        // Polled once a frame, this also sets the speed anew each time, so the manager keeps
        // seeing fast traffic.
        bool Restarted()
        {
            WebLoadThread.DownloadSpeed = 1 << 20; // other downloads keep the speed up
            return _cloud.Resources.RequestsOf("stalled.bin") > 1;
        }

        // The restart has to fall between 32 s and 35 s of the manual clock.
        Assert.False(RunUntil(Restarted, 32), "restarted while the fast downloads excused it");
        Assert.True(RunUntil(Restarted, 3), "never restarted");
        Assert.True(RunUntil(() => option.IsCompleted, 10), "the second attempt was not delivered");
        Assert.Null(option.GetError());
    }

    [Fact]
    public void New_request_starts_before_any_waiting_request_that_failed_before()
    {
        var port = TestHttpPeer.ReservePort();
        var folder = NewFolder();
        var failing = Enumerable.Range(0, 100)
            .Select(i => Manager.Load($"http://127.0.0.1:{port}/map{i}.png", WebRequestType.file, new WebRequestExParam { DownloadDir = folder }))
            .ToArray();
        // Retried marks a request that has failed before, so all hundred must have it before the
        // new one is loaded.
        Assert.True(RunUntil(() => failing.All(o => o.Request!.Retried), 300), "not every unreachable request failed");

        var good = Manager.Load(Publish("fresh.png", Body), WebRequestType.file, new WebRequestExParam { DownloadDir = folder });
        // Requests already being processed at this moment are left out: they started before the
        // new one could.
        var waitingBefore = failing.Where(o => o.Request!.State != WebRequestState.processing).Select(o => o.Request!).ToHashSet();
        var overtaken = new List<WebAsyncRequest>();
        Assert.True(
            RunUntil(() =>
            {
                // Workers that free in the same frame start the new request first, then the others.
                var started = good.Request!.State == WebRequestState.processing || good.IsCompleted;
                // While the new request still waits, any request from the snapshot that is
                // processing has overtaken it.
                if (!started)
                {
                    overtaken.AddRange(waitingBefore.Where(r => r.State == WebRequestState.processing));
                }

                return started;
            }, 30),
            "the new request never started");

        Assert.Empty(overtaken);
        Assert.True(RunUntil(() => good.IsCompleted, 30), "the new request was not delivered");
        Assert.Null(good.GetError());
    }
}
