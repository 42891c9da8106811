using Engine.Web;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.Logging;

namespace Platform.NativePlugin;

/// <summary>
/// Serves one folder over HTTP on a free loopback port: files by path (never outside the folder,
/// by name or through a symbolic link), index.html for folders, unknown types as octet streams,
/// 404 otherwise.
/// </summary>
internal sealed class FolderWebServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ContainedFileProvider _files;

    private FolderWebServer(WebApplication app, ContainedFileProvider files, string root, string address)
    {
        _app = app;
        _files = files;
        Root = root;
        Address = address;
    }

    public string Root { get; }

    /// <summary>"http://127.0.0.1:port", without a trailing separator.</summary>
    public string Address { get; }

    /// <summary>
    /// Serves <paramref name="root"/> on <paramref name="preferredPort"/> when it is free, else on a
    /// port the system picks (0 always lets the system pick). Keeping the port keeps the page's
    /// origin, and with it the page's stored data, across restarts of the server.
    /// </summary>
    public static async Task<FolderWebServer> StartAsync(string root, int preferredPort = 0)
    {
        if (preferredPort > 0)
        {
            try
            {
                return await StartOnAsync(root, preferredPort).ConfigureAwait(false);
            }
            catch (IOException)
            {
                // Taken by someone else meanwhile: any free port will do.
            }
        }

        return await StartOnAsync(root, 0).ConfigureAwait(false);
    }

    /// <summary>The port of <see cref="Address"/>.</summary>
    public int Port => new Uri(Address).Port;

    private static async Task<FolderWebServer> StartOnAsync(string root, int port)
    {
        var full = Path.GetFullPath(root);
        Directory.CreateDirectory(full);
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:" + port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var app = builder.Build();
        var files = new ContainedFileProvider(full);
        app.UseDefaultFiles(new DefaultFilesOptions { FileProvider = files });
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = files,
            ContentTypeProvider = new PackageContentTypes(),
            OnPrepareResponse = context => context.Context.Response.Headers.AccessControlAllowOrigin = "*",
        });
        try
        {
            await app.StartAsync().ConfigureAwait(false);
        }
        catch
        {
            await app.DisposeAsync().ConfigureAwait(false);
            files.Dispose();
            throw;
        }

        var address = app.Services.GetService(typeof(IServer)) is IServer server
            ? server.Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
            : null;
        return new FolderWebServer(app, files, full, (address ?? throw new InvalidOperationException("The server reported no address.")).TrimEnd('/'));
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
        _files.Dispose();
    }

    /// <summary>The same content types as the web view's virtual origin; every file is served.</summary>
    private sealed class PackageContentTypes : IContentTypeProvider
    {
        public bool TryGetContentType(string subpath, out string contentType)
        {
            contentType = MimeTypes.ForPath(subpath);
            return true;
        }
    }
}
