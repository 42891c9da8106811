using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using Engine.Logging;
using Engine.Networking;

namespace Platform.Android.NativeAudio;

/// <summary>
/// Downloaded sounds, one file per URL named by the URL's SHA-256, written whole or not at all.
/// Only http and https addresses are fetched; bodies are bounded, and requests for a URL that is
/// downloading share its download.
/// </summary>
public sealed class NativeAudioCache
{
    /// <summary>The largest sound accepted.</summary>
    public const long MaxBytes = 64L * 1024 * 1024;

    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(30) };

    private readonly ConcurrentDictionary<string, Lazy<Task<string>>> _downloads = new(StringComparer.Ordinal);

    public NativeAudioCache(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        Folder = folder;
    }

    public string Folder { get; }

    /// <summary>The file a URL is kept in.</summary>
    public string PathOf(string url) =>
        Path.Combine(Folder, Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(url))));

    /// <summary>The cached file of the URL, downloaded first when it is not there.</summary>
    /// <exception cref="IOException">The sound could not be had (bad address, HTTP error, too large, disk).</exception>
    public Task<string> FetchAsync(string url)
    {
        var path = PathOf(url);
        if (File.Exists(path))
        {
            return Task.FromResult(path);
        }

        var download = _downloads.GetOrAdd(url, u => new Lazy<Task<string>>(() => DownloadAsync(u, path)));
        return download.Value;
    }

    /// <summary>Deletes a cached file that turned out not to be a sound, so the next play downloads it again.</summary>
    public void Forget(string url) => File.Delete(PathOf(url));

    /// <summary>Deletes every cached sound.</summary>
    public void Clear()
    {
        if (!Directory.Exists(Folder))
        {
            return;
        }

        foreach (var file in Directory.EnumerateFiles(Folder))
        {
            try
            {
                File.Delete(file);
            }
            catch (IOException e)
            {
                EngineLog.Warning("NativeAudio cache file not deleted: " + e.Message);
            }
        }
    }

    private async Task<string> DownloadAsync(string url, string path)
    {
        try
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
            {
                throw new IOException("Only http and https sounds are downloaded.");
            }

            Directory.CreateDirectory(Folder);
            using var response = await Http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                throw new IOException($"HTTP {(int)response.StatusCode} for {UrlRedaction.Redact(url)}");
            }

            if (response.Content.Headers.ContentLength > MaxBytes)
            {
                throw new IOException("The sound is too large.");
            }

            var temp = path + "." + Guid.NewGuid().ToString("N") + ".part";
            try
            {
                await using (var body = await response.Content.ReadAsStreamAsync().ConfigureAwait(false))
                await using (var file = File.Create(temp))
                {
                    await CopyBoundedAsync(body, file).ConfigureAwait(false);
                }

                File.Move(temp, path, overwrite: true);
            }
            finally
            {
                File.Delete(temp);
            }

            return path;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or UnauthorizedAccessException)
        {
            throw new IOException(e.Message, e);
        }
        finally
        {
            _downloads.TryRemove(url, out _);
        }
    }

    private static async Task CopyBoundedAsync(Stream body, Stream file)
    {
        var buffer = new byte[81920];
        long total = 0;
        int read;
        while ((read = await body.ReadAsync(buffer).ConfigureAwait(false)) > 0)
        {
            total += read;
            if (total > MaxBytes)
            {
                throw new IOException("The sound is too large.");
            }

            await file.WriteAsync(buffer.AsMemory(0, read)).ConfigureAwait(false);
        }
    }
}
