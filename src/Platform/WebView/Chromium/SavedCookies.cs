using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Logging;
using PuppeteerSharp;

namespace Platform.WebView.Chromium;

/// <summary>
/// The app's flush of the browser's cookies (<c>SaveCookies</c>). The browser writes its cookie
/// store on its own only every half minute and at a normal quit, and offers no way to ask for it
/// sooner; so a flush writes the persistent cookies to a file of the profile instead. A start puts
/// that file's cookies back in place of the store's when the file is newer than the store's last
/// write: the browser was then killed before it wrote what the page had set by the flush (after a
/// normal quit, or once the browser has written since, the store is the newer and stays; a write
/// it was killed in the middle of does not count). The file is readable by its owner only, as the
/// browser's own store is.
/// </summary>
internal static class SavedCookies
{
    public const string FileName = "saved-cookies.json";

    // The fields of a cookie the browser reports that it also takes back when cookies are set.
    private static readonly string[] SettableFields =
        ["name", "value", "domain", "path", "secure", "httpOnly", "sameSite", "expires", "priority", "sourceScheme", "sourcePort", "partitionKey"];

    /// <summary>Writes the browser's persistent cookies (not those that end with the run) into the profile.</summary>
    public static async Task SaveAsync(ICDPSession browser, string profile)
    {
        var reply = await browser.SendAsync("Storage.getCookies", new { }).ConfigureAwait(false);
        var kept = new JsonArray();
        if (reply is { } result)
        {
            foreach (var cookie in result.GetProperty("cookies").EnumerateArray())
            {
                if (cookie.TryGetProperty("session", out var session) && session.ValueKind == JsonValueKind.False)
                {
                    kept.Add(Settable(cookie));
                }
            }
        }

        var path = Path.Combine(profile, FileName);
        var temp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        await using (var file = new FileStream(temp, options))
        {
            await JsonSerializer.SerializeAsync(file, kept).ConfigureAwait(false);
            file.Flush(flushToDisk: true);
        }

        File.Move(temp, path, overwrite: true);
    }

    /// <summary>Drops the flushed cookies (the page's cookies were cleared).</summary>
    public static void Forget(string profile) => File.Delete(Path.Combine(profile, FileName));

    /// <summary>
    /// The flushed cookies to put back at this start: those of a flush newer than the store's last
    /// write (the browser was killed before it wrote them), or null when the store is the newer or
    /// there is no flush. Read before the browser starts, as it touches its store when it opens it.
    /// </summary>
    public static JsonArray? Pending(string profile)
    {
        var path = Path.Combine(profile, FileName);
        if (!File.Exists(path) || File.GetLastWriteTimeUtc(path) <= StoreWrittenUtc(profile))
        {
            return null;
        }

        try
        {
            return JsonNode.Parse(File.ReadAllText(path)) as JsonArray;
        }
        catch (JsonException e)
        {
            EngineLog.Warning($"web view: the saved cookies could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>Puts <paramref name="cookies"/> (of <see cref="Pending"/>) in place of the store's.</summary>
    public static async Task RestoreAsync(ICDPSession browser, JsonArray cookies)
    {
        await browser.SendAsync("Storage.clearCookies", new { }).ConfigureAwait(false);
        await browser.SendAsync("Storage.setCookies", new { cookies }).ConfigureAwait(false);
        EngineLog.Log($"web view: {cookies.Count} cookie(s) saved before the last run ended were put back");
    }

    private static JsonObject Settable(JsonElement cookie)
    {
        var settable = new JsonObject();
        foreach (var field in SettableFields)
        {
            if (cookie.TryGetProperty(field, out var value))
            {
                settable[field] = JsonNode.Parse(value.GetRawText());
            }
        }

        return settable;
    }

    // When the browser last wrote its cookie database for good. A journal with something in it is a
    // write the browser was killed in the middle of, which its next start undoes: the database then
    // holds an older state than its file's time says, and the flush counts as the newer.
    private static DateTime StoreWrittenUtc(string profile)
    {
        var store = Path.Combine(profile, "Default", "Cookies");
        var journal = new FileInfo(store + "-journal");
        return !File.Exists(store) || (journal.Exists && journal.Length > 0) ? DateTime.MinValue : File.GetLastWriteTimeUtc(store);
    }
}
