using System.Text;

namespace Shell;

/// <summary>
/// The read-only assets as the app reads them on this machine. The desktop build's records of its
/// environments (config.txt and config_dev, _qa, _sim and _online.txt) name the local services
/// as <see cref="Placeholder"/>, whichever environment they are: the app is started on the local
/// services of <c>--devcloud</c>, on any port, and an environment switch must not send it to hosts
/// it cannot reach. Assets whose records hold the placeholder are read through a copy in the
/// temporary cache folder with the address filled in; other assets are read where they are.
/// </summary>
internal static class ServiceAssets
{
    /// <summary>What a shipped record writes in place of the local services' address (which ends with "/").</summary>
    public const string Placeholder = "{devcloud}";

    /// <summary>The copy's folder below the temporary cache folder.</summary>
    public const string FolderName = "assets";

    private const string RecordPattern = "config*.txt";

    /// <summary>
    /// The folder the app reads its assets from: <paramref name="assets"/> itself, or, when its
    /// records name the local services, its copy below <paramref name="temporaryCachePath"/> with
    /// the address of <paramref name="services"/> filled in. Only files that differ are written.
    /// </summary>
    public static string For(string assets, LocalServices services, string temporaryCachePath)
    {
        ArgumentNullException.ThrowIfNull(services);
        var records = Directory.Exists(assets) ? Directory.GetFiles(assets, RecordPattern).ToHashSet(StringComparer.Ordinal) : [];
        if (!records.Any(f => File.ReadAllText(f).Contains(Placeholder, StringComparison.Ordinal)))
        {
            return assets;
        }

        var copy = Path.Combine(temporaryCachePath, FolderName);
        Directory.CreateDirectory(copy);
        var address = services.Address.ToString();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var file in Directory.GetFiles(assets))
        {
            var name = Path.GetFileName(file);
            names.Add(name);
            var content = File.ReadAllBytes(file);
            if (records.Contains(file))
            {
                content = Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(content).Replace(Placeholder, address, StringComparison.Ordinal));
            }

            var target = Path.Combine(copy, name);
            if (!File.Exists(target) || !File.ReadAllBytes(target).AsSpan().SequenceEqual(content))
            {
                File.WriteAllBytes(target, content);
            }
        }

        // What the shipped assets no longer hold is not read from the copy either.
        foreach (var stale in Directory.GetFiles(copy).Where(f => !names.Contains(Path.GetFileName(f))))
        {
            File.Delete(stale);
        }

        return copy;
    }
}
