/*
 * Runs file, texture and audio requests through a real WebRequestManager against a local HTTP
 * peer. A test maps a reply, calls Load, drives frames, then checks the request state, the number
 * of hits on the peer and the files on disk. StepUntil runs frames with the fake clock still, for
 * network work that takes real time, while RunUntil and RunSeconds advance it for retries, stall
 * checks and time limits. Mixing them up would let fake time run out before the peer has been
 * reached.
 */
using System.IO.Compression;
using System.Text;
using Engine.Logging;
using TestSupport.Http;

namespace VornLib.Tests.WebRequest;

public sealed class DownloadTests : ManagerFixture
{
    /// <summary>
    /// The values wrap every 256 bytes, so most lost or misplaced pieces change the content and not
    /// just the length.
    /// </summary>
    private static readonly byte[] Package = Enumerable.Range(0, 5000).Select(i => (byte)i).ToArray();

    [Fact]
    public void File_download_lands_at_the_download_folder_plus_file_name()
    {
        Peer.Map("pkg", PeerReply.Ok(Package));
        var folder = NewFolder();

        // The target is the folder and the name joined as plain strings, so the folder must end in
        // a separator, which NewFolder supplies. FileName replaces the name in the URL.
        var option = LoadDelivered(Peer.Url("pkg"), WebRequestType.file, new WebRequestExParam { DownloadDir = folder, FileName = "web.zip" });

        Assert.Equal((folder + "web.zip", (string?)null, 200), ((string?)option.GetResult(), option.GetError(), option.GetCode()));
        Assert.Equal(Package, File.ReadAllBytes(folder + "web.zip"));
        // Finding only the final name shows that no temporary file was left behind.
        Assert.Equal(["web.zip"], Directory.GetFiles(folder).Select(Path.GetFileName));
    }

    /// <summary>
    /// The 1000 byte limit is tried with and without a length sent, since an unannounced body can
    /// only be caught while it arrives. A limit of 5000 equals the body size and must pass.
    /// </summary>
    [Theory]
    [InlineData(1000, true, HttpClientType.Auto)]
    [InlineData(1000, false, HttpClientType.Auto)]
    [InlineData(1000, true, HttpClientType.System)]
    [InlineData(1000, false, HttpClientType.System)]
    [InlineData(5000, true, HttpClientType.Auto)]
    [InlineData(5000, true, HttpClientType.System)]
    public void Download_stops_once_it_passes_its_announced_size_and_is_delivered_failed(int verifySize, bool lengthSent, HttpClientType client)
    {
        Peer.Map("pkg.zip", lengthSent ? PeerReply.Ok(Package) : PeerReply.WithoutLength(Package));
        var folder = NewFolder();
        var options = new WebRequestExParam { DownloadDir = folder, VerifySize = verifySize, clientType = client };

        var option = LoadDelivered(Peer.Url("pkg.zip"), WebRequestType.file, options);

        var temp = folder + "pkg.zip.tmp";
        if (verifySize >= Package.Length)
        {
            Assert.Equal((null, folder + "pkg.zip"), (option.GetError(), (string?)option.GetResult()));
            Assert.Equal(Package, File.ReadAllBytes(folder + "pkg.zip"));
            return;
        }

        // One hit shows that passing the limit is final and is not retried.
        Assert.Equal((WebRequestState.error, 1), (option.Request!.State, Peer.Hits("pkg.zip")));
        Assert.EndsWith("The body is larger than its limit of 1000 bytes.", option.Request.Error);
        Assert.False(File.Exists(folder + "pkg.zip"));
        // The temporary file may be missing or partial, but the bytes past the limit must not have
        // been written to it.
        Assert.InRange(File.Exists(temp) ? new FileInfo(temp).Length : 0, 0, verifySize);
    }

    [Fact]
    public void Download_answered_404_stops_at_once_keeping_the_error_body_in_its_temporary_file()
    {
        Peer.Map("missing.zip", PeerReply.NotFound("nothing"));
        var folder = NewFolder();

        var option = LoadDelivered(Peer.Url("missing.zip"), WebRequestType.file, new WebRequestExParam { DownloadDir = folder });

        var request = option.Request!;
        Assert.Equal((WebRequestState.error, 404, 1), (request.State, request.ResponseCode, Peer.Hits("missing.zip")));
        Assert.Equal("web request error: engine web error: HTTP/1.1 404 Not Found", request.Error);
        // On failure the result still names the temporary file, so a caller must check the error
        // before using the path.
        Assert.Equal(folder + "missing.zip.tmp", option.GetResult());
        Assert.Equal("nothing", File.ReadAllText(folder + "missing.zip.tmp"));
    }

    [Fact]
    public void Short_body_is_tried_four_more_times_then_parked_with_the_size_mismatch()
    {
        // Sends 700 bytes while announcing 1000, which the size comparison reports as "700 /
        // 1000".
        Peer.Map("short.zip", PeerReply.Short(new byte[700], 1000));
        var folder = NewFolder();

        var option = Manager.Load(Peer.Url("short.zip"), WebRequestType.file, new WebRequestExParam { DownloadDir = folder });
        var request = option.Request!;
        Assert.True(RunUntil(() => Manager.ParkedRequests.Contains(request)), "the request was never parked");

        // The first attempt plus four retries. No retryTime is set here, and the request is then
        // parked with its option still incomplete, rather than delivered as failed.
        Assert.Equal(5, Peer.Hits("short.zip"));
        Assert.Equal($"web request error: web request sizeMatch error: 700 / 1000 @{folder}short.zip.tmp", request.Error);
        Assert.False(option.IsCompleted);
    }

    [Fact]
    public void Stalled_download_is_restarted_by_the_stall_check_and_then_stopped()
    {
        Peer.Map("stall.zip", PeerReply.HeadersThenSilence(1000));
        var folder = NewFolder();

        var option = Manager.Load(Peer.Url("stall.zip"), WebRequestType.file, new WebRequestExParam { DownloadDir = folder, retryTime = 1 });

        StepUntil(() => Peer.Hits("stall.zip") == 1, "the download did not start");
        // The clock has not moved yet, so this covers 0 to 10.9 seconds.
        Assert.False(RunUntil(() => Peer.Hits("stall.zip") > 1, 10.9), "restarted before the 11th second");
        RunSeconds(2); // the stall check at the 11th tick, then the restart delay
        StepUntil(() => Peer.Hits("stall.zip") == 2, "the stall check did not restart it");
        // RunUntil takes a duration, so the absolute time 21.9 is turned into what remains. With
        // retryTime 1 the second stall has no restart left and ends the request.
        Assert.False(RunUntil(() => option.IsCompleted, 21.9 - Now), "stopped before the second stall check");
        Assert.True(RunUntil(() => option.IsCompleted, 1.5), "the second stall check did not stop it");
        Assert.Equal((WebRequestState.error, "request in freez.0"), (option.Request!.State, option.Request.Error));
        Assert.False(File.Exists(folder + "stall.zip.tmp")); // the aborted attempt left no partial file
    }

    [Fact]
    public void Restarts_wait_on_the_shared_timer_facade()
    {
        Peer.Map("again.zip", PeerReply.Short(new byte[10], 20));
        var options = new WebRequestExParam { DownloadDir = NewFolder(), retryTime = 1 };
        // Plain Tick would bind to the namespace VornLib.Tests.Tick here, hence the full name. The
        // pause acts on shared static state, so the finally block must undo it even when an
        // assertion fails.
        global::VornLib.Tick.Pause();
        try
        {
            var option = Manager.Load(Peer.Url("again.zip"), WebRequestType.file, options);
            StepUntil(() => Peer.Hits("again.zip") == 1, "the first attempt did not start");
            // Three seconds are enough for a restart to fire if it did not depend on the paused
            // timers.
            RunSeconds(3);
            Assert.Equal(1, Peer.Hits("again.zip"));

            global::VornLib.Tick.Resume();
            Assert.True(RunUntil(() => option.IsCompleted, 10), "the restart never ran");
            // With retryTime 1, the second short body uses up the attempts and completes the
            // option.
            Assert.Equal(2, Peer.Hits("again.zip"));
        }
        finally
        {
            global::VornLib.Tick.Resume();
        }
    }

    [Fact]
    public void Restart_pending_when_everything_stops_never_runs_on_the_worker_s_next_request()
    {
        Peer.Map("again.zip", PeerReply.Short(new byte[10], 20));
        // The task never completes, so these replies stay held and their downloads keep their
        // workers busy.
        Peer.Map("next.zip", PeerReply.Ok(Package).HeldBy(new TaskCompletionSource().Task));
        var folder = NewFolder();
        var option = Manager.Load(Peer.Url("again.zip"), WebRequestType.file, new WebRequestExParam { DownloadDir = folder, retryTime = 3 });
        for (var i = 0; i < 4; i++)
        {
            // The different file names keep the four loads of one URL as separate requests, each
            // with its own hit.
            Manager.Load(Peer.Url("next.zip"), WebRequestType.file, new WebRequestExParam { DownloadDir = folder, FileName = "held" + i });
        }

        // The stop must come while worker 0 has a restart pending, or the test would prove
        // nothing.
        Assert.True(RunUntil(() => Manager.FileWorkers[0].Request == option.Request && Manager.FileWorkers[0].IsBetweenAttempts, 10), "no restart wait");
        StepUntil(() => Peer.Hits("next.zip") == 4, "the held requests did not reach the peer"); // a busy machine may take a while

        Manager.StopAllRequest();
        var next = Manager.Load(Peer.Url("next.zip"), WebRequestType.file, new WebRequestExParam { DownloadDir = folder });
        Assert.Same(next.Request, Manager.FileWorkers[0].Request); // the worker whose restart was pending
        StepUntil(() => Peer.Hits("next.zip") == 5, "the next request did not start");
        // Outlasts the restart delay. A leftover restart would act on the worker's new request and
        // change one of the two hit counts.
        RunSeconds(3);

        Assert.Equal((1, 5), (Peer.Hits("again.zip"), Peer.Hits("next.zip")));
    }

    [Fact]
    public void Running_download_cancelled_and_taken_up_again_stays_shared_by_later_callers()
    {
        var gate = new TaskCompletionSource();
        // Holding the reply keeps the download running through the cancel and both later loads.
        Peer.Map("pkg", PeerReply.Ok(Package).HeldBy(gate.Task));
        var options = new WebRequestExParam { DownloadDir = NewFolder(), FileName = "web.zip" };
        var first = Manager.Load(Peer.Url("pkg"), WebRequestType.file, options);
        StepUntil(() => Peer.Hits("pkg") == 1, "the download did not start");

        first.Cancel();
        // Called with no frame in between, so the request is taken up again before the manager has
        // run another update.
        var again = Manager.Load(Peer.Url("pkg"), WebRequestType.file, options);
        // Gives the manager frames to act on the earlier cancel. If that still counted, the
        // request would be dropped and the next Load would start a second download.
        Engine.Step(3);
        var later = Manager.Load(Peer.Url("pkg"), WebRequestType.file, options);
        gate.SetResult();
        StepUntil(() => again.IsCompleted && later.IsCompleted, "the callers were not delivered");

        Assert.Same(again.Request, later.Request);
        Assert.Equal((1, WebRequestState.done), (Peer.Hits("pkg"), later.Request!.State));
        Assert.Equal(Package, File.ReadAllBytes(options.DownloadDir + "web.zip"));
    }

    [Fact]
    public void Request_cancelled_while_waiting_to_restart_ends_cancelled_without_another_attempt()
    {
        Peer.Map("again.zip", PeerReply.Short(new byte[10], 20));
        var option = Manager.Load(Peer.Url("again.zip"), WebRequestType.file, new WebRequestExParam { DownloadDir = NewFolder(), retryTime = 2 });
        var request = option.Request!;
        // Cancels between attempts, when no transfer is running and only the pending restart could
        // bring the request back.
        Assert.True(RunUntil(() => Manager.FileWorkers[0].IsBetweenAttempts, 10), "no restart wait");

        option.Cancel();
        RunSeconds(3);

        Assert.Equal(1, Peer.Hits("again.zip"));
        // The worker must be free as well as the request cancelled, or it would be lost to later
        // downloads.
        Assert.Equal((WebRequestState.cancel, "canceled..", false), (request.State, request.Error, Manager.FileWorkers[0].Runing));
        Assert.Equal(0, Manager.GetCurRequestCount());
    }

    [Fact]
    public void Load_run_by_a_delivery_inside_the_retry_pass_takes_up_a_parked_request_not_reached_yet()
    {
        var port = TestHttpPeer.ReservePort();
        var urls = new[] { $"http://127.0.0.1:{port}/a.zip", $"http://127.0.0.1:{port}/b.zip" };
        var options = urls.Select(_ => new WebRequestExParam { DownloadDir = NewFolder() }).ToArray();
        var loads = urls.Select((url, i) => Manager.Load(url, WebRequestType.file, options[i])).ToArray();
        // With no retryTime set, failed downloads are parked instead of delivered, which leaves
        // two requests for the same retry pass.
        Assert.True(RunUntil(() => Manager.ParkedRequests.Count == 2), "the downloads were never parked");

        // On the retry pass neither can start; whichever fails first has its caller ask for the other,
        // which the pass has not reached yet.
        var failures = new int[2];
        for (var i = 0; i < 2; i++)
        {
            // Copies made in each iteration, so the callbacks do not share the loop variable,
            // which is 2 by the time they run.
            var (self, other) = (i, 1 - i);
            // A missing folder makes a request fail as it starts, so the failure is delivered
            // inside the pass. This Delete overload throws on a folder that is not empty, so the
            // parked attempts must have left no file.
            Directory.Delete(options[i].DownloadDir!);
            loads[i].AddCallback(null, _ =>
            {
                failures[self]++;
                // The new option gets no callback, so only failures delivered to the two original
                // loads are counted and the calls cannot go on for ever.
                Manager.Load(urls[other], WebRequestType.file, options[other]);
            });
        }

        Assert.True(RunUntil(() => failures.All(f => f > 0), 7), "the pass did not deliver both failures");
        // Leaves time for another pass, in which a request handled twice would raise a count to 2.
        RunSeconds(7);

        Assert.Equal([1, 1], failures);
        Assert.Empty(Manager.ParkedRequests);
        Assert.Equal((0, 0), (Engine.Log.Count(LogLevel.Error), Engine.Log.Count(LogLevel.Exception)));
    }

    /// <summary>
    /// Covers both kinds of slash, whatever the platform, and the two dot names, which contain no
    /// slash but mean folders.
    /// </summary>
    [Theory]
    [InlineData("../escape.zip")]
    [InlineData("sub/dir.zip")]
    [InlineData("sub\\dir.zip")]
    [InlineData("..")]
    [InlineData(".")]
    public void File_name_that_is_not_plain_fails_at_start(string fileName)
    {
        Peer.Map("pkg", PeerReply.Ok(Package));
        var folder = NewFolder();

        var option = Manager.Load(Peer.Url("pkg"), WebRequestType.file, new WebRequestExParam { DownloadDir = folder, FileName = fileName });

        // No frame has run, so the name was rejected inside Load itself.
        Assert.True(option.IsCompleted);
        Assert.Equal(WebRequestState.error, option.Request!.State);
        Assert.Contains("plain file name", option.Request.Error);
        Engine.Step(3);
        Assert.Equal(0, Peer.Hits("pkg"));
        // The parent folder is checked too, because "../escape.zip" would land there. The
        // separator is trimmed since GetDirectoryName would otherwise return the folder itself,
        // and the listed entries carry none.
        var inside = folder.TrimEnd(Path.DirectorySeparatorChar);
        Assert.Equal([inside], Directory.GetFileSystemEntries(Path.GetDirectoryName(inside)!));
        Assert.Empty(Directory.GetFileSystemEntries(inside));
    }

    [Fact]
    public void Missing_download_folder_fails_at_start_and_the_next_request_is_served()
    {
        Peer.Map("pkg", PeerReply.Ok(Package));
        var missing = Path.Combine(Engine.Root, "nowhere") + "/";

        var failed = Manager.Load(Peer.Url("pkg"), WebRequestType.file, new WebRequestExParam { DownloadDir = missing });
        // Shows that a failed start does not leave the manager unable to serve the next download.
        var served = LoadDelivered(Peer.Url("pkg"), WebRequestType.file, new WebRequestExParam { DownloadDir = NewFolder(), FileName = "b" });

        Assert.True(failed.IsCompleted);
        // The message says that the save path does not exist, followed by the path.
        Assert.Equal("不存在保存路径 路径：" + missing, failed.Request!.Error);
        Assert.Equal(WebRequestState.done, served.Request!.State);
    }

    [Fact]
    public void Local_file_without_length_downloads_and_a_missing_one_is_delivered_as_404()
    {
        var source = Path.Combine(Engine.Root, "assets", "web.zip");
        Directory.CreateDirectory(Path.GetDirectoryName(source)!);
        File.WriteAllBytes(source, Package);
        var folder = NewFolder();

        // A plain path instead of a URL. The copy must succeed without an announced length to
        // compare against.
        var copied = LoadDelivered(source, WebRequestType.file, new WebRequestExParam { DownloadDir = folder, FileName = "copy.zip" });
        var missing = LoadDelivered(source + ".absent", WebRequestType.bytes);

        Assert.Equal(folder + "copy.zip", copied.GetResult());
        Assert.Equal(Package, File.ReadAllBytes(folder + "copy.zip"));
        Assert.Equal((WebRequestState.error, 404), (missing.Request!.State, missing.GetCode()));
    }

    [Fact]
    public void System_client_saves_a_gzip_body_decoded_and_skips_the_size_check()
    {
        var text = new string('a', 20_000);
        using var packed = new MemoryStream();
        // Closing the GZipStream writes its final block, so the block must end before ToArray;
        // leaveOpen keeps the memory stream usable.
        using (var gzip = new GZipStream(packed, CompressionLevel.Optimal, leaveOpen: true))
        {
            gzip.Write(Encoding.UTF8.GetBytes(text));
        }

        Peer.Map("big.txt", PeerReply.Ok(packed.ToArray()) with { Headers = [new("Content-Encoding", "gzip")] });
        var folder = NewFolder();

        // The announced length is that of the packed body, far below the 20,000 decoded bytes, so
        // a size comparison would fail. With retryTime 0 such a failure would show at once.
        var option = LoadDelivered(Peer.Url("big.txt"), WebRequestType.file, new WebRequestExParam { DownloadDir = folder, clientType = HttpClientType.System, retryTime = 0 });

        Assert.Equal((null, folder + "big.txt"), (option.GetError(), (string?)option.GetResult()));
        Assert.Equal(text, File.ReadAllText(folder + "big.txt"));
        Assert.Equal("gzip", Peer.Requests.Single().Header("Accept-Encoding"));
    }

    [Fact]
    public void System_client_ends_a_silent_download_at_its_time_limit()
    {
        Peer.Map("mute.zip", PeerReply.HeadersThenSilence(1000));
        var options = new WebRequestExParam { DownloadDir = NewFolder(), clientType = HttpClientType.System, timeOut = 3, retryTime = 0 };

        var option = Manager.Load(Peer.Url("mute.zip"), WebRequestType.file, options);

        StepUntil(() => Peer.Hits("mute.zip") == 1, "the download did not start");
        // The fake clock stood still while the download started, so the 3 second limit falls
        // between this check and the next.
        Assert.False(RunUntil(() => option.IsCompleted, 2.9), "ended before its time limit");
        Assert.True(RunUntil(() => option.IsCompleted, 0.5), "the time limit did not end it");
        Assert.Equal("web request error: Request timeout", option.Request!.Error);
    }

    [Fact]
    public void Texture_and_audio_are_given_only_for_status_200()
    {
        using var bitmap = new SkiaSharp.SKBitmap(2, 2);
        using var image = SkiaSharp.SKImage.FromBitmap(bitmap);
        var png = image.Encode(SkiaSharp.SKEncodedImageFormat.Png, 100).ToArray();
        Peer.Map("200.png", PeerReply.Ok(png));
        // 203 is a success status, so the request ends as done, yet it gives no texture; callers
        // must expect null without an error.
        Peer.Map("203.png", PeerReply.Ok(png) with { Status = 203, Reason = "Non-Authoritative Information" });

        var wav = MonoWav(8000, [0, 1000, -1000, 0]);
        Peer.Map("200.wav", PeerReply.Ok(wav));
        Peer.Map("203.wav", PeerReply.Ok(wav) with { Status = 203, Reason = "Non-Authoritative Information" });

        var ok = LoadDelivered(Peer.Url("200.png"), WebRequestType.texture);
        var other = LoadDelivered(Peer.Url("203.png"), WebRequestType.texture);
        var sound = LoadDelivered(Peer.Url("200.wav"), WebRequestType.audio);
        var otherSound = LoadDelivered(Peer.Url("203.wav"), WebRequestType.audio);

        Assert.Equal(2, ok.GetData<Engine.Imaging.Texture>()?.Width);
        Assert.Equal((WebRequestState.done, (object?)null), (other.Request!.State, other.GetResult()));
        Assert.Equal((8000, 4), (sound.GetData<Engine.Audio.AudioClip>()?.Frequency, sound.GetData<Engine.Audio.AudioClip>()?.SampleFrames));
        Assert.Equal((WebRequestState.done, (object?)null), (otherSound.Request!.State, otherSound.GetResult()));
    }

    // A 16-bit mono PCM WAV file of the given samples.
    private static byte[] MonoWav(int rate, short[] samples)
    {
        using var stream = new MemoryStream();
        using var writer = new BinaryWriter(stream);
        writer.Write("RIFF"u8);
        // The RIFF size leaves out its own 8 byte header: 4 for "WAVE", 24 for the format chunk
        // and 8 for the data header make 36. Four samples add 8, giving 44.
        writer.Write(36 + (samples.Length * 2));
        writer.Write("WAVEfmt "u8);
        writer.Write(16);
        // The casts choose the two byte overload. A plain int would write four bytes and shift
        // every field after it.
        writer.Write((short)1); // PCM
        writer.Write((short)1); // mono
        writer.Write(rate);
        // Bytes per second, then bytes per sample frame and bits per sample. One 16-bit channel
        // takes 2 bytes, so 8000 Hz gives 16000.
        writer.Write(rate * 2);
        writer.Write((short)2);
        writer.Write((short)16);
        writer.Write("data"u8);
        writer.Write(samples.Length * 2);
        foreach (var sample in samples)
        {
            writer.Write(sample);
        }

        writer.Flush();
        return stream.ToArray();
    }
}
