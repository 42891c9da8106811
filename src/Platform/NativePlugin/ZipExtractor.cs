using System.IO.Compression;

namespace Platform.NativePlugin;

/// <summary>
/// Unpacks one archive into a folder, reporting whole percentages of the uncompressed bytes as
/// they rise. Every entry's path and the archive's size when unpacked are checked before anything
/// is written, so a hostile archive leaves the target untouched.
/// </summary>
internal static class ZipExtractor
{
    /// <summary>The most entries one archive may hold.</summary>
    private const int MaxEntries = 100_000;

    /// <summary>
    /// How many times its own size an archive may unpack to. Web content deflates a few times over;
    /// far more is a small archive built to fill the disk.
    /// </summary>
    private const long MaxExpansion = 100;

    /// <summary>What any archive may unpack to, however small: room for a package of highly repetitive text.</summary>
    private const long MinUnpackedLimit = 16L * 1024 * 1024;

    /// <summary>What no archive may unpack to more than, however large.</summary>
    private const long MaxUnpackedBytes = 1L * 1024 * 1024 * 1024;

    private const int BufferSize = 81920;

    /// <summary>Returns 0 on success, else an <see cref="UnzipError"/> code.</summary>
    public static int Extract(string archive, string target, Action<int> progress)
    {
        if (!File.Exists(archive))
        {
            return UnzipError.ArchiveMissing;
        }

        ZipArchive zip;
        try
        {
            zip = ZipFile.OpenRead(archive);
        }
        catch (InvalidDataException)
        {
            return UnzipError.ArchiveCorrupt;
        }

        using (zip)
        {
            // The entry list is read on first use: a damaged one shows up here, as a corrupt archive.
            try
            {
                return Extract(zip, target, UnpackedLimit(new FileInfo(archive).Length), progress);
            }
            catch (InvalidDataException)
            {
                return UnzipError.ArchiveCorrupt;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                NativeLog.Write($"write failed: {e.Message}");
                return UnzipError.WriteFailed;
            }
        }
    }

    private static int Extract(ZipArchive zip, string target, long unpackedLimit, Action<int> progress)
    {
        var root = Path.GetFullPath(target);
        var rootWithSeparator = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        if (zip.Entries.Count > MaxEntries)
        {
            NativeLog.Write($"refused archive of {zip.Entries.Count} entries: more than {MaxEntries}");
            return UnzipError.TooManyEntries;
        }

        var plan = new List<(ZipArchiveEntry Entry, string Path)>(zip.Entries.Count);
        long total = 0;
        foreach (var entry in zip.Entries)
        {
            var destination = Path.GetFullPath(Path.Combine(rootWithSeparator, entry.FullName));
            if (!destination.StartsWith(rootWithSeparator, StringComparison.Ordinal) && destination + Path.DirectorySeparatorChar != rootWithSeparator)
            {
                NativeLog.Write($"refused entry \"{entry.FullName}\": outside the target folder");
                return UnzipError.EntryOutsideTarget;
            }

            plan.Add((entry, destination));
            // The reader stops each entry at its recorded size, so the recorded sizes bound what is written.
            total += entry.Length;
            if (total > unpackedLimit)
            {
                NativeLog.Write($"refused archive: it unpacks to more than {unpackedLimit} bytes");
                return UnzipError.TooLarge;
            }
        }

        var reporter = new PercentReporter(total, progress);
        Directory.CreateDirectory(root);
        var buffer = new byte[BufferSize];
        foreach (var (entry, destination) in plan)
        {
            if (entry.FullName.EndsWith('/') || entry.FullName.EndsWith('\\'))
            {
                Directory.CreateDirectory(destination);
                continue;
            }

            Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
            using var input = entry.Open();
            using var output = new FileStream(destination, FileMode.Create, FileAccess.Write, FileShare.None, BufferSize);
            int read;
            while ((read = input.Read(buffer, 0, buffer.Length)) > 0)
            {
                output.Write(buffer, 0, read);
                reporter.Add(read);
            }
        }

        reporter.Finish();
        return 0;
    }

    /// <summary>The most an archive of <paramref name="archiveBytes"/> bytes may unpack to.</summary>
    private static long UnpackedLimit(long archiveBytes) =>
        Math.Clamp(archiveBytes * MaxExpansion, MinUnpackedLimit, MaxUnpackedBytes);

    /// <summary>Turns byte counts into whole percentages, each reported once, in rising order.</summary>
    private sealed class PercentReporter
    {
        private readonly long _total;
        private readonly Action<int> _progress;
        private long _done;
        /// <summary>
        /// Below zero, so that the constructor's report of 0 gets through.
        /// </summary>
        private int _last = -1;

        public PercentReporter(long total, Action<int> progress)
        {
            _total = total;
            _progress = progress;
            Report(0);
        }

        public void Add(long bytes)
        {
            _done += bytes;
            // Rounds down: 81920 of 200000 bytes gives 40. The cap holds if more bytes arrive than
            // the entries declared.
            Report(_total == 0 ? 100 : (int)Math.Min(100, _done * 100 / _total));
        }

        public void Finish() => Report(100);

        private void Report(int percent)
        {
            if (percent > _last)
            {
                _last = percent;
                _progress(percent);
            }
        }
    }
}
