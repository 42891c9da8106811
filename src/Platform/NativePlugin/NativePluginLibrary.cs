using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Interop;

namespace Platform.NativePlugin;

/// <summary>
/// The in-process native plug-in library: the four C entry points (local web server start and
/// stop, unzip, log binding), registered under the library's name. Its callbacks come from its
/// own threads, never from the caller's.
/// </summary>
public static class NativePluginLibrary
{
    public const string Name = "nativeaiplugin";

    private static readonly SemaphoreSlim ServerGate = new(1, 1);
    private static FolderWebServer? _server;

    private static int _port;
    private static string? _address;

    /// <summary>
    /// The port the web server takes when it is free (0: any); after a start, the port it got, so a
    /// restart takes it again and the page keeps its origin.
    /// </summary>
    public static int ServerPort
    {
        get => Volatile.Read(ref _port);
        set => Volatile.Write(ref _port, value is >= 0 and <= 65535 ? value : throw new ArgumentOutOfRangeException(nameof(value)));
    }

    /// <summary>
    /// The web server's address ("http://127.0.0.1:port") while it serves, null otherwise: the
    /// origin it really bound, whichever port that turned out to be.
    /// </summary>
    public static string? ServerAddress => Volatile.Read(ref _address);

    /// <summary>Makes the library loadable by name through <see cref="NativeLibraries"/>.</summary>
    public static unsafe void Register() => NativeLibraries.Register(Name, new Dictionary<string, IntPtr>
    {
        ["start_web_server"] = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void>)&StartWebServer,
        ["stop_web_server"] = (IntPtr)(delegate* unmanaged[Cdecl]<int>)&StopWebServer,
        ["un_zip"] = (IntPtr)(delegate* unmanaged[Cdecl]<int, IntPtr, IntPtr, IntPtr, IntPtr, IntPtr, void>)&UnZip,
        ["bind_engine_log"] = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, void>)&BindEngineLog,
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void StartWebServer(IntPtr path, IntPtr result)
    {
        var root = NativeCallbacks.ReadText(path);
        _ = Task.Run(async () =>
        {
            string domain;
            await ServerGate.WaitAsync().ConfigureAwait(false);
            try
            {
                // A start over the folder already served keeps that server; another folder replaces it.
                if (_server == null || _server.Root != Path.GetFullPath(root))
                {
                    if (_server != null)
                    {
                        Volatile.Write(ref _address, null);
                        await _server.DisposeAsync().ConfigureAwait(false);
                        _server = null;
                    }

                    _server = await FolderWebServer.StartAsync(root, ServerPort).ConfigureAwait(false);
                    ServerPort = _server.Port;
                    Volatile.Write(ref _address, _server.Address);
                }

                domain = _server.Address;
                NativeLog.Write($"web server at {domain} serving {_server.Root}");
            }
            catch (Exception e)
            {
                NativeLog.Write($"web server failed to start: {e.Message}");
                return;
            }
            finally
            {
                ServerGate.Release();
            }

            if (result != IntPtr.Zero)
            {
                NativeCallbacks.SendText(result, domain);
            }
        });
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int StopWebServer()
    {
        ServerGate.Wait();
        try
        {
            if (_server == null)
            {
                return 1;
            }

            // Stopped away from the caller's context: the main thread waits here, and the server's
            // shutdown must not need the main thread to finish.
            var server = _server;
            Volatile.Write(ref _address, null);
            Task.Run(() => server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
            _server = null;
            NativeLog.Write("web server stopped");
            return 0;
        }
        finally
        {
            ServerGate.Release();
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void BindEngineLog(IntPtr log) => NativeLog.Bind(log);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void UnZip(int taskId, IntPtr filePath, IntPtr targetPath, IntPtr progress, IntPtr success, IntPtr error)
    {
        var archive = NativeCallbacks.ReadText(filePath);
        var target = NativeCallbacks.ReadText(targetPath);
        var worker = new Thread(() =>
        {
            int code;
            try
            {
                code = ZipExtractor.Extract(archive, target, percent => NativeCallbacks.Progress(progress, taskId, percent));
            }
            catch (Exception e)
            {
                NativeLog.Write($"unzip task {taskId} failed: {e.Message}");
                code = UnzipError.WriteFailed;
            }

            if (code == 0)
            {
                NativeLog.Write($"unzip task {taskId} done");
                NativeCallbacks.Success(success, taskId);
            }
            else
            {
                NativeLog.Write($"unzip task {taskId} failed with code {code}");
                NativeCallbacks.Error(error, taskId, code);
            }
        })
        {
            IsBackground = true,
            Name = "nativeaiplugin unzip " + taskId,
        };
        worker.Start();
    }
}
