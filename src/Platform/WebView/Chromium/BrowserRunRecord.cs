using System.Globalization;
using System.Text.Json;
using Engine.Logging;

namespace Platform.WebView.Chromium;

/// <summary>
/// A note in the app's data folder of the browser a run started: the program's process (id and start
/// time) and the browser's profile folder. A run that ends without closing its browser leaves the
/// note behind, and the next start over the same folder ends that browser. The profile a note names
/// is kept when it is the data folder's own (the page's storage lives there); a temporary one is
/// deleted.
/// </summary>
internal sealed record BrowserRunRecord(int StarterId, long StarterStart, string Profile)
{
    public const string FileName = "web-browser-run.json";

    /// <summary>Every profile folder the browser is started with begins with this name.</summary>
    public const string ProfilePrefix = "shell-chromium-";

    /// <summary>Notes the browser this process starts with <paramref name="profile"/>.</summary>
    public static void Write(string folder, string profile)
    {
        var self = Environment.ProcessId;
        var record = new BrowserRunRecord(self, LinuxProcesses.StartTicks(self) ?? 0, profile);
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, FileName);
        // A temporary name of its own: two browsers launched at once must not move each other's file.
        var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        using (var file = File.Create(temp))
        {
            record.WriteTo(file);
        }

        File.Move(temp, path, overwrite: true);
    }

    // The note as the serializer writes it (and reads it back at the next start), written field by
    // field: the serializer's first use in a process just started takes some 20 ms, and this is
    // written on the way to every browser start.
    private void WriteTo(Stream file)
    {
        using var json = new Utf8JsonWriter(file);
        json.WriteStartObject();
        json.WriteNumber(nameof(StarterId), StarterId);
        json.WriteNumber(nameof(StarterStart), StarterStart);
        json.WriteString(nameof(Profile), Profile);
        json.WriteEndObject();
    }

    /// <summary>Deletes the note, when it still names <paramref name="profile"/> (null: whatever it names).</summary>
    public static void Delete(string folder, string? profile)
    {
        var path = Path.Combine(folder, FileName);
        try
        {
            // A browser started after this one (the one that replaces a lost browser) has its own note.
            if (profile == null || (File.Exists(path) && Read(path)?.Profile == profile))
            {
                File.Delete(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"web view: the browser note could not be deleted: {e.Message}");
        }
    }

    /// <summary>
    /// Ends the browser a previous run over <paramref name="folder"/> left running, unless that run is
    /// still going. A note that cannot be read, or that names a folder that is not a browser profile,
    /// is set aside without ending anything. The folder's own profile (<paramref name="keptProfile"/>)
    /// is kept; a temporary one is deleted.
    /// </summary>
    public static void EndLeftover(string folder, string keptProfile)
    {
        var path = Path.Combine(folder, FileName);
        if (!File.Exists(path))
        {
            return;
        }

        BrowserRunRecord? record;
        try
        {
            record = Read(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"web view: the browser note of a previous run could not be read: {e.Message}");
            record = null;
        }

        if (record != null && LinuxProcesses.StartTicks(record.StarterId) is { } start && start == record.StarterStart)
        {
            // A browser of this process is closed by its owner; one of another live run is left to it.
            if (record.StarterId != Environment.ProcessId)
            {
                EngineLog.Warning($"web view: another run (process {record.StarterId}) uses this data folder; its browser is left alone");
            }

            return;
        }

        var kept = record != null && IsSame(record.Profile, keptProfile);
        if (record != null && (kept || IsTemporaryProfile(record.Profile)))
        {
            record.EndBrowser(deleteProfile: !kept);
        }

        Delete(folder, null);
    }

    /// <summary>The note in the file, or null when it is not one.</summary>
    private static BrowserRunRecord? Read(string path)
    {
        try
        {
            return JsonSerializer.Deserialize<BrowserRunRecord>(File.ReadAllText(path));
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static bool IsSame(string a, string b) =>
        Path.IsPathFullyQualified(a) && Path.TrimEndingDirectorySeparator(Path.GetFullPath(a)) == Path.TrimEndingDirectorySeparator(Path.GetFullPath(b));

    // Only a folder of the temporary folder named as the launcher names profiles: the note is a
    // file on disk, and what it names is ended and deleted.
    private static bool IsTemporaryProfile(string profile) =>
        Path.IsPathFullyQualified(profile)
        && Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(profile)) == Path.TrimEndingDirectorySeparator(Path.GetTempPath())
        && Path.GetFileName(profile).StartsWith(ProfilePrefix, StringComparison.Ordinal)
        && !profile.Contains("..", StringComparison.Ordinal);

    private void EndBrowser(bool deleteProfile)
    {
        // The browser and its helpers all name the profile folder on their command line. Asked to
        // quit first, so that it writes what it holds; killed when it has not ended a while later.
        var processes = LinuxProcesses.Mentioning(Profile);
        foreach (var pid in processes)
        {
            LinuxProcesses.Interrupt(pid);
        }

        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (processes.Any(pid => LinuxProcesses.StartTicks(pid) != null) && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(50);
        }

        foreach (var pid in processes.Where(pid => LinuxProcesses.StartTicks(pid) != null))
        {
            try
            {
                using var process = System.Diagnostics.Process.GetProcessById(pid);
                process.Kill();
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception)
            {
                // Ended meanwhile, or not ours to end.
            }
        }

        if (processes.Count > 0)
        {
            EngineLog.Warning(string.Create(CultureInfo.InvariantCulture, $"web view: ended {processes.Count} browser process(es) a previous run left running"));
        }

        // Helpers that end with the browser may still be writing for a moment.
        for (var attempt = 0; deleteProfile && attempt < 10 && Directory.Exists(Profile); attempt++)
        {
            ChromiumBrowser.DeleteProfile(Profile);
            if (Directory.Exists(Profile))
            {
                Thread.Sleep(100);
            }
        }
    }
}
