/*
 * Tests the Android share sheet from collecting values to delivering the result. A fake Java class
 * records the argument list of Share, which shows how targets, files, texts and images were
 * filtered and paired. Results come back through a receiver proxy, are merged on a helper object
 * named NSCallbackHelper and reach the callback on the main thread after some frames, so those
 * tests step the engine. Files go to the temporary cache folder. The last test covers the target
 * lookups of ShareAndroidUtils.
 */
using Engine.Imaging;
using Engine.Logging;
using Engine.Scene;
using Engine.Storage;
using NativeShare;
using Packages.Tests;
using static NativeShare.INativeShare;

namespace com.native.share.Tests;

public class NativeShareTests
{
    private const string ShareClass = "com.quorin.nativeshare.NativeShare";

    [Fact]
    public void Share_hands_the_collected_values_to_the_java_class_in_its_argument_order()
    {
        using var engine = new ServiceEngine();
        engine.Fake(ShareClass);
        var sheet = new PlatformAndroidShareImpl();

        // The input mixes good and bad values: the repeated target and address collapse to one,
        // the entries with an empty package or address are dropped, and a null activity is kept as
        // an empty string so that the two target lists stay the same length.
        sheet.Clear().SetSubject("主题").SetTitle("t").SetText("看看").SetUrl("example.com/a")
            .AddTarget("com.a", "Main").AddTarget("com.a", "Main").AddTarget("", "x").AddTarget("com.b", null)
            .AddEmailRecipient("a@b.c").AddEmailRecipient("a@b.c").AddEmailRecipient("")
            .AddFile(Path.Combine(AppFolders.TemporaryCachePath, "missing.txt"), "text/plain");
        sheet.Share();

        Assert.Equal(
            ["com.quorin.nativeshare.NativeShare.Share(<android.app.Activity>, proxy:com.quorin.nativeshare.NativeShareResultReceiver, [\"com.a\", \"com.b\"], [\"Main\", \"\"], [], [], [\"a@b.c\"], \"主题\", \"看看 https://example.com/a\", \"t\")"],
            engine.Log.Lines);
        Assert.True(engine.Engine.Log.Contains("Share Error: file does not exist at path or permission denied: " + Path.Combine(AppFolders.TemporaryCachePath, "missing.txt"), LogLevel.Error));
    }

    [Theory]
    [InlineData("", "example.com", "https://example.com")]
    [InlineData("look", "http://x.y/z", "look http://x.y/z")]
    [InlineData("see EXAMPLE.com/A here", "example.com/a", "see EXAMPLE.com/A here")]
    [InlineData("only text", "", "only text")]
    public void The_url_joins_the_text_unless_the_text_holds_it(string text, string url, string sent)
    {
        using var engine = new ServiceEngine();
        var sheet = new PlatformAndroidShareImpl();

        sheet.Clear().SetText(text).SetUrl(url);

        Assert.Equal(sent, ((AbstractNative)sheet).CombineURLWithText());
    }

    [Theory]
    [InlineData("poster", "poster.png", "image/png")]
    [InlineData("a.JPG", "a.JPG", "image/jpeg")]
    [InlineData("b.jpeg", "b.jpeg", "image/jpeg")]
    [InlineData("c.PNG", "c.PNG", "image/png")]
    [InlineData("", "Image.png", "image/png")]
    public void A_shared_image_is_written_to_the_cache_folder_under_its_name_and_format(string name, string file, string mime)
    {
        using var engine = new ServiceEngine();
        engine.Fake(ShareClass);
        var sheet = new PlatformAndroidShareImpl();

        // The name decides the format: "poster" has no extension and becomes poster.png, an empty
        // name becomes Image.png, and a known extension is kept in its own letter case.
        sheet.Clear().AddFile(Opaque(4, 3), name).Share();

        var path = Path.Combine(AppFolders.TemporaryCachePath, file);
        var written = Texture.Load(path);
        Assert.Equal((4, 3), (written.Width, written.Height));
        // Reads the type from the written file, so JPEG data must really be behind a .JPG name and
        // not just be announced to Java.
        Assert.Equal(mime == "image/png" ? "image/png" : "image/jpeg", ImageFileProperties.Read(path).MimeType);
        Assert.Contains($"[\"{path}\"], [\"{mime}\"]", engine.Log.Lines.Single(), StringComparison.Ordinal);
    }

    [Fact]
    public void An_unreadable_image_is_shared_through_a_copy()
    {
        using var engine = new ServiceEngine();
        engine.Fake(ShareClass);
        var image = Opaque(8, 8);
        // From here the pixels cannot be read directly, which forces the slower route through a
        // copy.
        image.MakeNoLongerReadable();

        new PlatformAndroidShareImpl().Clear().AddFile(image, "copy.png").Share();

        Assert.True(engine.Engine.Log.Contains("Sharing non-readable textures is slower than sharing readable textures", LogLevel.Warning));
        // PNG keeps pixels exactly, so finding the fill colour of Opaque shows that the copy
        // carried the image and not blank data.
        Assert.Equal((0, 128, 255, 255), Texture.Load(Path.Combine(AppFolders.TemporaryCachePath, "copy.png")).GetPixel(5, 5));
    }

    [Fact]
    public void Sharing_nothing_only_warns_and_never_calls_back_and_an_image_name_with_a_folder_adds_nothing()
    {
        using var engine = new ServiceEngine();
        engine.Fake(ShareClass);
        var called = false;

        // Both images are refused, one for the folder in its name and one for being null, so the
        // sheet is empty when Share runs.
        new PlatformAndroidShareImpl().Clear().SetCallback((_, _) => called = true).AddFile(Opaque(2, 2), "../escape.png").AddFile((Texture?)null, "x.png").Share();
        engine.Engine.Step(3);

        Assert.Empty(engine.Log.Lines);
        Assert.False(called);
        // No helper object may be left waiting, since without a Java call no report would ever
        // come to remove it.
        Assert.Null(SceneGraph.Find("NSCallbackHelper"));
        Assert.True(engine.Engine.Log.Contains("Share Error: attempting to share nothing!", LogLevel.Warning));
        Assert.True(engine.Engine.Log.Contains("Share Error: Texture does not exist!", LogLevel.Error));
        Assert.False(File.Exists(Path.Combine(AppFolders.TemporaryCachePath, "..", "escape.png")));
    }

    /// <summary>
    /// Each row lists the raw reports in order, then the merged outcome. Code 1 ends as Shared and
    /// wins over 2 or 0 whichever comes first, taking its own target along: (2, "a") then (1, "b")
    /// gives Shared with "b". Between equal codes a named target replaces an empty one, as in (1,
    /// "") then (1, "b").
    /// </summary>
    public static TheoryData<(int Result, string Target)[], ShareResult, string?> Reports => new()
    {
        { [(2, "a"), (1, "b")], ShareResult.Shared, "b" },
        { [(1, "a"), (2, "b")], ShareResult.Shared, "a" },
        { [(1, ""), (1, "b")], ShareResult.Shared, "b" },
        { [(2, ""), (2, "")], ShareResult.NotShared, "" },
        { [(2, ""), (2, "c")], ShareResult.NotShared, "c" },
        { [(0, "x"), (1, "y")], ShareResult.Shared, "y" },
    };

    [Theory]
    [MemberData(nameof(Reports))]
    public void Reports_from_a_worker_thread_are_merged_and_delivered_once_on_the_main_thread(
        (int Result, string Target)[] reports, ShareResult result, string? target)
    {
        using var engine = new ServiceEngine();
        engine.Fake(ShareClass).Script.On("Share", call =>
        {
            // Argument 0 is the activity and argument 1 the result receiver.
            var receiver = call.Arg<Engine.Java.JavaProxy>(1);
            // Wait holds the main thread until both reports are in, so they arrive before Share
            // returns and before any frame can deliver the first one alone.
            Task.Run(() =>
            {
                foreach (var (raw, name) in reports)
                {
                    receiver.Invoke("OnShareCompleted", raw, name);
                }
            }).Wait();
            return null;
        });
        var delivered = new List<(ShareResult, string?, bool)>();
        var main = Environment.CurrentManagedThreadId;

        new PlatformAndroidShareImpl().Clear().SetText("hi").SetCallback((r, t) => delivered.Add((r, t, Environment.CurrentManagedThreadId == main))).Share();
        engine.Engine.Step(3);

        // A single entry shows that two reports caused one callback, and its flag that the
        // callback ran on the test's thread.
        Assert.Equal([(result, target, true)], delivered);
        Assert.Null(SceneGraph.Find("NSCallbackHelper"));
    }

    [Fact]
    public void Coming_back_to_the_app_without_a_report_delivers_unknown_two_frames_later_and_a_late_report_is_dropped()
    {
        using var engine = new ServiceEngine();
        Engine.Java.JavaProxy? receiver = null;
        engine.Fake(ShareClass).Script.On("Share", call =>
        {
            // Kept without being answered, which imitates a target app that never reports back.
            receiver = call.Arg<Engine.Java.JavaProxy>(1);
            return null;
        });
        var delivered = new List<(ShareResult, string?)>();
        new PlatformAndroidShareImpl().Clear().SetText("hi").SetCallback((r, t) => delivered.Add((r, t))).Share();
        engine.Engine.Step(2);

        // Losing focus means the user went to the other app, so no result is due however many
        // frames pass.
        SceneGraph.SendFocus(false);
        engine.Engine.Step(2);
        Assert.Empty(delivered);
        SceneGraph.SendFocus(true);
        // One frame after the return is too early: a real report may still arrive, and the
        // receiver still says that a callback is waiting.
        engine.Engine.Step();
        Assert.Empty(delivered);
        Assert.True((bool)receiver!.Invoke("HasManagedCallback")!);
        engine.Engine.Step(2);

        Assert.Equal([(ShareResult.Unknown, null)], delivered);
        // The receiver outlives the helper object. A report that comes after delivery ends in a
        // warning, and HasManagedCallback turns false.
        receiver.Invoke("OnShareCompleted", 1, "late");
        Assert.True(engine.Engine.Log.Contains("NSCallbackHelper is destroyed!", LogLevel.Warning));
        Assert.False((bool)receiver.Invoke("HasManagedCallback")!);
    }

    [Theory]
    [InlineData("com.a>Main", true, "com.a", "Main")]
    [InlineData("com.a>b>c", true, "com.a", "b>c")]
    [InlineData("", false, null, null)]
    [InlineData(">Main", false, null, null)]
    [InlineData("com.a>", false, null, null)]
    [InlineData("com.a", false, null, null)]
    public void A_found_target_is_split_at_its_first_marker(string answer, bool found, string? package, string? activity)
    {
        using var engine = new ServiceEngine();
        engine.Fake(ShareClass).Script.On("FindMatchingTarget", _ => answer).On("TargetExists", call => call.Arg<string>(1) == "com.a");

        // The first > splits the answer, so "com.a>b>c" gives package com.a and activity "b>c".
        // Both sides must be non-empty; otherwise the result is false and both outputs are null.
        Assert.Equal((found, package, activity), (ShareAndroidUtils.FindTarget(out var p, out var c, "com\\..*"), p, c));
        Assert.False(ShareAndroidUtils.FindTarget(out _, out _, ""));
        Assert.True(ShareAndroidUtils.TargetExists("com.a", null));
        Assert.False(ShareAndroidUtils.TargetExists("", "Main"));
        // The last logged call is still the one for com.a, so the empty package was turned down
        // without asking Java. The null activity went over as an empty string.
        Assert.Equal("com.quorin.nativeshare.NativeShare.TargetExists(<android.app.Activity>, \"com.a\", \"\")", engine.Log.Lines.Last());
    }

    private static Texture Opaque(int width, int height)
    {
        // Four bytes per pixel in the order red, green, blue, alpha, so a 4 by 3 image takes 48.
        // One colour throughout lets a test check whichever pixel it likes.
        var rgba = new byte[width * height * 4];
        for (var i = 0; i < rgba.Length; i += 4)
        {
            (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (0, 128, 255, 255);
        }

        return new Texture(width, height, rgba);
    }
}
